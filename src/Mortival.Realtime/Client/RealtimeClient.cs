using Mortival.Realtime.Timing;
using Mortival.Realtime.Transports;

#pragma warning disable CS0067 // API surface only; bodies follow
namespace Mortival.Realtime;

/// <summary>
/// A client of the realtime relay: connection, rooms, members, network views, calls, state streams, properties
/// and the shared <see cref="ServerClock"/>. Not thread-safe: call every member from one thread (the game's main
/// thread) and call <see cref="Service"/> once per frame; every event and every call handler runs inside Service
/// (or inside the method that triggers it, where a member says so), on that thread.
/// </summary>
public sealed class RealtimeClient : IDisposable
{
    /// <summary>
    /// Creates a client. <paramref name="transportFactory"/> makes a fresh transport for each connection;
    /// <paramref name="time"/> is the client's clock (the machine's monotonic clock when null).
    /// </summary>
    public RealtimeClient(Func<IClientTransport> transportFactory, ITimeSource? time = null)
    {
        throw new NotImplementedException();
    }

    // ---- settings -------------------------------------------------------------------------------------------

    /// <summary>The name this client is known by in rooms; used at the next connect or join.</summary>
    public string Nickname { get; set; } = "";

    /// <summary>The authentication user id; used at the next connect.</summary>
    public string UserId { get; set; } = "";

    /// <summary>The game version of the last connect; clients of another version never meet.</summary>
    public string GameVersion { get; private set; } = "";

    /// <summary>
    /// How long the connection survives without <see cref="Service"/> being called (for example while the app
    /// is in the background) before the client closes it. Default 60 s.
    /// </summary>
    public TimeSpan BackgroundTimeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>State-stream writes per second of each observed view this client writes; default 10.</summary>
    public int SendRate { get; set; } = 10;

    /// <summary>Whether the lobby is joined after connecting. Always false here: this relay has no lobby listing.</summary>
    public bool AutoJoinLobby { get; set; }

    // ---- state ----------------------------------------------------------------------------------------------

    /// <summary>Where the client stands.</summary>
    public ClientState State => throw new NotImplementedException();

    /// <summary>Connected to the relay (at the master server or in a room).</summary>
    public bool IsConnected => throw new NotImplementedException();

    /// <summary>Connected and free to join or create a room.</summary>
    public bool IsConnectedAndReady => throw new NotImplementedException();

    /// <summary>In a room.</summary>
    public bool InRoom => throw new NotImplementedException();

    /// <summary>The current room; null when not in one.</summary>
    public RealtimeRoom? Room => throw new NotImplementedException();

    /// <summary>This client's own player (actor id 0 until a room is joined). Never null.</summary>
    public RealtimePlayer LocalPlayer => throw new NotImplementedException();

    /// <summary>The room's members, active and inactive, by actor id; empty when not in a room.</summary>
    public IReadOnlyList<RealtimePlayer> Players => throw new NotImplementedException();

    /// <summary>The members other than this client, by actor id.</summary>
    public IReadOnlyList<RealtimePlayer> OtherPlayers => throw new NotImplementedException();

    /// <summary>The room's master client, when there is one.</summary>
    public RealtimePlayer? MasterClient => throw new NotImplementedException();

    /// <summary>True when this client is the room's master client.</summary>
    public bool IsMasterClient => throw new NotImplementedException();

    /// <summary>
    /// The relay's millisecond clock now, as estimated from round trips: a signed 32-bit number that wraps
    /// (take differences with unchecked 32-bit subtraction). 0 until the first round trip is measured.
    /// </summary>
    public int ServerClock => throw new NotImplementedException();

    /// <summary>True once at least one clock round trip has been measured.</summary>
    public bool IsClockSynchronized => throw new NotImplementedException();

    /// <summary>The round-trip time of the clock sample in use, in ms.</summary>
    public int RoundTripMs => throw new NotImplementedException();

    /// <summary>All views this client knows, by id.</summary>
    public IReadOnlyCollection<NetworkView> Views => throw new NotImplementedException();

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

    /// <summary>A rejoin of <see cref="RejoinLastRoom"/> was refused.</summary>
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
    public event Action<NetworkView>? Instantiated;

    /// <summary>A networked view was destroyed (the game removes its object here).</summary>
    public event Action<NetworkView>? ViewDestroyed;

    // ---- operations -----------------------------------------------------------------------------------------

    /// <summary>Sets <see cref="Nickname"/> and <see cref="UserId"/> and connects with <paramref name="gameVersion"/>.</summary>
    public bool Connect(string nickname, string userId, string gameVersion) => throw new NotImplementedException();

    /// <summary>Starts connecting; <see cref="ConnectedToMaster"/> or <see cref="ConnectionFailed"/> follows. False when already connected or connecting.</summary>
    public bool Connect(string gameVersion) => throw new NotImplementedException();

    /// <summary>Asks to join a random open, visible room with a free place; <see cref="JoinedRoom"/> or <see cref="JoinRandomFailed"/> follows. False when not connected and ready.</summary>
    public bool JoinRandomRoom() => throw new NotImplementedException();

    /// <summary>Asks to create and join a room; <see cref="JoinedRoom"/> or <see cref="CreateRoomFailed"/> follows. False when not connected and ready or the options are invalid.</summary>
    public bool CreateRoom(string name, RoomOptions options) => throw new NotImplementedException();

    /// <summary>
    /// Rejoins the last room as the same actor (within the room's player time-to-live). When disconnected it
    /// reconnects first, without raising <see cref="ConnectedToMaster"/>. <see cref="JoinedRoom"/>,
    /// <see cref="JoinRoomFailed"/> or <see cref="ConnectionFailed"/> follows. False when there is no room to rejoin.
    /// </summary>
    public bool RejoinLastRoom() => throw new NotImplementedException();

    /// <summary>Leaves the room for good (no rejoin); <see cref="LeftRoom"/> follows, then the client is back at the master server.</summary>
    public bool LeaveRoom() => throw new NotImplementedException();

    /// <summary>
    /// Closes the connection. In a room with a player time-to-live this member stays as inactive and may
    /// <see cref="RejoinLastRoom"/>. <see cref="Disconnected"/> (ClosedByClient) is raised before this returns.
    /// </summary>
    public void Disconnect() => throw new NotImplementedException();

    /// <summary>
    /// Polls the network and dispatches events, calls and incoming streams, then runs due stream writes and clock
    /// pings. Call once per frame on the main thread.
    /// </summary>
    public void Service() => throw new NotImplementedException();

    /// <summary>
    /// Instantiates the template <paramref name="templateName"/> on every client of the room, owned by this
    /// client, or by the room when <paramref name="roomOwned"/> (master client only). Raises
    /// <see cref="Instantiated"/> here at once and returns the view; null when not in a room or not allowed.
    /// </summary>
    public NetworkView? Instantiate(string templateName, NetVector3 position, object?[]? data = null, bool roomOwned = false) =>
        throw new NotImplementedException();

    /// <summary>
    /// Registers the view of an object every client has in its scene; each client registers the same id (1..999).
    /// Returns the existing view when the id is already registered.
    /// </summary>
    public NetworkView RegisterSceneView(int id) => throw new NotImplementedException();

    /// <summary>Forgets a scene view (when its object is destroyed).</summary>
    public void UnregisterSceneView(int id) => throw new NotImplementedException();

    /// <summary>The view of id <paramref name="id"/>, when known.</summary>
    public NetworkView? FindView(int id) => throw new NotImplementedException();

    /// <summary>The room member with actor id <paramref name="actorId"/>, when present.</summary>
    public RealtimePlayer? GetPlayer(int actorId) => throw new NotImplementedException();

    /// <summary>
    /// Sets room properties (a null value removes the key). The relay applies the change and passes it to every
    /// client, this one included, with <see cref="RoomPropertiesChanged"/>. False when not in a room or too large.
    /// </summary>
    public bool SetRoomProperties(IReadOnlyDictionary<string, object?> changes) => throw new NotImplementedException();

    /// <inheritdoc />
    public void Dispose() => throw new NotImplementedException();

    internal bool SetPlayerProperties(RealtimePlayer player, IReadOnlyDictionary<string, object?> changes) => throw new NotImplementedException();

    internal void SetRoomFlags(bool open, bool visible) => throw new NotImplementedException();

    internal bool SendCall(NetworkView view, string method, CallTarget target, object?[] args) => throw new NotImplementedException();

    internal bool Destroy(NetworkView view) => throw new NotImplementedException();
}
