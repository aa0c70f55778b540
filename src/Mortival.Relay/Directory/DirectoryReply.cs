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

/// <summary>What became of the seat a random join found on another relay.</summary>
internal enum SeatHold
{
    /// <summary>None asked for, or every free seat was held already.</summary>
    None,

    /// <summary>Held for the client until it arrives, asks again, joins elsewhere or the hold ends.</summary>
    Held,

    /// <summary>Not held: the client's address holds as many seats as it may.</summary>
    Refused,
}

/// <summary>The answer to the question <paramref name="Ticket"/> asked for connection <paramref name="ConnectionId"/>.</summary>
internal readonly record struct DirectoryReply(int ConnectionId, long Ticket, DirectoryAnswer Answer, RelayAddress? Relay = null, string? Room = null,
    SeatHold Hold = SeatHold.None);
