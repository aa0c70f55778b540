using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Mortival.Realtime.Transports;

/// <summary>
/// Sits between one client and the relay on loopback and shapes every datagram of the link, both ways, by a
/// <see cref="LinkShape"/>: the client sends to <see cref="LocalEndPoint"/>; each datagram is dropped or held in a
/// delay queue and then forwarded. Below the transport's reliability, as a real network is: a lost reliable
/// message is sent again, a lost stream message is gone. One thread per shaper; each direction draws from its own
/// seeded random, so the same traffic meets the same losses and delays.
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
    private readonly Thread _thread;
    private volatile bool _running = true;
    private EndPoint? _client;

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
        _thread = new Thread(Run) { IsBackground = true, Name = "mortival-link-shaper" };
        _thread.Start();
    }

    /// <summary>Where the client sends instead of the relay.</summary>
    public IPEndPoint LocalEndPoint => (IPEndPoint)_clientSide.LocalEndPoint!;

    /// <summary>Datagrams dropped so far, both ways.</summary>
    public long Dropped => Interlocked.Read(ref _up.Dropped) + Interlocked.Read(ref _down.Dropped);

    /// <summary>Datagrams forwarded so far, both ways.</summary>
    public long Forwarded => Interlocked.Read(ref _up.Forwarded) + Interlocked.Read(ref _down.Forwarded);

    private void Run()
    {
        var buffer = new byte[MaxDatagram];
        var readable = new List<Socket>(2);
        while (_running)
        {
            try
            {
                Step(buffer, readable);
            }
            catch (SocketException) when (_running)
            {
                // A datagram refused on the way (the other end not listening yet): lost, as on a real network.
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException && !_running)
            {
            }
        }
    }

    private void Step(byte[] buffer, List<Socket> readable)
    {
        var now = Stopwatch.GetTimestamp();
        _up.SendDue(now, _relaySide, _relay);
        if (_client is { } client)
            _down.SendDue(now, _clientSide, client);
        readable.Clear();
        readable.Add(_clientSide);
        readable.Add(_relaySide);
        Socket.Select(readable, null, null, Math.Min(_up.MicrosecondsToNext(now), _down.MicrosecondsToNext(now)));
        now = Stopwatch.GetTimestamp();
        foreach (var socket in readable)
        {
            while (socket.Available > 0)
            {
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                var length = socket.ReceiveFrom(buffer, ref from);
                if (socket == _clientSide)
                {
                    _client = from;
                    _up.Offer(_shape, buffer.AsSpan(0, length), now);
                }
                else if (from.Equals(_relay))
                {
                    _down.Offer(_shape, buffer.AsSpan(0, length), now);
                }
            }
        }
    }

    public void Dispose()
    {
        _running = false;
        _thread.Join(TimeSpan.FromSeconds(1));
        _clientSide.Dispose();
        _relaySide.Dispose();
    }

    /// <summary>One way of the link: its random draws and the datagrams held until they are due.</summary>
    private sealed class Direction(int seed)
    {
        private readonly Random _random = new(seed);
        private readonly Queue<(long Due, byte[] Data)> _queue = new();
        private long _lastDue;
        public long Dropped;
        public long Forwarded;

        public void Offer(LinkShape shape, ReadOnlySpan<byte> datagram, long now)
        {
            // Both draws are taken for every datagram, so one shape's sequence does not depend on its loss.
            var lost = _random.NextDouble() < shape.Loss;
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
