using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Mortival.Realtime.Protocol;
using Mortival.Realtime.Timing;
using Mortival.Realtime.Transports;
using Mortival.Relay.Rooms;

namespace Mortival.Relay;

/// <summary>
/// The realtime relay: rooms, members, master client, calls, state streams, properties and the shared clock.
/// Either <see cref="Start(int, System.Net.IPAddress)"/> it on a UDP port, where it runs on its own thread, or
/// <see cref="Start(IServerTransport)"/> it on any transport and call <see cref="Service"/> yourself; all room
/// state is touched by that one thread only. Every message is validated; what breaks a rule is dropped and
/// counted, and a client that keeps breaking rules is disconnected.
/// </summary>
public sealed partial class RelayServer : IDisposable
{
    private const int SweepIntervalMs = 100;
    private const int ViolationWindowMs = 10_000;

    private readonly RelayOptions _options;
    private readonly ILogger _logger;
    private readonly ITimeSource _time;
    private readonly Handler _handler;
    private readonly PacketWriter _writer = new(1024);
    private readonly Dictionary<int, RelayConnection> _connections = new();
    private readonly Dictionary<string, int> _pendingByAddress = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RelayRoom> _rooms = new(StringComparer.Ordinal);
    private readonly List<RelayRoom> _roomOrder = new();
    private readonly Dictionary<string, int> _roomsByAddress = new(StringComparer.Ordinal);
    private readonly List<int> _scratch = new();
    private readonly List<RelayActor> _expired = new();
    private IServerTransport? _transport;
    // Held while the relay's state is touched: by its thread, or by a receive thread serving while it sleeps.
    private readonly object _serving = new();
    private Thread? _thread;
    private IDisposable? _netLog;
    private volatile bool _running;
    private long _nextSweepAt;

    private long _received;
    private long _sent;
    private long _dropped;
    private long _violations;
    private long _kicked;
    private long _faults;
    private long _refused;
    private string? _lastRefusedRemote;

    /// <summary>Creates a relay; <paramref name="time"/> is its clock (the machine's when null).</summary>
    public RelayServer(RelayOptions? options = null, ILogger<RelayServer>? logger = null, ITimeSource? time = null)
    {
        _options = options ?? new RelayOptions();
        _logger = (ILogger?)logger ?? NullLogger.Instance;
        _time = time ?? SystemTimeSource.Instance;
        _handler = new Handler(this);
    }

    /// <summary>The UDP port bound by <see cref="Start(int, System.Net.IPAddress)"/>; 0 otherwise.</summary>
    public int Port { get; private set; }

    /// <summary>The relay's clock as clients read it through ServerClock.</summary>
    public int ServerClock => unchecked((int)_time.Milliseconds);

    /// <summary>The counters now; safe from any thread.</summary>
    public RelayStats Stats => new(Volatile.Read(ref _connectionCount), Volatile.Read(ref _roomCount), Interlocked.Read(ref _received),
        Interlocked.Read(ref _sent), Interlocked.Read(ref _dropped), Interlocked.Read(ref _violations), Interlocked.Read(ref _kicked),
        Interlocked.Read(ref _faults), Interlocked.Read(ref _refused), Interlocked.Read(ref _seatHoldsRefused));

    private int _connectionCount;
    private int _roomCount;
    private int _fullRooms;

    /// <summary>Rooms with two or more members (active or not) at the last sweep: matches set up or under way.
    /// Safe from any thread.</summary>
    public int FullRooms => Volatile.Read(ref _fullRooms);

    /// <summary>Starts on UDP <paramref name="port"/> (0 = a free port) of <paramref name="bind"/> (null: every
    /// address) on its own thread; returns the bound port.</summary>
    public int Start(int port, System.Net.IPAddress? bind = null)
    {
        var transport = new UdpServerTransport(port, _options.DisconnectTimeoutMs, _options.ReceiveThreads, bind);
        // LiteNetLib's lines (a garbage datagram makes one) go to the relay's log, a few a second at most.
        _netLog = LiteNetLog.Attach(LogNetLine);
        transport.ServeWhileAsleep = ServeNow;
        Start(transport);
        Port = transport.Port;
        _thread = new Thread(Run) { IsBackground = true, Name = "mortival-relay" };
        _thread.Start();
        return Port;
    }

    /// <summary>The UDP transport's arrival-to-handling delays (null for other transports); for load measurements.</summary>
    internal DelayHistogram? QueueDelay => (_transport as UdpServerTransport)?.QueueDelay;

    /// <summary>The UDP transport's receive threads (0 for other transports); for load measurements.</summary>
    internal int ReceiveThreads => (_transport as UdpServerTransport)?.ReceiveThreads ?? 0;

    /// <summary>Starts on <paramref name="transport"/>; the caller then calls <see cref="Service"/> regularly.</summary>
    public void Start(IServerTransport transport)
    {
        if (_transport is not null)
            throw new InvalidOperationException("The relay is already started.");
        _transport = transport;
        var bound = transport.Start();
        StartDirectory(bound);
        _running = true;
        _logger.LogInformation("Relay started");
    }

    /// <summary>Polls the transport, handles every message that arrived and runs the room timers (manual mode).</summary>
    public void Service()
    {
        if (!_running || _transport is null)
            return;
        _transport.Poll(_handler);
        TakeDirectoryReplies();
        var now = _time.Milliseconds;
        if (now >= _nextSweepAt)
        {
            _nextSweepAt = now + SweepIntervalMs;
            Sweep(now);
        }
        _transport.Flush();
    }

    /// <summary>Stops: closes every connection and the thread. Safe to call twice.</summary>
    public void Stop()
    {
        if (!_running)
            return;
        _running = false;
        if (_thread is not null && _thread != Thread.CurrentThread)
            _thread.Join(TimeSpan.FromSeconds(5));
        _thread = null;
        // After a receive thread's serving, if one is under way; none starts once the relay is not running.
        lock (_serving)
        {
            // Out of the directory first, so no client is sent to a relay that is going away.
            _directory?.Dispose();
        }
        _transport?.Stop();
        _transport?.Dispose();
        _netLog?.Dispose();
        _logger.LogInformation("Relay stopped");
    }

    /// <summary>Serves on the calling receive thread unless another thread is serving; true when it served.</summary>
    private bool ServeNow()
    {
        if (!Monitor.TryEnter(_serving))
            return false;
        try
        {
            if (!_running)
                return false;
            Service();
            return true;
        }
        catch (Exception ex)
        {
            Interlocked.Increment(ref _faults);
            _logger.LogError(ex, "Relay loop fault");
            return true;
        }
        finally
        {
            Monitor.Exit(_serving);
        }
    }

    /// <inheritdoc />
    public void Dispose() => Stop();

    private void LogNetLine(LiteNetLib.NetLogLevel level, string line) =>
        _logger.Log(level switch
        {
            LiteNetLib.NetLogLevel.Error or LiteNetLib.NetLogLevel.Warning => LogLevel.Warning,
            LiteNetLib.NetLogLevel.Info => LogLevel.Information,
            _ => LogLevel.Debug,
        }, "{Line}", line);

    private void Run()
    {
        while (_running)
        {
            try
            {
                // Directory answers arrive beside the transport: while one is awaited, look for it every millisecond.
                _transport!.WaitForEvents(_directory is { Waiting: > 0 } ? 1 : SweepIntervalMs);
                lock (_serving)
                    Service();
            }
            catch (Exception ex)
            {
                // Handlers catch their own faults; this guards the loop itself (the relay must keep serving).
                Interlocked.Increment(ref _faults);
                _logger.LogError(ex, "Relay loop fault");
            }
        }
    }

    private sealed class Handler(RelayServer relay) : IServerTransportHandler
    {
        public void OnConnected(int connectionId, string remote) => relay.OnConnected(connectionId, remote);

        public void OnDisconnected(int connectionId, TransportDisconnectReason reason) => relay.OnDisconnected(connectionId, reason);

        public void OnMessage(int connectionId, ReadOnlySpan<byte> message, Delivery delivery) => relay.OnMessage(connectionId, message);
    }

    private void OnConnected(int id, string remote)
    {
        var connection = new RelayConnection(id, remote, AddressOf(remote), _time.Milliseconds) { Tokens = _options.MessageBurst };
        _connections[id] = connection;
        _connectionCount = _connections.Count;
        var cap = _options.MaxPendingPerAddress;
        _pendingByAddress.TryGetValue(connection.Address, out var pending);
        if (cap > 0 && pending >= cap)
        {
            // A host opening connections it never greets would hold memory for each until the handshake time-out.
            // A late resend of a refused handshake reaches the relay as a new connection from the same port: the
            // same client refused again, not one more.
            if (remote != _lastRefusedRemote && _refused++ % 1000 == 0)
                _logger.LogWarning("Refusing connections from {Address}: {Count} of its connections have not finished the handshake ({Refused} refused in all)",
                    connection.Address, pending, _refused);
            _lastRefusedRemote = remote;
            Refuse(connection, DisconnectCause.ClosedByServer);
            return;
        }
        connection.Pending = true;
        _pendingByAddress[connection.Address] = pending + 1;
    }

    /// <summary>Takes the connection out of its address's pending count (handshake done, or gone).</summary>
    private void EndPending(RelayConnection connection)
    {
        if (!connection.Pending)
            return;
        connection.Pending = false;
        var left = _pendingByAddress[connection.Address] - 1;
        if (left == 0)
            _pendingByAddress.Remove(connection.Address);
        else
            _pendingByAddress[connection.Address] = left;
    }

    /// <summary>"1.2.3.4:5678" or "[::1]:5678" without the port; any other form of remote as it is.</summary>
    private static string AddressOf(string remote) =>
        System.Net.IPEndPoint.TryParse(remote, out var endPoint) ? endPoint.Address.ToString() : remote;

    private void OnDisconnected(int id, TransportDisconnectReason reason)
    {
        if (!_connections.Remove(id, out var connection))
            return;
        _connectionCount = _connections.Count;
        EndPending(connection);
        if (connection.Room is { } room && connection.Actor is { } actor && actor.Connection == connection)
            DropActor(room, actor, reason.ToString());
    }

    private void Sweep(long now)
    {
        foreach (var connection in _connections.Values)
            if (!connection.Greeted && !connection.Closing && now - connection.ConnectedAt > _options.HandshakeTimeoutMs)
                Close(connection);
        var full = 0;
        for (var i = _roomOrder.Count - 1; i >= 0; i--)
        {
            var room = _roomOrder[i];
            // Every inactive member ends: a room whose members never leave would hold its seats for ever.
            _expired.Clear();
            // By index: enumerating the sorted list's values allocates, and this runs for every room.
            var actors = room.Actors.Values;
            for (var a = 0; a < actors.Count; a++)
                if (actors[a].IsInactive && now - actors[a].InactiveSince >= room.PlayerTtl)
                    _expired.Add(actors[a]);
            foreach (var actor in _expired)
                RemoveActor(room, actor, "time-to-live ended");
            if (!room.Removed && room.Actors.Count == 0 && now - room.EmptySince >= room.EmptyTtl)
                RemoveRoom(room);
            if (!room.Removed && room.Actors.Count >= 2)
                full++;
        }
        Volatile.Write(ref _fullRooms, full);
    }

    private void Close(RelayConnection connection)
    {
        connection.Closing = true;
        _transport!.Disconnect(connection.Id);
    }

    private void Send(RelayConnection connection, Delivery delivery = Delivery.ReliableOrdered)
    {
        _transport!.Send(connection.Id, _writer.Span, delivery);
        _sent++;
    }

    /// <summary>Sends the message in the writer to every active member of <paramref name="room"/> except <paramref name="except"/>.</summary>
    private void Broadcast(RelayRoom room, RelayActor? except, Delivery delivery = Delivery.ReliableOrdered)
    {
        var message = _writer.Span;
        // By index: enumerating the sorted list's values allocates, and this runs for every message.
        var actors = room.Actors.Values;
        for (var i = 0; i < actors.Count; i++)
        {
            var actor = actors[i];
            if (actor == except || actor.Connection is not { } connection)
                continue;
            _transport!.Send(connection.Id, message, delivery);
            _sent++;
        }
    }
}
