using Mortival.Realtime.Protocol;
using System.Diagnostics;
using Mortival.Realtime;
using Mortival.Realtime.Transports;

namespace Mortival.Benchmarks;

/// <summary>
/// <c>relay-load-worker</c>: one load generator process of <c>relay-load</c>. Its threads each drive their share of
/// rooms of two clients (manual-mode transports, so one thread drives hundreds), servicing every client once a frame
/// as a game does. Commands on stdin:
/// <c>add N</c> (more rooms), <c>reset</c> (start counting afresh), <c>report</c> (answered with
/// <c>report active calls streams passMs</c>, the delays as encoded histograms).
/// </summary>
internal sealed class RelayLoadGenerator
{
    private readonly List<LoadWorker> _workers;
    private int _next;

    /// <summary>
    /// Starts <paramref name="threads"/> client threads; <paramref name="frameMs"/> 0 services without pause. With
    /// several relays (a cluster) each room's creator goes to the next relay in turn and its second client to the
    /// one after, which sends it on to the room's relay.
    /// </summary>
    public RelayLoadGenerator(IReadOnlyList<int> ports, int threads, int frameMs)
    {
        _workers = Enumerable.Range(0, threads).Select(_ => new LoadWorker(ports, frameMs)).ToList();
        foreach (var worker in _workers)
            worker.Start();
    }

    public int ActiveRooms => _workers.Sum(w => w.ActiveRooms);

    public static void Run(IReadOnlyList<int> ports, int threads, int frameMs)
    {
        var generator = new RelayLoadGenerator(ports, threads, frameMs);
        while (Console.ReadLine() is { } line)
        {
            var words = line.Split(' ');
            switch (words[0])
            {
                case "add": generator.AddRooms(int.Parse(words[1])); break;
                case "reset": generator.Reset(); break;
                case "report":
                    var (calls, streams) = generator.TakeSamples();
                    Console.WriteLine($"report {generator.ActiveRooms} {LoadWire.Encode(calls)} {LoadWire.Encode(streams)} {generator.AveragePassMs:F3}");
                    break;
            }
        }
        generator.Stop();
    }

    public void AddRooms(int count)
    {
        for (var i = 0; i < count; i++)
            _workers[_next++ % _workers.Count].AddRoom();
    }

    public void Reset()
    {
        foreach (var worker in _workers)
            worker.Reset();
    }

    public double AveragePassMs => _workers.Average(w => w.AveragePassMs);

    /// <summary>Call and stream delays (sender's send to receiver's handling) since the last reset.</summary>
    public (long[] Calls, long[] Streams) TakeSamples()
    {
        var calls = new long[DelayHistogram.Buckets];
        var streams = new long[DelayHistogram.Buckets];
        foreach (var worker in _workers)
        {
            Add(calls, worker.Calls.TakeSnapshot());
            Add(streams, worker.Streams.TakeSnapshot());
        }
        return (calls, streams);
    }

    private static void Add(long[] into, long[] counts)
    {
        for (var i = 0; i < into.Length; i++)
            into[i] += counts[i];
    }

    public void Stop()
    {
        foreach (var worker in _workers)
            worker.Stop();
    }

    private static double NowMs => Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;

    /// <summary>One client thread: drives its rooms' clients in a frame loop (a spinning one for probes).</summary>
    private sealed class LoadWorker(IReadOnlyList<int> ports, int frameMs)
    {
        private readonly List<LoadRoom> _rooms = new();
        private volatile bool _running = true;
        private Thread? _thread;
        private int _pending;
        private long _passes;
        private double _passTime;
        private int _activeRooms;

        public DelayHistogram Calls { get; } = new();

        public DelayHistogram Streams { get; } = new();

        public int ActiveRooms => Volatile.Read(ref _activeRooms);

        public double AveragePassMs => _passes == 0 ? 0 : _passTime / _passes;

        public void Start()
        {
            _thread = new Thread(Loop) { IsBackground = true, Name = frameMs == 0 ? "probe" : "load" };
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

        public void Reset()
        {
            Calls.TakeSnapshot();
            Streams.TakeSnapshot();
            _passes = 0;
            _passTime = 0;
        }

        private void Loop()
        {
            var nextFrame = NowMs;
            while (_running)
            {
                while (_pending > 0)
                {
                    Interlocked.Decrement(ref _pending);
                    _rooms.Add(new LoadRoom(ports, this));
                }
                var start = NowMs;
                var active = 0;
                foreach (var room in _rooms)
                    active += room.Step(start) ? 1 : 0;
                _passes++;
                _passTime += NowMs - start;
                Volatile.Write(ref _activeRooms, active);
                if (frameMs == 0)
                {
                    Thread.Yield();
                    continue;
                }
                // Frames on a fixed beat; a late frame is not made up for.
                nextFrame = Math.Max(nextFrame + frameMs, NowMs);
                var wait = nextFrame - NowMs;
                if (wait >= 1)
                    Thread.Sleep((int)wait);
            }
        }

        public void Call(double latency) => Calls.Add(latency);

        public void Stream(double latency) => Streams.Add(latency);
    }

    /// <summary>Two clients meeting in their own room, then streaming 20/s and calling each other 5/s.</summary>
    private sealed class LoadRoom
    {
        private static int _rooms;
        private readonly RealtimeClient[] _clients = new RealtimeClient[2];
        private readonly double[] _nextCall = new double[2];
        private readonly RealtimeView?[] _views = new RealtimeView?[2];
        private readonly int _serial = Interlocked.Increment(ref _rooms);
        private readonly string _name;
        private readonly LoadWorker _worker;

        public LoadRoom(IReadOnlyList<int> ports, LoadWorker worker)
        {
            _worker = worker;
            _name = $"load-{Environment.ProcessId}-{_serial}";
            for (var i = 0; i < 2; i++)
            {
                var port = ports[(_serial + i) % ports.Count];
                var client = new RealtimeClient(() => new UdpClientTransport("127.0.0.1", port, manualMode: true))
                {
                    SendRate = 20,
                    RedirectTransports = address => new UdpClientTransport(address.Host, address.Port, manualMode: true),
                };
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
