using System.Diagnostics;
using Mortival.Engine;
using Mortival.Game;
using Mortival.Realtime;
using Mortival.Realtime.Timing;
using Mortival.Realtime.Transports;
using Mortival.Relay;

namespace Mortival.Benchmarks;

/// <summary>
/// <c>room-starts</c>: room starts of headless clients on loopback UDP, each through the room state machine and
/// the ready handshake. A master creates its room, a second client joins at random once every master has one,
/// both press ready as soon as their ready step is reached. Measured per room: the start skew, the difference of
/// the two clients' playing times at one moment of the shared clock (what their locked steps compute from; the
/// relay runs on this machine's clock, so one real moment is one shared-clock moment); the skew of the wall-clock
/// moments of their start steps (each on its own fixed-step grid); the skew between the moments their estimates of
/// the shared clock reached stamp + 5000 ms (the clock estimate's own error); and the time from the joiner's
/// <c>JoinRandomRoom</c> to the later start minus the 5 s wait.
/// Rooms run <c>--parallel</c> at a time. Run:
/// <c>dotnet run -c Release --project bench/Mortival.Benchmarks -- room-starts --count 100 --parallel 20</c>.
/// </summary>
public static class RoomStarts
{
    public const string Mode = "room-starts";

    public static int Run(int count, int parallel)
    {
        using var relay = new RelayServer(new RelayOptions(), null);
        var port = relay.Start(0);
        var skews = new List<double>();
        var stepSkews = new List<double>();
        var clockSkews = new List<double>();
        var joinToStart = new List<double>();
        var batch = 0;
        for (var done = 0; done < count; done += parallel)
        {
            var n = Math.Min(parallel, count - done);
            var clients = new List<Client>();
            bool MastersInRooms() => clients.All(c => !c.IsMaster || c.RoomName != null);
            for (var i = 0; i < n; i++)
            {
                clients.Add(new Client(port, $"m{batch}x{i}", master: true, MastersInRooms));
                clients.Add(new Client(port, $"o{batch}x{i}", master: false, MastersInRooms));
            }
            if (!RunBatch(clients))
            {
                Console.Error.WriteLine($"batch {batch}: not every room started");
                return 1;
            }
            foreach (var room in clients.GroupBy(c => c.RoomName))
            {
                var pair = room.ToArray();
                if (pair.Length != 2)
                    continue;
                skews.Add(Math.Abs(pair[0].PlayingFromMs - pair[1].PlayingFromMs));
                stepSkews.Add(Math.Abs(pair[0].StartedAtMs - pair[1].StartedAtMs));
                clockSkews.Add(Math.Abs(pair[0].DueAtMs - pair[1].DueAtMs));
                var joiner = pair.Single(c => !c.IsMaster);
                joinToStart.Add(Math.Max(pair[0].StartedAtMs, pair[1].StartedAtMs) - joiner.JoinAskedAtMs - QXGameSyncManagerBase.StartTimeStampOffset);
            }
            foreach (var c in clients)
                c.Dispose();
            batch++;
        }
        Console.WriteLine($"room starts: {skews.Count} on loopback UDP, {parallel} at a time");
        Console.WriteLine($"start skew, the playing times at one shared-clock moment: p50 {Percentile(skews, 50):F2} ms, p99 {Percentile(skews, 99):F2} ms, max {skews.Max():F2} ms");
        Console.WriteLine($"skew of the wall-clock moments of the start steps: p50 {Percentile(stepSkews, 50):F2} ms, p99 {Percentile(stepSkews, 99):F2} ms");
        Console.WriteLine($"skew of the moments the shared clocks reached the start: p50 {Percentile(clockSkews, 50):F2} ms, p99 {Percentile(clockSkews, 99):F2} ms");
        Console.WriteLine($"JoinRandomRoom to the match start minus 5 s: p50 {Percentile(joinToStart, 50):F1} ms, p99 {Percentile(joinToStart, 99):F1} ms");
        return 0;
    }

    private static bool RunBatch(List<Client> clients)
    {
        var limit = Stopwatch.StartNew();
        while (clients.Any(c => !c.Started))
        {
            if (limit.Elapsed > TimeSpan.FromSeconds(30))
                return false;
            foreach (var c in clients)
                c.Step(clients);
            Thread.Yield();
        }
        return true;
    }

    private static double NowMs => Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;

    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(p / 100.0 * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    /// <summary>One headless client with the match core and the room state machine, stepped in real time.</summary>
    private sealed class Client : IDisposable
    {
        private readonly HeadlessHost _host;
        private readonly RealtimeClient _realtime;
        private readonly QXNetWorkClassCaller _caller;
        private readonly QXNetworkManagerBase _manager;
        private double _lastStepMs = NowMs;
        private bool _asked;
        private bool _pressed;

        private readonly Func<bool> _mastersInRooms;

        public Client(int port, string account, bool master, Func<bool> mastersInRooms)
        {
            IsMaster = master;
            _mastersInRooms = mastersInRooms;
            _host = new HeadlessHost();
            _realtime = new RealtimeClient(() => new UdpClientTransport("127.0.0.1", port), SystemTimeSource.Instance);
            QXNetWorkClassCaller caller = null!;
            QXNetworkManagerBase manager = null!;
            _host.Run(() =>
            {
                NetworkService.Of(_host.Context).Attach(_realtime);
                MatchTemplates.Register(_host.World, static _ => null);
                PlayerTemplates.Register(_host.World);
                _host.Context.Settings.SetString(ZEPHandler._username, account);
                _host.Context.Settings.SetString(ZEPHandler._user_id, "1");
                caller = MatchSceneCore.Build(_host.World);
                caller.SceneObject.GetComponent<QXOnlineLevelBuilder>()!.m_lvlName = [];
                manager = MatchSceneCore.AddNetworkManager(caller);
            });
            _caller = caller;
            _manager = manager;
        }

        public bool IsMaster { get; }
        public bool Started { get; private set; }
        public double StartedAtMs { get; private set; }
        public double DueAtMs { get; private set; }

        /// <summary>The real moment this client's playing time counts from.</summary>
        public double PlayingFromMs { get; private set; }
        public double JoinAskedAtMs { get; private set; }
        public string? RoomName { get; private set; }

        public void Step(List<Client> all)
        {
            var now = NowMs;
            var dt = (float)((now - _lastStepMs) / 1000.0);
            if (dt < 0.001f)
                return;
            _lastStepMs = now;
            _host.Step(dt);
            if (!Started && _caller.m_gsyncManager!.IsGameStarted)
            {
                Started = true;
                StartedAtMs = NowMs;
                // The host's clock read the real moment `now` in this frame (it advanced by the real time between frames).
                PlayingFromMs = now - (_host.Clock.Now - _caller.m_gsyncManager.m_startInGame).TotalMilliseconds;
                // When this client's estimate of the shared clock passed stamp + 5000 ms.
                var stamp = _caller.m_nwRoomTimer!.RoomStartTimestamp;
                DueAtMs = StartedAtMs - (unchecked(_realtime.PreciseServerClock - stamp) - QXGameSyncManagerBase.StartTimeStampOffset);
            }
            _host.Run(Drive);
        }

        private void Drive()
        {
            var net = NetworkService.Of(_host.Context);
            RoomName ??= net.CurrentRoom?.Name;
            // The joiners ask once every master has its room, so each finds one at its first try.
            if (!_asked && net.IsConnectedAndReady && (IsMaster || _mastersInRooms()))
            {
                _asked = true;
                if (IsMaster)
                {
                    _manager.CreateRoom();
                }
                else
                {
                    JoinAskedAtMs = NowMs;
                    _manager.JoinRandomRoom();
                }
            }
            if (_pressed)
                return;
            // Without the interface, its steps are read from the room: full and closed is the room ready on the
            // master, a match id known is the ready popup's moment on the other client.
            if (IsMaster && net.CurrentRoom is { IsOpen: false } && net.PlayerList.Count == 2)
            {
                QXNWGameManager.I.MatchID = "bench-" + RoomName;
                _caller.m_nwRoomTimer!.MasterSetMatchID(QXNWGameManager.I.MatchID);
                _manager.Ready();
                _pressed = true;
            }
            else if (!IsMaster && net.InRoom && !string.IsNullOrEmpty(QXNWGameManager.I.MatchID))
            {
                _manager.Ready();
                _pressed = true;
            }
        }

        public void Dispose() => _realtime.Dispose();
    }
}
