using Mortival.Engine;
using Mortival.Realtime;
using Mortival.Realtime.Transports;
using Mortival.Testing;

namespace Mortival.Game.Tests.Room;

/// <summary>
/// Leaving and going again: the exit's close of the link, the fresh match scene's connect and Play, on the real
/// match scene over the in-memory relay and over UDP on loopback (the bot's manual-mode transport included).
/// </summary>
public sealed class ReconnectTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("mortival-reconnect-").FullName;

    [Fact]
    public void Exit_and_play_again_finds_the_other_s_room_every_round_in_memory()
    {
        using var sim = new SimulatedClients();
        ExitAndPlayAgain(sim, rounds: 5);
    }

    [Fact]
    public async Task Exit_and_play_again_finds_the_other_s_room_every_round_over_udp()
    {
        var port = await StartRelayAsync();
        using var sim = SimulatedClients.OverUdp("127.0.0.1", port);
        ExitAndPlayAgain(sim, rounds: 3);
    }

    // The exit on a refused creation runs inside the relay's answer; LiteNetLib in manual mode (the bot's) reports
    // the close from inside the disconnect. The link closes once, as this client's own close (no failed connect),
    // and connects again.
    [Fact]
    public async Task An_exit_inside_the_relay_s_answer_closes_the_link_once_and_it_connects_again()
    {
        var port = await StartRelayAsync();
        using var r = new RoomClients(udpPort: port);
        r.RunUntil(r.Master, () => r.Master.Net.IsConnectedAndReady, "master connected");
        r.Master.Run(() => Assert.True(r.Manager(r.Master).CreateRoom()));
        r.RunUntil(r.Master, () => r.Master.Net.InRoom, "the master's room");

        var log = new RecordingLogSink();
        var realtime = new RealtimeClient(() => new UdpClientTransport("127.0.0.1", port, manualMode: true));
        var third = r.Third("alice", log, realtime);
        var events = new List<string>();
        realtime.Disconnected += cause => events.Add($"disconnected {cause}");
        realtime.ConnectionFailed += cause => events.Add($"failed {cause}");
        r.RunUntil(third, () => third.Net.IsConnectedAndReady, "third connected");
        third.Run(() => Assert.True(r.Manager(third).CreateRoom())); // "alice" exists: refused, and the client exits
        r.RunUntil(() => r.Reloads[third] == 1, "the exit");
        r.Sim.Run(200);
        Assert.Equal(["disconnected ClosedByClient"], events);

        // The exit's scene reload took the room state machine away; the link itself connects again at once.
        third.Run(() => Assert.True(third.Net.Connect(QXNetworkManagerBase.GameVersion)));
        r.RunUntil(third, () => third.Net.IsConnectedAndReady, "connected again");
        Assert.Equal(["disconnected ClosedByClient"], events);
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
    }

    // A connect this client closes itself (an exit while still connecting) is no failure: information, no error.
    // A real failure keeps its error line.
    [Fact]
    public void A_connect_closed_by_the_client_is_information_and_a_real_failure_an_error()
    {
        var log = new RecordingLogSink();
        using (var r = new RoomClients(masterLog: log))
        {
            var m = r.Master;
            r.RunUntil(m, () => m.Net.IsConnecting, "connecting");
            m.Run(() => RoomClients.Ui(m).OnExitButtonClicked());
            r.RunUntil(() => r.Reloads[m] == 1, "the exit");
            Assert.Contains((LogLevel.Info, "[QXNetworkManagerBase] Connect closed by this client"), log.Lines);
            Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
        }

        var failedLog = new RecordingLogSink();
        using (var r = new RoomClients(masterLog: failedLog))
        {
            r.Sim.Relay!.Dispose();
            r.RunUntil(() => failedLog.Count("Connection failed:") == 1, "the failed connect", 30_000);
            Assert.Contains(failedLog.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("[QXNetworkManagerBase] Connection failed:", StringComparison.Ordinal));
            Assert.True(r.Master.Run(() => RoomClients.Ui(r.Master).m_quickMatchButton!.ActiveSelf));
        }
    }

    // Pressing Play while the scene's own connect is under way waits for it: no second connect, no refusal.
    [Fact]
    public void Play_during_the_scene_s_connect_searches_once_it_is_connected_without_a_refusal()
    {
        var log = new RecordingLogSink();
        using var r = new RoomClients(masterLog: log);
        var m = r.Master;
        r.RunUntil(m, () => m.Net.IsConnecting, "connecting");
        m.Run(() => RoomClients.Ui(m).ShowWaitingPopup());
        r.RunUntil(() => RoomClients.Shown(m, u => u.popupNotFound), "the random join answered");
        Assert.Equal(0, log.Count("Connect refused"));
    }

    // Two clients on the real match scene: each round one opens its room, the other presses Play and joins it,
    // both exit (leave, close, fresh scene); the next round swaps who opens.
    private static void ExitAndPlayAgain(SimulatedClients sim, int rounds)
    {
        var logs = new[] { new RecordingLogSink(), new RecordingLogSink() };
        var hosts = new[] { sim.AddHost(16, seed: 1, log: logs[0]), sim.AddHost(20, seed: 2, log: logs[1]) };
        string[] names = ["ann", "bob"];
        for (var i = 0; i < hosts.Length; i++)
        {
            var (host, name) = (hosts[i], names[i]);
            host.Run(() =>
            {
                GameServerSettings.Install(host.Context, new GameServerSettings("http://127.0.0.1:9/"));
                host.Context.Settings.SetString(ZEPHandler._username, name);
                host.Context.Settings.SetString(ZEPHandler._user_id, name[..1] + "1");
                NetworkService.Of(host.Context).Attach(sim.NewRealtimeClient());
                MatchTemplates.Register(host.World, Match.Support.ZombieTestRig.Provider);
                IngameScene.Register(host.World);
                host.World.LoadScene(IngameScene.Name);
            });
        }
        static QXUIHandler Ui(HeadlessHost h) => h.Run(() => QXNetWorkClassCaller.I!.m_uiHandler!);
        static NetworkService Net(HeadlessHost h) => h.Run(() => NetworkService.Of(h.Context));
        string Logs() => $"\n{logs[0].All}\n----\n{logs[1].All}";
        for (var round = 0; round < rounds; round++)
        {
            var (opener, seeker) = round % 2 == 0 ? (hosts[1], hosts[0]) : (hosts[0], hosts[1]);
            Assert.True(sim.RunUntil(() => hosts.All(h => Net(h).IsConnectedAndReady)), $"round {round}: both connected{Logs()}");
            opener.Run(() => Assert.True(QXNetWorkClassCaller.I!.m_nwManager!.CreateRoom()));
            Assert.True(sim.RunUntil(() => Net(opener).InRoom), $"round {round}: the room{Logs()}");
            var room = opener.Run(() => Net(opener).CurrentRoom!.Name);
            seeker.Run(() => Ui(seeker).ShowWaitingPopup());
            Assert.True(sim.RunUntil(() => opener.Run(() => Net(opener).CurrentRoom is { IsOpen: false })
                && seeker.Run(() => Net(seeker).CurrentRoom?.Name == room && Net(seeker).PlayerList.Count == 2)),
                $"round {round}: Play found {room}{Logs()}");
            var before = hosts.Select(Ui).ToArray();
            foreach (var h in hosts)
                h.Run(() => Ui(h).OnExitButtonClicked());
            Assert.True(sim.RunUntil(() => hosts.Select(Ui).Zip(before).All(p => p.First != p.Second)), $"round {round}: fresh scenes");
            sim.Run(1_500); // past the left room's empty time-to-live, so its name is free again
        }
        foreach (var log in logs)
            Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning || l.Message.Contains("Connect refused", StringComparison.Ordinal));
    }

    private async Task<int> StartRelayAsync()
    {
        var relay = MortivalProcess.Start(_data, "relay", "--port", "0");
        _relays.Add(relay);
        return int.Parse((await relay.WaitForAsync(@"listening on UDP port (\d+)")).Groups[1].Value);
    }

    private readonly List<MortivalProcess> _relays = new();

    public void Dispose()
    {
        foreach (var relay in _relays)
            relay.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
