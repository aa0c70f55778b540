namespace Mortival.Realtime.Transports;

/// <summary>Receives what a client transport reports; called only from <see cref="IClientTransport.Poll"/>, on the polling thread.</summary>
public interface IClientTransportHandler
{
    /// <summary>The connection to the relay is open.</summary>
    void OnConnected();

    /// <summary>The connection ended (or could not be made); no more messages follow.</summary>
    void OnDisconnected(TransportDisconnectReason reason);

    /// <summary>
    /// One message from the relay. The span is valid only during the call. <paramref name="ageMs"/> is how long
    /// ago it arrived (it may have waited for the poll), so round trips can be timed without the frame delay.
    /// </summary>
    void OnMessage(ReadOnlySpan<byte> message, Delivery delivery, double ageMs);
}
