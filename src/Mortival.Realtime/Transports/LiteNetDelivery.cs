using LiteNetLib;

namespace Mortival.Realtime.Transports;

/// <summary>
/// Maps between this protocol's deliveries and disconnect reasons and LiteNetLib's. Both ends run LiteNetLib's
/// <c>NetManager</c>: there <see cref="DeliveryMethod.Sequenced"/> is unacknowledged, as state streams want
/// (the newest state replaces a lost one), where the lighter <c>LiteNetManager</c> acknowledges every sequenced
/// packet and resends the last, doubling the datagrams of every stream.
/// </summary>
internal static class LiteNetDelivery
{
    public static DeliveryMethod ToMethod(Delivery delivery) =>
        delivery == Delivery.Sequenced ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered;

    public static Delivery FromMethod(DeliveryMethod method) =>
        method is DeliveryMethod.Sequenced or DeliveryMethod.Unreliable ? Delivery.Sequenced : Delivery.ReliableOrdered;

    public static TransportDisconnectReason ToReason(DisconnectReason reason) => reason switch
    {
        DisconnectReason.Timeout => TransportDisconnectReason.Timeout,
        DisconnectReason.RemoteConnectionClose => TransportDisconnectReason.ClosedByRemote,
        DisconnectReason.DisconnectPeerCalled => TransportDisconnectReason.ClosedLocally,
        DisconnectReason.ConnectionRejected => TransportDisconnectReason.Rejected,
        _ => TransportDisconnectReason.ConnectionFailed,
    };
}
