namespace Mortival.Realtime.Transports;

/// <summary>A client's end of an <see cref="InMemoryNetwork"/>. Thread-safe.</summary>
public sealed class InMemoryClientTransport : IClientTransport
{
    private readonly InMemoryNetwork _network;
    private readonly InMemoryEventQueue _inbox = new();
    private readonly List<InMemoryEvent> _due = new();
    /// <summary>
    /// Latest arrival given to a reliable event towards the server; later reliable ones are never
    /// scheduled before it.
    /// </summary>
    private long _lastReliableToServer;
    private long _lastSequencedToServer;
    private long _lastSequencedDelivered;
    private int _connectionId;
    private bool _open;

    internal InMemoryClientTransport(InMemoryNetwork network) => _network = network;

    internal InMemoryEventQueue Inbox => _inbox;

    internal long LastReliableToClient;

    internal long LastSequencedToClient;

    /// <summary>While set, the link is down: nothing gets through either way, a close notice neither, and the server
    /// keeps the connection until told otherwise (as a relay does until its time-out).</summary>
    public bool Offline
    {
        get { lock (_network.Lock) return _offline; }
        set { lock (_network.Lock) _offline = value; }
    }

    private bool _offline;

    /// <summary>The id the server knows this connection by (0 when not connected).</summary>
    public int ConnectionId => _connectionId;

    /// <inheritdoc />
    public void Connect()
    {
        lock (_network.Lock)
        {
            if (_connectionId != 0)
                return;
            _connectionId = _offline ? 0 : _network.Attach(this);
            var arrival = _network.Now + _network.LatencyMs;
            if (_connectionId == 0)
            {
                _inbox.Add(new InMemoryEvent(InMemoryEventKind.Disconnected, 0, null, default, 0, TransportDisconnectReason.ConnectionFailed),
                    arrival + _network.LatencyMs, _network.NextSequence());
                return;
            }
            _open = true;
            _lastReliableToServer = arrival;
            _network.Server!.Inbox.Add(new InMemoryEvent(InMemoryEventKind.Connected, _connectionId, null, default, 0, default),
                arrival, _network.NextSequence());
            LastReliableToClient = arrival + _network.LatencyMs;
            _inbox.Add(new InMemoryEvent(InMemoryEventKind.Connected, _connectionId, null, default, 0, default),
                LastReliableToClient, _network.NextSequence());
        }
    }

    /// <inheritdoc />
    public void Send(ReadOnlySpan<byte> message, Delivery delivery)
    {
        lock (_network.Lock)
        {
            if (_open && !_offline && _network.Server is { IsRunning: true } server)
                _network.Post(server.Inbox, _connectionId, message, delivery, ref _lastReliableToServer, ref _lastSequencedToServer);
        }
    }

    /// <inheritdoc />
    public void Poll(IClientTransportHandler handler)
    {
        bool offline;
        lock (_network.Lock)
        {
            _inbox.TakeDue(_network.Now, _due);
            offline = _offline;
        }
        foreach (var item in _due)
        {
            // What arrives while the link is down is lost with it.
            if (offline && item.Kind == InMemoryEventKind.Message)
                continue;
            switch (item.Kind)
            {
                case InMemoryEventKind.Connected:
                    handler.OnConnected();
                    break;
                case InMemoryEventKind.Disconnected:
                    handler.OnDisconnected(item.Reason);
                    break;
                case InMemoryEventKind.Message:
                    if (item.Delivery == Delivery.Sequenced)
                    {
                        if (item.SequencedNumber <= _lastSequencedDelivered)
                            continue;
                        _lastSequencedDelivered = item.SequencedNumber;
                    }
                    handler.OnMessage(item.Data!, item.Delivery, _network.Now - item.Arrival);
                    break;
            }
        }
        _due.Clear();
    }

    /// <inheritdoc />
    public void Disconnect() => Close(TransportDisconnectReason.ClosedLocally, TransportDisconnectReason.ClosedByRemote);

    /// <summary>Simulates a lost connection: both sides see a time-out, nothing is said in between.</summary>
    public void Drop() => Close(TransportDisconnectReason.Timeout, TransportDisconnectReason.Timeout);

    private void Close(TransportDisconnectReason local, TransportDisconnectReason remote)
    {
        lock (_network.Lock)
        {
            if (!_open)
                return;
            _open = false;
            _inbox.Clear();
            _inbox.Add(new InMemoryEvent(InMemoryEventKind.Disconnected, _connectionId, null, default, 0, local), _network.Now, _network.NextSequence());
            // Offline, the close notice is lost: the server keeps the connection, sending into the void, until it
            // closes it itself.
            if (_offline)
                return;
            _network.Detach(_connectionId);
            _network.Server?.Inbox.Add(new InMemoryEvent(InMemoryEventKind.Disconnected, _connectionId, null, default, 0, remote),
                _network.ArrivalTime(ref _lastReliableToServer, true), _network.NextSequence());
        }
    }

    /// <summary>Called by the server side, under the network lock, when it closes this connection.</summary>
    internal void ClosedByServer(long arrival)
    {
        // The inbox is not cleared here, so messages due before the closing arrival are still
        // delivered.
        if (!_open)
            return;
        _open = false;
        _inbox.Add(new InMemoryEvent(InMemoryEventKind.Disconnected, _connectionId, null, default, 0, TransportDisconnectReason.ClosedByRemote),
            arrival, _network.NextSequence());
    }

    /// <inheritdoc />
    public void Dispose() => Disconnect();
}
