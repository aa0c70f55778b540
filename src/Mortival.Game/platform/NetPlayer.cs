using Mortival.Realtime;

namespace Mortival.Game;

/// <summary>
/// One member of the current room as this client sees it: actor number, nickname, inactive flag and player
/// properties. Main thread only.
/// </summary>
public sealed class NetPlayer
{
    private readonly NetworkService _service;
    private readonly Dictionary<string, object?>? _offlineProperties;

    internal NetPlayer(NetworkService service, RealtimePlayer inner)
    {
        _service = service;
        Inner = inner;
    }

    /// <summary>The player of an offline room of one.</summary>
    internal NetPlayer(NetworkService service, string nickName)
    {
        _service = service;
        _offlineProperties = new Dictionary<string, object?>(StringComparer.Ordinal);
        _offlineNickName = nickName;
    }

    private string _offlineNickName = "";

    /// <summary>The realtime client's member; null for the offline player.</summary>
    public RealtimePlayer? Inner { get; }

    public int ActorNumber => Inner?.ActorId ?? NetworkService.OfflineActor;

    public string NickName => Inner?.Nickname ?? _offlineNickName;

    public bool IsLocal => Inner?.IsLocal ?? true;

    /// <summary>True while the member dropped out and may still rejoin within the room's player time-to-live.</summary>
    public bool IsInactive => Inner?.IsInactive ?? false;

    public bool IsMasterClient => _service.MasterClientActor == ActorNumber && ActorNumber != 0;

    public IReadOnlyDictionary<string, object?> CustomProperties =>
        (IReadOnlyDictionary<string, object?>?)Inner?.Properties ?? _offlineProperties!;

    /// <summary>The integer property <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or of
    /// another type.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        CustomProperties.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    /// <summary>Sets a player property; every client of the room, this one included, gets the change (offline: at
    /// once).</summary>
    public void SetCustomProperty(string key, object? value) => _service.SetPlayerProperty(this, key, value);

    internal void SetOffline(string key, object? value)
    {
        if (value == null)
            _offlineProperties!.Remove(key);
        else
            _offlineProperties![key] = value;
    }

    internal void SetOfflineNickName(string name) => _offlineNickName = name;

    public override string ToString() => $"#{ActorNumber} '{NickName}'{(IsInactive ? " (inactive)" : "")}";
}
