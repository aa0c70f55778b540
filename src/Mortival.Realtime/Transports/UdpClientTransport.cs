using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Mortival.Realtime.Protocol;

namespace Mortival.Realtime.Transports;

/// <summary>
/// A client transport over UDP (LiteNetLib) to a relay at <c>host:port</c>. By default LiteNetLib runs its own
/// threads (keep-alives go on while the game does not poll) and stamps each message on arrival, queued until the
/// next poll; in manual mode nothing runs between polls, so one thread can drive thousands of clients (load tests).
/// With a <see cref="LinkShape"/> the link goes through a <see cref="UdpLinkShaper"/> (latency, jitter and loss).
/// </summary>
public sealed class UdpClientTransport : IClientTransport, INetEventListener
{
    private readonly string _host;
    private readonly int _port;
    private readonly bool _manual;
    private readonly NetManager _manager;
    private readonly LinkShape? _shape;
    private UdpLinkShaper? _shaper;
    private IClientTransportHandler? _handler;
    private NetPeer? _peer;
    private long _lastUpdate;
    private bool _pendingFailure;
    private bool _pendingDrop;
    private readonly ConcurrentQueue<Incoming> _incoming = new();

    private readonly record struct Incoming(byte Kind, byte[]? Data, int Length, Delivery Delivery, long ArrivedAt,
        TransportDisconnectReason Reason);

    /// <summary>Creates a transport to the relay at <paramref name="host"/>:<paramref name="port"/>; nothing is sent before <see cref="Connect"/>.</summary>
    public UdpClientTransport(string host, int port) : this(host, port, manualMode: false)
    {
    }

    /// <summary>
    /// Like the two-argument constructor; with <paramref name="manualMode"/> the network is driven only by
    /// <see cref="Poll"/>; with <paramref name="shape"/> the link to the relay is made that bad; with
    /// <paramref name="cuttable"/> it always runs through a <see cref="Shaper"/>, so it can be taken offline.
    /// </summary>
    public UdpClientTransport(string host, int port, bool manualMode, int disconnectTimeoutMs = 5000, LinkShape? shape = null,
        bool cuttable = false)
    {
        _host = host;
        _port = port;
        _manual = manualMode;
        _shape = shape is { IsNone: false } ? shape : cuttable ? shape ?? new LinkShape() : null;
        LiteNetLog.Install();
        _manager = new NetManager(this)
        {
            DisconnectTimeout = disconnectTimeoutMs,
            UpdateTime = 5,
            AutoRecycle = true,
            UnsyncedEvents = !manualMode,
            IPv6Enabled = false, // the relay is reached over IPv4; one socket per client
        };
    }

    /// <inheritdoc />
    public void Connect()
    {
        if (_manager.IsRunning)
            return;
        var started = _manual ? _manager.StartInManualMode(0) : _manager.Start();
        IPAddress? address = null;
        try
        {
            address = IPAddress.TryParse(_host, out var parsed) ? parsed
                : Dns.GetHostAddresses(_host).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork);
        }
        catch (SocketException)
        {
        }
        if (!started || address is null)
        {
            _pendingFailure = true;
            return;
        }
        _lastUpdate = Environment.TickCount64;
        var relay = new IPEndPoint(address, _port);
        if (_shape != null)
        {
            _shaper = new UdpLinkShaper(relay, _shape);
            relay = _shaper.LocalEndPoint;
        }
        _peer = _manager.Connect(relay, ProtocolConstants.ConnectionKey);
        if (_peer is null)
            _pendingFailure = true;
    }

    /// <inheritdoc />
    public void Send(ReadOnlySpan<byte> message, Delivery delivery)
    {
        var peer = _peer;
        if (peer is null || peer.ConnectionState != ConnectionState.Connected)
            return;
        peer.Send(message, LiteNetDelivery.ToMethod(delivery));
        // Out now rather than at the next update tick: a message should not wait a frame to leave.
        if (_manual)
            _manager.ManualUpdate(0);
        else
            _manager.TriggerUpdate();
    }

    /// <inheritdoc />
    public void Poll(IClientTransportHandler handler)
    {
        if (_pendingFailure)
        {
            _pendingFailure = false;
            handler.OnDisconnected(TransportDisconnectReason.ConnectionFailed);
            return;
        }
        if (_pendingDrop)
        {
            _pendingDrop = false;
            handler.OnDisconnected(TransportDisconnectReason.Timeout);
            return;
        }
        if (!_manager.IsRunning)
            return;
        _handler = handler;
        try
        {
            if (_manual)
            {
                var now = Environment.TickCount64;
                _manager.ManualUpdate(now - _lastUpdate);
                _lastUpdate = now;
                _manager.PollEvents();
                _manager.ManualUpdate(0);
            }
            else
            {
                Drain(handler);
            }
        }
        finally
        {
            _handler = null;
        }
    }

    private void Drain(IClientTransportHandler handler)
    {
        while (_incoming.TryDequeue(out var item))
        {
            switch (item.Kind)
            {
                case 0:
                    handler.OnConnected();
                    break;
                case 1:
                    handler.OnDisconnected(item.Reason);
                    break;
                default:
                    try
                    {
                        handler.OnMessage(item.Data.AsSpan(0, item.Length), item.Delivery,
                            Stopwatch.GetElapsedTime(item.ArrivedAt).TotalMilliseconds);
                    }
                    finally
                    {
                        ArrayPool<byte>.Shared.Return(item.Data!);
                    }
                    break;
            }
        }
    }

    /// <inheritdoc />
    public void Disconnect()
    {
        if (_peer is { } peer)
            _manager.DisconnectPeer(peer);
        if (_manual)
            _manager.ManualUpdate(0);
    }

    /// <summary>Drops the socket without telling the relay, as a lost network would; the relay sees a time-out.</summary>
    public void Drop()
    {
        _manager.Stop(false);
        _shaper?.Dispose();
        _peer = null;
        _pendingDrop = true;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        _manager.Stop(true);
        _shaper?.Dispose();
    }

    /// <summary>The shaper of this link while connected with a <see cref="LinkShape"/>; null otherwise.</summary>
    public UdpLinkShaper? Shaper => _shaper;

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        if (_manual)
            _handler?.OnConnected();
        else
            _incoming.Enqueue(new Incoming(0, null, 0, default, 0, default));
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        _peer = null;
        var reason = LiteNetDelivery.ToReason(disconnectInfo.Reason);
        if (_manual)
            _handler?.OnDisconnected(reason);
        else
            _incoming.Enqueue(new Incoming(1, null, 0, default, 0, reason));
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        var span = reader.GetRemainingBytesSpan();
        if (_manual)
        {
            _handler?.OnMessage(span, LiteNetDelivery.FromMethod(deliveryMethod), 0);
            return;
        }
        var copy = ArrayPool<byte>.Shared.Rent(Math.Max(span.Length, 1));
        span.CopyTo(copy);
        _incoming.Enqueue(new Incoming(2, copy, span.Length, LiteNetDelivery.FromMethod(deliveryMethod), Stopwatch.GetTimestamp(), default));
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData)
    {
    }

    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress)
    {
    }
}
