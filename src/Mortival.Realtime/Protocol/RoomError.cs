namespace Mortival.Realtime.Protocol;

/// <summary>Why a random join, a room creation or a rejoin failed.</summary>
public enum RoomError : byte
{
    /// <summary>No error.</summary>
    None = 0,

    /// <summary>No open, visible room with a free place exists.</summary>
    NoMatchFound = 1,

    /// <summary>A room of that name exists.</summary>
    RoomExists = 2,

    /// <summary>The room does not exist (any more).</summary>
    RoomNotFound = 3,

    /// <summary>The room is full.</summary>
    RoomFull = 4,

    /// <summary>The room is closed.</summary>
    RoomClosed = 5,

    /// <summary>The client is not connected, or is already in a room or joining one.</summary>
    NotReady = 6,

    /// <summary>The request was malformed or refused (bad options, unknown actor for a rejoin).</summary>
    InvalidRequest = 7,
}
