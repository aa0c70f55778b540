using LiteNetLib;
using Mortival.Realtime.Transports;

namespace Mortival.Benchmarks;

/// <summary>
/// <c>floor-host</c>: the floor of <c>relay-load</c>, bare LiteNetLib forwarding between pairs. As many sockets share
/// the port as the relay opens; each client names its pair in its first message, and from then on every message is
/// sent on to the other client of the pair with the same delivery method, straight from the receive thread that
/// took it (no queue, no second thread, no rules). Answers <c>stats</c> as <c>relay-host</c> does.
/// </summary>
internal sealed class FloorForwarder : BareListener
{
    private readonly Dictionary<long, NetPeer> _waiting = new();
    private long _received;
    private long _sent;

    public static void Run(int port, int sockets)
    {
        var forwarder = new FloorForwarder();
        var managers = Enumerable.Range(0, sockets > 0 ? sockets : BareLite.DefaultSockets)
            .Select(_ => BareLite.Manager(forwarder, unsynced: true, reuseAddress: true)).ToArray();
        var bound = BareLite.Start(managers, port);
        foreach (var manager in managers)
            UdpServerTransport.GrowSocketBuffers(manager);
        Console.WriteLine($"port {bound} {managers.Length}");
        RelayHost.Serve(bound, () => (Interlocked.Read(ref forwarder._received), Interlocked.Read(ref forwarder._sent), 0, new long[DelayHistogram.Buckets]));
        foreach (var manager in managers)
            manager.Stop();
    }

    public override void OnConnectionRequest(ConnectionRequest request) => request.AcceptIfKey(Mortival.Realtime.Protocol.ProtocolConstants.ConnectionKey);

    public override void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        if (peer.Tag is NetPeer partner)
            partner.Tag = null;
        // A client gone before its partner came connects again and names its pair anew: the old one must not be
        // the partner it finds.
        lock (_waiting)
            foreach (var (key, waiting) in _waiting)
                if (waiting == peer)
                {
                    _waiting.Remove(key);
                    break;
                }
    }

    public override void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        var message = reader.GetRemainingBytesSpan();
        Interlocked.Increment(ref _received);
        if (peer.Tag is NetPeer partner && (message.IsEmpty || message[0] != BareLite.Pair))
        {
            partner.Send(message, deliveryMethod);
            partner.NetManager.TriggerUpdate();
            Interlocked.Increment(ref _sent);
            return;
        }
        if (message.Length < BareLite.MessageBytes || message[0] != BareLite.Pair)
            return;
        Span<byte> buffer = stackalloc byte[BareLite.MessageBytes];
        if (peer.Tag is NetPeer)
        {
            // Asked again by a client that has not heard it is paired.
            peer.Send(BareLite.Message(buffer, BareLite.Paired, 0), DeliveryMethod.ReliableOrdered);
            peer.NetManager.TriggerUpdate();
            return;
        }
        var key = BareLite.Key(message);
        NetPeer? first;
        lock (_waiting)
        {
            // The first of the pair waits; its own repeated request leaves it waiting.
            if (!_waiting.Remove(key, out first) || first == peer)
            {
                _waiting[key] = peer;
                return;
            }
        }
        // Both ends know their partner before either hears it is paired, so no message of the pair finds it unset.
        first.Tag = peer;
        peer.Tag = first;
        foreach (var end in (ReadOnlySpan<NetPeer>)[first, peer])
        {
            end.Send(BareLite.Message(buffer, BareLite.Paired, 0), DeliveryMethod.ReliableOrdered);
            end.NetManager.TriggerUpdate();
        }
    }
}
