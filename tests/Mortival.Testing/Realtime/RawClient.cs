/*
 * Connects in the constructor, then sends whatever bytes a test builds, with no RealtimeClient in
 * between. Poll hands this object to the transport as its handler, and the callbacks fill
 * Connected, Closed and Received, which tests read after pumping.
 */
using Mortival.Realtime.Protocol;
using Mortival.Realtime.Transports;

namespace Mortival.Testing;

/// <summary>A connection that sends hand-made bytes to the relay and keeps what comes back.</summary>
public sealed class RawClient : IClientTransportHandler
{
    private readonly InMemoryClientTransport _transport;

    public RawClient(InMemoryClientTransport transport)
    {
        _transport = transport;
        transport.Connect();
    }

    public bool Connected { get; private set; }

    public bool Closed { get; private set; }

    public List<byte[]> Received { get; } = new();

    public void Send(ReadOnlySpan<byte> message, Delivery delivery = Delivery.ReliableOrdered) => _transport.Send(message, delivery);

    public void Send(PacketWriter writer) => Send(writer.Span);

    public void Poll() => _transport.Poll(this);

    /// <summary>
    /// The first byte of a message is its type; the length check keeps an empty message from
    /// throwing.
    /// </summary>
    public bool Got(MessageType type) => Received.Any(m => m.Length > 0 && m[0] == (byte)type);

    public static PacketWriter Hello(string version = RelayHarness.Version)
    {
        var w = new PacketWriter().Begin(MessageType.Hello);
        w.WriteUInt16(ProtocolConstants.Version);
        w.WriteString(version);
        w.WriteString("raw");
        w.WriteString("raw");
        return w;
    }

    public void OnConnected() => Connected = true;

    public void OnDisconnected(TransportDisconnectReason reason) => Closed = true;

    /// <summary>
    /// A span cannot be stored in a list, so the bytes are copied into an array of their own.
    /// </summary>
    public void OnMessage(ReadOnlySpan<byte> message, Delivery delivery, double ageMs) => Received.Add(message.ToArray());
}
