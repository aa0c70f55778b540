/*
 * Feeds a connected client random bytes and checks that no exception leaves Service.
 * ScriptedTransport completes a valid handshake on its first poll, then delivers twenty random
 * messages on each later one. The seed fixes the whole sequence, so a failing case can be
 * replayed.
 */
using Mortival.Realtime.Protocol;
using Mortival.Realtime.Transports;

namespace Mortival.Realtime.Tests.Relay;

/// <summary>The client survives whatever a broken or hostile relay sends it.</summary>
public sealed class ClientDecoderFuzzTests
{
    private sealed class ScriptedTransport(Random random) : IClientTransport
    {
        private int _polls;

        public void Connect()
        {
        }

        public void Send(ReadOnlySpan<byte> message, Delivery delivery)
        {
        }

        public void Poll(IClientTransportHandler handler)
        {
            // The Welcome must come first and be well formed, as the garbage is meant for a client
            // that has finished its handshake.
            if (_polls++ == 0)
            {
                handler.OnConnected();
                var welcome = new PacketWriter().Begin(MessageType.Welcome);
                welcome.WriteUInt16(ProtocolConstants.Version);
                welcome.WriteInt32(0);
                handler.OnMessage(welcome.Span, Delivery.ReliableOrdered, 0);
                return;
            }
            for (var i = 0; i < 20; i++)
            {
                // The upper bound is exclusive, so lengths run from 0 to 47 and empty messages are
                // delivered too.
                var message = new byte[random.Next(0, 48)];
                random.NextBytes(message);
                if (message.Length > 0)
                    message[0] = (byte)random.Next(64, 81); // a relay-to-client type, so decoders are reached
                handler.OnMessage(message, Delivery.ReliableOrdered, 0);
            }
        }

        public void Disconnect()
        {
        }

        public void Dispose()
        {
        }
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    public void Random_relay_messages_never_throw_out_of_Service(int seed)
    {
        var random = new Random(seed);
        using var client = new RealtimeClient(() => new ScriptedTransport(random), new Timing.ManualTimeSource());
        client.Connect("a", "a", "v");
        for (var i = 0; i < 2_000; i++)
            client.Service();
        // An exception would already have failed the loop; this shows that enough garbage was
        // actually rejected for the run to mean something.
        Assert.True(client.DroppedMessages > 1_000);
    }
}
