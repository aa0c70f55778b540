using Mortival.Engine;
using Mortival.Game;
using Mortival.Realtime;
using Mortival.Realtime.Transports;
using Xunit;

namespace Mortival.Testing;

/// <summary>
/// Two game clients in one room of an in-memory relay (or, with <see cref="TwoClientsOptions.UdpRelay"/>, of a
/// relay reached over UDP in real time), on one timeline, each at its own frame rate:
/// the master ("alice_a1") created the room "alice", the other ("bob_b2") joined it at random. On top of the room,
/// <see cref="SpawnPlayers"/> gives each its "TestPlayer" and <see cref="StartMatch"/> runs the room stamp and both
/// match clocks to the start, as the room's own flow does.
/// </summary>
public sealed class TwoClients : IDisposable
{
    public const string MasterNick = "alice_a1";
    public const string OtherNick = "bob_b2";
    public const string RoomName = "alice";

    public TwoClients(TwoClientsOptions? options = null)
    {
        var o = options ?? new TwoClientsOptions();
        Sim = o.UdpRelay is { } udp
            ? SimulatedClients.OverUdp(udp.Host, udp.Port)
            : new SimulatedClients(new InMemoryNetworkOptions { LatencyMs = o.LatencyMs, JitterMs = o.JitterMs });
        Master = new GameClient(Sim.AddHost(o.MasterFrameMs, seed: 1, log: o.MasterLog), Sim.NewRealtimeClient(), o.Templates, o.Rigs);
        Other = new GameClient(Sim.AddHost(o.OtherFrameMs, seed: 2, log: o.OtherLog), Sim.NewRealtimeClient(), o.Templates, o.Rigs);
        foreach (var c in Both)
            o.Setup?.Invoke(c);
        if (!o.Connect)
            return;
        foreach (var (c, nick) in new[] { (Master, MasterNick), (Other, OtherNick) })
        {
            c.Run(() =>
            {
                c.Net.NickName = nick;
                Assert.True(c.Net.Connect(GameClient.Version));
            });
        }
        RunUntil(() => Both.All(c => c.Run(() => c.Net.IsConnectedAndReady)), "both connected");
        Master.Run(() => Assert.True(Master.Net.CreateRoom(RoomName, new RoomOptions { MaxPlayers = 2, PlayerTtlMs = 90_000 })));
        RunUntil(Master, () => Master.Net.InRoom, "room created");
        if (o.Join)
            Join();
    }

    public SimulatedClients Sim { get; }
    public GameClient Master { get; }
    public GameClient Other { get; }
    public GameClient[] Both => [Master, Other];

    public void Join()
    {
        Other.Run(() => Assert.True(Other.Net.JoinRandomRoom()));
        RunUntil(() => Other.Run(() => Other.Net.InRoom) && Master.Run(() => Master.Net.PlayerList.Count) == 2, "second player joined");
    }

    /// <summary>Each client creates its "TestPlayer" (the master's at <paramref name="master"/>); runs until both
    /// players are known on both clients.</summary>
    public void SpawnPlayers(Vec3 master = default, Vec3 other = default)
    {
        Master.Run(() => Master.Net.Instantiate(PlayerTemplates.TestPlayer, master));
        Other.Run(() => Other.Net.Instantiate(PlayerTemplates.TestPlayer, other));
        RunUntil(() => Both.All(c => Local(c) != null && Opp(c)?.PPlayer != null), "both players on both clients");
    }

    /// <summary>The master stamps the room; once both know the stamp, both match clocks are made ready; runs
    /// until both matches have started.</summary>
    public void StartMatch()
    {
        Master.Run(Master.RoomTimer.UpdateRoomStartTimestamp);
        RunUntil(() => Both.All(c => c.Run(() => c.RoomTimer.IsRoomTimeSet)) && Master.RoomTimer.roomStartTimestamp != 0
                       && Other.RoomTimer.roomStartTimestamp == Master.RoomTimer.roomStartTimestamp, "room stamp");
        foreach (var c in Both)
            c.Run(c.Clock.ReadyToPlay);
        RunUntil(() => Master.Clock.IsGameStarted && Other.Clock.IsGameStarted, "both started", 8_000);
    }

    public QXTestPlayer? Local(GameClient c) => c.Run(() => QXNWGameManager.I.LocalPlayer);

    public QXTestPlayer? Opp(GameClient c) => c.Run(() => QXNWGameManager.I.OppPlayer);

    /// <summary>The player entities as seen on <paramref name="c"/>: (master's, other's).</summary>
    public (QXTestPlayer M, QXTestPlayer C) Players(GameClient c) =>
        c == Master ? (Local(c)!, Opp(c)!) : (Opp(c)!, Local(c)!);

    /// <summary>The slot of <paramref name="index"/> (in level order) on <paramref name="c"/>.</summary>
    public QXZombieSpawn Slot(GameClient c, int index) =>
        c.Run(() => QXLevel.I!.SceneObject.GetChild(index).GetComponent<QXZombieSpawn>()!);

    public void WaitForZombie(int index) =>
        RunUntil(() => Both.All(c => Slot(c, index).m_activeZombie.IsAlive()), $"zombie {index} on both");

    /// <summary>Lets <paramref name="ms"/> of simulated time pass.</summary>
    public void Run(long ms) => Sim.Run(ms);

    /// <summary>Lets time pass until <paramref name="condition"/> holds (it enters a client's context itself where it
    /// reads per-client state).</summary>
    public void RunUntil(Func<bool> condition, string what, long maxMs = 10_000) =>
        Assert.True(Sim.RunUntil(condition, maxMs), $"timed out waiting for: {what}");

    /// <summary>Waits until <paramref name="condition"/> holds inside <paramref name="client"/>.</summary>
    public void RunUntil(GameClient client, Func<bool> condition, string what, long maxMs = 10_000) =>
        Assert.True(Sim.RunUntil(() => client.Run(condition), maxMs), $"timed out waiting for: {what}");

    public void Dispose() => Sim.Dispose();
}

/// <summary>How a <see cref="TwoClients"/> is set up.</summary>
public sealed record TwoClientsOptions
{
    /// <summary>A relay to reach over real UDP instead of the in-memory one (latency and jitter are then the
    /// network's own).</summary>
    public (string Host, int Port)? UdpRelay { get; init; }

    public int LatencyMs { get; init; } = 40;
    public int JitterMs { get; init; }
    public int MasterFrameMs { get; init; } = 16;
    public int OtherFrameMs { get; init; } = 25;
    public Action<World>? Templates { get; init; }
    public Func<string, SkeletonData?>? Rigs { get; init; }
    public ILogSink? MasterLog { get; init; }
    public ILogSink? OtherLog { get; init; }

    /// <summary>False: the other client connects but does not join (the test calls <see cref="TwoClients.Join"/>).</summary>
    public bool Join { get; init; } = true;

    /// <summary>False: nothing connects; the test's room flow does (then <see cref="TwoClients.Master"/> is only the
    /// client meant to create the room).</summary>
    public bool Connect { get; init; } = true;

    /// <summary>Runs on each client before it connects.</summary>
    public Action<GameClient>? Setup { get; init; }
}
