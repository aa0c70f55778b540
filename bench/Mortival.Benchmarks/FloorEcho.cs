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
internal sealed class FloorEcho : IDisposable
{
    private readonly NetManager _serverManager;
    private readonly NetManager _clientManager;
    private readonly NetPeer _peer;
    private readonly EchoClient _client = new();
    private readonly byte[] _buffer = new byte[BareLite.MessageBytes];
    private readonly List<double> _once = [];

    public FloorEcho()
    {
        var server = new EchoServer();
        _serverManager = BareLite.Manager(server, unsynced: true);
        server.Manager = _serverManager;
        var port = BareLite.Start([_serverManager], 0);
        UdpServerTransport.GrowSocketBuffers(_serverManager);
        _clientManager = BareLite.Manager(_client, unsynced: false);
        _clientManager.Start();
        _peer = BareLite.Connect(_clientManager, port);
        var deadline = Environment.TickCount64 + 10_000;
        while (_peer.ConnectionState != ConnectionState.Connected)
        {
            if (Environment.TickCount64 > deadline)
                throw new TimeoutException("The echo server did not answer.");
            _clientManager.PollEvents();
        }
        Kind = new RoundTripKind("echo", () =>
        {
            var start = Stopwatch.GetTimestamp();
            Echo();
            _once.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }, Echo);
    }

    /// <summary>Two echoes back to back, timed as one round trip.</summary>
    public RoundTripKind Kind { get; }

    public static void Run(int count, int perSecond)
    {
        using var floor = new FloorEcho();
        floor.Print(RoundTrips.Measure(count, perSecond, floor.Kind.Send, floor.Kind.WaitForAnswer), perSecond);
    }

    /// <summary>The figures of <paramref name="twice"/> (this floor's sorted samples) and of its single echoes.</summary>
    public void Print(List<double> twice, int perSecond)
    {
        Console.WriteLine($"bare LiteNetLib echo over loopback UDP (reliable ordered), two echoes back to back (the crossings of a relayed call and its answer), {twice.Count} samples, {perSecond}/s:");
        Console.WriteLine($"  {RoundTrips.Figures(twice)}, max {twice[^1]:F3} ms");
        Console.WriteLine($"  one echo: {RoundTrips.Figures(RoundTrips.AfterWarmUp(_once, twice.Count))}");
        RoundTrips.Report("echo", twice);
    }

    public void Dispose()
    {
        _clientManager.Stop();
        _serverManager.Stop();
    }

    private void Echo()
    {
        var expected = _client.Answers + 1;
        _peer.Send(BareLite.Message(_buffer, BareLite.Call, 0), DeliveryMethod.ReliableOrdered);
        // Out now, as the relay's client transport sends at once.
        _clientManager.TriggerUpdate();
        var deadline = Environment.TickCount64 + 10_000;
        while (_client.Answers < expected)
        {
            if (Environment.TickCount64 > deadline)
                throw new TimeoutException("The echo server did not answer.");
            _clientManager.PollEvents();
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
