namespace Mortival.Realtime.Transports;

/// <summary>One event in flight on an <see cref="InMemoryNetwork"/>.</summary>
internal readonly record struct InMemoryEvent(
    InMemoryEventKind Kind,
    int ConnectionId,
    byte[]? Data,
    Delivery Delivery,
    long SequencedNumber,
    TransportDisconnectReason Reason)
{
    /// <summary>When the event arrives, in ms of the network's clock (set when it is queued).</summary>
    public long Arrival { get; init; }
}

internal enum InMemoryEventKind
{
    Connected,
    Disconnected,
    Message,
}
