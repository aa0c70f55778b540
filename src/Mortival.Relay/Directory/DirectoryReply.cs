using Mortival.Realtime.Transports;

namespace Mortival.Relay.Directory;

/// <summary>What the directory answered to one question of the room thread.</summary>
internal enum DirectoryAnswer
{
    /// <summary>Another relay holds the room: <see cref="DirectoryReply.Relay"/> and <see cref="DirectoryReply.Room"/>.</summary>
    Found,

    /// <summary>No relay holds such a room (or none with a free place, for a random join).</summary>
    NotFound,

    /// <summary>The name is this relay's now.</summary>
    Claimed,

    /// <summary>Another relay holds a room of that name.</summary>
    Taken,

    /// <summary>Redis could not be asked (down, or too slow): the relay goes on alone.</summary>
    Unavailable,
}

/// <summary>The answer to the question <paramref name="Ticket"/> asked for connection <paramref name="ConnectionId"/>.</summary>
internal readonly record struct DirectoryReply(int ConnectionId, long Ticket, DirectoryAnswer Answer, RelayAddress? Relay = null, string? Room = null);
