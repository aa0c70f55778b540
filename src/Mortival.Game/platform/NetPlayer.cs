namespace Mortival.Game;

/// <summary>
/// One member of the current room as this client sees it: actor number, nickname, inactive flag and player
/// properties. Main thread only.
/// </summary>
public sealed class NetPlayer
{
    private readonly NetworkService _service;
    internal readonly Dictionary<string, object?> Properties = new(StringComparer.Ordinal);

    internal NetPlayer(NetworkService service, int actorNumber, string nickName, bool isLocal)
    {
        _service = service;
        ActorNumber = actorNumber;
        NickName = nickName;
        IsLocal = isLocal;
    }

    public int ActorNumber { get; }
    public string NickName { get; internal set; }
    public bool IsLocal { get; }

    /// <summary>True while the member dropped out and may still rejoin within the room's player time-to-live.</summary>
    public bool IsInactive { get; internal set; }

    public bool IsMasterClient => _service.MasterClientActor == ActorNumber;

    public IReadOnlyDictionary<string, object?> CustomProperties => Properties;

    /// <summary>The integer property <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or of
    /// another type.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        Properties.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    /// <summary>Sets a player property; every client of the room, this one included, gets the change.</summary>
    public void SetCustomProperty(string key, object value) => _service.SetPlayerProperty(this, key, value);

    public override string ToString() => $"#{ActorNumber} '{NickName}'{(IsInactive ? " (inactive)" : "")}";
}
