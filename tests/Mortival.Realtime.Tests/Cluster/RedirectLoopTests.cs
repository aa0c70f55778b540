/*
 * Drives a client against in-process relays that answer every join with a redirect, to pin down
 * when it stops following them. Each RedirectingRelay queues its replies in Send and hands them
 * over in Poll, so everything advances through repeated client.Service calls with no network or
 * threads. The first relay comes from the constructor's factory, later ones from
 * RedirectTransports, which also records the address asked for. The test then compares the events
 * raised and the addresses visited.
 */
using Mortival.Realtime.Protocol;
using Mortival.Realtime.Timing;
using Mortival.Realtime.Transports;

namespace Mortival.Realtime.Tests.Cluster;

/// <summary>Relays whose directory is wrong may send a client round in circles: it gives up with the usual failure.</summary>
public sealed class RedirectLoopTests
{
    /// <summary>A relay that greets, answers pings, and sends every join elsewhere.</summary>
    private sealed class RedirectingRelay(int port) : IClientTransport
    {
        /// <summary>
        /// Holds each reply until the next Poll, so the client is never called back from inside its
        /// own Send.
        /// </summary>
        private readonly Queue<byte[]> _out = new();
        private bool _connected;

        public void Connect() => _connected = true;

        public void Send(ReadOnlySpan<byte> message, Delivery delivery)
        {
            var r = new PacketReader(message);
            var w = new PacketWriter();
            switch ((MessageType)r.ReadByte())
            {
                case MessageType.Hello:
                    w.Begin(MessageType.Welcome).WriteUInt16(ProtocolConstants.Version);
                    w.WriteInt32(0);
                    break;
                case MessageType.Ping:
                    w.Begin(MessageType.Pong).WriteDouble(r.ReadDouble());
                    w.WriteInt32(0);
                    w.WriteUInt16(0);
                    break;
                case MessageType.JoinRandom or MessageType.JoinRoom:
                    w.Begin(MessageType.Redirect).WriteByte((byte)RoomOperation.JoinRandom);
                    w.WriteString("127.0.0.1");
                    // Each relay names the next port, so every hop has a new address: 6000 sends
                    // to 6001, 6001 to 6002, and 6002 to 6003, which the client must not try.
                    w.WriteUInt16((ushort)(port + 1));
                    w.WriteString("room");
                    break;
                default:
                    // Returning here skips the Enqueue below, so other message types get no reply.
                    return;
            }
            _out.Enqueue(w.Span.ToArray());
        }

        public void Poll(IClientTransportHandler handler)
        {
            if (_connected)
            {
                // Cleared before the callback, so one Connect raises OnConnected once.
                _connected = false;
                handler.OnConnected();
            }
            while (_out.TryDequeue(out var message))
                handler.OnMessage(message, Delivery.ReliableOrdered, 0);
        }

        public void Disconnect()
        {
        }

        public void Dispose()
        {
        }
    }

    [Fact]
    public void After_two_redirects_a_random_join_fails_as_finding_no_room_and_the_client_stays_ready()
    {
        var hops = new List<RelayAddress>();
        using var client = new RealtimeClient(() => new RedirectingRelay(6000), new ManualTimeSource())
        {
            RedirectTransports = address =>
            {
                hops.Add(address);
                return new RedirectingRelay(address.Port);
            },
        };
        var events = new List<string>();
        client.ConnectedToMaster += () => events.Add("connected");
        client.JoinRandomFailed += (error, _) => events.Add($"failed {error}");
        client.ConnectionFailed += cause => events.Add($"connection failed {cause}");
        client.Connect("a", "a", "v");
        for (var i = 0; i < 10 && !client.IsConnectedAndReady; i++)
            client.Service();
        Assert.True(client.JoinRandomRoom());
        // Stops at the second event; the limit of 50 turns a client that circles for ever into a
        // failed assertion instead of a hang.
        for (var i = 0; i < 50 && events.Count < 2; i++)
            client.Service();

        Assert.Equal(["connected", "failed NoMatchFound"], events);
        Assert.Equal([new RelayAddress("127.0.0.1", 6001), new RelayAddress("127.0.0.1", 6002)], hops);
        Assert.True(client.IsConnectedAndReady);
    }
}
