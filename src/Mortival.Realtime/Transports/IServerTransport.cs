namespace Mortival.Realtime.Transports;

/// <summary>
/// The relay's side of the transport: many client connections, each named by an integer id.
/// Start, Poll, Send, Disconnect and Stop are called from the relay's one thread.
/// </summary>
public interface IServerTransport : IDisposable
{
    /// <summary>Starts accepting clients; returns the bound port (0 for transports without ports).</summary>
    int Start();

    /// <summary>Delivers the events that arrived since the last poll to <paramref name="handler"/>.</summary>
    void Poll(IServerTransportHandler handler);

    /// <summary>Blocks until events are waiting or <paramref name="timeoutMs"/> passed; true when events may be waiting.</summary>
    bool WaitForEvents(int timeoutMs);

    /// <summary>Queues one message for a connected client; ignored for an unknown id.</summary>
    void Send(int connectionId, ReadOnlySpan<byte> message, Delivery delivery);

    /// <summary>Closes one client's connection; the client is told.</summary>
    void Disconnect(int connectionId);

    /// <summary>Hands queued messages to the network where the transport batches them (no-op otherwise); called after each poll.</summary>
    void Flush();

    /// <summary>Closes every connection and stops accepting.</summary>
    void Stop();
}
