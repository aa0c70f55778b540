namespace Mortival.Realtime;

/// <summary>
/// A member of the room (or, before a room is joined, this client's own player). Read and written on the thread
/// that calls <see cref="RealtimeClient.Service"/>; its state changes only inside Service.
/// </summary>
public sealed class RealtimePlayer
{
    private readonly RealtimeClient _client;
    internal readonly Dictionary<string, object?> PropertyStore = new(StringComparer.Ordinal);

    internal RealtimePlayer(RealtimeClient client, int actorId, string nickname, string userId, bool isLocal)
    {
        _client = client;
        ActorId = actorId;
        Nickname = nickname;
        UserId = userId;
        IsLocal = isLocal;
    }

    /// <summary>The member's number in the room (1, 2, ...; never reused in a room). 0 before this client joins a room.</summary>
    public int ActorId { get; internal set; }

    /// <summary>The name the member connected under.</summary>
    public string Nickname { get; internal set; }

    /// <summary>The member's authentication user id.</summary>
    public string UserId { get; internal set; }

    /// <summary>True while the member's connection is lost and it may still rejoin (within the room's player time-to-live).</summary>
    public bool IsInactive { get; internal set; }

    /// <summary>True once this member has come back after being inactive (set with the rejoin's events).</summary>
    public bool HasRejoined { get; internal set; }

    /// <summary>True for this client's own player.</summary>
    public bool IsLocal { get; }

    /// <summary>True when this member is the room's master client.</summary>
    public bool IsMasterClient => _client.Room is { } room && room.MasterClientActorId == ActorId && ActorId != 0;

    /// <summary>The member's properties as this client last heard them.</summary>
    public IReadOnlyDictionary<string, object?> Properties => PropertyStore;

    /// <summary>The property <paramref name="key"/> when present and of type <typeparamref name="T"/>.</summary>
    public bool TryGetProperty<T>(string key, out T value) => PropertyTable.TryGet(PropertyStore, key, out value);

    /// <summary>
    /// Sets properties of this member (a null value removes the key). In a room the change goes to the relay and
    /// is applied on every client, this one included, when the relay passes it on, with
    /// <see cref="RealtimeClient.PlayerPropertiesChanged"/>. Before a room is joined it applies to the local player
    /// at once, without an event, and is carried into the next room. Returns false when it cannot be sent.
    /// </summary>
    public bool SetProperties(IReadOnlyDictionary<string, object?> changes) => _client.SetPlayerProperties(this, changes);

    /// <inheritdoc />
    public override string ToString() => $"#{ActorId} {Nickname}{(IsInactive ? " (inactive)" : "")}";
}
