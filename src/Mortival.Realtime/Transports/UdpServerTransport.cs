using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Mortival.Realtime.Protocol;

namespace Mortival.Realtime.Transports;

/// <summary>
/// The relay's transport over UDP (LiteNetLib). LiteNetLib's threads receive and queue; the relay's thread takes
/// the queue in <see cref="Poll"/> and can sleep in <see cref="WaitForEvents"/> until something arrives, so a
/// message is handled as soon as it lands.
/// </summary>
public sealed class UdpServerTransport : IServerTransport, ILiteNetEventListener
{
    private readonly int _requestedPort;
    private readonly LiteNetManager _manager;
    private readonly ConcurrentQueue<Incoming> _incoming = new();
    private readonly SemaphoreSlim _signal = new(0, int.MaxValue);
    private readonly ConcurrentDictionary<int, LiteNetPeer> _peers = new();
    private int _signalled;
    private int _nextConnectionId;

    private readonly record struct Incoming(byte Kind, int ConnectionId, byte[]? Data, int Length, Delivery Delivery,
        TransportDisconnectReason Reason, string? Remote, long ArrivedAt = 0);

    /// <summary>How long messages waited between arrival and the relay taking them (for load measurements).</summary>
    internal DelayHistogram QueueDelay { get; } = new();

    /// <summary>A transport that will listen on <paramref name="port"/> (0 = any free port).</summary>
    public UdpServerTransport(int port, int disconnectTimeoutMs = 5000)
    {
        _requestedPort = port;
        _manager = new LiteNetManager(this)
        {
            UnsyncedEvents = true,
            DisconnectTimeout = disconnectTimeoutMs,
            UpdateTime = 5,
            AutoRecycle = true,
        };
    }

    /// <summary>The bound port once started.</summary>
    public int Port => _manager.LocalPort;

    /// <inheritdoc />
    public int Start()
    {
        if (!_manager.Start(IPAddress.Any, IPAddress.IPv6Any, _requestedPort))
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        GrowSocketBuffers();
        return _manager.LocalPort;
    }

    /// <inheritdoc />
    public void Poll(IServerTransportHandler handler)
    {
        Volatile.Write(ref _signalled, 0);
        while (_incoming.TryDequeue(out var item))
        {
            switch (item.Kind)
            {
                case 0:
                    handler.OnConnected(item.ConnectionId, item.Remote ?? "");
                    break;
                case 1:
                    handler.OnDisconnected(item.ConnectionId, item.Reason);
                    break;
                default:
                    QueueDelay.Add(System.Diagnostics.Stopwatch.GetElapsedTime(item.ArrivedAt).TotalMilliseconds);
                    try
                    {
                        handler.OnMessage(item.ConnectionId, item.Data.AsSpan(0, item.Length), item.Delivery);
                    }
                    finally
                    {
                        System.Buffers.ArrayPool<byte>.Shared.Return(item.Data!);
                    }
                    break;
            }
        }
    }

    /// <summary>
    /// LiteNetLib asks for 1 MB socket buffers; thousands of clients need more headroom for the moments the
    /// receive thread is not scheduled, or the kernel drops datagrams and reliable channels stall on resends.
    /// The sockets are private to LiteNetLib, so they are found by type; without them nothing changes.
    /// </summary>
    private void GrowSocketBuffers()
    {
        const int size = 8 * 1024 * 1024;
        foreach (var field in typeof(LiteNetManager).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic))
        {
            if (field.FieldType != typeof(Socket) || field.GetValue(_manager) is not Socket socket)
                continue;
            try
            {
                socket.ReceiveBufferSize = size;
                socket.SendBufferSize = size;
            }
            catch (SocketException)
            {
            }
        }
    }

    /// <inheritdoc />
    public bool WaitForEvents(int timeoutMs) => !_incoming.IsEmpty || _signal.Wait(timeoutMs);

    /// <inheritdoc />
    public void Send(int connectionId, ReadOnlySpan<byte> message, Delivery delivery)
    {
        if (_peers.TryGetValue(connectionId, out var peer))
            peer.Send(message, LiteNetDelivery.ToMethod(delivery));
    }

    /// <inheritdoc />
    public void Disconnect(int connectionId)
    {
        if (_peers.TryGetValue(connectionId, out var peer))
            _manager.DisconnectPeer(peer);
    }

    /// <inheritdoc />
    public void Flush() => _manager.TriggerUpdate();

    /// <inheritdoc />
    public void Stop()
    {
        if (_manager.IsRunning)
            _manager.Stop(true);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        Stop();
        _signal.Dispose();
    }

    private void Enqueue(Incoming item)
    {
        _incoming.Enqueue(item);
        if (Interlocked.Exchange(ref _signalled, 1) == 0)
            _signal.Release();
    }

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer)
    {
        // Own ids, never reused, so a late event of a closed connection cannot reach a new one.
        var id = Interlocked.Increment(ref _nextConnectionId);
        peer.Tag = id;
        _peers[id] = peer;
        Enqueue(new Incoming(0, id, null, 0, default, default, peer.ToString()));
    }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo)
    {
        if (peer.Tag is not int id)
            return;
        _peers.TryRemove(id, out _);
        Enqueue(new Incoming(1, id, null, 0, default, LiteNetDelivery.ToReason(disconnectInfo.Reason), null));
    }

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        if (peer.Tag is not int id)
            return;
        var span = reader.GetRemainingBytesSpan();
        var copy = System.Buffers.ArrayPool<byte>.Shared.Rent(Math.Max(span.Length, 1));
        span.CopyTo(copy);
        Enqueue(new Incoming(2, id, copy, span.Length, LiteNetDelivery.FromMethod(deliveryMethod), default, null,
            System.Diagnostics.Stopwatch.GetTimestamp()));
    }

    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency)
    {
    }

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request) => request.AcceptIfKey(ProtocolConstants.ConnectionKey);

    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData)
    {
    }

    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress)
    {
    }
}
