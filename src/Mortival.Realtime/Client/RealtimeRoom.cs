namespace Mortival.Realtime;

/// <summary>
/// The room this client is in. Read on the thread that calls <see cref="RealtimeClient.Service"/>; its state
/// changes only inside Service.
/// </summary>
public sealed class RealtimeRoom
{
    private readonly RealtimeClient _client;
    internal readonly Dictionary<string, object?> PropertyStore = new(StringComparer.Ordinal);

    internal RealtimeRoom(RealtimeClient client, string name) 
    {
        _client = client;
        Name = name;
    }

    /// <summary>The room's unique name.</summary>
    public string Name { get; }

    /// <summary>Most members; 0 = no limit.</summary>
    public int MaxPlayers { get; internal set; }

    /// <summary>Player time-to-live in ms (0 = none, negative = forever).</summary>
    public int PlayerTtlMs { get; internal set; }

    /// <summary>Empty-room time-to-live in ms.</summary>
    public int EmptyRoomTtlMs { get; internal set; }

    /// <summary>Actor id of the master client (the lowest active actor), 0 when nobody is active.</summary>
    public int MasterClientActorId { get; internal set; }

    /// <summary>
    /// Whether others may join. Setting it (master client only; ignored otherwise) shows the new value here at
    /// once and tells the relay, which passes it to every client.
    /// </summary>
    public bool IsOpen
    {
        get => OpenFlag;
        set => _client.SetRoomFlags(value, VisibleFlag);
    }

    /// <summary>
    /// Whether random join finds the room. Setting it (master client only; ignored otherwise) shows the new value
    /// here at once and tells the relay, which passes it to every client.
    /// </summary>
    public bool IsVisible
    {
        get => VisibleFlag;
        set => _client.SetRoomFlags(OpenFlag, value);
    }

    internal bool OpenFlag { get; set; }

    internal bool VisibleFlag { get; set; }

    /// <summary>Members in the room, active and inactive.</summary>
    public int PlayerCount => _client.Players.Count;

    /// <summary>The room's properties as this client last heard them.</summary>
    public IReadOnlyDictionary<string, object?> Properties => PropertyStore;

    /// <summary>The property <paramref name="key"/> when present and of type <typeparamref name="T"/>.</summary>
    public bool TryGetProperty<T>(string key, out T value) => PropertyTable.TryGet(PropertyStore, key, out value);

    /// <summary>Same as <see cref="RealtimeClient.SetRoomProperties"/>.</summary>
    public bool SetProperties(IReadOnlyDictionary<string, object?> changes) => _client.SetRoomProperties(changes);

    /// <inheritdoc />
    public override string ToString() => $"{Name} ({PlayerCount}/{MaxPlayers})";
}
