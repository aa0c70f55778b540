namespace Mortival.Game;

/// <summary>Who receives a remote call.</summary>
public enum RpcTarget
{
    /// <summary>Every client of the room; the sender runs its own call at once.</summary>
    All = 0,

    /// <summary>Every other client of the room.</summary>
    Others = 1,

    /// <summary>As <see cref="All"/>, and the room keeps the call for clients that join later.</summary>
    AllBuffered = 2,

    /// <summary>Every client of the room, the sender included, in the order the room received the calls (the
    /// sender runs its own call when the room passes it back).</summary>
    AllViaServer = 3,

    /// <summary>As <see cref="AllViaServer"/>, and the room keeps the call for clients that join later, its
    /// sender too when the call could not come back to it before its link died.</summary>
    AllBufferedViaServer = 4,
}
