namespace Mortival.Relay;

/// <summary>What a dropped message did wrong; <see cref="None"/> and <see cref="Stale"/> do not count against the client.</summary>
internal enum Violation
{
    None,

    /// <summary>Refers to something that just went away (a destroyed view, a lost master role): dropped, not held against the client.</summary>
    Stale,

    Malformed,
    TooLarge,
    RateLimited,
    NotAllowed,
    NotInRoom,
    PropertyLimit,
    ViewLimit,

    /// <summary>A room creation past the cap on rooms from the sender's address.</summary>
    RoomLimit,
}
