using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Mortival.Realtime.Transports;

/// <summary>
/// Sits between one client and the relay on loopback and shapes every datagram of the link, both ways, by a
/// <see cref="LinkShape"/>: the client sends to <see cref="LocalEndPoint"/>; each datagram is dropped or held in a
/// delay queue and then forwarded. Below the transport's reliability, as a real network is: a lost reliable
/// message is sent again, a lost stream message is gone. Each direction draws from its own seeded random, so the
/// same traffic meets the same losses and delays. Shapers share a few threads (one per pump, pumps added up to
/// half the cores), so a process can shape the links of a thousand clients.
/// </summary>
public sealed class UdpLinkShaper : IDisposable
{
    private const int MaxDatagram = 65_536;
    private const int IdleWaitMicroseconds = 20_000;

    private readonly LinkShape _shape;
    private readonly IPEndPoint _relay;
    private readonly Socket _clientSide;
    private readonly Socket _relaySide;
    private readonly Direction _up;
    private readonly Direction _down;
    private readonly Pump _pump;
    private EndPoint? _client;
    private volatile bool _disposed;

    /// <summary>Starts shaping the link to the relay at <paramref name="relay"/>.</summary>
    public UdpLinkShaper(IPEndPoint relay, LinkShape shape)
    {
        if (shape.Error is { } error)
            throw new ArgumentException(error, nameof(shape));
        _shape = shape;
        _relay = relay;
        _clientSide = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _clientSide.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _relaySide = new Socket(relay.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        _relaySide.Bind(new IPEndPoint(relay.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0));
        _up = new Direction(shape.Seed);
        _down = new Direction(unchecked(shape.Seed * 31 + 17));
        _pump = Pump.Join(this);
    }

    /// <summary>Where the client sends instead of the relay.</summary>
    public IPEndPoint LocalEndPoint => (IPEndPoint)_clientSide.LocalEndPoint!;

    /// <summary>The port the shaper forwards from, toward the relay.</summary>
    internal int RelaySidePort => ((IPEndPoint)_relaySide.LocalEndPoint!).Port;

    /// <summary>Datagrams dropped so far, both ways.</summary>
    public long Dropped => Interlocked.Read(ref _up.Dropped) + Interlocked.Read(ref _down.Dropped);

    /// <summary>Datagrams forwarded so far, both ways.</summary>
    public long Forwarded => Interlocked.Read(ref _up.Forwarded) + Interlocked.Read(ref _down.Forwarded);

    /// <summary>While set, the link is down: every datagram is dropped, both ways, as on a network that is gone.</summary>
    public bool Offline
    {
        get => _offline;
        set => _offline = value;
    }

    private volatile bool _offline;

    /// <summary>Threads shaping links in this process now.</summary>
    public static int Threads => Pump.Count;

    // Sends what is due; the time until the next datagram is due (microseconds, at most the idle wait).
    private int SendDue(long now)
    {
        _up.SendDue(now, _relaySide, _relay);
        if (_client is { } client)
            _down.SendDue(now, _clientSide, client);
        return Math.Min(_up.MicrosecondsToNext(now), _down.MicrosecondsToNext(now));
    }

    private void Receive(Socket socket, byte[] buffer, long now)
    {
        while (socket.Available > 0)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            var length = socket.ReceiveFrom(buffer, ref from);
            if (socket == _clientSide)
            {
                // The link is its first sender's: a stray datagram on loopback (another process's peer writing to
                // a port this socket reuses) must not take the link's replies away from its client.
                _client ??= from;
                if (from.Equals(_client))
                    _up.Offer(_shape, buffer.AsSpan(0, length), now, _offline);
            }
            else if (from.Equals(_relay))
            {
                _down.Offer(_shape, buffer.AsSpan(0, length), now, _offline);
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _pump.Leave(this);
    }

    private void Close()
    {
        _clientSide.Dispose();
        _relaySide.Dispose();
    }

    /// <summary>
    /// One thread serving many shapers: it sends what is due on each, waits on all their sockets for the earliest
    /// of the next due datagram and the next arrival, and takes what arrived. A shaper's queues are only touched
    /// by its pump's thread.
    /// </summary>
    private sealed class Pump
    {
        private static readonly List<Pump> Pumps = [];
        private static readonly int MaxPumps = Math.Max(1, Environment.ProcessorCount / 2);
        // A pump takes more shapers before another pump is started.
        private const int ShapersPerPump = 64;

        private readonly object _gate = new();
        private UdpLinkShaper[] _shapers = [];
        private readonly List<UdpLinkShaper> _leaving = [];

        public static int Count
        {
            get
            {
                lock (Pumps)
                    return Pumps.Count;
            }
        }

        public static Pump Join(UdpLinkShaper shaper)
        {
            Pump pump;
            lock (Pumps)
            {
                pump = Pumps.MinBy(p => p._shapers.Length)!;
                if (pump == null || pump._shapers.Length >= ShapersPerPump && Pumps.Count < MaxPumps)
                {
                    pump = new Pump();
                    Pumps.Add(pump);
                    new Thread(pump.Run) { IsBackground = true, Name = "mortival-link-shaper" }.Start();
                }
                lock (pump._gate)
                    pump._shapers = [.. pump._shapers, shaper];
            }
            return pump;
        }

        public void Leave(UdpLinkShaper shaper)
        {
            lock (_gate)
            {
                _shapers = _shapers.Where(s => s != shaper).ToArray();
                // Its sockets are closed by the pump, once it no longer waits on them.
                _leaving.Add(shaper);
            }
        }

        private void Run()
        {
            var buffer = new byte[MaxDatagram];
            var readable = new List<Socket>();
            var owner = new Dictionary<Socket, UdpLinkShaper>();
            while (true)
            {
                UdpLinkShaper[] shapers;
                lock (_gate)
                {
                    foreach (var gone in _leaving)
                        gone.Close();
                    _leaving.Clear();
                    shapers = _shapers;
                }
                if (shapers.Length == 0)
                {
                    Thread.Sleep(IdleWaitMicroseconds / 1000);
                    continue;
                }
                Step(shapers, buffer, readable, owner);
            }
        }

        // A datagram refused on the way (the other end not listening yet) is lost, as on a real network; it
        // costs that shaper the rest of its turn, not the other shapers theirs.
        private static T Guarded<T>(Func<T> step, T fallback)
        {
            try
            {
                return step();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return fallback;
            }
        }

        private static void Step(UdpLinkShaper[] shapers, byte[] buffer, List<Socket> readable, Dictionary<Socket, UdpLinkShaper> owner)
        {
            var now = Stopwatch.GetTimestamp();
            var wait = IdleWaitMicroseconds;
            readable.Clear();
            owner.Clear();
            foreach (var shaper in shapers)
            {
                wait = Math.Min(wait, Guarded(() => shaper.SendDue(now), 0));
                readable.Add(shaper._clientSide);
                readable.Add(shaper._relaySide);
                owner[shaper._clientSide] = shaper;
                owner[shaper._relaySide] = shaper;
            }
            if (!Guarded(() =>
                {
                    Socket.Select(readable, null, null, wait);
                    return true;
                }, false))
                return;
            now = Stopwatch.GetTimestamp();
            foreach (var socket in readable)
                Guarded(() =>
                {
                    owner[socket].Receive(socket, buffer, now);
                    return true;
                }, false);
        }
    }

    /// <summary>One way of the link: its random draws and the datagrams held until they are due.</summary>
    private sealed class Direction(int seed)
    {
        private readonly Random _random = new(seed);
        private readonly Queue<(long Due, byte[] Data)> _queue = new();
        private long _lastDue;
        public long Dropped;
        public long Forwarded;

        public void Offer(LinkShape shape, ReadOnlySpan<byte> datagram, long now, bool offline)
        {
            // Both draws are taken for every datagram, so one shape's sequence does not depend on its loss.
            var lost = _random.NextDouble() < shape.Loss | offline;
            var delayMs = Math.Max(0, shape.LatencyMs + (_random.NextDouble() * 2 - 1) * shape.JitterMs);
            if (lost)
            {
                Interlocked.Increment(ref Dropped);
                return;
            }
            // A later datagram never overtakes an earlier one.
            _lastDue = Math.Max(_lastDue, now + (long)(delayMs * Stopwatch.Frequency / 1000));
            _queue.Enqueue((_lastDue, datagram.ToArray()));
        }

        public void SendDue(long now, Socket socket, EndPoint to)
        {
            while (_queue.TryPeek(out var item) && item.Due <= now)
            {
                _queue.Dequeue();
                socket.SendTo(item.Data, to);
                Interlocked.Increment(ref Forwarded);
            }
        }

        public int MicrosecondsToNext(long now) =>
            !_queue.TryPeek(out var item) ? IdleWaitMicroseconds
            : (int)Math.Clamp((item.Due - now) * 1_000_000 / Stopwatch.Frequency, 0, IdleWaitMicroseconds);
    }
}
