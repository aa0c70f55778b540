namespace Mortival.Realtime.Transports;

/// <summary>A client transport over UDP (LiteNetLib) to a relay at <c>host:port</c>.</summary>
public sealed class UdpClientTransport : IClientTransport
{
    /// <summary>Creates a transport to the relay at <paramref name="host"/>:<paramref name="port"/>; nothing is sent before <see cref="Connect"/>.</summary>
    public UdpClientTransport(string host, int port)
    {
        throw new NotImplementedException();
    }

    /// <inheritdoc />
    public void Connect() => throw new NotImplementedException();

    /// <inheritdoc />
    public void Send(ReadOnlySpan<byte> message, Delivery delivery) => throw new NotImplementedException();

    /// <inheritdoc />
    public void Poll(IClientTransportHandler handler) => throw new NotImplementedException();

    /// <inheritdoc />
    public void Disconnect() => throw new NotImplementedException();

    /// <inheritdoc />
    public void Dispose() => throw new NotImplementedException();
}
