namespace Mortival.Realtime;

/// <summary>Who receives a call sent through a <see cref="NetworkView"/>.</summary>
public enum CallTarget : byte
{
    /// <summary>Every client of the room; the sender runs its own call at once, inside <see cref="NetworkView.Call"/>.</summary>
    All = 0,

    /// <summary>Every other client of the room.</summary>
    Others = 1,

    /// <summary>Like <see cref="All"/>, and the room keeps the call for clients that join later (until the view is destroyed).</summary>
    AllBuffered = 2,

    /// <summary>Like <see cref="Others"/>, and the room keeps the call for clients that join later.</summary>
    OthersBuffered = 3,
}
