/*
 * Carries the relay's traffic in memory: sends are posted to a client's inbox, and arrivals wait
 * in this side's own inbox until the network's clock reaches them. Poll moves the due events out
 * and hands them to the handler on the calling thread. The network's lock guards both inboxes and
 * the running flag.
 */
namespace Mortival.Realtime.Transports;

/// <summary>The relay's end of an <see cref="InMemoryNetwork"/>.</summary>
internal sealed class InMemoryServerTransport : IServerTransport
{
    private readonly InMemoryNetwork _network;
    private readonly List<InMemoryEvent> _due = new();
    /// <summary>
    /// Highest sequenced number handed on per connection; the entry goes when its Disconnected
    /// event is polled.
    /// </summary>
    private readonly Dictionary<int, long> _lastSequencedDelivered = new();

    public InMemoryServerTransport(InMemoryNetwork network) => _network = network;

    public InMemoryEventQueue Inbox { get; } = new();

    public bool IsRunning { get; private set; }

    public int Start()
    {
        lock (_network.Lock)
            IsRunning = true;
        return 0;
    }

    public void Poll(IServerTransportHandler handler)
    {
        // Only the take is under the lock; handler callbacks run after it is released.
        lock (_network.Lock)
            Inbox.TakeDue(_network.Now, _due);
        foreach (var item in _due)
        {
            switch (item.Kind)
            {
                case InMemoryEventKind.Connected:
                    handler.OnConnected(item.ConnectionId, $"memory:{item.ConnectionId}");
                    break;
                case InMemoryEventKind.Disconnected:
                    _lastSequencedDelivered.Remove(item.ConnectionId);
                    handler.OnDisconnected(item.ConnectionId, item.Reason);
                    break;
                case InMemoryEventKind.Message:
                    if (item.Delivery == Delivery.Sequenced)
                    {
                        // Stale or repeated: after 5, a 4 or another 5 is skipped and 6 passes. A
                        // connection without an entry counts as 0, so numbers must start at 1.
                        if (item.SequencedNumber <= _lastSequencedDelivered.GetValueOrDefault(item.ConnectionId))
                            continue;
                        _lastSequencedDelivered[item.ConnectionId] = item.SequencedNumber;
                    }
                    handler.OnMessage(item.ConnectionId, item.Data!, item.Delivery);
                    break;
            }
        }
        _due.Clear();
    }

    /// <summary>
    /// Does not block, whatever the timeout, so a following Poll may find nothing due.
    /// </summary>
    public bool WaitForEvents(int timeoutMs) => true;

    public void Send(int connectionId, ReadOnlySpan<byte> message, Delivery delivery)
    {
        lock (_network.Lock)
        {
            if (_network.Client(connectionId) is { } client)
                _network.Post(client.Inbox, connectionId, message, delivery, ref client.LastReliableToClient, ref client.LastSequencedToClient);
        }
    }

    public void Disconnect(int connectionId)
    {
        lock (_network.Lock)
        {
            if (_network.Client(connectionId) is not { } client)
                return;
            _network.Detach(connectionId);
            client.ClosedByServer(_network.ArrivalTime(ref client.LastReliableToClient, true));
            // The relay hears of its own disconnect from a Poll, not inside this call.
            Inbox.Add(new InMemoryEvent(InMemoryEventKind.Disconnected, connectionId, null, default, 0, TransportDisconnectReason.ClosedLocally),
                _network.Now, _network.NextSequence());
        }
    }

    public void Flush()
    {
    }

    public void Stop()
    {
        lock (_network.Lock)
        {
            // Disconnect takes the same lock again, which is re-entrant on this thread.
            foreach (var id in _network.ConnectionIds)
                Disconnect(id);
            IsRunning = false;
        }
    }

    public void Dispose() => Stop();
}
