using Mortival.Realtime.Protocol;
using Mortival.Realtime.Timing;
using Mortival.Realtime.Transports;

namespace Mortival.Realtime;

/// <summary>
/// A client of the realtime relay: connection, rooms, members, network views, calls, state streams, properties
/// and the shared <see cref="ServerClock"/>. Not thread-safe: call every member from one thread (the game's main
/// thread) and call <see cref="Service"/> once per frame; every event and every call handler runs inside Service
/// (or inside the method that triggers it, where a member says so), on that thread.
/// </summary>
public sealed partial class RealtimeClient : IDisposable
{
    private const int HandshakeTimeoutMs = 10_000;
    private const int ClockSampleCount = 8;
    private const int MaxRedirects = 2;

    private readonly Func<IClientTransport> _transportFactory;
    private readonly ITimeSource _time;
    private readonly PacketWriter _writer = new();
    private readonly StateStream _stream = new(true);
    private readonly Dictionary<int, RealtimePlayer> _members = new();
    private readonly List<RealtimePlayer> _players = new();
    private readonly List<RealtimePlayer> _others = new();
    private readonly Dictionary<int, RealtimeView> _views = new();
    private readonly List<RealtimeView> _streamViews = new();
    private readonly (double Rtt, double Offset)[] _clockSamples = new (double, double)[ClockSampleCount];
    private readonly RealtimePlayer _local;

    private IClientTransport? _transport;
    // Bound to _transport: what an earlier link still reports is not about the current one.
    private TransportHandler? _transportHandler;
    private ClientState _state;
    private bool _handshakeDone;
    private bool _rejoinAfterConnect;
    private DisconnectCause _pendingCause;
    private long _connectStartedAt;
    private RealtimeRoom? _room;
    private string? _lastRoomName;
    private int _lastActorId;
    // The last buffered call of the room this client was given: a rejoin asks for the ones after it.
    private long _lastBuffered;
    private ulong _rejoinToken;
    private int _nextViewSerial = 1;
    private int _clockSampleTotal;
    private double _clockOffset;
    private double _clockRtt;
    private long _nextPingAt;
    private long _nextStreamAt;
    private long _lastServiceAt;
    private Timer? _watchdog;
    private int _backgroundExpired;
    private long _pausedAt = -1;
    private string _nickname = "";

    // The cluster: the relay a redirect sent this client to (null: the home relay of the transport factory),
    // a redirect to follow once the poll that brought it is over, the request to repeat there, and how many
    // redirects the current request has followed.
    private RelayAddress? _relay;
    private RelayAddress? _redirectTo;
    private (RoomOperation Operation, string Room)? _redirected;
    private int _redirects;

    /// <summary>
    /// Creates a client. <paramref name="transportFactory"/> makes a fresh transport for each connection;
    /// <paramref name="time"/> is the client's clock (the machine's monotonic clock when null).
    /// </summary>
    public RealtimeClient(Func<IClientTransport> transportFactory, ITimeSource? time = null)
    {
        _transportFactory = transportFactory ?? throw new ArgumentNullException(nameof(transportFactory));
        _time = time ?? SystemTimeSource.Instance;
        _local = new RealtimePlayer(this, 0, "", "", isLocal: true);
        _lastServiceAt = _time.Milliseconds;
    }

    // ---- settings -------------------------------------------------------------------------------------------

    /// <summary>The name this client is known by in rooms; used at the next connect or join.</summary>
    public string Nickname
    {
        get => _nickname;
        set
        {
            _nickname = value ?? "";
            if (!InRoom)
                _local.Nickname = _nickname;
        }
    }

    /// <summary>The authentication user id; used at the next connect.</summary>
    public string UserId { get; set; } = "";

    /// <summary>The game version of the last connect; clients of another version never meet.</summary>
    public string GameVersion { get; private set; } = "";

    /// <summary>
    /// How long the connection survives in the background before the client closes it: without
    /// <see cref="Service"/> being called, or since <see cref="Pause"/> (a desktop window minimised or hidden goes
    /// on servicing). Default 60 s.
    /// </summary>
    public TimeSpan BackgroundTimeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>True between <see cref="Pause"/> and <see cref="Resume"/>.</summary>
    public bool IsPaused => _pausedAt >= 0;

    /// <summary>
    /// The app went to the background: events go on being handled, but once <see cref="BackgroundTimeout"/> has
    /// passed without <see cref="Resume"/> the connection is closed (<see cref="DisconnectCause.BackgroundTimeout"/>)
    /// by the next <see cref="Service"/>. A second pause keeps the first one's start.
    /// </summary>
    public void Pause()
    {
        if (_pausedAt < 0)
            _pausedAt = _time.Milliseconds;
    }

    /// <summary>The app is in the foreground again.</summary>
    public void Resume() => _pausedAt = -1;

    /// <summary>State-stream writes per second of each observed view this client writes; default 10.</summary>
    public int SendRate { get; set; } = 10;

    /// <summary>
    /// Makes the transport to another relay of the cluster when the relay sends this client there for a room it
    /// does not hold (UDP by default). The client follows on its own: the room's events follow as usual; a relay
    /// that cannot be reached ends in <see cref="ConnectionFailed"/>.
    /// </summary>
    public Func<RelayAddress, IClientTransport> RedirectTransports { get; set; } = address => address.CreateTransport();

    /// <summary>Whether the lobby is joined after connecting. Always false here: this relay has no lobby listing.</summary>
    public bool AutoJoinLobby { get; set; }

    // ---- state ----------------------------------------------------------------------------------------------

    /// <summary>Where the client stands.</summary>
    public ClientState State => _state;

    /// <summary>Connected to the relay (at the master server or in a room), also while following a redirect to another relay.</summary>
    public bool IsConnected => _handshakeDone || _redirected is not null;

    /// <summary>Connected and free to join or create a room.</summary>
    public bool IsConnectedAndReady => _state == ClientState.ConnectedToMaster;

    /// <summary>In a room.</summary>
    public bool InRoom => _state == ClientState.InRoom;

    /// <summary>The current room; null when not in one.</summary>
    public RealtimeRoom? Room => InRoom ? _room : null;

    /// <summary>This client's own player (actor id 0 until a room is joined). Never null.</summary>
    public RealtimePlayer LocalPlayer => _local;

    /// <summary>The room's members, active and inactive, by actor id; empty when not in a room.</summary>
    public IReadOnlyList<RealtimePlayer> Players => InRoom ? _players : [];

    /// <summary>The members other than this client, by actor id.</summary>
    public IReadOnlyList<RealtimePlayer> OtherPlayers => InRoom ? _others : [];

    /// <summary>The room's master client, when there is one.</summary>
    public RealtimePlayer? MasterClient => Room is { } room ? GetPlayer(room.MasterClientActorId) : null;

    /// <summary>True when this client is the room's master client.</summary>
    public bool IsMasterClient => _local.IsMasterClient;

    /// <summary>
    /// The relay's millisecond clock now, as estimated from round trips: a signed 32-bit number that wraps
    /// (take differences with unchecked 32-bit subtraction). 0 until the first round trip is measured.
    /// </summary>
    public int ServerClock => _clockSampleTotal > 0 ? unchecked((int)(long)Math.Floor(_time.PreciseMilliseconds + _clockOffset)) : 0;

    /// <summary>The relay's clock now with its fraction of a millisecond, not wrapped; meaningful once
    /// <see cref="IsClockSynchronized"/>. <see cref="ServerClock"/> is this value floored and wrapped.</summary>
    public double PreciseServerClock => _time.PreciseMilliseconds + _clockOffset;

    /// <summary>True once at least one clock round trip has been measured.</summary>
    public bool IsClockSynchronized => _clockSampleTotal > 0;

    /// <summary>The round-trip time of the clock sample in use, in ms (the best of the last eight).</summary>
    public double RoundTripMs => _clockRtt;

    /// <summary>All views this client knows, by id.</summary>
    public IReadOnlyCollection<RealtimeView> Views => _views.Values;

    // ---- events (raised inside Service on the servicing thread unless said) ---------------------------------

    /// <summary>The connection is made and the relay accepted the handshake; rooms can now be joined or created.</summary>
    public event Action? ConnectedToMaster;

    /// <summary>A connect attempt failed before <see cref="ConnectedToMaster"/> (also for a reconnect of <see cref="RejoinLastRoom"/>).</summary>
    public event Action<DisconnectCause>? ConnectionFailed;

    /// <summary>An established connection ended.</summary>
    public event Action<DisconnectCause>? Disconnected;

    /// <summary><see cref="JoinRandomRoom"/> found no room.</summary>
    public event Action<RoomError, string>? JoinRandomFailed;

    /// <summary><see cref="CreateRoom"/> was refused (for example, the name exists).</summary>
    public event Action<RoomError, string>? CreateRoomFailed;

    /// <summary>A <see cref="JoinRoom"/> or a rejoin of <see cref="RejoinLastRoom"/> was refused.</summary>
    public event Action<RoomError, string>? JoinRoomFailed;

    /// <summary>This client is in a room (joined, created or rejoined); Room, Players and existing views are set.</summary>
    public event Action? JoinedRoom;

    /// <summary>This client left its room through <see cref="LeaveRoom"/>.</summary>
    public event Action? LeftRoom;

    /// <summary>Another member joined the room.</summary>
    public event Action<RealtimePlayer>? PlayerEntered;

    /// <summary>Another member left the room for good.</summary>
    public event Action<RealtimePlayer>? PlayerLeft;

    /// <summary>Another member became inactive (connection lost) or active again (rejoined); read <see cref="RealtimePlayer.IsInactive"/>.</summary>
    public event Action<RealtimePlayer>? PlayerActivityChanged;

    /// <summary>Room properties changed; carries the changed keys and their new values (null = removed). Raised on the writer too.</summary>
    public event Action<IReadOnlyDictionary<string, object?>>? RoomPropertiesChanged;

    /// <summary>A member's properties changed; carries the member and the changed keys. Raised on the writer too.</summary>
    public event Action<RealtimePlayer, IReadOnlyDictionary<string, object?>>? PlayerPropertiesChanged;

    /// <summary>The master client moved to another member.</summary>
    public event Action<RealtimePlayer>? MasterClientSwitched;

    /// <summary>
    /// A networked object was instantiated (on the creating client inside <see cref="Instantiate"/>; on the
    /// others, and for objects that already exist when this client joins, inside Service). The game builds the
    /// template's object and binds its components to the view here.
    /// </summary>
    public event Action<RealtimeView>? Instantiated;

    /// <summary>A networked view was destroyed (the game removes its object here).</summary>
    public event Action<RealtimeView>? ViewDestroyed;

    // ---- operations -----------------------------------------------------------------------------------------

    /// <summary>Sets <see cref="Nickname"/> and <see cref="UserId"/> and connects with <paramref name="gameVersion"/>.</summary>
    public bool Connect(string nickname, string userId, string gameVersion)
    {
        if (_state != ClientState.Disconnected)
            return false;
        Nickname = nickname;
        UserId = userId ?? "";
        return Connect(gameVersion);
    }

    /// <summary>Starts connecting; <see cref="ConnectedToMaster"/> or <see cref="ConnectionFailed"/> follows. False when already connected or connecting.</summary>
    public bool Connect(string gameVersion)
    {
        if (_state != ClientState.Disconnected)
            return false;
        GameVersion = gameVersion ?? "";
        _rejoinAfterConnect = false;
        _relay = null;
        return OpenTransport();
    }

    /// <summary>Asks to join a random open, visible room with a free place; <see cref="JoinedRoom"/> or <see cref="JoinRandomFailed"/> follows. False when not connected and ready.</summary>
    public bool JoinRandomRoom()
    {
        if (_state != ClientState.ConnectedToMaster)
            return false;
        var w = _writer.Begin(MessageType.JoinRandom);
        if (!TryWriteProperties(w, _local.PropertyStore))
            return false;
        SendReliable();
        _state = ClientState.Joining;
        _redirects = 0;
        return true;
    }

    /// <summary>Asks to join the room named <paramref name="name"/> (open, with a free place; visible or not); <see cref="JoinedRoom"/> or <see cref="JoinRoomFailed"/> follows. False when not connected and ready.</summary>
    public bool JoinRoom(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_state != ClientState.ConnectedToMaster || name.Length > 128)
            return false;
        var w = _writer.Begin(MessageType.JoinRoom);
        w.WriteString(name);
        if (!TryWriteProperties(w, _local.PropertyStore))
            return false;
        SendReliable();
        _state = ClientState.Joining;
        _redirects = 0;
        return true;
    }

    /// <summary>Asks to create and join a room; <see cref="JoinedRoom"/> or <see cref="CreateRoomFailed"/> follows. False when not connected and ready or the options are invalid.</summary>
    public bool CreateRoom(string name, RoomOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (_state != ClientState.ConnectedToMaster || options.MaxPlayers is < 0 or > 255 || (name ?? "").Length > 128)
            return false;
        var w = _writer.Begin(MessageType.CreateRoom);
        w.WriteString(name ?? "");
        w.WriteByte((byte)options.MaxPlayers);
        w.WriteByte(ProtocolConstants.RoomFlags(options.IsOpen, options.IsVisible));
        w.WriteInt32(options.PlayerTtlMs);
        w.WriteInt32(options.EmptyRoomTtlMs);
        if (!TryWriteProperties(w, options.Properties) || !TryWriteProperties(w, _local.PropertyStore))
            return false;
        SendReliable();
        _state = ClientState.Joining;
        _redirects = 0;
        return true;
    }

    /// <summary>
    /// Rejoins the last room as the same actor (within the room's player time-to-live). When disconnected it
    /// reconnects first, without raising <see cref="ConnectedToMaster"/>. <see cref="JoinedRoom"/>,
    /// <see cref="JoinRoomFailed"/> or <see cref="ConnectionFailed"/> follows. False when there is no room to rejoin.
    /// </summary>
    public bool RejoinLastRoom()
    {
        if (_lastRoomName is null)
            return false;
        switch (_state)
        {
            case ClientState.ConnectedToMaster:
                SendRejoin();
                return true;
            case ClientState.Disconnected:
                _rejoinAfterConnect = true;
                return OpenTransport();
            default:
                return false;
        }
    }

    /// <summary>Leaves the room for good (no rejoin); <see cref="LeftRoom"/> follows, then the client is back at the master server.</summary>
    public bool LeaveRoom()
    {
        if (_state != ClientState.InRoom)
            return false;
        _writer.Begin(MessageType.LeaveRoom);
        SendReliable();
        _lastRoomName = null;
        ClearRoom();
        _state = ClientState.Joining;
        return true;
    }

    /// <summary>
    /// Closes the connection. In a room with a player time-to-live this member stays as inactive and may
    /// <see cref="RejoinLastRoom"/>. <see cref="Disconnected"/> (ClosedByClient) is raised before this returns.
    /// </summary>
    public void Disconnect()
    {
        if (_state == ClientState.Disconnected)
            return;
        CloseLink(DisconnectCause.ClosedByClient);
    }

    /// <summary>
    /// Polls the network and dispatches events, calls and incoming streams, then runs due stream writes and clock
    /// pings. Call once per frame on the main thread.
    /// </summary>
    public void Service()
    {
        var now = _time.Milliseconds;
        var idle = now - Interlocked.Exchange(ref _lastServiceAt, now);
        if (_pausedAt >= 0)
            idle = Math.Max(idle, now - _pausedAt);
        if (_transport is not null && (idle > BackgroundTimeout.TotalMilliseconds || Volatile.Read(ref _backgroundExpired) != 0))
        {
            CloseLink(DisconnectCause.BackgroundTimeout);
            return;
        }
        _transport?.Poll(_transportHandler!);
        if (_redirectTo is { } target)
            FollowRedirect(target);
        if (_transport is null)
            return;
        if (!_handshakeDone)
        {
            if (now - _connectStartedAt > HandshakeTimeoutMs)
                CloseLink(DisconnectCause.Timeout);
            return;
        }
        if (now >= _nextPingAt)
        {
            // Quick samples first so the clock is usable at once, then one a second.
            _nextPingAt = now + (_clockSampleTotal < ClockSampleCount ? 100 : 1000);
            var w = _writer.Begin(MessageType.Ping);
            w.WriteDouble(_time.PreciseMilliseconds);
            _transport.Send(w.Span, Delivery.Sequenced);
        }
        if (_state == ClientState.InRoom && now >= _nextStreamAt)
        {
            var interval = 1000 / Math.Clamp(SendRate, 1, 100);
            _nextStreamAt = Math.Max(_nextStreamAt + interval, now - interval);
            WriteStreams();
        }
    }

    /// <summary>
    /// Instantiates the template <paramref name="templateName"/> on every client of the room, owned by this
    /// client, or by the room when <paramref name="roomOwned"/> (master client only). Raises
    /// <see cref="Instantiated"/> here at once and returns the view; null when not in a room or not allowed.
    /// </summary>
    public RealtimeView? Instantiate(string templateName, NetVector3 position, object?[]? data = null, bool roomOwned = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(templateName);
        data ??= [];
        if (_state != ClientState.InRoom || (roomOwned && !IsMasterClient) || _nextViewSerial >= ProtocolConstants.ViewIdsPerActor
            || data.Length > ProtocolConstants.MaxValues || !data.All(PacketWriter.IsSupported))
            return null;
        var id = _local.ActorId * ProtocolConstants.ViewIdsPerActor + _nextViewSerial++;
        var w = _writer.Begin(MessageType.Instantiate);
        w.WriteInt32(id);
        w.WriteBool(roomOwned);
        w.WriteString(templateName);
        w.WriteVector(position);
        w.WriteValues(data);
        SendReliable();
        var view = new RealtimeView(this, id, roomOwned ? 0 : _local.ActorId, _local.ActorId, false, templateName, position, data);
        _views[id] = view;
        Instantiated?.Invoke(view);
        return view;
    }

    /// <summary>
    /// Registers the view of an object every client has in its scene; each client registers the same id (1..999).
    /// Returns the existing view when the id is already registered.
    /// </summary>
    public RealtimeView RegisterSceneView(int id)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(id, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(id, ProtocolConstants.SceneViewIdLimit);
        if (_views.TryGetValue(id, out var existing))
            return existing;
        var view = new RealtimeView(this, id, 0, 0, true, null, default, []);
        _views[id] = view;
        return view;
    }

    /// <summary>Forgets a scene view (when its object is destroyed).</summary>
    public void UnregisterSceneView(int id)
    {
        if (_views.TryGetValue(id, out var view) && view.IsSceneView)
        {
            _views.Remove(id);
            view.IsDestroyed = true;
        }
    }

    /// <summary>The view of id <paramref name="id"/>, when known.</summary>
    public RealtimeView? FindView(int id) => _views.GetValueOrDefault(id);

    /// <summary>The room member with actor id <paramref name="actorId"/>, when present.</summary>
    public RealtimePlayer? GetPlayer(int actorId) => InRoom ? _members.GetValueOrDefault(actorId) : null;

    /// <summary>
    /// Sets room properties (a null value removes the key). The relay applies the change and passes it to every
    /// client, this one included, with <see cref="RoomPropertiesChanged"/>. False when not in a room or too large.
    /// </summary>
    public bool SetRoomProperties(IReadOnlyDictionary<string, object?> changes)
    {
        ArgumentNullException.ThrowIfNull(changes);
        if (_state != ClientState.InRoom || !TryWriteProperties(_writer.Begin(MessageType.SetRoomProperties), changes))
            return false;
        SendReliable();
        return true;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        Disconnect();
        _watchdog?.Dispose();
        _watchdog = null;
    }

    internal bool SetPlayerProperties(RealtimePlayer player, IReadOnlyDictionary<string, object?> changes)
    {
        ArgumentNullException.ThrowIfNull(changes);
        if (_state != ClientState.InRoom)
        {
            if (!player.IsLocal || !changes.Values.All(PacketWriter.IsSupported))
                return false;
            PropertyTable.Merge(player.PropertyStore, changes);
            return true;
        }
        var w = _writer.Begin(MessageType.SetPlayerProperties);
        w.WriteInt32(player.ActorId);
        if (!TryWriteProperties(w, changes))
            return false;
        SendReliable();
        return true;
    }

    internal void SetRoomFlags(bool open, bool visible)
    {
        if (!IsMasterClient)
            return;
        _room!.OpenFlag = open;
        _room.VisibleFlag = visible;
        _writer.Begin(MessageType.SetRoomFlags).WriteByte(ProtocolConstants.RoomFlags(open, visible));
        SendReliable();
    }

    internal bool SendCall(RealtimeView view, string method, CallTarget target, object?[] args)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        args ??= [];
        if (_state != ClientState.InRoom || view.IsDestroyed || !Enum.IsDefined(target) || args.Length > ProtocolConstants.MaxValues
            || !args.All(PacketWriter.IsSupported))
            return false;
        var w = _writer.Begin(MessageType.Call);
        w.WriteByte((byte)target);
        w.WriteInt32(view.Id);
        w.WriteString(method);
        w.WriteValues(args);
        SendReliable();
        if (target is CallTarget.All or CallTarget.AllBuffered)
            view.Deliver(new NetworkCall(view, method, args, new MessageInfo(_local, _local.ActorId, ServerClock)));
        return true;
    }

    internal bool Destroy(RealtimeView view)
    {
        if (_state != ClientState.InRoom || view.IsDestroyed || view.IsSceneView || !view.IsMine)
            return false;
        _writer.Begin(MessageType.Destroy).WriteInt32(view.Id);
        SendReliable();
        RemoveView(view);
        return true;
    }

    // ---- internals ------------------------------------------------------------------------------------------

    private static bool TryWriteProperties(PacketWriter writer, IReadOnlyDictionary<string, object?>? properties)
    {
        if (properties is not null && (properties.Count > ushort.MaxValue || !properties.Values.All(PacketWriter.IsSupported)))
            return false;
        try
        {
            writer.WriteProperties(properties);
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private void SendReliable() => _transport?.Send(_writer.Span, Delivery.ReliableOrdered);

    private bool OpenTransport()
    {
        _state = ClientState.Connecting;
        Dial();
        return true;
    }

    /// <summary>Opens a transport to the relay this client is bound for and starts the handshake.</summary>
    private void Dial()
    {
        _transport = _relay is { } relay ? RedirectTransports(relay) : _transportFactory();
        _transportHandler = new TransportHandler(this, _transport);
        _handshakeDone = false;
        _pendingCause = DisconnectCause.None;
        _connectStartedAt = _time.Milliseconds;
        _lastServiceAt = _connectStartedAt;
        Volatile.Write(ref _backgroundExpired, 0);
        _nextPingAt = 0;
        _watchdog ??= new Timer(_ => CheckBackground(), null, 1000, 1000);
        _transport.Connect();
    }

    /// <summary>
    /// Leaves this relay for the one that holds the room, staying in the joining state; the request goes again
    /// there once its clock is known (each relay has its own clock).
    /// </summary>
    private void FollowRedirect(RelayAddress target)
    {
        _redirectTo = null;
        var old = _transport;
        _transport = null;
        old?.Disconnect();
        old?.Dispose();
        _relay = target;
        _clockSampleTotal = 0;
        _clockOffset = 0;
        _clockRtt = 0;
        Dial();
    }

    /// <summary>Runs on a timer thread: closes a connection the game has stopped servicing.</summary>
    private void CheckBackground()
    {
        if (_transport is { } transport && _time.Milliseconds - Interlocked.Read(ref _lastServiceAt) > BackgroundTimeout.TotalMilliseconds
            && Interlocked.Exchange(ref _backgroundExpired, 1) == 0)
            transport.Disconnect();
    }

    private void SendRejoin()
    {
        _redirects = 0;
        SendRejoinMessage();
    }

    private void SendRejoinMessage()
    {
        var w = _writer.Begin(MessageType.Rejoin);
        w.WriteString(_lastRoomName!);
        w.WriteInt32(_lastActorId);
        w.WriteUInt64(_rejoinToken);
        w.WriteInt64(_lastBuffered);
        SendReliable();
        _state = ClientState.Joining;
    }

    private void WriteStreams()
    {
        _streamViews.Clear();
        foreach (var view in _views.Values)
            if (view.Serialize is not null && !view.IsDestroyed && view.IsMine)
                _streamViews.Add(view);
        if (_streamViews.Count == 0)
            return;
        var w = _writer.Begin(MessageType.Stream);
        var countAt = w.Length;
        w.WriteByte(0);
        var count = 0;
        var info = new MessageInfo(_local, _local.ActorId, ServerClock);
        foreach (var view in _streamViews)
        {
            _stream.Reset(true);
            view.Serialize!(_stream, info);
            if (_stream.Count == 0 || _stream.Count > ProtocolConstants.MaxValues || !_stream.Values.All(PacketWriter.IsSupported))
                continue;
            if (count == ProtocolConstants.MaxStreamEntries)
                break;
            w.WriteInt32(view.Id);
            w.WriteValues(_stream.Values);
            count++;
        }
        if (count == 0)
            return;
        w.PatchByte(countAt, (byte)count);
        _transport?.Send(w.Span, Delivery.Sequenced);
    }

    /// <summary>
    /// Closes the link from this side. The transport is let go of first: a transport may report its own close
    /// from inside <see cref="IClientTransport.Disconnect"/> (LiteNetLib in manual mode does, during a poll), and
    /// that report must not close the connection a second time, nor a connection opened meanwhile.
    /// </summary>
    private void CloseLink(DisconnectCause cause)
    {
        var transport = _transport;
        _transport = null;
        _transportHandler = null;
        transport?.Disconnect();
        transport?.Dispose();
        Closed(cause);
    }

    /// <summary>Ends the connection's state and raises the matching event.</summary>
    private void Closed(DisconnectCause cause)
    {
        var wasConnected = _handshakeDone;
        var transport = _transport;
        _transport = null;
        _transportHandler = null;
        transport?.Dispose();
        _handshakeDone = false;
        _state = ClientState.Disconnected;
        _rejoinAfterConnect = false;
        _redirectTo = null;
        _redirected = null;
        _room = null;
        if (wasConnected)
            Disconnected?.Invoke(cause);
        else
            ConnectionFailed?.Invoke(cause);
    }

    private void ClearRoom()
    {
        _room = null;
        _members.Clear();
        _players.Clear();
        _others.Clear();
        foreach (var view in _views.Values.Where(v => !v.IsSceneView).ToList())
        {
            _views.Remove(view.Id);
            view.IsDestroyed = true;
        }
        _local.ActorId = 0;
        _nextViewSerial = 1;
    }

    private void RemoveView(RealtimeView view)
    {
        _views.Remove(view.Id);
        view.IsDestroyed = true;
        ViewDestroyed?.Invoke(view);
    }

    private void RebuildPlayerLists()
    {
        _players.Clear();
        _players.AddRange(_members.Values.OrderBy(p => p.ActorId));
        _others.Clear();
        _others.AddRange(_players.Where(p => !p.IsLocal));
    }

    private void AddClockSample(double rtt, double offset)
    {
        _clockSamples[_clockSampleTotal % ClockSampleCount] = (rtt, offset);
        _clockSampleTotal++;
        var best = (Rtt: double.MaxValue, Offset: 0.0);
        for (var i = 0; i < Math.Min(_clockSampleTotal, ClockSampleCount); i++)
            if (_clockSamples[i].Rtt < best.Rtt)
                best = _clockSamples[i];
        _clockRtt = best.Rtt;
        _clockOffset = best.Offset;
    }
}
