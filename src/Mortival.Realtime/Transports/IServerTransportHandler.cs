namespace Mortival.Realtime.Transports;

/// <summary>Receives what a server transport reports; called only from <see cref="IServerTransport.Poll"/>.</summary>
public interface IServerTransportHandler
{
    /// <summary>A client connected; <paramref name="connectionId"/> names it until it disconnects.</summary>
    void OnConnected(int connectionId, string remote);

    /// <summary>A client's connection ended.</summary>
    void OnDisconnected(int connectionId, TransportDisconnectReason reason);

    /// <summary>One message from a client. The span is valid only during the call.</summary>
    void OnMessage(int connectionId, ReadOnlySpan<byte> message, Delivery delivery);
}
