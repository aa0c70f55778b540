using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Mortival.Realtime.Protocol;

namespace Mortival.Realtime.Transports;

/// <summary>
/// The relay's transport over UDP (LiteNetLib in manual mode). Each socket has a thread of its own that receives
/// its datagrams and runs LiteNetLib's updates (resends, pings, time-outs, the sends queued for its peers); the
/// relay's thread takes the queue in <see cref="Poll"/> and can sleep in <see cref="WaitForEvents"/> until something
/// arrives, so a message is handled as soon as it lands.
/// On Linux several sockets share the port (SO_REUSEPORT): one thread cannot keep up with thousands of clients.
/// The kernel spreads datagrams over the sockets by the sender's address, so every datagram of one client reaches
/// the same socket and its connection lives there whole.
/// </summary>
public sealed class UdpServerTransport : IServerTransport, INetEventListener
{
    private readonly int _requestedPort;
    private readonly IPAddress _bind;
    private readonly NetManager[] _managers;
    private readonly ConcurrentQueue<Incoming> _incoming = new();
    private readonly ManualResetEventSlim _arrived = new(false, spinCount: 0);
    private readonly ConcurrentDictionary<int, (NetPeer Peer, int Manager)> _peers = new();
    // Per socket: its LiteNetLib calls (receive, update) one at a time, the sends queued since its last update, the
    // time of that update, the socket and its thread.
    private readonly object[] _managerLocks;
    private readonly int[] _unflushed;
    private readonly long[] _updatedAt;
    private readonly Socket[] _sockets;
    private readonly Thread[] _threads;
    private volatile bool _running;
    private int _waiting;

    // LiteNetLib's own period for resends, pings and time-outs.
    private const int UpdateMs = 5;

    // Busy: more than BusyMessages messages in the last window of BusyWindowMs. A busy relay's sends go out with
    // their socket thread's next update, at most a millisecond later: each update walks every peer of the socket, too
    // much work to do for every message. A quieter relay's go out at once, from the thread that handled the message.
    private const int BusyMessages = 200;
    private const int BusyWindowMs = 10;
    private const int BusyUpdateMs = 1;

    // The relay watches its queue until QuietSpinUs after the last message arrived before it sleeps.
    private const int QuietSpinUs = 300;
    private long _lastMessageAt;
    private int _windowMessages;
    private long _windowEndsAt;
    private volatile bool _busy;
    private int _nextConnectionId;

    /// <summary>One event for the relay's thread; a message keeps LiteNetLib's pooled packet until it is handled.</summary>
    private readonly record struct Incoming(byte Kind, int ConnectionId, NetPacketReader? Message, Delivery Delivery,
        TransportDisconnectReason Reason, string? Remote, long ArrivedAt = 0);

    /// <summary>
    /// Called on LiteNetLib's receive thread when a message arrives while the relay's thread sleeps: it may handle
    /// the queue there and then (true when it did), sparing the message that thread's wake. Unset: the thread is woken.
    /// </summary>
    public Func<bool>? ServeWhileAsleep { get; set; }

    /// <summary>How long messages waited between arrival and the relay taking them (for load measurements).</summary>
    public DelayHistogram QueueDelay { get; } = new();

    /// <summary>
    /// A transport that will listen on <paramref name="port"/> (0 = any free port) with
    /// <paramref name="receiveThreads"/> sockets sharing it (0 = two per three cores, at most sixteen; always one
    /// outside Linux, where shared ports are not spread over their sockets), on the IPv4 address
    /// <paramref name="bind"/> (null: every address).
    /// </summary>
    public UdpServerTransport(int port, int disconnectTimeoutMs = 5000, int receiveThreads = 0, IPAddress? bind = null)
    {
        _requestedPort = port;
        _bind = bind ?? IPAddress.Any;
        LiteNetLog.Install();
        // Each socket's one thread receives and updates, what a LiteNetLib socket in its own mode does on two: as
        // many threads as that, so no one of them is full (and its socket overflowing) well before the machine is.
        var count = !OperatingSystem.IsLinux() ? 1 : receiveThreads > 0 ? receiveThreads : Math.Clamp(Environment.ProcessorCount * 2 / 3, 1, 16);
        _managers = new NetManager[count];
        _managerLocks = new object[count];
        _unflushed = new int[count];
        _updatedAt = new long[count];
        _sockets = new Socket[count];
        _threads = new Thread[count];
        for (var i = 0; i < count; i++)
        {
            _managerLocks[i] = new object();
            _managers[i] = new NetManager(this)
            {
                UnsyncedEvents = true,
                DisconnectTimeout = disconnectTimeoutMs,
                // The relay's pings make every client answer several times within the time-out, so only a silent
                // client is dropped: LiteNetLib's own second between pings is longer than a short time-out.
                PingInterval = Math.Clamp(disconnectTimeoutMs / 4, 1, 1000),
                // Messages are handed to the relay's thread in LiteNetLib's own packets, recycled once handled.
                AutoRecycle = false,
                // Enough pooled packets for the bursts of thousands of peers (unacknowledged sends, queued
                // arrivals); past the pool every packet is a new array for the collector.
                PacketPoolSize = 10_000,
                // Clients reach the relay over IPv4 only; one socket per manager keeps the receive loop simple.
                // (LiteNetLib's native sockets are not used: they allocate an address for every datagram.)
                IPv6Enabled = false,
                ReuseAddress = count > 1,
            };
        }
    }

    /// <summary>The bound port once started.</summary>
    public int Port => _managers[0].LocalPort;

    /// <summary>How many sockets and receive threads share the port.</summary>
    public int ReceiveThreads => _managers.Length;

    /// <inheritdoc />
    public int Start()
    {
        var port = _managers.Length > 1 ? ClaimPort(_bind, _requestedPort) : _requestedPort;
        for (var i = 0; i < _managers.Length; i++)
        {
            var manager = _managers[i];
            if (!manager.Start(_bind, IPAddress.IPv6Any, port, manualMode: true))
            {
                Stop();
                throw new SocketException((int)SocketError.AddressAlreadyInUse);
            }
            port = manager.LocalPort;
            GrowSocketBuffers(manager);
            _sockets[i] = SocketsOf(manager).Single();
            _updatedAt[i] = Stopwatch.GetTimestamp();
        }
        _running = true;
        for (var i = 0; i < _managers.Length; i++)
        {
            var index = i;
            _threads[i] = new Thread(() => ServeSocket(index)) { IsBackground = true, Name = $"relay-socket-{i}" };
            _threads[i].Start();
        }
        return port;
    }

    /// <summary>
    /// One socket's thread: waits for a datagram or its next update, receives what arrived (the listener's events run
    /// here) and updates. Resends, pings and time-outs run every <see cref="UpdateMs"/>; the sends queued for the
    /// socket's peers at its next turn, which on a busy relay is within <see cref="BusyUpdateMs"/>.
    /// </summary>
    private void ServeSocket(int i)
    {
        var socket = _sockets[i];
        var busyTicks = Stopwatch.Frequency * BusyUpdateMs / 1000;
        var updateTicks = Stopwatch.Frequency * UpdateMs / 1000;
        while (_running)
        {
            // The wait ends at the next update: LiteNetLib's period, or for queued sends at once (a quiet relay's,
            // queued while this thread held the socket so their sender could not flush them) or within a
            // millisecond of the last update (a busy relay's).
            var since = Stopwatch.GetTimestamp() - _updatedAt[i];
            var queued = Volatile.Read(ref _unflushed[i]) != 0;
            var dueIn = queued ? (_busy ? busyTicks - since : 0) : updateTicks - since;
            var readable = false;
            try
            {
                // The wait is poll(2)'s, in whole milliseconds (a shorter one returns at once): rounded up, so a
                // busy socket's update waits for the first arrival after it is due rather than spinning until then.
                var waitMs = dueIn <= 0 ? 0 : (int)((dueIn * 1000 + Stopwatch.Frequency - 1) / Stopwatch.Frequency);
                readable = socket.Poll(waitMs * 1000, SelectMode.SelectRead);
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (SocketException)
            {
            }
            lock (_managerLocks[i])
            {
                if (!_running)
                    return;
                if (readable)
                    _managers[i].PollEvents();
                var now = Stopwatch.GetTimestamp();
                var elapsed = now - _updatedAt[i];
                if (elapsed >= updateTicks || (Volatile.Read(ref _unflushed[i]) != 0 && (!_busy || elapsed >= busyTicks)))
                    Update(i, now);
            }
        }
    }

    /// <summary>Runs LiteNetLib's update of socket <paramref name="i"/>: its queued sends go out. Under its lock.</summary>
    private void Update(int i, long now)
    {
        Volatile.Write(ref _unflushed[i], 0);
        _managers[i].ManualUpdate((float)((now - _updatedAt[i]) * 1000.0 / Stopwatch.Frequency));
        _updatedAt[i] = now;
    }

    /// <summary>
    /// A shared port admits any later socket of the same user, so another relay started on it would silently
    /// take part of the traffic. An exclusive bind first fails if anything holds the port (and picks a free one
    /// for 0); it is released just before the shared sockets bind.
    /// </summary>
    private static int ClaimPort(IPAddress bind, int port)
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(bind, port));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    /// <inheritdoc />
    public void Poll(IServerTransportHandler handler)
    {
        while (_incoming.TryDequeue(out var item))
        {
            switch (item.Kind)
            {
                case 0:
                    handler.OnConnected(item.ConnectionId, item.Remote ?? "");
                    break;
                case 1:
                    handler.OnDisconnected(item.ConnectionId, item.Reason);
                    break;
                default:
                    _windowMessages++;
                    _lastMessageAt = item.ArrivedAt;
                    QueueDelay.Add(Stopwatch.GetElapsedTime(item.ArrivedAt).TotalMilliseconds);
                    try
                    {
                        handler.OnMessage(item.ConnectionId, item.Message!.GetRemainingBytesSpan(), item.Delivery);
                    }
                    finally
                    {
                        item.Message!.Recycle();
                    }
                    break;
            }
        }
    }

    /// <summary>
    /// LiteNetLib asks for 1 MB socket buffers; thousands of clients need more headroom for the moments the
    /// receive thread is not scheduled, or the kernel drops datagrams and reliable channels stall on resends.
    /// The kernel caps the size at net.core.rmem_max / wmem_max. The sockets are private to LiteNetLib, so they
    /// are found by type; without them nothing changes.
    /// </summary>
    internal static void GrowSocketBuffers(LiteNetManager manager)
    {
        const int size = 8 * 1024 * 1024;
        foreach (var socket in SocketsOf(manager))
        {
            try
            {
                socket.ReceiveBufferSize = size;
                socket.SendBufferSize = size;
            }
            catch (SocketException)
            {
            }
        }
    }

    /// <summary>The manager's open sockets (private to LiteNetLib, so found by type).</summary>
    private static IEnumerable<Socket> SocketsOf(LiteNetManager manager) =>
        typeof(LiteNetManager).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)
            .Where(field => field.FieldType == typeof(Socket))
            .Select(field => field.GetValue(manager))
            .OfType<Socket>();

    /// <inheritdoc />
    /// <remarks>
    /// What is queued is taken at once, busy or not: the queue is the batch, and holding it back only adds delay
    /// (a millisecond's sleep is often several on a crowded machine). With the queue empty the relay watches it
    /// until <see cref="QuietSpinUs"/> after the last arrival, then sleeps until the next one; on a busy relay the
    /// next arrival is nearly always inside that watch, so the receive threads seldom have to wake it.
    /// </remarks>
    public bool WaitForEvents(int timeoutMs)
    {
        var now = Stopwatch.GetTimestamp();
        TakeBusyWindow(now);
        if (!_incoming.IsEmpty)
            return true;
        // A message came a moment ago: its answer (a call's reply, the next state of a game in progress) is
        // likely tens of microseconds away. Watching the queue that long spares the answer this thread's sleep and
        // wake, the one step a message through the relay takes beyond bare LiteNetLib. The spin yields its core.
        if (now - _lastMessageAt < Stopwatch.Frequency * QuietSpinUs / 1_000_000)
        {
            var spinUntil = _lastMessageAt + Stopwatch.Frequency * QuietSpinUs / 1_000_000;
            var spin = new SpinWait();
            while (_incoming.IsEmpty && Stopwatch.GetTimestamp() < spinUntil)
                spin.SpinOnce(sleep1Threshold: -1);
            if (!_incoming.IsEmpty)
                return true;
        }
        // Armed (with a full fence) before the last look at the queue, so an arrival after the look sets the event.
        Interlocked.Exchange(ref _waiting, 1);
        var woken = !_incoming.IsEmpty || _arrived.Wait(timeoutMs);
        Volatile.Write(ref _waiting, 0);
        _arrived.Reset();
        return woken || !_incoming.IsEmpty;
    }

    /// <summary>Ends the window of messages counted for <see cref="_busy"/> once it has passed.</summary>
    private void TakeBusyWindow(long now)
    {
        if (now < _windowEndsAt)
            return;
        _busy = _windowMessages > BusyMessages;
        _windowMessages = 0;
        _windowEndsAt = now + Stopwatch.Frequency * BusyWindowMs / 1000;
    }

    /// <inheritdoc />
    public void Send(int connectionId, ReadOnlySpan<byte> message, Delivery delivery)
    {
        if (!_peers.TryGetValue(connectionId, out var entry))
            return;
        entry.Peer.Send(message, LiteNetDelivery.ToMethod(delivery));
        Volatile.Write(ref _unflushed[entry.Manager], 1);
    }

    /// <inheritdoc />
    public void Disconnect(int connectionId)
    {
        if (!_peers.TryGetValue(connectionId, out var entry))
            return;
        lock (_managerLocks[entry.Manager])
            entry.Peer.Disconnect();
    }

    /// <summary>
    /// A quiet relay's queued messages leave now, from this thread: an update of each socket they wait on (unless
    /// that socket's thread is at work on it; it sends them when done). A busy relay leaves them to the sockets'
    /// threads, which send them within a millisecond.
    /// </summary>
    public void Flush()
    {
        // A socket thread serving a quiet relay calls this while the relay's thread sleeps.
        TakeBusyWindow(Stopwatch.GetTimestamp());
        if (_busy)
            return;
        for (var i = 0; i < _managers.Length; i++)
        {
            // Not the socket whose receive this thread is inside (a message handled where it landed): LiteNetLib's
            // update must not run within its own receive, whose channel it would change mid-packet and lose a
            // message by. That socket's thread sends them as soon as the receive returns.
            if (Volatile.Read(ref _unflushed[i]) == 0 || Monitor.IsEntered(_managerLocks[i]) || !Monitor.TryEnter(_managerLocks[i]))
                continue;
            try
            {
                if (_running)
                    Update(i, Stopwatch.GetTimestamp());
            }
            finally
            {
                Monitor.Exit(_managerLocks[i]);
            }
        }
    }

    /// <inheritdoc />
    public void Stop()
    {
        _running = false;
        foreach (var thread in _threads)
            if (thread is not null && thread != Thread.CurrentThread)
                thread.Join();
        foreach (var manager in _managers)
            if (manager.IsRunning)
                manager.Stop(true);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        Stop();
        _arrived.Dispose();
    }

    private void Enqueue(Incoming item)
    {
        _incoming.Enqueue(item);
        Wake();
    }

    private void Wake()
    {
        if (Volatile.Read(ref _waiting) == 1 && Interlocked.Exchange(ref _waiting, 0) == 1)
            _arrived.Set();
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        // Own ids, never reused, so a late event of a closed connection cannot reach a new one.
        var id = Interlocked.Increment(ref _nextConnectionId);
        peer.Tag = id;
        _peers[id] = (peer, Array.IndexOf(_managers, peer.NetManager));
        Enqueue(new Incoming(0, id, null, default, default, peer.ToString()));
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        // Only a reader with data is ours to recycle: LiteNetLib recycles an empty one itself, and recycling it
        // twice would hand one event object to every later event.
        if (!disconnectInfo.AdditionalData.IsNull)
            disconnectInfo.AdditionalData.Recycle();
        if (peer.Tag is not int id)
            return;
        _peers.TryRemove(id, out _);
        Enqueue(new Incoming(1, id, null, default, LiteNetDelivery.ToReason(disconnectInfo.Reason), null));
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        if (peer.Tag is not int id)
        {
            reader.Recycle();
            return;
        }
        _incoming.Enqueue(new Incoming(2, id, reader, LiteNetDelivery.FromMethod(deliveryMethod), default, null, Stopwatch.GetTimestamp()));
        // A quiet relay's thread sleeps between messages, and its wake is most of what a call through the relay
        // costs beyond bare LiteNetLib. Handled here instead when the relay lets this thread serve; whatever is
        // left (another thread serving, or more arriving) wakes it as usual. Connections come and go through the
        // relay's own thread only.
        if (Volatile.Read(ref _waiting) == 1 && ServeWhileAsleep is { } serve && serve() && _incoming.IsEmpty)
            return;
        Wake();
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        if (!reader.IsNull)
            reader.Recycle();
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.AcceptIfKey(ProtocolConstants.ConnectionKey);

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData)
    {
    }

    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress)
    {
    }
}
