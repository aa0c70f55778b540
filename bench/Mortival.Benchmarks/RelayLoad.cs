using System.Diagnostics;
using Mortival.Realtime;
using Mortival.Realtime.Transports;
using DelayHistogram = Mortival.Realtime.Transports.DelayHistogram;
using Mortival.Relay;

namespace Mortival.Benchmarks;

/// <summary>
/// Console measurements against a relay on loopback UDP that BenchmarkDotNet does not fit:
/// <c>relay-latency</c> (each call round trip timed alone: median, p99), <c>relay-clock</c> (ServerClock error
/// between two clients) and <c>relay-load</c> (rooms of two clients, each streaming 20/s and calling 5/s, added in
/// steps until the relay's p99 added delay passes 10 ms or the clients cannot send the full rate). Run: <c>dotnet run -c Release --project bench/Mortival.Benchmarks -- relay-load</c>.
/// </summary>
public static class RelayLoad
{
    public static readonly string[] Modes = ["relay-latency", "relay-clock", "relay-load"];

    public static int Run(string[] args)
    {
        switch (args[0])
        {
            case "relay-latency": Latency(Option(args, "--count", 20_000)); break;
            case "relay-clock": Clock(Option(args, "--seconds", 10), Option(args, "--frame-ms", 16)); break;
            default:
                Load(Option(args, "--step", 500), Option(args, "--max-rooms", 4000), Option(args, "--seconds", 5),
                    Option(args, "--workers", Math.Max(2, Environment.ProcessorCount - 3)));
                break;
        }
        return 0;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var value) ? value : fallback;
    }

    private static double NowMs => Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;

    private static (RealtimeClient A, RealtimeClient B) Pair(int port, bool manual = false)
    {
        var a = new RealtimeClient(() => new UdpClientTransport("127.0.0.1", port, manual));
        var b = new RealtimeClient(() => new UdpClientTransport("127.0.0.1", port, manual));
        a.Connect("a", "a", "bench");
        b.Connect("b", "b", "bench");
        Pump(() => a.IsConnectedAndReady && b.IsConnectedAndReady, a, b);
        a.CreateRoom("pair", new RoomOptions { MaxPlayers = 2 });
        Pump(() => a.InRoom, a, b);
        b.JoinRandomRoom();
        Pump(() => b.InRoom && a.Players.Count == 2, a, b);
        return (a, b);
    }

    private static void Pump(Func<bool> done, params RealtimeClient[] clients)
    {
        var deadline = Environment.TickCount64 + 10_000;
        while (!done())
        {
            if (Environment.TickCount64 > deadline)
                throw new TimeoutException("The relay did not answer.");
            foreach (var client in clients)
                client.Service();
        }
    }

    private static void Latency(int count)
    {
        // The game's message rate limit would stop calls sent back to back.
        using var relay = new RelayServer(new RelayOptions { MaxMessagesPerSecond = 1_000_000, MessageBurst = 1_000_000 });
        var (a, b) = Pair(relay.Start(0));
        var viewA = a.RegisterSceneView(1);
        var viewB = b.RegisterSceneView(1);
        viewB.RegisterCall("Ping", call => viewB.Call("Pong", CallTarget.Others, call.Arguments[0]));
        var answered = 0;
        viewA.RegisterCall("Pong", _ => answered++);
        var samples = new List<double>(count);
        for (var i = 0; i < count + 500; i++)
        {
            var start = NowMs;
            viewA.Call("Ping", CallTarget.Others, i);
            var expected = answered + 1;
            Pump(() => answered >= expected, a, b);
            if (i >= 500)
                samples.Add(NowMs - start);
        }
        samples.Sort();
        Console.WriteLine($"call round trip A -> relay -> B -> relay -> A over loopback UDP, {count} calls:");
        Console.WriteLine($"  median {Percentile(samples, 50):F3} ms, p99 {Percentile(samples, 99):F3} ms, max {samples[^1]:F3} ms");
        a.Dispose();
        b.Dispose();
    }

    private static void Clock(int seconds, int frameMs)
    {
        Mortival.Realtime.Timing.ITimeSource relayTime = Mortival.Realtime.Timing.SystemTimeSource.Instance;
        using var relay = new RelayServer(time: relayTime);
        var (a, b) = Pair(relay.Start(0));
        var errors = new List<double>();
        var relayErrors = new List<double>();
        var end = Environment.TickCount64 + seconds * 1000L;
        var nextSample = Environment.TickCount64 + 2000;
        while (Environment.TickCount64 < end)
        {
            a.Service();
            b.Service();
            Thread.Sleep(frameMs); // the game services its client once per frame
            if (Environment.TickCount64 < nextSample)
                continue;
            nextSample = Environment.TickCount64 + 50;
            // Both clients and the relay are read within microseconds of each other.
            var clockA = a.PreciseServerClock;
            var clockB = b.PreciseServerClock;
            var truth = relayTime.PreciseMilliseconds;
            errors.Add(Math.Abs(clockA - clockB));
            relayErrors.Add(Math.Abs(clockA - truth));
        }
        errors.Sort();
        relayErrors.Sort();
        Console.WriteLine($"ServerClock estimate over loopback UDP, clients serviced every {frameMs} ms, {errors.Count} samples, best round trip {a.RoundTripMs:F3} ms:");
        Console.WriteLine($"  |A - B|: median {Percentile(errors, 50):F3} ms, p99 {Percentile(errors, 99):F3} ms, max {errors[^1]:F3} ms");
        Console.WriteLine($"  |A - relay|: median {Percentile(relayErrors, 50):F3} ms, p99 {Percentile(relayErrors, 99):F3} ms, max {relayErrors[^1]:F3} ms");
        a.Dispose();
        b.Dispose();
    }

    private static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * p / 100.0))];

    private static void Load(int step, int maxRooms, int seconds, int workerCount)
    {
        using var relay = new RelayServer(new RelayOptions());
        var port = relay.Start(0);
        var workers = Enumerable.Range(0, workerCount).Select(_ => new LoadWorker(port)).ToList();
        foreach (var worker in workers)
            worker.Start();
        Console.WriteLine($"relay-load: rooms of 2 clients, each streaming 20/s and calling 5/s; {workerCount} client threads; one relay thread");
        Console.WriteLine("rooms clients  relay msg/s in  out     call p50/p99 ms  stream p50/p99 ms  relay queue p50/p99 ms  client pass ms  cpu %");
        var process = Process.GetCurrentProcess();
        for (var rooms = step; rooms <= maxRooms; rooms += step)
        {
            for (var i = 0; i < step; i++)
                workers[i % workerCount].AddRoom();
            var settle = Environment.TickCount64 + 60_000;
            while (workers.Sum(w => w.ActiveRooms) < rooms && Environment.TickCount64 < settle)
                Thread.Sleep(100);
            Thread.Sleep(1000);
            foreach (var worker in workers)
                worker.ResetSamples();
            relay.QueueDelay!.TakeSnapshot();
            var before = relay.Stats;
            var cpuBefore = process.TotalProcessorTime;
            var wallBefore = Stopwatch.GetTimestamp();
            Thread.Sleep(seconds * 1000);
            var after = relay.Stats;
            var queue = relay.QueueDelay!.TakeSnapshot();
            var wall = Stopwatch.GetElapsedTime(wallBefore).TotalSeconds;
            process.Refresh();
            var cpu = (process.TotalProcessorTime - cpuBefore).TotalSeconds / wall * 100;
            var calls = workers.SelectMany(w => w.TakeCallSamples()).Order().ToList();
            var streams = workers.SelectMany(w => w.TakeStreamSamples()).Order().ToList();
            var pass = workers.Average(w => w.AveragePassMs);
            var active = workers.Sum(w => w.ActiveRooms);
            var p99 = Percentile(calls, 99);
            Console.WriteLine($"{active,5} {active * 2,7}  {(after.MessagesReceived - before.MessagesReceived) / wall,12:N0} {(after.MessagesSent - before.MessagesSent) / wall,9:N0}"
                + $"   {Percentile(calls, 50),6:F2}/{p99,-7:F2}   {Percentile(streams, 50),6:F2}/{Percentile(streams, 99),-7:F2}"
                + $"    {DelayHistogram.Percentile(queue, 50),6:F1}/{DelayHistogram.Percentile(queue, 99),-6:F1}       {pass,8:F2}     {cpu,5:F0}"
                + $"   dropped {after.MessagesDropped - before.MessagesDropped}");
            if (active < rooms)
            {
                Console.WriteLine($"  only {active} of {rooms} rooms got going within 60 s; stopping");
                break;
            }
            // End-to-end figures include the client threads of this same process; the relay's own added delay is
            // its queue (arrival on the socket thread until handled). The load holds while the relay keeps up.
            var expected = active * 2 * 26.0;
            var inRate = (after.MessagesReceived - before.MessagesReceived) / wall;
            var relayP99 = DelayHistogram.Percentile(queue, 99);
            if (relayP99 > 10)
            {
                Console.WriteLine($"  relay queue p99 {relayP99:F1} ms passed 10 ms; stopping");
                break;
            }
            if (inRate < expected * 0.9)
            {
                Console.WriteLine($"  the clients sent {inRate:N0} of {expected:N0} msg/s: the load generator is saturated; stopping");
                break;
            }
        }
        foreach (var worker in workers)
            worker.Stop();
    }

    /// <summary>One client thread: drives its rooms' clients (manual-mode transports) in a tight frame loop.</summary>
    private sealed class LoadWorker(int port)
    {
        private readonly List<LoadRoom> _rooms = new();
        private readonly object _lock = new();
        private List<double> _callSamples = new();
        private List<double> _streamSamples = new();
        private volatile bool _running = true;
        private Thread? _thread;
        private int _pending;
        private long _passes;
        private double _passTime;

        public int ActiveRooms => Volatile.Read(ref _activeRooms);

        private int _activeRooms;

        public double AveragePassMs => _passes == 0 ? 0 : _passTime / _passes;

        public void Start()
        {
            _thread = new Thread(Loop) { IsBackground = true };
            _thread.Start();
        }

        public void Stop()
        {
            _running = false;
            _thread?.Join();
            foreach (var room in _rooms)
                room.Dispose();
        }

        public void AddRoom() => Interlocked.Increment(ref _pending);

        public void ResetSamples()
        {
            lock (_lock)
            {
                _callSamples = new List<double>();
                _streamSamples = new List<double>();
                _passes = 0;
                _passTime = 0;
            }
        }

        public List<double> TakeCallSamples() { lock (_lock) return _callSamples; }

        public List<double> TakeStreamSamples() { lock (_lock) return _streamSamples; }

        private void Loop()
        {
            while (_running)
            {
                while (_pending > 0)
                {
                    Interlocked.Decrement(ref _pending);
                    _rooms.Add(new LoadRoom(port, this));
                }
                var start = NowMs;
                var active = 0;
                lock (_lock)
                {
                    foreach (var room in _rooms)
                        active += room.Step(start) ? 1 : 0;
                    _passes++;
                    _passTime += NowMs - start;
                }
                Volatile.Write(ref _activeRooms, active);
                if (NowMs - start < 1)
                    Thread.Sleep(1);
            }
        }

        public void Call(double latency) => _callSamples.Add(latency);

        public void Stream(double latency) => _streamSamples.Add(latency);
    }

    /// <summary>Two clients meeting in their own room, then streaming and calling each other.</summary>
    private sealed class LoadRoom
    {
        private static int _serial;
        private readonly RealtimeClient[] _clients = new RealtimeClient[2];
        private readonly double[] _nextCall = new double[2];
        private readonly NetworkView?[] _views = new NetworkView?[2];
        private readonly string _name = $"load-{Interlocked.Increment(ref _serial)}";
        private readonly LoadWorker _worker;

        public LoadRoom(int port, LoadWorker worker)
        {
            _worker = worker;
            for (var i = 0; i < 2; i++)
            {
                var client = new RealtimeClient(() => new UdpClientTransport("127.0.0.1", port, manualMode: true)) { SendRate = 20 };
                var index = i;
                client.Instantiated += view =>
                {
                    if (!view.IsMine)
                    {
                        view.Serialize = (stream, _) => _worker.Stream(NowMs - (double)stream.ReceiveNext()!);
                        view.RegisterCall("Load", call => _worker.Call(NowMs - (double)call.Arguments[0]!));
                    }
                };
                client.Connect($"c{index}", $"{_name}-{index}", "load");
                _clients[i] = client;
            }
        }

        /// <summary>Services both clients; true once both are in the room and sending.</summary>
        public bool Step(double now)
        {
            var ready = true;
            for (var i = 0; i < 2; i++)
            {
                var client = _clients[i];
                client.Service();
                if (client.IsConnectedAndReady)
                {
                    if (i == 0)
                        client.CreateRoom(_name, new RoomOptions { MaxPlayers = 2, IsVisible = false });
                    else if (_clients[0].InRoom)
                        client.JoinRoom(_name);
                }
                if (!client.InRoom || client.Players.Count < 2)
                {
                    ready = false;
                    continue;
                }
                if (_views[i] is null)
                {
                    var view = client.Instantiate("Player", NetVector3.Zero)!;
                    view.Serialize = (stream, _) => stream.SendNext(NowMs);
                    _views[i] = view;
                    _nextCall[i] = now + Random.Shared.Next(200);
                }
                if (now >= _nextCall[i])
                {
                    _nextCall[i] += 200;
                    _views[i]!.Call("Load", CallTarget.Others, NowMs);
                }
            }
            return ready;
        }

        public void Dispose()
        {
            foreach (var client in _clients)
                client.Dispose();
        }
    }
}
