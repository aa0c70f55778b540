using Mortival.Engine;
using Mortival.Realtime;
using RtView = Mortival.Realtime.NetworkView;

namespace Mortival.Game;

/// <summary>
/// The realtime service of one client over a <see cref="RealtimeClient"/>: connection, room, members, network
/// views, remote calls, state streams, room and player properties and the shared clock. One per client (a
/// service of its engine context). Once a client is attached it is serviced once per frame by a surviving pump
/// object, so every event, call and stream message is handled on the main thread inside a frame.
/// <para>A networked object travels on one realtime view; the game views inside it (depth-first) are told apart
/// by their place, which every call carries as its first argument. The first view of an object has the realtime
/// view's id; the k-th further one has id × 1000 + k, equal on every client.</para>
/// <para>Without a client and with <see cref="OfflineMode"/> set, it is a room of one: this client is the
/// master, calls to all run at once, networked instantiation creates local objects, property changes are
/// reported at once.</para>
/// </summary>
public sealed class NetworkService
{
    /// <summary>Actor number of the player of an offline room.</summary>
    public const int OfflineActor = 1;

    private const int MaxViewsPerObject = 1000;

    private readonly Dictionary<int, NetworkView> _views = new();
    private readonly Dictionary<RtView, SceneObject> _objects = new();
    private readonly Dictionary<RealtimePlayer, NetPlayer> _players = new();
    private readonly List<NetPlayer> _playerList = new();
    private readonly List<NetPlayer> _others = new();
    private readonly List<RealtimeCallbackComponent> _callbackTargets = new();
    private readonly List<Exception> _errors = new();
    private readonly Dictionary<string, object?> _offlineRoomProperties = new(StringComparer.Ordinal);
    private readonly NetStream _stream = new();
    private readonly List<NetworkView> _scratchViews = new();
    private RealtimeCallbackComponent[] _callbackSnapshot = Array.Empty<RealtimeCallbackComponent>();
    private RealtimeClient? _client;
    private NetPlayer? _offlinePlayer;
    private int _nextOfflineViewId = 1;

    private NetworkService(EngineContext context) => Context = context;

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

    public EngineContext Context { get; }

    /// <summary>The attached realtime client, or null.</summary>
    public RealtimeClient? Client => _client;

    /// <summary>A room of one without any connection (single-player preview and offline tests). Ignored while a
    /// client is attached.</summary>
    public bool OfflineMode { get; set; }

    private bool Offline => _client == null && OfflineMode;

    // ---- state ---------------------------------------------------------------------------------------------

    public bool IsConnected => _client?.IsConnected ?? false;

    public bool IsConnectedAndReady => _client?.IsConnectedAndReady ?? false;

    public bool InRoom => _client?.InRoom ?? OfflineMode;

    public RealtimeRoom? CurrentRoom => _client?.Room;

    /// <summary>This client's actor number in the room; 0 outside a room.</summary>
    public int LocalActor => _client != null ? (_client.InRoom ? _client.LocalPlayer.ActorId : 0) : OfflineMode ? OfflineActor : 0;

    public int MasterClientActor => _client != null ? _client.Room?.MasterClientActorId ?? 0 : OfflineMode ? OfflineActor : 0;

    public bool IsMasterClient => LocalActor != 0 && MasterClientActor == LocalActor;

    /// <summary>This client's own player (also before a room is joined, with actor number 0).</summary>
    public NetPlayer LocalPlayer => _client != null ? Wrap(_client.LocalPlayer) : _offlinePlayer ??= new NetPlayer(this, "");

    /// <summary>The name this client is known by in rooms.</summary>
    public string NickName
    {
        get => _client?.Nickname ?? LocalPlayer.NickName;
        set
        {
            if (_client != null)
                _client.Nickname = value;
            else
                LocalPlayer.SetOfflineNickName(value);
        }
    }

    /// <summary>Every member of the room, this client included, by actor number (one list, refilled by each read).</summary>
    public IReadOnlyList<NetPlayer> PlayerList
    {
        get
        {
            _playerList.Clear();
            if (_client != null)
                foreach (var p in _client.Players)
                    _playerList.Add(Wrap(p));
            else if (OfflineMode)
                _playerList.Add(LocalPlayer);
            return _playerList;
        }
    }

    /// <summary>The other members of the room, by actor number (one list, refilled by each read).</summary>
    public IReadOnlyList<NetPlayer> PlayerListOthers
    {
        get
        {
            _others.Clear();
            if (_client != null)
                foreach (var p in _client.OtherPlayers)
                    _others.Add(Wrap(p));
            return _others;
        }
    }

    /// <summary>The relay's millisecond clock as estimated here: signed 32-bit, wrapping; 0 until synchronised.
    /// Offline it is the engine clock's milliseconds.</summary>
    public int ServerTimestamp =>
        _client?.ServerClock ?? (OfflineMode ? unchecked((int)(Context.Clock.Now.Ticks / TimeSpan.TicksPerMillisecond)) : 0);

    /// <summary>The current room's properties (empty outside a room).</summary>
    public IReadOnlyDictionary<string, object?> RoomProperties =>
        (IReadOnlyDictionary<string, object?>?)_client?.Room?.Properties ?? _offlineRoomProperties;

    public NetPlayer? GetPlayer(int actorNumber)
    {
        if (_client != null)
            return _client.GetPlayer(actorNumber) is { } p ? Wrap(p) : null;
        return OfflineMode && actorNumber == OfflineActor ? LocalPlayer : null;
    }

    /// <summary>The registered view with this id, or null.</summary>
    public NetworkView? GetView(int viewId) => _views.GetValueOrDefault(viewId);

    // ---- client ----------------------------------------------------------------------------------------------

    /// <summary>Attaches <paramref name="client"/>: from now on it is serviced once per frame and its events reach
    /// the game. Call inside a frame or <see cref="EngineContext.Run(System.Action)"/> of this client's host.</summary>
    public void Attach(RealtimeClient client)
    {
        if (_client == client)
            return;
        if (_client != null)
            throw new InvalidOperationException("A realtime client is already attached.");
        _client = client;
        client.ConnectedToMaster += () => Raise(static c => c.OnConnectedToMaster());
        client.ConnectionFailed += cause => Raise(c => c.OnConnectionFailed(cause));
        client.Disconnected += cause => Raise(c => c.OnDisconnected(cause));
        client.JoinRandomFailed += (code, msg) => Raise(c => c.OnJoinRandomFailed(code, msg));
        client.CreateRoomFailed += (code, msg) => Raise(c => c.OnCreateRoomFailed(code, msg));
        client.JoinRoomFailed += (code, msg) => Raise(c => c.OnJoinRoomFailed(code, msg));
        client.JoinedRoom += () => Raise(static c => c.OnJoinedRoom());
        client.LeftRoom += OnLeftRoom;
        client.PlayerEntered += p => Raise(c => c.OnPlayerEnteredRoom(Wrap(p)));
        client.PlayerLeft += p => Raise(c => c.OnPlayerLeftRoom(Wrap(p)));
        client.PlayerActivityChanged += p => Raise(c => c.OnPlayerActivityChanged(Wrap(p)));
        client.MasterClientSwitched += p => Raise(c => c.OnMasterClientSwitched(Wrap(p)));
        client.RoomPropertiesChanged += changed => Raise(c => c.OnRoomPropertiesUpdate(changed));
        client.PlayerPropertiesChanged += (p, changed) => Raise(c => c.OnPlayerPropertiesUpdate(Wrap(p), changed));
        client.Instantiated += v => Guard(() => OnInstantiated(v));
        client.ViewDestroyed += v => Guard(() => OnViewDestroyed(v));
        foreach (var view in _views.Values)
            if (!view.InstantiatedOverNetwork)
                BindSceneView(view);
        var pump = new SceneObject("NetworkService");
        pump.AddComponent<NetworkServicePump>();
        pump.MarkSurvivor();
        Context.World.Add(pump);
    }

    /// <summary>Services the attached client: network events, calls and stream messages are handled here. Runs
    /// once per frame from the pump; an exception of a game handler is rethrown after the whole batch.</summary>
    public void Service()
    {
        if (_client == null)
            return;
        _client.Service();
        ThrowCollected();
    }

    // ---- room operations -------------------------------------------------------------------------------------

    public bool Connect(string gameVersion) => _client?.Connect(gameVersion) ?? false;

    public bool JoinRandomRoom() => _client?.JoinRandomRoom() ?? false;

    public bool CreateRoom(string name, RoomOptions options) => _client?.CreateRoom(name, options) ?? false;

    public bool RejoinLastRoom() => _client?.RejoinLastRoom() ?? false;

    public bool LeaveRoom() => _client?.LeaveRoom() ?? false;

    public void Disconnect() => _client?.Disconnect();

    /// <summary>Sets a room property; every client of the room, this one included, gets the change event.</summary>
    public void SetRoomProperty(string key, object? value)
    {
        if (_client != null)
        {
            if (!_client.SetRoomProperties(new Dictionary<string, object?>(StringComparer.Ordinal) { [key] = value }))
                Log.Warning($"Room property \"{key}\" could not be sent.");
            return;
        }
        if (!OfflineMode)
            return;
        if (value == null)
            _offlineRoomProperties.Remove(key);
        else
            _offlineRoomProperties[key] = value;
        var changed = new Dictionary<string, object?>(StringComparer.Ordinal) { [key] = value };
        Raise(c => c.OnRoomPropertiesUpdate(changed));
        ThrowCollected();
    }

    internal void SetPlayerProperty(NetPlayer player, string key, object? value)
    {
        if (player.Inner != null)
        {
            if (!player.Inner.SetProperties(new Dictionary<string, object?>(StringComparer.Ordinal) { [key] = value }))
                Log.Warning($"Player property \"{key}\" of {player} could not be sent.");
            return;
        }
        player.SetOffline(key, value);
        if (!OfflineMode)
            return;
        var changed = new Dictionary<string, object?>(StringComparer.Ordinal) { [key] = value };
        Raise(c => c.OnPlayerPropertiesUpdate(player, changed));
        ThrowCollected();
    }

    // ---- networked objects -----------------------------------------------------------------------------------

    /// <summary>Creates the template <paramref name="template"/> on every client of the room, owned by this
    /// client. Returns this client's copy; null when not in a room.</summary>
    public SceneObject? Instantiate(string template, Vec3 position, object?[]? data = null) =>
        Create(template, position, data, roomOwned: false);

    /// <summary>Creates the template on every client as an object of the room (master client only). Returns
    /// this client's copy; null when not in a room or not allowed.</summary>
    public SceneObject? InstantiateRoomObject(string template, Vec3 position, object?[]? data = null) =>
        Create(template, position, data, roomOwned: true);

    /// <summary>Destroys a network-created object on every client (its controller may; otherwise nothing
    /// happens); any other object is destroyed locally.</summary>
    public void Destroy(SceneObject obj)
    {
        var view = obj.GetComponent<NetworkView>() ?? obj.GetComponentInChildren<NetworkView>(includeInactive: true);
        if (view == null || !view.InstantiatedOverNetwork || Offline)
        {
            obj.Destroy();
            return;
        }
        if (view.Realtime is { } rt)
        {
            // A granted destroy reports the view destroyed at once, which removes the object here.
            if (!rt.Destroy())
                Log.Warning($"Destroy of \"{obj.Name}\" ({rt}) refused by the realtime client.");
        }
    }

    private SceneObject? Create(string template, Vec3 position, object?[]? data, bool roomOwned)
    {
        if (_client == null)
        {
            if (!OfflineMode)
            {
                Log.Warning($"Instantiate \"{template}\": not in a room.");
                return null;
            }
            var obj = Context.World.Build(template);
            obj.Transform.LocalPosition = position;
            // Offline ids follow the relay's scheme (actor × 1000 + serial), clear of scene view ids 1..999.
            var first = OfflineActor * MaxViewsPerObject + _nextOfflineViewId++;
            AssignViews(obj, first, roomOwned ? 0 : OfflineActor, template, null);
            return Context.World.Add(obj);
        }
        var rt = _client.Instantiate(template, new NetVector3(position.X, position.Y, position.Z), data, roomOwned);
        if (rt == null)
        {
            Log.Warning($"Instantiate \"{template}\" refused (in room: {_client.InRoom}, master: {_client.IsMasterClient}).");
            return null;
        }
        // The realtime client reports the new view at once, which built this client's copy.
        return _objects.GetValueOrDefault(rt);
    }

    private void OnInstantiated(RtView rt)
    {
        if (rt.TemplateName is not { } template)
            return;
        if (_views.TryGetValue(rt.Id, out var existing) && existing.InstantiatedOverNetwork && existing.IsAlive())
        {
            // A rejoin reports the objects of the room again: keep the objects and bind them to the new view.
            existing.SceneObject.Root.GetComponentsInChildren(_scratchViews, includeInactive: true);
            foreach (var v in _scratchViews)
                if (v.Realtime != null && v.Realtime.Id == rt.Id)
                    v.Realtime = rt;
            _scratchViews.Clear();
            _objects[rt] = existing.SceneObject.Root;
            BindRealtime(rt);
            return;
        }
        if (!Context.World.HasTemplate(template))
        {
            Log.Error($"Networked object of unknown template \"{template}\" ({rt}); ignored.");
            return;
        }
        var obj = Context.World.Build(template);
        obj.Transform.LocalPosition = new Vec3(rt.Position.X, rt.Position.Y, rt.Position.Z);
        AssignViews(obj, rt.Id, rt.OwnerActorId, template, rt);
        _objects[rt] = obj;
        BindRealtime(rt);
        Context.World.Add(obj);
    }

    private void AssignViews(SceneObject obj, int id, int owner, string template, RtView? rt)
    {
        obj.GetComponentsInChildren(_scratchViews, includeInactive: true);
        if (_scratchViews.Count > MaxViewsPerObject)
            throw new InvalidOperationException($"Template \"{template}\" has {_scratchViews.Count} network views; at most {MaxViewsPerObject}.");
        for (var k = 0; k < _scratchViews.Count; k++)
        {
            var v = _scratchViews[k];
            v.ViewID = k == 0 ? id : checked(id * MaxViewsPerObject + k);
            v.OwnerActorNr = owner;
            v.InstantiatedOverNetwork = true;
            v.TemplateName = template;
            v.SubIndex = k;
            v.Realtime = rt;
        }
        _scratchViews.Clear();
    }

    private void BindRealtime(RtView rt)
    {
        // Calls and stream ticks guard inline: a Guard lambda would allocate a closure per message.
        rt.RegisterCall(CallMethodKey, call =>
        {
            try
            {
                OnCall(call);
            }
            catch (Exception ex)
            {
                Collect(ex);
            }
        });
        rt.Serialize = (stream, info) =>
        {
            try
            {
                OnSerialize(rt, stream, info);
            }
            catch (Exception ex)
            {
                Collect(ex);
            }
        };
    }

    private void OnViewDestroyed(RtView rt)
    {
        if (_objects.Remove(rt, out var obj))
            obj.Destroy();
    }

    private void OnLeftRoom()
    {
        foreach (var obj in _objects.Values)
            obj.Destroy();
        _objects.Clear();
        Raise(static c => c.OnLeftRoom());
    }

    // ---- scene views -------------------------------------------------------------------------------------------

    internal void RegisterView(NetworkView view)
    {
        if (_views.TryGetValue(view.ViewID, out var other) && other != view && other.IsAlive())
            Log.Warning($"Network view id {view.ViewID} of \"{view.Name}\" is already used by \"{other.Name}\"; the newer wins.");
        _views[view.ViewID] = view;
        if (!view.InstantiatedOverNetwork)
            BindSceneView(view);
    }

    internal void UnregisterView(NetworkView view)
    {
        if (!_views.TryGetValue(view.ViewID, out var v) || v != view)
            return;
        _views.Remove(view.ViewID);
        if (!view.InstantiatedOverNetwork && _client != null && view.Realtime is { } rt)
        {
            _objects.Remove(rt);
            _client.UnregisterSceneView(view.ViewID);
        }
    }

    private void BindSceneView(NetworkView view)
    {
        if (_client == null)
            return;
        var rt = _client.RegisterSceneView(view.ViewID);
        view.Realtime = rt;
        view.SubIndex = 0;
        _objects[rt] = view.SceneObject;
        BindRealtime(rt);
    }

    // ---- calls and streams -------------------------------------------------------------------------------------

    // Every game call travels as this one realtime method: (sub index, method name, arguments...).
    private const string CallMethodKey = "rpc";

    internal void SendRpc(NetworkView view, string methodName, RpcTarget target, object?[] args)
    {
        if (_client == null)
        {
            if (!OfflineMode)
            {
                Log.Warning($"Remote call {methodName} on view {view.ViewID}: not in a room; dropped.");
                return;
            }
            if (target != RpcTarget.Others)
                view.Dispatch(methodName, args, new NetMessageInfo(LocalPlayer, ServerTimestamp, view));
            return;
        }
        if (view.Realtime is not { } rt)
        {
            Log.Warning($"Remote call {methodName} on view {view.ViewID} (\"{view.Name}\"): the view is not networked; dropped.");
            return;
        }
        var wire = new object?[args.Length + 2];
        wire[0] = view.SubIndex;
        wire[1] = methodName;
        for (var i = 0; i < args.Length; i++)
            wire[i + 2] = args[i] is Vec3 v ? new NetVector3(v.X, v.Y, v.Z) : args[i];
        var ct = target switch
        {
            RpcTarget.Others => CallTarget.Others,
            RpcTarget.AllBuffered => CallTarget.AllBuffered,
            RpcTarget.AllViaServer => CallTarget.AllViaRelay,
            _ => CallTarget.All,
        };
        if (!rt.Call(CallMethodKey, ct, wire))
            Log.Warning($"Remote call {methodName} on view {view.ViewID} could not be sent.");
        ThrowCollected();
    }

    private void OnCall(NetworkCall call)
    {
        var a = call.Arguments;
        if (a.Length < 2 || a[0] is not int sub || a[1] is not string method)
        {
            Log.Warning($"Malformed call on {call.View}; dropped.");
            return;
        }
        if (!_objects.TryGetValue(call.View, out var obj) || !TryFindView(obj, call.View, sub, out var view))
        {
            Log.Warning($"Call {method} for part {sub} of {call.View}: no such view here; dropped.");
            return;
        }
        var args = new object?[a.Length - 2];
        for (var i = 0; i < args.Length; i++)
            args[i] = a[i + 2] is NetVector3 v ? new Vec3(v.X, v.Y, v.Z) : a[i + 2];
        var sender = call.Info.Sender is { } s ? Wrap(s) : null;
        view.Dispatch(method, args, new NetMessageInfo(sender, call.Info.ServerTimestamp, view));
    }

    private bool TryFindView(SceneObject obj, RtView rt, int sub, out NetworkView view)
    {
        var id = sub == 0 ? rt.Id : rt.Id * MaxViewsPerObject + sub;
        if (sub >= 0 && sub < MaxViewsPerObject && _views.TryGetValue(id, out var found) && found.Realtime == rt)
        {
            view = found;
            return true;
        }
        view = null!;
        return false;
    }

    private void OnSerialize(RtView rt, StateStream stream, MessageInfo info)
    {
        if (!_objects.TryGetValue(rt, out var obj) || !obj.IsAlive())
            return;
        obj.GetComponentsInChildren(_scratchViews, includeInactive: true);
        try
        {
            var sender = info.Sender is { } s ? Wrap(s) : null;
            if (stream.IsWriting)
            {
                _stream.BeginWrite();
                foreach (var v in _scratchViews)
                    if (v.ObservedComponent is INetObservable o)
                        o.OnNetSerializeView(_stream, new NetMessageInfo(sender, info.ServerTimestamp, v));
                if (_stream.Written.Length > 0)
                    stream.SendNext(_stream.Written.ToArray());
                return;
            }
            if (stream.Count == 0)
                return;
            if (stream.ReceiveNext() is not byte[] bytes)
            {
                Log.Warning($"State stream of {rt}: unexpected value; dropped.");
                return;
            }
            _stream.BeginRead(bytes);
            foreach (var v in _scratchViews)
                if (v.ObservedComponent is INetObservable o)
                    o.OnNetSerializeView(_stream, new NetMessageInfo(sender, info.ServerTimestamp, v));
        }
        catch (FormatException ex)
        {
            Log.Warning($"State stream of {rt}: {ex.Message}; dropped.");
        }
        finally
        {
            _scratchViews.Clear();
        }
    }

    // ---- callbacks -------------------------------------------------------------------------------------------

    internal void AddCallbackTarget(RealtimeCallbackComponent c)
    {
        if (!_callbackTargets.Contains(c))
            _callbackTargets.Add(c);
    }

    internal void RemoveCallbackTarget(RealtimeCallbackComponent c) => _callbackTargets.Remove(c);

    private void Raise(Action<RealtimeCallbackComponent> callback)
    {
        var n = _callbackTargets.Count;
        if (_callbackSnapshot.Length < n)
            _callbackSnapshot = new RealtimeCallbackComponent[Math.Max(n, _callbackSnapshot.Length * 2)];
        _callbackTargets.CopyTo(_callbackSnapshot);
        for (var i = 0; i < n; i++)
        {
            var c = _callbackSnapshot[i];
            _callbackSnapshot[i] = null!;
            if (c.IsActiveAndEnabled)
                Guard(() => callback(c));
        }
    }

    // Game handlers run inside the realtime client's dispatch; their exceptions are kept and rethrown after it.
    private void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Collect(ex);
        }
    }

    private void Collect(Exception ex)
    {
        Log.Error($"Realtime handler failed: {ex}");
        _errors.Add(ex);
    }

    private void ThrowCollected()
    {
        if (_errors.Count == 0)
            return;
        var errors = _errors.ToArray();
        _errors.Clear();
        throw errors.Length == 1 ? errors[0] : new AggregateException(errors);
    }

    private NetPlayer Wrap(RealtimePlayer p)
    {
        if (!_players.TryGetValue(p, out var w))
            _players[p] = w = new NetPlayer(this, p);
        return w;
    }
}
