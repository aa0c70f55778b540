using Mortival.Realtime;

namespace Mortival.Game;

/// <summary>
/// One member of the current room as this client sees it: actor number, nickname, inactive flag and player
/// properties. Main thread only.
/// </summary>
public sealed class NetPlayer
{
    private readonly NetworkService _service;

    internal NetPlayer(NetworkService service, RealtimePlayer inner)
    {
        _service = service;
        Inner = inner;
    }

    /// <summary>The realtime client's member.</summary>
    public RealtimePlayer Inner { get; }

    public int ActorNumber => Inner.ActorId;

    public string NickName => Inner.Nickname;

    public bool IsLocal => Inner.IsLocal;

    /// <summary>True while the member dropped out and may still rejoin within the room's player time-to-live.</summary>
    public bool IsInactive => Inner.IsInactive;

    public bool IsMasterClient => _service.MasterClientActor == ActorNumber && ActorNumber != 0;

    public IReadOnlyDictionary<string, object?> CustomProperties => Inner.Properties;

    /// <summary>The integer property <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or of
    /// another type.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        CustomProperties.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    /// <summary>Sets a player property; every client of the room, this one included, gets the change.</summary>
    public void SetCustomProperty(string key, object? value) => _service.SetPlayerProperty(this, key, value);

    public override string ToString() => $"#{ActorNumber} '{NickName}'{(IsInactive ? " (inactive)" : "")}";
}
