using Mortival.Realtime.Protocol;

namespace Mortival.Relay.Directory;

/// <summary>
/// A client's way into a room (random join, join by name, rejoin or creation) as read from its message, kept on
/// its connection while the directory is asked where the room is.
/// </summary>
internal sealed class RoomRequest(RoomOperation operation, string name, List<KeyValuePair<string, byte[]>> playerProperties)
{
    public RoomOperation Operation { get; } = operation;

    /// <summary>The room's name; for a random join the preferred room after a redirect, "" for none.</summary>
    public string Name { get; } = name;

    public List<KeyValuePair<string, byte[]>> PlayerProperties { get; } = playerProperties;

    /// <summary>The directory question this request waits for (0 while it waits for none).</summary>
    public long Ticket { get; set; }

    // A creation's options.
    public byte MaxPlayers { get; init; }
    public byte Flags { get; init; }
    public int PlayerTtl { get; init; }
    public int EmptyTtl { get; init; }
    public List<KeyValuePair<string, byte[]>> RoomProperties { get; init; } = [];

    /// <summary>A creation under a name the relay made up (unique: no directory claim needed).</summary>
    public bool NameGenerated { get; init; }

    // A rejoin's member.
    public int ActorId { get; init; }
    public ulong Token { get; init; }

    /// <summary>The sequence of the last buffered call the member was given: the rejoin replays those after it.</summary>
    public long LastBuffered { get; init; }
}
