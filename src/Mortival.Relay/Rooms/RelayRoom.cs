namespace Mortival.Relay.Rooms;

/// <summary>One room: members by actor id, networked objects, buffered calls and properties.</summary>
internal sealed class RelayRoom(string name, string gameVersion, int maxPlayers, bool open, bool visible, int playerTtl, int emptyTtl)
{
    public string Name { get; } = name;
    public string GameVersion { get; } = gameVersion;
    public int MaxPlayers { get; } = maxPlayers;
    public bool Open { get; set; } = open;
    public bool Visible { get; set; } = visible;
    public int PlayerTtl { get; } = playerTtl;
    public int EmptyTtl { get; } = emptyTtl;
    public PropertyBag Properties { get; } = new();
    public SortedList<int, RelayActor> Actors { get; } = new();
    public int NextActorId { get; set; } = 1;
    public int Master { get; set; }

    /// <summary>The master before the last change, and when it changed: its writes sent before it heard still count.</summary>
    public int PreviousMaster { get; set; }
    public long MasterChangedAt { get; set; }

    /// <summary>The address of the connection that created the room: rooms are capped per address.</summary>
    public string CreatorAddress { get; init; } = "";

    /// <summary>Views in creation order, so late joiners build them in the same order.</summary>
    public Dictionary<int, RelayView> Views { get; } = new();
    public List<int> ViewOrder { get; } = new();

    public List<BufferedCall> Buffered { get; } = new();
    public long BufferSequence { get; set; }

    /// <summary>When the last member left (−1 while anyone, active or inactive, is in the room).</summary>
    public long EmptySince { get; set; } = -1;

    public bool Removed { get; set; }

    public bool IsFull => MaxPlayers > 0 && Actors.Count >= MaxPlayers;

    /// <summary>Someone is here to play: a room whose members are all inactive (or gone) has no master.</summary>
    public bool Attended => LowestActiveActor() != 0;

    /// <summary>
    /// A random join may be sent here: open, visible, a free seat, and an active member. Anything else is a ghost
    /// to a random join, a room where no match can start.
    /// </summary>
    public bool OffersRandomSeat => Open && Visible && !IsFull && Attended;

    public int LowestActiveActor()
    {
        foreach (var actor in Actors.Values)
            if (!actor.IsInactive)
                return actor.Id;
        return 0;
    }
}
