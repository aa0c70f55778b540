using System.Collections;
using Mortival.Engine;
using Mortival.Realtime;
using Mortival.Realtime.Protocol;

namespace Mortival.Game;

/// <summary>Matchmaking phase of <see cref="QXNetworkManagerBase"/>.</summary>
public enum CONNECT_STATE
{
    INVALID = -1,
    FINDING_ROOM = 0,
    CREATE_ROOM = 1,
    WAITING_OPP = 2,
    DONE = 3,
}

/// <summary>
/// The match scene's link to the relay: connects under the account's nickname, finds a random room or creates
/// one on request, spawns the local player, waits for the second player, refuses the same account twice, closes
/// the full room and hands over to the stake setup, tracks the opponent's presence, and disconnects on a loss of
/// the device's network and rejoins once it is back. The ready handshake (<see cref="Ready"/> and its three calls)
/// travels on this object's network view. Events, calls and the per-frame check run on the main thread.
/// </summary>
public class QXNetworkManagerBase : RealtimeCallbackComponent
{
    public const string GameVersion = "_PRODUCT_MORTIVAL_1.0.0";

    /// <summary>The scene view id of the manager's network view, equal on both clients.</summary>
    public const int ViewId = 1;

    public const string WaitingText = "Waiting for other user join room";
    public const string CreateFailedText = "Disconnected to server!";
    public const string RoomHeldText = "A room with your name is still open: try again in a minute.";

    private const float NoRoomPopupDelay = 3.0f;
    private const float RejoinAfterReachable = 1.0f;
    private const int ClientReadyWindowMs = 4999;

    public string m_templateName = PlayerTemplates.TestPlayer;
    public int m_maxPlayers = 2;
    public bool inRoom;
    public bool isConnectable;
    public bool isQuickMatchClick;
    public float timerToShowNoRoomPopup;
    public CONNECT_STATE m_cState = CONNECT_STATE.INVALID;
    public float m_networkAvaibableTimer;
    public bool m_oneTimeCall;

    private readonly HashSet<string> _loggedOnce = new(StringComparer.Ordinal);
    // Members this client, as master, did not set a match up with (see PlayerKind): they leave on their own.
    private readonly HashSet<int> _notMet = new();
    private Action? _onPaused;
    private Action? _onResumed;

    // Set when this client left a room where nobody may play it: its next search opens its own room at once.
    private static readonly ContextLocal<bool> s_openOwnRoomNext = new();
    private static readonly ContextLocal<string?> s_roomNameSuffix = new();

    /// <summary>Added to the account's name to name this client's next room (none by default): a client that opens
    /// room after room, as a bot between matches, names them apart, so a room its last opponent still sits in does
    /// not hold the name of the next.</summary>
    public static string? RoomNameSuffix
    {
        get => s_roomNameSuffix.Value;
        set => s_roomNameSuffix.Value = value;
    }

    public CONNECT_STATE CState
    {
        get => m_cState;
        set => m_cState = value;
    }

    private NetworkService Net => NetworkService.Of(Context);

    private static QXGameSyncManagerBase? Sync => QXNetWorkClassCaller.I?.m_gsyncManager ?? QXGameSyncManagerBase._i;

    public const string OpponentLeftNotice = "Your opponent left. The match goes on to its end.";
    public const string OpponentLostNotice = "Your opponent lost the connection. The match goes on.";
    public const string OpponentBackNotice = "Your opponent is back.";

    // The show time of the opponent notices: as long as the disconnect notice.
    private const float OpponentNoticeTime = 2.5f;

    private static bool IsGameStarted => Sync?.IsGameStarted ?? false;

    // The match scene's popups; a scene without its interface (tests, the bot) skips every step that shows one.
    private static QXUIHandler? Ui => QXNetWorkClassCaller.I?.m_uiHandler;

    /// <summary>The manager's own network view (the handshake's calls travel on it).</summary>
    public NetworkView? View => GetComponent<NetworkView>();

    // ---- creation ----------------------------------------------------------------------------------------------

    protected override void OnCreate()
    {
        // A new match scene starts without the previous match's id, so a stale id never makes this client ready.
        QXNWGameManager.I.MatchID = null;
        ZEPVelmorWalletUser.Load();
        var nick = ZEPVelmorWalletUser.GetNetUserName();
        Net.NickName = nick;
        isConnectable = Context.Platform.Reachability != Reachability.NotReachable;
        Net.BackgroundTimeout = TimeSpan.FromSeconds(90);
        Net.AuthUserId = nick;
        Net.LocalPlayer?.SetCustomProperty(QXTestPlayer.ScoreKey, 0);
        m_cState = CONNECT_STATE.INVALID;
        if (QXNetWorkClassCaller.I is { } caller)
            caller.m_nwManager = this;
    }

    protected override void OnStart()
    {
        Net.AutoJoinLobby = false;
        if (!Net.IsConnected)
            AttemptConnection();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _onPaused ??= () => OnApplicationPause(true);
        _onResumed ??= () => OnApplicationPause(false);
        Context.Platform.Paused += _onPaused;
        Context.Platform.Resumed += _onResumed;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Context.Platform.Paused -= _onPaused;
        Context.Platform.Resumed -= _onResumed;
    }

    // A connect already under way is not started again: its end (connected, or failed) comes as for this one.
    private void AttemptConnection()
    {
        if (Net.IsConnecting)
            return;
        if (!Net.Connect(GameVersion))
            Log.Warning("[QXNetworkManagerBase] Connect refused (already connecting or no realtime client).");
    }

    /// <summary>Reconnects from scratch.</summary>
    public void ConnectNetwork()
    {
        Sync?.timeOut.StopCounting();
        if (Net.IsConnected)
            Net.Disconnect();
        AttemptConnection();
    }

    // ---- searching and creating --------------------------------------------------------------------------------

    /// <summary>Starts the search for a room (after the stake check passed).</summary>
    public void JoinRandomRoom()
    {
        m_cState = CONNECT_STATE.FINDING_ROOM;
        isQuickMatchClick = true;
        timerToShowNoRoomPopup = 0;
        if (Net.IsConnectedAndReady)
            SearchOrOpen();
        else if (!Net.IsConnected)
            AttemptConnection();
    }

    public override void OnConnectedToMaster()
    {
        Log.Info("[QXNetworkManagerBase] Connected to master");
        if (isQuickMatchClick)
            SearchOrOpen();
    }

    private void SearchOrOpen()
    {
        if (!s_openOwnRoomNext.Value)
        {
            Net.JoinRandomRoom();
            return;
        }
        s_openOwnRoomNext.Value = false;
        if (!CreateRoom())
            Ui?.OnExitButtonClicked();
    }

    public override void OnJoinRandomFailed(RoomError returnCode, string message)
    {
        Log.Info($"[QXNetworkManagerBase] No room found ({returnCode})");
        StartRoutine(ShowNoRoomPopup());
    }

    private IEnumerator ShowNoRoomPopup()
    {
        yield return Wait.EndOfFrame;
        var delay = NoRoomPopupDelay - timerToShowNoRoomPopup;
        if (delay > 0)
            yield return Wait.Seconds(delay);
        // Still looking: a room opened or joined meanwhile is no longer "no room found".
        if (m_cState == CONNECT_STATE.FINDING_ROOM && !Net.InRoom)
            Ui?.popupNotFound?.Show();
    }

    /// <summary>Asks for this client's room, named after the account; true when the request was accepted.</summary>
    public bool CreateRoom()
    {
        var options = new RoomOptions
        {
            MaxPlayers = GameConfig.MAXPLAYER,
            PlayerTtlMs = 90_000,
            EmptyRoomTtlMs = 1_000,
            IsOpen = true,
            IsVisible = true,
        };
        var accepted = Net.CreateRoom((ZEPVelmorWalletUser.m_userName ?? "") + RoomNameSuffix, options);
        m_cState = accepted ? CONNECT_STATE.CREATE_ROOM : CONNECT_STATE.INVALID;
        return accepted;
    }

    public override void OnCreateRoomFailed(RoomError returnCode, string message)
    {
        Log.Info($"[QXNetworkManagerBase] Room creation failed: {returnCode} {message}");
        // A name still held (a room of that name with someone in it, or held on another relay of the cluster) is
        // said as such: the player can try again once that room has ended.
        QXInformUI.I?.ShowText(returnCode == RoomError.RoomExists ? RoomHeldText : CreateFailedText, 2.5f, false);
        Ui?.OnExitButtonClicked();
    }

    /// <summary>A connect did not reach the master server: Play shows again. A connect this client closed itself
    /// (an exit while connecting) did not fail; whoever closed it goes on.</summary>
    public override void OnConnectionFailed(DisconnectCause cause)
    {
        if (cause == DisconnectCause.ClosedByClient)
        {
            Log.Info("[QXNetworkManagerBase] Connect closed by this client");
            return;
        }
        Log.Error($"[QXNetworkManagerBase] Connection failed: {cause}");
        Ui?.ShowQuickMatch();
    }

    /// <summary>A connection this client did not close itself ended (the relay went away, or the app stayed in the
    /// background past the time-out): as a failed connection, Play shows again. A running match goes on to its
    /// end, and its result popup leads out.</summary>
    public override void OnDisconnected(DisconnectCause cause)
    {
        if (cause == DisconnectCause.ClosedByClient)
            return;
        Log.Error($"[QXNetworkManagerBase] Disconnected: {cause}");
        if (!IsGameStarted)
            Ui?.ShowQuickMatch();
    }

    // ---- the room ---------------------------------------------------------------------------------------------

    public override void OnJoinedRoom()
    {
        if (IsGameStarted || inRoom)
        {
            // A rejoin after a network loss, before the start or during the match: the player spawned, the match
            // registered and the popups shown before the loss stand, so the same match goes on; a later outage is
            // handled like this one.
            Log.Info("[QXNetworkManagerBase] Rejoined the room");
            Ui?.popupNetworkError?.Hide();
            isConnectable = true;
            if (!IsGameStarted)
                QXNetWorkClassCaller.I?.m_nwRoomTimer?.CatchUpAfterRejoin();
            return;
        }
        if (Net.LocalPlayer is { } me && Net.PlayerListOthers.FirstOrDefault(p => !PlayerKind.MayMeet(me, p)) is { } other)
        {
            // Nobody here may play this client: it leaves, and opens its own room next, where the right opponent
            // finds it (searching again would bring it back here).
            Log.Info($"[QXNetworkManagerBase] {other} may not play this client: leaving for a room of its own");
            s_openOwnRoomNext.Value = true;
            if (Ui is { } ui)
                ui.OnExitButtonClicked();
            else
                Net.LeaveRoom();
            return;
        }
        SpawnPlayerNetwork();
        inRoom = true;
        if (Ui?.popupConnecting is { } connecting)
            connecting.OverrideConnecting = WaitingText;
        if (Net.IsMasterClient)
            Sync?.timeOut.StartCounting();
        timerToShowNoRoomPopup = 0;
    }

    private void SpawnPlayerNetwork()
    {
        if (IsGameStarted)
            return;
        var x = Context.Random.Next(-4, 4);
        Net.Instantiate(m_templateName, new Vec3(x, 2, 0));
        if (!Net.IsMasterClient)
        {
            Ui?.ShowReady();
            Ui?.popupConnecting?.Hide();
            Ui?.popupNotFound?.Hide();
        }
    }

    public override void OnPlayerEnteredRoom(NetPlayer newPlayer)
    {
        var opp = QXNWGameManager.I.OppPlayer;
        if (opp != null && opp.PPlayer == newPlayer)
            opp.IsDisconnect = false;
        // A member coming back was in the room when it became ready: its match is registered already (or on its
        // way), also when this client became master only while that member was away.
        if (IsGameStarted || newPlayer.Inner.HasRejoined || !Net.IsMasterClient || Net.PlayerList.Count < m_maxPlayers)
            return;
        if (newPlayer.NickName == Net.NickName)
        {
            Log.Info("[QXNetworkManagerBase] The same account joined the room");
            Ui?.popupConnecting?.Hide();
            Ui?.popupMessage?.Show();
            return;
        }
        if (Net.LocalPlayer is { } me && !PlayerKind.MayMeet(me, newPlayer))
        {
            // Not let in: no match is set up, the room stays open for the right opponent and the newcomer leaves.
            Log.Info($"[QXNetworkManagerBase] {newPlayer} may not play this client: waiting on");
            _notMet.Add(newPlayer.ActorNumber);
            return;
        }
        OnRoomReady();
    }

    private void OnRoomReady()
    {
        Log.Info("[QXNetworkManagerBase] Room ready");
        Net.CloseRoom();
        Ui?.popupConnecting?.Hide();
        // The stake setup registers the match, publishes its id and then shows the ready popup.
        Ui?.m_popupSettingToken?.Show();
        Sync?.timeOut.StopCounting();
    }

    public override void OnPlayerActivityChanged(NetPlayer player)
    {
        var opp = QXNWGameManager.I.OppPlayer;
        if (opp != null && opp.PPlayer == player)
        {
            opp.IsDisconnect = player.IsInactive;
            if (IsGameStarted && Sync is { IsGameFinished: false })
                QXInformUI.I?.ShowText(player.IsInactive ? OpponentLostNotice : OpponentBackNotice, OpponentNoticeTime, false);
        }
    }

    public override void OnPlayerLeftRoom(NetPlayer otherPlayer)
    {
        if (_notMet.Remove(otherPlayer.ActorNumber))
            return;
        var started = IsGameStarted;
        var opp = QXNWGameManager.I.OppPlayer;
        var wasOpponent = opp != null && opp.PPlayer == otherPlayer;
        if (wasOpponent)
            opp!.IsDisconnect = true;
        if (started)
        {
            // The match goes on to its end: the player should know why the other crosshair stopped.
            if (wasOpponent && Sync is { IsGameFinished: false })
                QXInformUI.I?.ShowText(OpponentLeftNotice, OpponentNoticeTime, false);
            return;
        }
        // The match of this room is over before it began. The waiting views go and the notice says why; without the
        // opponent the match cannot start, so no winner is reported at once; and this client leaves the room: it may
        // be the master now, and it must neither set up a match with whoever comes in next nor keep a player who
        // comes in waiting for one.
        Ui?.popupReady?.Hide();
        if (Ui?.m_popupSettingToken is { IsShown: true } setup)
            setup.Hide();
        Ui?.popupOppLeftRoom?.Show();
        Ui?.ReportNoStart();
        if (Net.InRoom && Net.LeaveRoom())
            Log.Info("[QXNetworkManagerBase] The opponent left before the start: leaving the room");
    }

    private void OnApplicationPause(bool paused)
    {
        if (QXNWGameManager.I.OppPlayer is { } opp)
            opp.IsDisconnect = paused;
    }

    // ---- network loss and rejoin ------------------------------------------------------------------------------

    protected override void OnFrame()
    {
        var reachable = Context.Platform.Reachability != Reachability.NotReachable;
        if (!reachable && isConnectable)
        {
            Log.Info("[QXNetworkManagerBase] Network lost");
            Net.Disconnect();
            m_oneTimeCall = true;
            isConnectable = false;
            if (QXNetWorkClassCaller.I != null)
                Ui?.popupNetworkError?.Show();
            QXLevel.I?.DestroyAllCurrentZombie();
            timerToShowNoRoomPopup += Time.DeltaTime;
        }
        if (reachable)
        {
            m_networkAvaibableTimer += Time.DeltaTime;
            if (m_networkAvaibableTimer >= RejoinAfterReachable && m_oneTimeCall)
            {
                m_oneTimeCall = false;
                Log.Info("[QXNetworkManagerBase] Network back: rejoining");
                if (!Net.RejoinLastRoom())
                    Log.Warning("[QXNetworkManagerBase] Rejoin refused by the realtime client.");
            }
        }
        else
        {
            m_networkAvaibableTimer = 0;
        }
    }

    // ---- ready handshake --------------------------------------------------------------------------------------

    /// <summary>This user is ready: tells every client, this one at once.</summary>
    public void Ready() => View?.RPC(nameof(ReadyRPC), RpcTarget.All);

    /// <summary>The client that is not the master answers the room stamp.</summary>
    public void ClientReady(bool ready) => View?.RPC(nameof(OnClientReadyToStartRPC), RpcTarget.All, ready);

    [NetRpc]
    public void ReadyRPC(NetMessageInfo info)
    {
        if (!FromMember(info, nameof(ReadyRPC)) || Sync is not { } sync)
            return;
        if (info.Sender!.ActorNumber == Net.LocalActor)
            sync.readyState.localPlayer = true;
        else
            sync.readyState.oppPlayer = true;
        if (sync.readyState.Ready)
            QXNetWorkClassCaller.I?.m_nwRoomTimer?.UpdateRoomStartTimestamp();
    }

    [NetRpc]
    public void OnClientReadyToStartRPC(bool ready, NetMessageInfo info)
    {
        if (!Net.IsMasterClient || !FromMember(info, nameof(OnClientReadyToStartRPC)))
            return;
        var timer = QXNetWorkClassCaller.I?.m_nwRoomTimer;
        if (timer == null || Sync is not { } sync)
            return;
        var roomTime = timer.RoomTimestamp;
        Log.Info($"[QXNetworkManagerBase] Client ready {ready} at room time {roomTime} ms");
        if (roomTime <= ClientReadyWindowMs)
        {
            sync.ReadyToPlay();
            StartRoutine(OnMasterReadyToPlay());
            return;
        }
        // Too late for this stamp: stamp anew, so the other client answers the new one.
        timer.RestampRoomStartTimestamp();
    }

    private IEnumerator OnMasterReadyToPlay()
    {
        yield return Wait.EndOfFrame;
        View?.RPC(nameof(OnMasterReadyToPlayRPC), RpcTarget.Others);
    }

    [NetRpc]
    public void OnMasterReadyToPlayRPC(NetMessageInfo info)
    {
        if (Net.IsMasterClient || !FromMember(info, nameof(OnMasterReadyToPlayRPC)))
            return;
        if (info.Sender!.ActorNumber != Net.MasterClientActor)
        {
            LogOnce($"{nameof(OnMasterReadyToPlayRPC)}-not-master", $"[QXNetworkManagerBase] {nameof(OnMasterReadyToPlayRPC)} from {info.Sender}, not the master; dropped.");
            return;
        }
        Sync?.ReadyToPlay();
    }

    // A call must come from a member of this room; anything else is dropped, and logged once per call name.
    private bool FromMember(NetMessageInfo info, string call)
    {
        if (info.Sender is { } s && Net.GetPlayer(s.ActorNumber) != null)
            return true;
        LogOnce(call, $"[QXNetworkManagerBase] {call} from an actor outside the room ({info.Sender?.ToString() ?? "none"}); dropped.");
        return false;
    }

    private void LogOnce(string key, string message)
    {
        if (_loggedOnce.Add(key))
            Log.Warning(message);
    }
}
