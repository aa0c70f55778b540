using Mortival.Realtime.Protocol;
using System.Diagnostics;
using Mortival.Realtime;
using Mortival.Realtime.Transports;
using LiteNetLib;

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
    public RelayLoadGenerator(IReadOnlyList<int> ports, int threads, int frameMs, bool bare = false)
    {
        _workers = Enumerable.Range(0, threads).Select(_ => new LoadWorker(ports, frameMs, bare)).ToList();
        foreach (var worker in _workers)
            worker.Start();
    }

    public int ActiveRooms => _workers.Sum(w => w.ActiveRooms);

    public static void Run(IReadOnlyList<int> ports, int threads, int frameMs, bool bare)
    {
        var generator = new RelayLoadGenerator(ports, threads, frameMs, bare);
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
    private sealed class LoadWorker(IReadOnlyList<int> ports, int frameMs, bool bare)
    {
        private readonly List<ILoadRoom> _rooms = new();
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
                    _rooms.Add(bare ? new BareLoadRoom(ports[0], this) : new LoadRoom(ports, this));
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

    private static int _rooms;

    private static int NextSerial() => Interlocked.Increment(ref _rooms);

    /// <summary>One room of the load: two clients serviced once a frame.</summary>
    private interface ILoadRoom
    {
        /// <summary>Services both clients; true once both are in the room and sending.</summary>
        bool Step(double now);

        void Dispose();
    }

    /// <summary>Two clients meeting in their own room, then streaming 20/s and calling each other 5/s.</summary>
    private sealed class LoadRoom : ILoadRoom
    {
        private readonly RealtimeClient[] _clients = new RealtimeClient[2];
        private readonly double[] _nextCall = new double[2];
        private readonly RealtimeView?[] _views = new RealtimeView?[2];
        private readonly int _serial = NextSerial();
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

    /// <summary>
    /// The same traffic on bare LiteNetLib for <c>floor-host</c>: two manual-mode clients that name their pair,
    /// then each send a 20/s stream (sequenced) and 5 calls/s (reliable ordered) of stamped messages to the other.
    /// </summary>
    private sealed class BareLoadRoom : BareListener, ILoadRoom
    {
        private readonly NetManager[] _managers = new NetManager[2];
        private readonly NetPeer[] _peers = new NetPeer[2];
        private readonly bool[] _paired = new bool[2];
        private readonly double[] _askAgainAt = new double[2];
        private readonly double[] _nextStream = new double[2];
        private readonly double[] _nextCall = new double[2];
        private readonly byte[] _buffer = new byte[BareLite.MessageBytes];
        private readonly long _key = ((long)Environment.ProcessId << 32) | (uint)NextSerial();
        private readonly LoadWorker _worker;
        private readonly int _port;
        private long _lastUpdate = Environment.TickCount64;

        public BareLoadRoom(int port, LoadWorker worker)
        {
            _worker = worker;
            _port = port;
            for (var i = 0; i < 2; i++)
            {
                _managers[i] = BareLite.Manager(this, unsynced: false);
                _managers[i].StartInManualMode(0);
                _peers[i] = BareLite.Connect(_managers[i], port);
                _managers[i].ManualUpdate(0);
            }
        }

        public bool Step(double now)
        {
            var elapsed = Environment.TickCount64 - _lastUpdate;
            _lastUpdate += elapsed;
            var ready = true;
            for (var i = 0; i < 2; i++)
            {
                var manager = _managers[i];
                manager.ManualUpdate(elapsed);
                manager.PollEvents();
                var peer = _peers[i];
                // A connection lost before the pair met (a handshake dropped by a crowded machine) starts over, as
                // the relay's client does.
                if (!_paired[i] && peer.ConnectionState == ConnectionState.Disconnected)
                {
                    _peers[i] = peer = BareLite.Connect(manager, _port);
                    _askAgainAt[i] = 0;
                }
                // Asked again every second until paired: a request can be lost with its connection.
                if (!_paired[i] && peer.ConnectionState == ConnectionState.Connected && now >= _askAgainAt[i])
                {
                    _askAgainAt[i] = now + 1000;
                    peer.Send(BareLite.Message(_buffer, BareLite.Pair, 0, _key), DeliveryMethod.ReliableOrdered);
                }
                if (!_paired[0] || !_paired[1])
                {
                    ready = false;
                }
                else
                {
                    if (now >= _nextStream[i])
                    {
                        _nextStream[i] = Math.Max(_nextStream[i] + 50, now);
                        peer.Send(BareLite.Message(_buffer, BareLite.Stream, NowMs), DeliveryMethod.Sequenced);
                    }
                    if (now >= _nextCall[i])
                    {
                        _nextCall[i] += 200;
                        peer.Send(BareLite.Message(_buffer, BareLite.Call, NowMs), DeliveryMethod.ReliableOrdered);
                    }
                }
                // Out now, as the relay's client transport sends at once.
                manager.ManualUpdate(0);
            }
            return ready;
        }

        public override void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
        {
            var message = reader.GetRemainingBytesSpan();
            if (message.Length < BareLite.MessageBytes)
                return;
            switch (message[0])
            {
                case BareLite.Paired:
                    var index = peer == _peers[0] ? 0 : 1;
                    _paired[index] = true;
                    _nextStream[index] = NowMs + Random.Shared.Next(50);
                    _nextCall[index] = NowMs + Random.Shared.Next(200);
                    break;
                case BareLite.Stream:
                    _worker.Stream(NowMs - BareLite.Stamp(message));
                    break;
                case BareLite.Call:
                    _worker.Call(NowMs - BareLite.Stamp(message));
                    break;
            }
        }

        public void Dispose()
        {
            foreach (var manager in _managers)
                manager.Stop();
        }
    }
}
