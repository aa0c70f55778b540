namespace Mortival.Realtime;

/// <summary>Where a <see cref="RealtimeClient"/> stands with the relay.</summary>
public enum ClientState
{
    /// <summary>No connection.</summary>
    Disconnected,

    /// <summary>Connecting (transport and handshake).</summary>
    Connecting,

    /// <summary>Connected to the master server, not in a room.</summary>
    ConnectedToMaster,

    /// <summary>A join, creation or rejoin is on its way.</summary>
    Joining,

    /// <summary>In a room.</summary>
    InRoom,
}
