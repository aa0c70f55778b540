namespace Mortival.Relay.Rooms;

/// <summary>One client connection as the relay sees it.</summary>
internal sealed class RelayConnection(int id, string remote, string address, long connectedAt)
{
    public int Id { get; } = id;
    public string Remote { get; } = remote;

    /// <summary>The remote address without its port: what the cap on pending connections counts by.</summary>
    public string Address { get; } = address;

    /// <summary>Counted among its address's connections that have not finished the handshake.</summary>
    public bool Pending { get; set; }
    public long ConnectedAt { get; } = connectedAt;
    public bool Greeted { get; set; }
    public bool Closing { get; set; }
    public string GameVersion { get; set; } = "";
    public string Nickname { get; set; } = "";
    public string UserId { get; set; } = "";
    public RelayRoom? Room { get; set; }
    public RelayActor? Actor { get; set; }

    /// <summary>A way into a room waiting for the directory's answer; null when none.</summary>
    public Directory.RoomRequest? Request { get; set; }

    /// <summary>A seat is held for it in another relay's room, where its last random join was sent.</summary>
    public bool SeatHeld { get; set; }

    // Token bucket of the message rate; a new connection starts with a full burst.
    public double Tokens { get; set; }
    public long LastRefill { get; set; } = connectedAt;

    public int Violations { get; set; }
    public long ViolationWindowStart { get; set; } = connectedAt;
}
