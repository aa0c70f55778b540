namespace Mortival.Realtime.Protocol;

/// <summary>Who receives a remote call sent through a view of a room.</summary>
public enum CallTarget : byte
{
    /// <summary>Every client of the room; the sender runs its own call at once, as it sends it.</summary>
    All = 0,

    /// <summary>Every other client of the room.</summary>
    Others = 1,

    /// <summary>Like <see cref="All"/>, and the room keeps the call for clients that join later (until the view is destroyed).</summary>
    AllBuffered = 2,

    /// <summary>Like <see cref="Others"/>, and the room keeps the call for clients that join later.</summary>
    OthersBuffered = 3,

    /// <summary>Every client of the room, the sender included, in the order the relay received the calls: the
    /// sender runs its own call only when the relay passes it back, so competing calls are seen in one order
    /// everywhere.</summary>
    AllViaRelay = 4,

    /// <summary>Like <see cref="AllViaRelay"/>, and the room keeps the call for clients that join later: a sender
    /// whose link died before the call came back gets it on its rejoin.</summary>
    AllBufferedViaRelay = 5,
}
