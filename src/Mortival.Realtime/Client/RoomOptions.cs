namespace Mortival.Realtime;

/// <summary>The settings of a room being created.</summary>
public sealed class RoomOptions
{
    /// <summary>Most members (active and inactive), at most 255; the relay takes only what its rooms are for (the game's relay: 2).</summary>
    public int MaxPlayers { get; init; }

    /// <summary>Others may join.</summary>
    public bool IsOpen { get; init; } = true;

    /// <summary>Random join finds it.</summary>
    public bool IsVisible { get; init; } = true;

    /// <summary>How long a dropped member stays as inactive and may rejoin, in ms; 0 = leaves at once. The relay bounds it (the game's relay: 90 000).</summary>
    public int PlayerTtlMs { get; init; }

    /// <summary>How long the room lives once nobody is left in it, in ms. The relay bounds it (the game's relay: 1 000).</summary>
    public int EmptyRoomTtlMs { get; init; }

    /// <summary>Room properties the room starts with (may be null).</summary>
    public IReadOnlyDictionary<string, object?>? Properties { get; init; }
}
