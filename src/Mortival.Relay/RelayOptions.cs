namespace Mortival.Relay;

/// <summary>Limits and timings of a <see cref="RelayServer"/>.</summary>
public sealed class RelayOptions
{
    /// <summary>Largest message accepted from a client, in bytes.</summary>
    public int MaxMessageBytes { get; init; } = 4096;

    /// <summary>Most keys in a room's or a player's properties.</summary>
    public int MaxPropertyCount { get; init; } = 64;

    /// <summary>Largest encoded size of all of one room's or one player's properties, in bytes.</summary>
    public int MaxPropertyBytes { get; init; } = 8192;

    /// <summary>Messages per second a client may send on average.</summary>
    public int MaxMessagesPerSecond { get; init; } = 120;

    /// <summary>Messages a client may send in a burst above the average.</summary>
    public int MessageBurst { get; init; } = 240;

    /// <summary>Broken rules after which a client is disconnected.</summary>
    public int MaxViolations { get; init; } = 50;

    /// <summary>Most calls a room keeps buffered.</summary>
    public int MaxBufferedCalls { get; init; } = 1000;

    /// <summary>Most instantiated views in a room.</summary>
    public int MaxViewsPerRoom { get; init; } = 1000;

    /// <summary>
    /// Most connections from one address that have not finished their handshake; more are refused at once (0: no
    /// cap). Greeted connections do not count: bots and load tests run thousands of clients from one address.
    /// </summary>
    public int MaxPendingPerAddress { get; init; } = 256;

    /// <summary>
    /// Most rooms alive that connections from one address created; more creations are refused (0: no cap). Bots and
    /// load tests that run many clients from one address need more, or none.
    /// </summary>
    public int MaxRoomsPerAddress { get; init; } = 256;

    /// <summary>Most players a room may be created for (at least 2, and never "no limit"): the game's rooms are for two.</summary>
    public int MaxRoomPlayers { get; init; } = 2;

    /// <summary>Longest time-to-live of an inactive member a room may be created with, in ms: the game's.</summary>
    public int MaxPlayerTtlMs { get; init; } = 90_000;

    /// <summary>Longest time an empty room may be created to live, in ms: the game's.</summary>
    public int MaxEmptyRoomTtlMs { get; init; } = 1_000;

    /// <summary>Time without a handshake after which a new connection is closed, in ms.</summary>
    public int HandshakeTimeoutMs { get; init; } = 10_000;

    /// <summary>Silence after which the UDP transport drops a client's connection, in ms.</summary>
    public int DisconnectTimeoutMs { get; init; } = 5000;

    /// <summary>The cluster's room directory this relay registers its rooms in; null: the relay is alone.</summary>
    public Directory.DirectoryOptions? Directory { get; init; }

    /// <summary>Sockets and receive threads sharing the UDP port on Linux (0 = chosen by the core count).</summary>
    public int ReceiveThreads { get; init; }
}
