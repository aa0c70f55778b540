/*
 * Wraps a RealtimeClient so that a test can check what happened by comparing text. The constructor
 * subscribes to the client's events, and each handler adds one line to Events, which Saw searches
 * and ToString joins for RelayHarness's timeout message. RelayHarness services the client while it
 * pumps.
 */
using Mortival.Realtime;
using Mortival.Realtime.Transports;

namespace Mortival.Testing;

/// <summary>A client of a <see cref="RelayHarness"/> that writes every event it sees into <see cref="Events"/>.</summary>
public sealed class TestClient
{
    public TestClient(string name, Func<IClientTransport> transports, Mortival.Realtime.Timing.ITimeSource time)
    {
        Name = name;
        // The factory lambda also stores the newest transport the client asked for, so
        // LastTransport stays null until the client first calls it.
        Client = new RealtimeClient(() => LastTransport = transports(), time);
        var c = Client;
        c.ConnectedToMaster += () => Log("connected");
        c.ConnectionFailed += cause => Log($"connection failed {cause}");
        c.Disconnected += cause => Log($"disconnected {cause}");
        c.JoinRandomFailed += (error, _) => Log($"join random failed {error}");
        c.CreateRoomFailed += (error, _) => Log($"create failed {error}");
        c.JoinRoomFailed += (error, _) => Log($"join failed {error}");
        c.JoinedRoom += () => Log($"joined {c.Room!.Name} as {c.LocalPlayer.ActorId}");
        c.LeftRoom += () => Log("left room");
        c.PlayerEntered += p => Log($"entered {p.ActorId}");
        c.PlayerLeft += p => Log($"left {p.ActorId}");
        c.PlayerActivityChanged += p => Log($"{(p.IsInactive ? "inactive" : "active")} {p.ActorId}");
        c.MasterClientSwitched += p => Log($"master {p.ActorId}");
        c.RoomPropertiesChanged += changes => Log($"room props {Format(changes)}");
        c.PlayerPropertiesChanged += (p, changes) => Log($"player {p.ActorId} props {Format(changes)}");
        c.Instantiated += view => Log($"instantiated {view.TemplateName} {view.Id} owner {view.OwnerActorId}");
        c.ViewDestroyed += view => Log($"destroyed {view.Id}");
    }

    public string Name { get; }

    public RealtimeClient Client { get; }

    public IClientTransport? LastTransport { get; private set; }

    public List<string> Events { get; } = new();

    public List<NetworkCall> Calls { get; } = new();

    /// <summary>
    /// Compares whole entries, so looking for "left 2" does not match "left 21".
    /// </summary>
    public bool Saw(string entry) => Events.Contains(entry);

    public void Log(string entry) => Events.Add(entry);

    /// <summary>Records every call that arrives at <paramref name="view"/>.</summary>
    public void Record(RealtimeView view) => view.CallReceived += Calls.Add;

    /// <summary>
    /// Sorts by key so the text does not depend on dictionary order: b=2 and a=1 give "a=1,b=2",
    /// and a null value leaves nothing after the equals sign.
    /// </summary>
    private static string Format(IReadOnlyDictionary<string, object?> changes) =>
        string.Join(",", changes.OrderBy(p => p.Key).Select(p => $"{p.Key}={p.Value}"));

    public override string ToString() => $"{Name}: {string.Join(" | ", Events)}";
}
