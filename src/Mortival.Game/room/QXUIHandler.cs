using System.Collections;
using System.Globalization;
using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// The match scene's screen controller: it holds every popup of the scene (other components reach them through
/// it, as <c>QXNetWorkClassCaller.I.m_uiHandler</c>), wires their buttons to the flow and switches the screen
/// between menu mode, waiting mode and match mode. Exit always leaves the realtime service and reloads the match
/// scene, so every match starts from fresh objects. The room state machine reaches the popups through its fields.
/// All members run on the main thread inside a frame.
/// </summary>
public class QXUIHandler : Component
{
    /// <summary>The match scene, reloaded on every exit.</summary>
    public const string SceneName = "IngameScene";

    public SceneObject? m_quickMatchButton;
    public SceneObject? m_exitButton;
    public PopupResult? popupResult;
    public PopupNotFoundOpponent? popupNotFound;
    public PopupMessage? popupDisconnected;
    public PopupConnecting? popupConnecting;
    public PopupReady? popupReady;
    public PopupOpponentLeftRoom? popupOppLeftRoom;

    public PopupCheckBalance? m_popupCheckBalance;
    public PopupSetupToken? m_popupSettingToken;

    public TransferToken? m_popupTransferToken;

    public PopupSetting? popupSetting;

    public PopupMenu? popupMenu;

    public ZEPUserInfoPopup? popupZepUserInfo;

    public PopupNotification? popupNotify;
    public PopupGameHud? popupHud;
    public PopupOpponentLeftRoom? popupNetworkError;
    public PopupMessage? popupMessage;
    public DragMoveHandle? dragHandler;

    // The longest wait for the relay's answer to leaving the room before the link closes anyway.
    private const float LeaveWait = 1f;

    // The longest wait for the game server's answer to the "null" report of a match left before its start; one
    // that comes later is not seen, and the pending record is settled at the next login.
    private const float ReportWait = 2f;

    private Action? _exit;
    private bool _exiting;
    private Action? _retry;

    private static QXNetworkManagerBase? Manager => QXNetWorkClassCaller.I?.m_nwManager;

    protected override void OnCreate()
    {
        _exit = OnExitButtonClicked;
        _retry = Retry;
        popupResult?.AddCloseListener(_exit);
        popupNotFound?.AddCloseListener(_exit);
        popupDisconnected?.AddCloseListener(_exit);
        popupNotFound?.AddRetryListener(_retry);
        ShowQuickMatch();
        if (popupReady != null && popupHud != null)
        {
            if (popupHud.uiPlayer != null && popupReady.uiPlayer != null)
                popupReady.uiPlayer.Player = popupHud.uiPlayer.Player;
            if (popupHud.uiHatter != null && popupReady.uiOpponent != null)
                popupReady.uiOpponent.Player = popupHud.uiHatter.Player;
        }
        // Looked up at the press: the room state machine may join the scene after the interface.
        popupReady?.ReadyListener(static () => Manager?.Ready());
        popupMenu?.Show();
        SoundManager.Instance?.PlayAudio(SoundType.BGMusic, true);
    }

    /// <summary>Before the first frame, with the whole scene (notice bar included) in place: a flow asked to
    /// play by itself presses Play once.</summary>
    protected override void OnStart()
    {
        if (!GameConfig.autoPlay)
            return;
        GameConfig.autoPlay = false;
        OnPlayButtonClicked();
    }

    /// <summary>The menu's quick-match button: the stake notice, then the balance check, which starts the room
    /// search through <see cref="ShowWaitingPopup"/> once the balance covers the stake.</summary>
    public void OnPlayButtonClicked()
    {
        QXInformUI.I?.ShowText(StakeNotice(GameConfig.TOKEN_PER_MATCH), 3f, true);
        m_popupCheckBalance?.Show();
    }

    /// <summary>"The stake for the match is {0} VLM" with the stake in its default text form (100 shows as 100).</summary>
    public static string StakeNotice(float stake) =>
        string.Format(CultureInfo.CurrentCulture, "The stake for the match is {0} VLM", stake);

    /// <summary>What leaving now does to the stake, for the exit confirmation: nothing staked yet; a match not
    /// started is reported without a winner, which gives the stake back; a match under way goes on, and the result
    /// the opponent reports settles it; a finished one is settled by its result.</summary>
    public static string LeaveMessage()
    {
        // The amount and its token stay on one line.
        var stake = GameConfig.TOKEN_PER_MATCH.ToString(CultureInfo.CurrentCulture) + "\u00A0VLM";
        var sync = QXGameSyncManagerBase._i;
        if (sync is { IsGameFinished: true })
            return "The match is over: its result settles the stake. You go back to the menu.";
        if (sync is { IsGameStarted: true })
            return $"The match goes on without you, and the result your opponent reports settles the {stake} stake: you will likely lose it.";
        if (!string.IsNullOrEmpty(QXNWGameManager.I.MatchID))
            return $"The match has not started: your {stake} stake is given back. You go back to the menu.";
        return "Nothing is staked yet. You go back to the menu.";
    }

    /// <summary>Starts the room search (the balance covers the stake).</summary>
    public void ShowWaitingPopup()
    {
        Manager?.JoinRandomRoom();
        Waitting();
    }

    /// <summary>The screen in waiting mode: the connecting popup, the exit button, and the controls of the chosen
    /// control mode.</summary>
    public void Waitting()
    {
        popupConnecting?.Show();
        m_quickMatchButton?.SetActive(false);
        m_exitButton?.SetActive(true);
        ShowJoystickControls();
    }

    /// <summary>The no-room popup's retry: this client creates the room; a refused request leaves the match.</summary>
    public void Retry()
    {
        var accepted = Manager?.CreateRoom() ?? false;
        if (!accepted)
        {
            QXInformUI.I?.ShowText("Cannot connect to server!", 1.5f, false);
            OnExitButtonClicked();
            return;
        }
        popupNotFound?.Hide();
        if (popupConnecting != null)
        {
            popupConnecting.OverrideConnecting = "Creating room";
            popupConnecting.Show();
        }
    }

    /// <summary>Leaves the room and the realtime service and reloads the match scene in the background. A match
    /// registered on the game server that has not started is reported without a winner first
    /// (<see cref="ReportNoStart"/>).</summary>
    public void OnExitButtonClicked()
    {
        QXGameSyncManagerBase._i?.timeOut.StopCounting();
        if (_exiting)
            return;
        _exiting = true;
        var reporting = ReportNoStart();
        var net = NetworkService.Of(Context);
        // Out of the room for good before the link closes: a player who only disconnects stays in the room as
        // inactive for its player time-to-live, and the room, named after the user, would refuse the next one.
        // The leave is answered within a round trip; a relay that does not answer is not waited for long.
        var leaving = net.InRoom && net.LeaveRoom();
        if (leaving || reporting)
            StartRoutine(DisconnectAfterLeave(net, leaving, reporting));
        else
            DisconnectAndReload(net);
    }

    /// <summary>
    /// The match registered (or accepted) on the game server will not start on this client: it is left before
    /// its start, or the opponent left. Reports it at once without a winner ("null"), which the server never
    /// pays on: both stakes go back once both say so, or after the grace window. Nothing for a match that started
    /// (its result popup settles it) or when there is no match id; true when a report went out.
    /// </summary>
    public bool ReportNoStart()
    {
        if (QXGameSyncManagerBase._i is { IsGameStarted: true } || string.IsNullOrEmpty(QXNWGameManager.I.MatchID)
            || m_popupTransferToken is not { } settlement)
            return false;
        Log.Info($"[QXUIHandler] Match {QXNWGameManager.I.MatchID} ends before its start: reporting no winner");
        settlement.EndGame(ZEPHandler._null);
        return true;
    }

    private IEnumerator DisconnectAfterLeave(NetworkService net, bool leaving, bool reporting)
    {
        for (var waited = 0f; leaving && waited < LeaveWait && net.IsConnected && !net.IsConnectedAndReady; waited += Time.DeltaTime)
            yield return null;
        // The settlement's reply closes the pending record and clears the match id.
        for (var waited = 0f; reporting && waited < ReportWait && !string.IsNullOrEmpty(QXNWGameManager.I.MatchID); waited += Time.DeltaTime)
            yield return null;
        DisconnectAndReload(net);
    }

    private void DisconnectAndReload(NetworkService net)
    {
        net.Disconnect();
        World.LoadSceneInBackground(SceneName);
    }

    /// <summary>The screen in menu mode.</summary>
    public void ShowQuickMatch()
    {
        popupConnecting?.Hide();
        m_quickMatchButton?.SetActive(true);
        m_exitButton?.SetActive(false);
    }

    /// <summary>The screen in match mode.</summary>
    public void StartGame()
    {
        popupConnecting?.Hide();
        m_quickMatchButton?.SetActive(false);
        m_exitButton?.SetActive(true);
    }

    /// <summary>The controls of the chosen control mode: joystick and shoot button, or the drag surface.</summary>
    public void ActiveControl()
    {
        ShowJoystickControls();
        dragHandler?.SceneObject.SetActive(!GameConfig.JoystickControl);
    }

    /// <summary>The HUD's shoot button, whose press-down is the shot.</summary>
    public ShootButton? GetShootButton() => popupHud?.btnShoot;

    /// <summary>The ready popup, on the other client only once it has accepted the match on the game server:
    /// until then the stake popup stands in its place and opens the ready popup itself after the acceptance.</summary>
    public void ShowReady()
    {
        if (m_popupSettingToken is { Accepted: false } setup && !NetworkService.Of(Context).IsMasterClient)
        {
            setup.WaitForMatch();
            return;
        }
        popupReady?.Show();
    }

    protected override void OnDestroy() => popupHud?.btnShoot?.OnPressDown.RemoveAllListeners();

    private void ShowJoystickControls()
    {
        var joystick = GameConfig.JoystickControl;
        popupHud?.m_joyStick?.SetActive(joystick);
        popupHud?.btnShoot?.SceneObject.SetActive(joystick);
    }
}
