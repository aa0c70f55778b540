using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Mortival.Realtime.Transports;

namespace Mortival.Benchmarks;

/// <summary>
/// <c>floor-echo</c>: the floor of <c>relay-latency</c>. One bare LiteNetLib client and one bare LiteNetLib server
/// on loopback; the server sends each reliable-ordered message straight back from its receive thread. A sample is
/// two echoes back to back (the client sends again as the first echo lands), the same four crossings of loopback
/// as a relayed call and its answer (A to relay to B to relay to A), paced as <c>relay-latency</c> paces its calls;
/// the single echo is printed too.
/// </summary>
internal static class FloorEcho
{
    public static void Run(int count, int perSecond)
    {
        var server = new EchoServer();
        var serverManager = BareLite.Manager(server, unsynced: true);
        server.Manager = serverManager;
        var port = BareLite.Start([serverManager], 0);
        UdpServerTransport.GrowSocketBuffers(serverManager);
        var client = new EchoClient();
        var clientManager = BareLite.Manager(client, unsynced: false);
        clientManager.Start();
        var peer = BareLite.Connect(clientManager, port);
        var deadline = Environment.TickCount64 + 10_000;
        while (peer.ConnectionState != ConnectionState.Connected)
        {
            if (Environment.TickCount64 > deadline)
                throw new TimeoutException("The echo server did not answer.");
            clientManager.PollEvents();
        }
        var buffer = new byte[BareLite.MessageBytes];
        var once = new List<double>(count + count / 10);
        var twice = RoundTrips.Measure(count, perSecond,
            () =>
            {
                var start = Stopwatch.GetTimestamp();
                Echo(clientManager, peer, client, buffer);
                once.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            },
            () => Echo(clientManager, peer, client, buffer));
        once = once[(count / 10)..];
        once.Sort();
        Console.WriteLine($"bare LiteNetLib echo over loopback UDP (reliable ordered), two echoes back to back (the crossings of a relayed call and its answer), {count} samples, {perSecond}/s:");
        Console.WriteLine($"  median {RoundTrips.Percentile(twice, 50):F3} ms, p99 {RoundTrips.Percentile(twice, 99):F3} ms, max {twice[^1]:F3} ms");
        Console.WriteLine($"  one echo: median {RoundTrips.Percentile(once, 50):F3} ms, p99 {RoundTrips.Percentile(once, 99):F3} ms");
        RoundTrips.Report("echo", twice);
        clientManager.Stop();
        serverManager.Stop();
    }

    private static void Echo(NetManager manager, NetPeer peer, EchoClient client, byte[] buffer)
    {
        var expected = client.Answers + 1;
        peer.Send(BareLite.Message(buffer, BareLite.Call, 0), DeliveryMethod.ReliableOrdered);
        // Out now, as the relay's client transport sends at once.
        manager.TriggerUpdate();
        var deadline = Environment.TickCount64 + 10_000;
        while (client.Answers < expected)
        {
            if (Environment.TickCount64 > deadline)
                throw new TimeoutException("The echo server did not answer.");
            manager.PollEvents();
        }
    }

    private sealed class EchoServer : BareListener
    {
        public NetManager? Manager { get; set; }

        public override void OnConnectionRequest(ConnectionRequest request) => request.AcceptIfKey(Mortival.Realtime.Protocol.ProtocolConstants.ConnectionKey);

        public override void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
        {
            peer.Send(reader.GetRemainingBytesSpan(), deliveryMethod);
            Manager!.TriggerUpdate();
        }
    }

    private sealed class EchoClient : BareListener
    {
        public int Answers;

        public override void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod) => Answers++;
    }
}

/// <summary>A LiteNetLib listener that ignores every event; the floors override the few they use.</summary>
internal abstract class BareListener : INetEventListener
{
    public virtual void OnPeerConnected(NetPeer peer)
    {
    }

    public virtual void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
    }

    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    public abstract void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod);

    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    public void OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }

    public virtual void OnConnectionRequest(ConnectionRequest request) => request.Reject();

    public void OnMessageDelivered(NetPeer peer, object userData)
    {
    }

    public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress)
    {
    }
}
