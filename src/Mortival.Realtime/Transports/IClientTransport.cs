namespace Mortival.Realtime.Transports;

/// <summary>
/// One client's message channel to the relay. Messages are whole byte arrays; the transport frames them.
/// Events are reported only inside <see cref="Poll"/>, on the caller's thread. Send and Disconnect may be called
/// from any thread.
/// </summary>
public interface IClientTransport : IDisposable
{
    /// <summary>Starts connecting; <see cref="IClientTransportHandler.OnConnected"/> or OnDisconnected follows in a later poll.</summary>
    void Connect();

    /// <summary>Queues one message for the relay; ignored when not connected.</summary>
    void Send(ReadOnlySpan<byte> message, Delivery delivery);

    /// <summary>Delivers the events that arrived since the last poll to <paramref name="handler"/>.</summary>
    void Poll(IClientTransportHandler handler);

    /// <summary>Closes the connection, telling the relay; OnDisconnected(ClosedLocally) follows in a later poll.</summary>
    void Disconnect();
}
