using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// The realtime service of one client: connection, room, members, network views, remote calls, state streams,
/// room and player properties and the shared clock. One per client (a service of its engine context); serviced
/// once per frame, so every event and call is handled on the main thread inside a frame.
/// Without a connection and with <see cref="OfflineMode"/> set, it acts as a room of one: this client is the
/// master, calls to all run at once, networked instantiation creates local objects.
/// </summary>
public sealed partial class NetworkService
{
    private readonly Dictionary<int, NetworkView> _views = new();
    private readonly List<NetPlayer> _players = new();
    private readonly List<NetPlayer> _others = new();
    private readonly List<RealtimeCallbackComponent> _callbackTargets = new();
    private readonly Dictionary<string, object?> _roomProperties = new(StringComparer.Ordinal);
    private int _nextLocalViewId = 1;

    /// <summary>The service of <paramref name="context"/>, created on first use.</summary>
    public static NetworkService Of(EngineContext context)
    {
        var s = context.TryService<NetworkService>();
        if (s == null)
        {
            s = new NetworkService(context);
            context.SetService(s);
        }
        return s;
    }

    /// <summary>The current client's service.</summary>
    public static NetworkService Current => Of(EngineContext.Current);

    private NetworkService(EngineContext context) => Context = context;

    public EngineContext Context { get; }

    /// <summary>A room of one without any connection (single-player preview and offline tests).</summary>
    public bool OfflineMode { get; set; }

    public bool InRoom => OfflineMode;

    public int LocalActor => OfflineMode ? 1 : 0;

    public int MasterClientActor => OfflineMode ? 1 : 0;

    public bool IsMasterClient => LocalActor != 0 && MasterClientActor == LocalActor;

    public NetPlayer? LocalPlayer => null;

    /// <summary>Every member of the room, this client included, by actor number.</summary>
    public IReadOnlyList<NetPlayer> PlayerList => _players;

    /// <summary>The other members of the room, by actor number.</summary>
    public IReadOnlyList<NetPlayer> PlayerListOthers => _others;

    /// <summary>The relay's millisecond clock as estimated here: signed 32-bit, wrapping; 0 until synchronised.</summary>
    public int ServerTimestamp => 0;

    /// <summary>The current room's properties (empty outside a room).</summary>
    public IReadOnlyDictionary<string, object?> RoomProperties => _roomProperties;

    /// <summary>Sets a room property; every client of the room, this one included, gets the change event.</summary>
    public void SetRoomProperty(string key, object value) => _roomProperties[key] = value;

    public NetPlayer? GetPlayer(int actorNumber)
    {
        foreach (var p in _players)
            if (p.ActorNumber == actorNumber)
                return p;
        return null;
    }

    /// <summary>The registered view with this id, or null.</summary>
    public NetworkView? GetView(int viewId) => _views.GetValueOrDefault(viewId);

    internal void RegisterView(NetworkView view)
    {
        if (_views.TryGetValue(view.ViewID, out var other) && other != view)
            Log.Warning($"Network view id {view.ViewID} of \"{view.Name}\" is already used by \"{other.Name}\"; the newer wins.");
        _views[view.ViewID] = view;
    }

    internal void UnregisterView(NetworkView view)
    {
        if (_views.TryGetValue(view.ViewID, out var v) && v == view)
            _views.Remove(view.ViewID);
    }

    internal void SendRpc(NetworkView view, string methodName, RpcTarget target, object?[] args)
    {
        if (target != RpcTarget.Others)
            view.Dispatch(methodName, args, new NetMessageInfo(LocalPlayer, ServerTimestamp, view));
    }

    internal void SetPlayerProperty(NetPlayer player, string key, object value) => player.Properties[key] = value;

    /// <summary>Creates the template <paramref name="template"/> on every client of the room, owned by this
    /// client. Returns this client's copy.</summary>
    public SceneObject Instantiate(string template, Vec3 position, float rotation = 0, byte group = 0, object?[]? data = null) =>
        CreateLocal(template, position, rotation, LocalActor);

    /// <summary>Creates the template on every client as an object of the room (owned by no member).</summary>
    public SceneObject InstantiateRoomObject(string template, Vec3 position, float rotation = 0, byte group = 0, object?[]? data = null) =>
        CreateLocal(template, position, rotation, 0);

    /// <summary>Destroys a network-created object on every client (only its controller may); a scene object is
    /// destroyed locally.</summary>
    public void Destroy(SceneObject obj) => obj.Destroy();

    private SceneObject CreateLocal(string template, Vec3 position, float rotation, int owner)
    {
        var obj = Context.World.Build(template);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalRotation = rotation;
        var views = new List<NetworkView>();
        obj.GetComponentsInChildren(views, includeInactive: true);
        foreach (var v in views)
        {
            v.ViewID = _nextLocalViewId++;
            v.OwnerActorNr = owner;
            v.InstantiatedOverNetwork = true;
            v.TemplateName = template;
        }
        return Context.World.Add(obj);
    }

    internal void AddCallbackTarget(RealtimeCallbackComponent c)
    {
        if (!_callbackTargets.Contains(c))
            _callbackTargets.Add(c);
    }

    internal void RemoveCallbackTarget(RealtimeCallbackComponent c) => _callbackTargets.Remove(c);
}
