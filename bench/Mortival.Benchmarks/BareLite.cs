using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Mortival.Realtime.Protocol;

namespace Mortival.Benchmarks;

/// <summary>
/// The floors of the relay figures: plain LiteNetLib with nothing of the relay's protocol, set up as the relay's
/// transport sets LiteNetLib up (same key, update time, IPv4 sockets), so a ratio to it is the relay's own cost.
/// </summary>
internal static class BareLite
{
    /// <summary>Bare messages: a kind byte, the sender's send time, padding to the size of a relayed state or call.</summary>
    public const int MessageBytes = 40;

    public const byte Pair = 1, Paired = 2, Stream = 3, Call = 4;

    public static NetManager Manager(INetEventListener listener, bool unsynced, bool reuseAddress = false) => new(listener)
    {
        UnsyncedEvents = unsynced,
        DisconnectTimeout = 5000,
        UpdateTime = 5,
        AutoRecycle = true,
        PacketPoolSize = 10_000,
        IPv6Enabled = false,
        ReuseAddress = reuseAddress,
    };

    public static NetPeer Connect(NetManager manager, int port) =>
        manager.Connect(new IPEndPoint(IPAddress.Loopback, port), ProtocolConstants.ConnectionKey)
        ?? throw new InvalidOperationException("LiteNetLib refused the connection.");

    /// <summary>Writes one bare message of <paramref name="kind"/> stamped <paramref name="stamp"/> into <paramref name="buffer"/>.</summary>
    public static ReadOnlySpan<byte> Message(Span<byte> buffer, byte kind, double stamp, long key = 0)
    {
        buffer = buffer[..MessageBytes];
        buffer.Clear();
        buffer[0] = kind;
        BitConverter.TryWriteBytes(buffer[1..], stamp);
        BitConverter.TryWriteBytes(buffer[9..], key);
        return buffer;
    }

    public static double Stamp(ReadOnlySpan<byte> message) => BitConverter.ToDouble(message[1..]);

    public static long Key(ReadOnlySpan<byte> message) => BitConverter.ToInt64(message[9..]);

    /// <summary>As many sockets sharing the port as the relay's transport opens by default.</summary>
    public static int DefaultSockets => !OperatingSystem.IsLinux() ? 1 : Math.Clamp(Environment.ProcessorCount / 3, 1, 8);

    /// <summary>Binds the managers to one port (shared on Linux), like the relay's transport.</summary>
    public static int Start(NetManager[] managers, int port)
    {
        if (managers.Length > 1)
        {
            using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            probe.Bind(new IPEndPoint(IPAddress.Any, port));
            port = ((IPEndPoint)probe.LocalEndPoint!).Port;
        }
        foreach (var manager in managers)
        {
            if (!manager.Start(IPAddress.Any, IPAddress.IPv6Any, port))
                throw new SocketException((int)SocketError.AddressAlreadyInUse);
            port = manager.LocalPort;
        }
        return port;
    }
}
