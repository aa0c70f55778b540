namespace Mortival.Relay.Rooms;

/// <summary>A member of a room; without a connection it is inactive and may rejoin until its time-to-live ends.</summary>
internal sealed class RelayActor(int id, string nickname, string userId, ulong token)
{
    public int Id { get; } = id;
    public string Nickname { get; } = nickname;
    public string UserId { get; } = userId;

    /// <summary>Secret the member must show to rejoin as this actor.</summary>
    public ulong Token { get; } = token;

    public PropertyBag Properties { get; } = new();
    public RelayConnection? Connection { get; set; }
    public bool IsInactive => Connection is null;
    public long InactiveSince { get; set; }
}
