using Mortival.Realtime.Protocol;
using Mortival.Engine;
using Mortival.Game;
using Mortival.Realtime;

namespace Mortival.Cli.Preview;

/// <summary>
/// The lone player's way into a match, in the steps the online game takes: connect to the relay, create a room of
/// two, take the player entity "TestPlayer" (the master's level builder creates the level as the room's object),
/// stamp the room's start and, with nobody to wait for, make the match clock ready at once; the clock then starts
/// the match 5 s after the stamp. Once the match has finished and its final score has been shown for a while, it
/// leaves the room and loads the preview scene again for the next match. Callbacks run on the main thread.
/// </summary>
internal sealed class PreviewRoom : RealtimeCallbackComponent
{
    public const string UserName = "preview";
    /// <summary>The longest user name sign-up accepts, in the widest letter: for a look at every place a name is shown.</summary>
    public static readonly string LongUserName = new('W', ZEPVelmorWalletUser.MaxUserNameLength);
    // An id of the game server's form (24 hex digits), so the staged screens show a nickname of the real length.
    public const string UserID = "5f0c3a9e1b7d2c4a6e8f0b1d";
    public const string GameVersion = "_PRODUCT_MORTIVAL_1.0.0";

    private const int PlayerTtlMs = 90_000;

    private float _sinceFinish;
    private bool _leaving;

    public PreviewSession? Session { get; set; }

    /// <summary>Seconds since the match finished (0 while it runs).</summary>
    public float SinceFinish => _sinceFinish;

    /// <summary>Seconds left before the next match starts, once this one has finished.</summary>
    public float UntilRestart => MathF.Max(0f, (Session?.Settings.RestartDelay ?? 0f) - _sinceFinish);

    private NetworkService Net => NetworkService.Of(Context);

    protected override void OnStart()
    {
        // Straight into the search, as after Play and a covered stake: the connecting popup instead of the menu.
        if (QXNetWorkClassCaller.I?.m_uiHandler is { } ui)
        {
            ui.popupMenu?.Hide();
            ui.Waitting();
        }
        if (PreviewShowcase.BeforeRoom(Session?.Settings.Show))
            return;
        // A fresh match counts from zero, as the room state machine sets it before any room is joined.
        Net.LocalPlayer?.SetCustomProperty(QXTestPlayer.ScoreKey, 0);
        if (Net.IsConnectedAndReady)
        {
            CreateRoom();
        }
        else if (!Net.IsConnected)
        {
            // The account record stays empty (no game server here); the nickname has its usual form.
            Net.NickName = $"{Session?.Settings.UserName ?? UserName}_{UserID}";
            if (!Net.Connect(GameVersion))
                Log.Error("[PreviewRoom] The in-process relay refused the connection.");
        }
    }

    public override void OnConnectedToMaster() => CreateRoom();

    public override void OnConnectionFailed(DisconnectCause cause) => Log.Error($"[PreviewRoom] Connection failed: {cause}");

    public override void OnDisconnected(DisconnectCause cause) => Log.Warning($"[PreviewRoom] Disconnected: {cause}");

    public override void OnCreateRoomFailed(RoomError returnCode, string message) =>
        Log.Error($"[PreviewRoom] Room creation failed: {returnCode} {message}");

    public override void OnJoinedRoom()
    {
        Net.Instantiate(PlayerTemplates.TestPlayer, Vec3.Zero);
        QXNetWorkClassCaller.I?.m_nwRoomTimer?.UpdateRoomStartTimestamp();
        if (QXNetWorkClassCaller.I?.m_uiHandler?.popupConnecting is { } connecting)
            connecting.OverrideConnecting = "Starting the match";
    }

    public override void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed)
    {
        // The ready handshake of two players ends here: alone in the room, the stamp is all it waits for.
        if (changed.ContainsKey(QXNetworkRoomTimer.StartTimeKey))
            QXGameSyncManagerBase._i?.ReadyToPlay();
    }

    public override void OnLeftRoom() => World.LoadSceneInBackground(PreviewScene.Name);

    protected override void OnFrame()
    {
        // The preview offers both controls at once: the match start shows the joystick mode's stick and button,
        // and the drag surface stays on beside them.
        if (QXNetWorkClassCaller.I?.m_uiHandler?.dragHandler is { SceneObject.ActiveSelf: false } drag)
            drag.SceneObject.SetActive(true);
        if (QXGameSyncManagerBase._i is not { IsGameFinished: true })
            return;
        _sinceFinish += Time.DeltaTime;
        if (_leaving || UntilRestart > 0f)
            return;
        _leaving = true;
        Log.Info($"[PreviewRoom] Match {Session?.MatchNumber} over with {QXNWGameManager.I.LocalPlayer?.GetScore() ?? 0} points; next match");
        if (!Net.LeaveRoom())
            World.LoadSceneInBackground(PreviewScene.Name);
    }

    private void CreateRoom()
    {
        var name = Session?.NextRoomName() ?? UserName;
        if (!Net.CreateRoom(name, new RoomOptions { MaxPlayers = GameConfig.MAXPLAYER, PlayerTtlMs = PlayerTtlMs }))
            Log.Error($"[PreviewRoom] Could not ask for room \"{name}\".");
    }
}
