namespace Mortival.Realtime.Transports;

/// <summary>One event in flight on an <see cref="InMemoryNetwork"/>.</summary>
internal readonly record struct InMemoryEvent(
    InMemoryEventKind Kind,
    int ConnectionId,
    byte[]? Data,
    Delivery Delivery,
    long SequencedNumber,
    TransportDisconnectReason Reason);

internal enum InMemoryEventKind
{
    Connected,
    Disconnected,
    Message,
}
