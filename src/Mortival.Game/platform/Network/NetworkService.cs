using Mortival.Engine;
using Mortival.Realtime;
using Mortival.Realtime.Protocol;

namespace Mortival.Game;

/// <summary>
/// The realtime service of one client over a <see cref="RealtimeClient"/>: connection, room operations and the
/// state of the room and its members, the shared clock and properties. One per client (a service of its engine
/// context). Once a client is attached it is serviced once per frame by a surviving pump object, so every event,
/// call and stream message is handled on the main thread inside a frame. Its network views are kept by
/// <see cref="NetworkViewRegistry"/>, calls and streams travel through <see cref="NetworkCallChannel"/>, events
/// reach the game through <see cref="NetworkCallbacks"/>. Without an attached client it is not connected and in no
/// room: every operation reports that it was not done.
/// </summary>
public sealed class NetworkService
{
    private readonly Dictionary<RealtimePlayer, NetPlayer> _players = new();
    private readonly List<NetPlayer> _playerList = new();
    private readonly List<NetPlayer> _others = new();
    private static readonly IReadOnlyDictionary<string, object?> s_noProperties = new Dictionary<string, object?>();
    private RealtimeClient? _client;
    private string _nickName = "";
    private string _userId = "";

    private NetworkService(EngineContext context)
    {
        Context = context;
        Callbacks = new NetworkCallbacks();
        Views = new NetworkViewRegistry(this);
        Calls = new NetworkCallChannel(this);
    }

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

    internal NetworkCallbacks Callbacks { get; }

    internal NetworkViewRegistry Views { get; }

    internal NetworkCallChannel Calls { get; }

    // ---- state ---------------------------------------------------------------------------------------------

    public bool IsConnected => _client?.IsConnected ?? false;

    public bool IsConnectedAndReady => _client?.IsConnectedAndReady ?? false;

    /// <summary>A connect is under way (transport and handshake); connected or connection failed follows.</summary>
    public bool IsConnecting => _client?.State == ClientState.Connecting;

    public bool InRoom => _client?.InRoom ?? false;

    public RealtimeRoom? CurrentRoom => _client?.Room;

    /// <summary>This client's actor number in the room; 0 outside a room.</summary>
    public int LocalActor => _client is { InRoom: true } c ? c.LocalPlayer.ActorId : 0;

    public int MasterClientActor => _client?.Room?.MasterClientActorId ?? 0;

    public bool IsMasterClient => LocalActor != 0 && MasterClientActor == LocalActor;

    /// <summary>This client's own player (also before a room is joined, with actor number 0); null while no
    /// realtime client is attached.</summary>
    public NetPlayer? LocalPlayer => _client != null ? Wrap(_client.LocalPlayer) : null;

    /// <summary>The name this client is known by in rooms; set before the client is attached, it is given to
    /// the client then.</summary>
    public string NickName
    {
        get => _client?.Nickname ?? _nickName;
        set
        {
            _nickName = value;
            if (_client != null)
                _client.Nickname = value;
        }
    }

    /// <summary>The user id this client authenticates with; set before the client is attached, it is given to the
    /// client then.</summary>
    public string AuthUserId
    {
        get => _client?.UserId ?? _userId;
        set
        {
            _userId = value;
            if (_client != null)
                _client.UserId = value;
        }
    }

    /// <summary>How long the connection stays open while the app is not serviced (in the background).</summary>
    public TimeSpan BackgroundTimeout
    {
        get => _client?.BackgroundTimeout ?? TimeSpan.Zero;
        set
        {
            if (_client != null)
                _client.BackgroundTimeout = value;
        }
    }

    /// <summary>Whether a connection joins the lobby by itself.</summary>
    public bool AutoJoinLobby
    {
        get => _client?.AutoJoinLobby ?? false;
        set
        {
            if (_client != null)
                _client.AutoJoinLobby = value;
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

    /// <summary>The relay's millisecond clock as estimated here: signed 32-bit, wrapping; 0 until synchronised.</summary>
    public int ServerTimestamp => _client?.ServerClock ?? 0;

    /// <summary>The same clock with its fraction of a millisecond, not wrapped; 0 until synchronised.</summary>
    public double PreciseServerTimestamp => _client is { IsClockSynchronized: true } c ? c.PreciseServerClock : 0;

    /// <summary>The current room's properties (empty outside a room).</summary>
    public IReadOnlyDictionary<string, object?> RoomProperties =>
        (IReadOnlyDictionary<string, object?>?)_client?.Room?.Properties ?? s_noProperties;

    public NetPlayer? GetPlayer(int actorNumber) =>
        _client?.GetPlayer(actorNumber) is { } p ? Wrap(p) : null;

    /// <summary>The registered view with this id, or null.</summary>
    public NetworkView? GetView(int viewId) => Views.Get(viewId);

    // ---- client ----------------------------------------------------------------------------------------------

    /// <summary>Attaches <paramref name="client"/>: from now on it is serviced once per frame, its events reach
    /// the game and the app's pause and resume reach it. Call inside a frame or <see cref="EngineContext.Run(System.Action)"/> of this client's host.</summary>
    public void Attach(RealtimeClient client)
    {
        if (_client == client)
            return;
        if (_client != null)
            throw new InvalidOperationException("A realtime client is already attached.");
        _client = client;
        if (_nickName.Length > 0)
            client.Nickname = _nickName;
        if (_userId.Length > 0)
            client.UserId = _userId;
        var cb = Callbacks;
        client.ConnectedToMaster += () => cb.Raise(static c => c.OnConnectedToMaster());
        client.ConnectionFailed += cause => cb.Raise(c => c.OnConnectionFailed(cause));
        client.Disconnected += cause => cb.Raise(c => c.OnDisconnected(cause));
        client.JoinRandomFailed += (code, msg) => cb.Raise(c => c.OnJoinRandomFailed(code, msg));
        client.CreateRoomFailed += (code, msg) => cb.Raise(c => c.OnCreateRoomFailed(code, msg));
        client.JoinRoomFailed += (code, msg) => cb.Raise(c => c.OnJoinRoomFailed(code, msg));
        client.JoinedRoom += () => cb.Raise(static c => c.OnJoinedRoom());
        client.LeftRoom += () =>
        {
            Views.OnLeftRoom();
            cb.Raise(static c => c.OnLeftRoom());
        };
        client.PlayerEntered += p => cb.Raise(c => c.OnPlayerEnteredRoom(Wrap(p)));
        client.PlayerLeft += p => cb.Raise(c => c.OnPlayerLeftRoom(Wrap(p)));
        client.PlayerActivityChanged += p => cb.Raise(c => c.OnPlayerActivityChanged(Wrap(p)));
        client.MasterClientSwitched += p => cb.Raise(c => c.OnMasterClientSwitched(Wrap(p)));
        client.RoomPropertiesChanged += changed => cb.Raise(c => c.OnRoomPropertiesUpdate(changed));
        client.PlayerPropertiesChanged += (p, changed) => cb.Raise(c => c.OnPlayerPropertiesUpdate(Wrap(p), changed));
        client.Instantiated += v => cb.Guard(() => Views.OnInstantiated(v));
        client.ViewDestroyed += v => cb.Guard(() => Views.OnViewDestroyed(v));
        // The app in the background (a window minimised or hidden) runs the client's background time-out.
        Context.Platform.Paused += client.Pause;
        Context.Platform.Resumed += client.Resume;
        if (Context.Platform.IsPaused)
            client.Pause();
        Views.BindSceneViews();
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
        Callbacks.ThrowCollected();
    }

    // ---- room operations -------------------------------------------------------------------------------------

    public bool Connect(string gameVersion) => _client?.Connect(gameVersion) ?? false;

    public bool JoinRandomRoom() => _client?.JoinRandomRoom() ?? false;

    public bool CreateRoom(string name, RoomOptions options) => _client?.CreateRoom(name, options) ?? false;

    public bool RejoinLastRoom() => _client?.RejoinLastRoom() ?? false;

    public bool LeaveRoom() => _client?.LeaveRoom() ?? false;

    public void Disconnect() => _client?.Disconnect();

    /// <summary>Closes the current room: not open and not visible, so nobody else joins or finds it.</summary>
    public void CloseRoom()
    {
        if (_client?.Room is not { } room)
            return;
        room.IsOpen = false;
        room.IsVisible = false;
    }

    /// <summary>Sets a room property; every client of the room, this one included, gets the change event.</summary>
    public void SetRoomProperty(string key, object? value)
    {
        if (_client == null || !_client.SetRoomProperties(new Dictionary<string, object?>(StringComparer.Ordinal) { [key] = value }))
            Log.Warning($"Room property \"{key}\" could not be sent.");
    }

    internal void SetPlayerProperty(NetPlayer player, string key, object? value)
    {
        if (!player.Inner.SetProperties(new Dictionary<string, object?>(StringComparer.Ordinal) { [key] = value }))
            Log.Warning($"Player property \"{key}\" of {player} could not be sent.");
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
        if (view == null || !view.InstantiatedOverNetwork || view.Realtime is not { } rt)
        {
            obj.Destroy();
            return;
        }
        // A granted destroy reports the view destroyed at once, which removes the object here.
        if (!rt.Destroy())
            Log.Warning($"Destroy of \"{obj.Name}\" ({rt}) refused by the realtime client.");
    }

    private SceneObject? Create(string template, Vec3 position, object?[]? data, bool roomOwned)
    {
        if (_client == null)
        {
            Log.Warning($"Instantiate \"{template}\": no realtime client.");
            return null;
        }
        var rt = _client.Instantiate(template, new NetVector3(position.X, position.Y, position.Z), data, roomOwned);
        if (rt == null)
        {
            Log.Warning($"Instantiate \"{template}\" refused (in room: {_client.InRoom}, master: {_client.IsMasterClient}).");
            return null;
        }
        // The realtime client reports the new view at once, which built this client's copy.
        return Views.ObjectOf(rt);
    }

    internal NetPlayer Wrap(RealtimePlayer p)
    {
        if (!_players.TryGetValue(p, out var w))
            _players[p] = w = new NetPlayer(this, p);
        return w;
    }
}
