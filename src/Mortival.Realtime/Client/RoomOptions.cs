namespace Mortival.Realtime;

/// <summary>The settings of a room being created.</summary>
public sealed class RoomOptions
{
    /// <summary>Most members (active and inactive); 0 means no limit. At most 255.</summary>
    public int MaxPlayers { get; init; }

    /// <summary>Others may join.</summary>
    public bool IsOpen { get; init; } = true;

    /// <summary>Random join finds it.</summary>
    public bool IsVisible { get; init; } = true;

    /// <summary>How long a dropped member stays as inactive and may rejoin, in ms; 0 = leaves at once, negative = forever.</summary>
    public int PlayerTtlMs { get; init; }

    /// <summary>How long the room lives once nobody is left in it, in ms.</summary>
    public int EmptyRoomTtlMs { get; init; }

    /// <summary>Room properties the room starts with (may be null).</summary>
    public IReadOnlyDictionary<string, object?>? Properties { get; init; }
}
