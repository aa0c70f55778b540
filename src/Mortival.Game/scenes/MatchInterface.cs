using Mortival.Engine;
using static Mortival.Game.UiKit;

namespace Mortival.Game;

/// <summary>
/// The interface of the match scene: the drag surface, and on one canvas the screen's exit button, every match
/// popup (menu, connecting, no-room, disconnected, ready, opponent left, network error, same-account message, exit
/// confirmation, HUD, result and settlement, settings, account) and the flow controller <see cref="QXUIHandler"/>
/// holding them, registered as the registry's <c>m_uiHandler</c>. Layouts are anchored to the canvas edges, so they follow the
/// window when it is resized; the canvas scales with the window (made for 1280×720).
/// </summary>
public static class MatchInterface
{
    public const string CanvasName = "Match UI";
    public const string DragSurfaceName = "Drag surface";
    public const int SortOrder = 10;

    private static readonly Vec2 Center = new(0.5f, 0.5f);
    private static readonly Vec2 Top = new(0.5f, 1);
    private static readonly Vec2 Bottom = new(0.5f, 0);
    private static readonly Vec2 TopLeft = new(0, 1);
    private static readonly Vec2 TopRight = new(1, 1);

    /// <summary>Builds the interface into <paramref name="world"/> and wires it to <paramref name="caller"/>;
    /// returns the flow controller.</summary>
    public static QXUIHandler Build(World world, QXNetWorkClassCaller caller)
    {
        var surface = new SceneObject(DragSurfaceName);
        surface.AddComponent<PointerSurface>().CoversScreen = true;
        var drag = surface.AddComponent<DragMoveHandle>();
        world.Add(surface);

        var canvas = Canvas(CanvasName, SortOrder);
        var ui = new QXUIHandler { dragHandler = drag };

        ui.popupHud = Hud(canvas, caller);
        ui.popupMenu = Menu(canvas, out var quickMatch);
        ui.m_quickMatchButton = quickMatch;
        // The screen's exit button is the HUD's too: it asks before leaving, while waiting as in the match.
        ui.popupHud.btnExit = Button(canvas, "Exit", UiSprites.Exit, TopLeft, new Vec2(20, -20), new Vec2(72, 72));
        ui.m_exitButton = ui.popupHud.btnExit.SceneObject;
        ui.popupConnecting = Connecting(canvas);
        ui.popupNotFound = NotFound(canvas);
        ui.popupReady = Ready(canvas);
        // The waiting views before the notices: a notice that ends the wait (opponent left, network lost) is
        // drawn over them and takes the pointer.
        ui.m_popupCheckBalance = CheckBalance(canvas);
        ui.m_popupSettingToken = SetupToken(canvas, ui);
        ui.popupDisconnected = Message<PopupMessage>(canvas, "Disconnected", "DISCONNECTED", UiSprites.IconOffline,
            "The connection to the game was closed.");
        ui.popupOppLeftRoom = Message<PopupOpponentLeftRoom>(canvas, "Opponent left", "OPPONENT LEFT", UiSprites.IconLeft,
            "Your opponent left the room before the match started.");
        ui.popupNetworkError = Message<PopupOpponentLeftRoom>(canvas, "Network error", "NETWORK ERROR", UiSprites.IconOffline,
            "The connection was lost. Trying to get back into the room...");
        ui.popupMessage = Message<PopupMessage>(canvas, "Message", "ALREADY PLAYING", UiSprites.IconWarning,
            "This account is already playing a match on another device.");
        ui.popupResult = Result(canvas);
        ui.m_popupTransferToken = Settlement(canvas);
        ui.popupNotify = Notification(canvas);
        ui.popupSetting = SettingsPopupLayout.Build(canvas);
        ui.popupZepUserInfo = AccountPopupLayout.Build(canvas);

        // Last, so every popup is set up when the controller shows the menu at its creation.
        new SceneObject("UI Handler", canvas).AddComponent(ui);
        caller.m_uiHandler = ui;
        world.Add(canvas);
        return ui;
    }

    private static PopupMenu Menu(SceneObject canvas, out SceneObject quickMatch)
    {
        var (menu, root) = Popup<PopupMenu>(canvas, "Menu", modal: false);
        Picture(root, "Logo", UiSprites.Logo, Top, new Vec2(0, -130), new Vec2(600, 141));

        // The account plate top left: the account button and the user name; the balance and settings top right.
        var account = Rect(root, "Account", TopLeft, new Vec2(110, -24), new Vec2(330, 80)).SceneObject;
        Sliced(account, UiSprites.PlayerPlate, UiSprites.PlayerPlateBorder, catchesPointer: false);
        menu.m_BtnShowInfo = Button(account, "Account button", UiSprites.Account, new Vec2(0, 0.5f), new Vec2(0, 0), new Vec2(80, 80));
        menu.m_LblUseName = NameLabel(account, "User name", "", 28, new Vec2(0, 0.5f), new Vec2(96, 2), new Vec2(220, 50), TextAlignment.Left);

        var coins = Rect(root, "Balance", TopRight, new Vec2(-112, -28), new Vec2(250, 72)).SceneObject;
        Sliced(coins, UiSprites.TimerPlate, UiSprites.TimerBorder, catchesPointer: false);
        Picture(coins, "Coin", UiSprites.Coin, new Vec2(0, 0.5f), new Vec2(-14, 0), new Vec2(64, 64));
        menu.m_LblCoin = Label(coins, "Coins", "0", 32, new Vec2(0, 0.5f), new Vec2(58, 2), new Vec2(130, 50), TextAlignment.Left, Gold);
        Label(coins, "Token", "VLM", 22, new Vec2(1, 0.5f), new Vec2(-16, 0), new Vec2(60, 40), TextAlignment.Right, TextDim);
        menu.m_BtnSetting = Button(root, "Settings", UiSprites.Settings, TopRight, new Vec2(-20, -24), new Vec2(80, 80));

        var play = Button(root, "Quick match", UiSprites.Green, Bottom, new Vec2(0, 120), new Vec2(400, 130), "PLAY", 54);
        menu.m_BtnQuickMatch = play;
        Label(root, "Stake", $"Each match is played for {GameConfig.TOKEN_PER_MATCH} VLM", 24, Bottom, new Vec2(0, 70), new Vec2(600, 40), color: TextDim);
        quickMatch = play.SceneObject;
        return menu;
    }

    private static PopupConnecting Connecting(SceneObject canvas)
    {
        var (popup, root) = Popup<PopupConnecting>(canvas, "Connecting");
        // Wide enough for the longest text with its dots ("Waiting for other user join room...") and a margin
        // before the frame; a longer one is drawn smaller.
        var panel = Panel(root, new Vec2(780, 240));
        var spinner = Picture(panel, "Spinner", UiSprites.Spinner, new Vec2(0, 0.5f), new Vec2(84, 0), new Vec2(96, 96), pivot: Center);
        spinner.SceneObject.AddComponent<RotateObject>().m_Speed = -6f;
        popup.m_LblConnecting = Label(panel, "Text", PopupConnecting.Connecting, 30, new Vec2(0, 0.5f), new Vec2(156, 0), new Vec2(576, 80),
            TextAlignment.Left);
        popup.m_LblConnecting.ShrinkToFit = true;
        popup.m_BtnClose = CloseButton(panel);
        return popup;
    }

    private static PopupNotFoundOpponent NotFound(SceneObject canvas)
    {
        var (popup, root) = Popup<PopupNotFoundOpponent>(canvas, "No room");
        var panel = Panel(root, new Vec2(640, 400), "NO ROOM FOUND");
        Picture(panel, "Icon", UiSprites.IconNoRoom, Center, new Vec2(0, 84), new Vec2(104, 104));
        popup.m_LblInfo = Label(panel, "Message", "No open room right now. Create one and wait for an opponent?", 28, Center,
            new Vec2(0, -14), new Vec2(540, 90));
        popup.m_LblInfo.WordWrap = true;
        popup.m_BtnRetry = Button(panel, "Retry", UiSprites.Green, Bottom, new Vec2(0, 34), new Vec2(300, 92), "CREATE ROOM", 30);
        popup.m_BtnClose = CloseButton(panel);
        return popup;
    }

    private static PopupReady Ready(SceneObject canvas)
    {
        var (popup, root) = Popup<PopupReady>(canvas, "Ready");
        var panel = Panel(root, new Vec2(820, 440), "OPPONENT FOUND");
        popup.uiPlayer = PlayerCard(panel, "Player", new Vec2(-210, 40), PlayerTemplates.AvatarLocal, "You");
        popup.uiOpponent = PlayerCard(panel, "Opponent", new Vec2(210, 40), PlayerTemplates.AvatarOpponent, "Opponent");
        Picture(panel, "Versus", UiSprites.Versus, Center, new Vec2(0, 50), new Vec2(120, 90));
        popup.m_BtnReady = Button(panel, "Ready", UiSprites.Green, Bottom, new Vec2(0, 36), new Vec2(320, 100), "READY", 44);
        popup.m_waitForOpponent = Label(panel, "Waiting", "Waiting for the opponent...", 30, Bottom, new Vec2(0, 60), new Vec2(600, 60),
            color: Gold);
        popup.m_BtnClose = CloseButton(panel);
        return popup;
    }

    // A player's avatar over the name and score, as the ready dialog shows both players.
    private static InfoUI PlayerCard(SceneObject panel, string name, Vec2 position, Sprite avatar, string nameBeforeBinding)
    {
        var card = Rect(panel, name, Center, position, new Vec2(300, 230)).SceneObject;
        // The stake notice of Play may still show when the dialog opens: it stays off the players.
        card.AddComponent<NoticeKeepClear>();
        var info = card.AddComponent<InfoUI>();
        // Shown from the start: the widget's first frame comes when its popup first shows, after the binding.
        info.m_IsActive = true;
        info.imgAvatar = Picture(card, "Avatar", avatar, Top, new Vec2(0, 0), new Vec2(130, 130));
        info.lblName = NameLabel(card, "Name", nameBeforeBinding, 30, Bottom, new Vec2(0, 48), new Vec2(300, 44));
        info.lblScore = Label(card, "Score", "", 24, Bottom, new Vec2(0, 10), new Vec2(300, 36), color: TextDim);
        return info;
    }

    private static T Message<T>(SceneObject canvas, string name, string title, Sprite icon, string text) where T : BasePopup, new()
    {
        var (popup, root) = Popup<T>(canvas, name);
        var panel = Panel(root, new Vec2(620, 340), title);
        Picture(panel, "Icon", icon, Center, new Vec2(0, 60), new Vec2(104, 104));
        var label = Label(panel, "Message", text, 28, Center, new Vec2(0, -60), new Vec2(540, 100));
        label.WordWrap = true;
        popup.m_BtnClose = CloseButton(panel);
        if (popup is PopupMessage message)
            message.m_LblInfo = label;
        return popup;
    }

    private static PopupNotification Notification(SceneObject canvas)
    {
        var (popup, root) = Popup<PopupNotification>(canvas, "Exit confirmation");
        var panel = Panel(root, new Vec2(620, 340), "LEAVE THE MATCH?");
        popup.titlePopup = "LEAVE THE MATCH?";
        popup.messagePopup = "You go back to the menu; a match under way goes on without you.";
        popup.messageOf = QXUIHandler.LeaveMessage;
        popup.titleText = panel.FindChild("Header")!.FindChild("Title")!.GetComponent<Label>();
        popup.messageText = Label(panel, "Message", "", 28, Center, new Vec2(0, 30), new Vec2(540, 110));
        popup.messageText.WordWrap = true;
        popup.yesButton = Button(panel, "Yes", UiSprites.Red, Bottom, new Vec2(-140, 36), new Vec2(240, 88), "LEAVE", 32);
        popup.m_BtnClose = Button(panel, "No", UiSprites.Gray, Bottom, new Vec2(140, 36), new Vec2(240, 88), "STAY", 32);
        return popup;
    }

    private static PopupGameHud Hud(SceneObject canvas, QXNetWorkClassCaller caller)
    {
        var (hud, root) = Popup<PopupGameHud>(canvas, "HUD", modal: false);
        hud.uiPlayer = HudPlate(root, "Player", TopLeft, new Vec2(104, -16), PlayerTemplates.AvatarLocal, "You", mirrored: false);
        hud.uiHatter = HudPlate(root, "Opponent", TopRight, new Vec2(-16, -16), PlayerTemplates.AvatarOpponent, "Opponent", mirrored: true);

        var timer = Rect(root, "Countdown", Top, new Vec2(0, -14), new Vec2(170, 84)).SceneObject;
        var countdown = timer.AddComponent<CountDownTime>();
        countdown.m_ImgBackground = Sliced(timer, UiSprites.TimerPlate, UiSprites.TimerBorder, catchesPointer: false);
        countdown.m_LblTime = Label(timer, "Time", "90", 48, Center, new Vec2(0, 2), new Vec2(150, 70), color: Gold);
        hud.countTime = countdown;

        // The first match's hint, under the countdown and the plates, over the sky.
        var hint = Rect(root, "First-match hint", Top, new Vec2(0, -128), new Vec2(800, 40)).SceneObject;
        var hintPlate = hint.AddComponent<Image>();
        hintPlate.Color = new Color(0.02f, 0.03f, 0.07f, 0.8f);
        hintPlate.RaycastTarget = false;
        Label(hint, "Text", PopupGameHud.FirstMatchHint, 23, Center, Vec2.Zero, new Vec2(780, 36), color: Gold);
        hint.SetActive(false);
        hud.m_firstMatchHint = hint;

        // Joystick mode's controls: the stick bottom left, the shoot button bottom right.
        var stick = Rect(root, "Joystick", Vec2.Zero, new Vec2(40, 40), new Vec2(200, 200)).SceneObject;
        var stickBase = stick.AddComponent<Image>();
        stickBase.Sprite = UiSprites.JoystickBase;
        stickBase.Color = Color.White.WithAlpha(0.85f);
        var knob = Picture(stick, "Knob", UiSprites.JoystickKnob, Center, Vec2.Zero, new Vec2(96, 96));
        stick.AddComponent<OnScreenJoystick>().Knob = knob.RectTransform;
        hud.m_joyStick = stick;
        hud.btnShoot = Button<ShootButton>(root, "Shoot button", UiSprites.Shoot, new Vec2(1, 0), new Vec2(-48, 48), new Vec2(170, 170));

        // The magazine, bottom centre between the stick and the button.
        var magazine = RectTransform.Of(MagazineTemplates.Build(root, caller).SceneObject);
        magazine.AnchorMin = magazine.AnchorMax = magazine.Pivot = Bottom;
        magazine.AnchoredPosition = new Vec2(0, 40);
        return hud;
    }

    // The HUD's plate of one player: avatar in its round seat, name and score beside it; the opponent's plate
    // is its mirror image on the right edge.
    private static InfoUI HudPlate(SceneObject root, string name, Vec2 anchor, Vec2 position, Sprite avatar, string nameBeforeBinding, bool mirrored)
    {
        var plate = Rect(root, name, anchor, position, new Vec2(330, 100)).SceneObject;
        if (mirrored)
            Sliced(plate, UiSprites.OpponentPlate, UiSprites.OpponentPlateBorder, catchesPointer: false);
        else
            Sliced(plate, UiSprites.PlayerPlate, UiSprites.PlayerPlateBorder, catchesPointer: false);
        var info = plate.AddComponent<InfoUI>();
        info.m_IsActive = true;
        var edge = mirrored ? new Vec2(1, 0.5f) : new Vec2(0, 0.5f);
        var side = mirrored ? -1 : 1;
        var align = mirrored ? TextAlignment.Right : TextAlignment.Left;
        info.imgAvatar = Picture(plate, "Avatar", avatar, edge, new Vec2(6 * side, 0), new Vec2(88, 88));
        info.lblName = NameLabel(plate, "Name", nameBeforeBinding, 24, edge, new Vec2(110 * side, 18), new Vec2(200, 36), align, TextDim);
        info.lblScore = Label(plate, "Score", "0", 40, edge, new Vec2(110 * side, -16), new Vec2(200, 48), align, Color.White);
        return info;
    }

    private static PopupResult Result(SceneObject canvas)
    {
        var (popup, root) = Popup<PopupResult>(canvas, "Result");
        var panel = Panel(root, new Vec2(640, 540), position: new Vec2(0, -40));
        Picture(panel, "Glow", UiSprites.Glow, Top, new Vec2(0, 150), new Vec2(520, 300));
        popup.m_ImgWinerTitle = Picture(panel, "Title", UiSprites.TitleWin, Top, new Vec2(0, 120), new Vec2(480, 165));
        popup.m_InfoResult =
        [
            new ResultInfo { result = MatchResult.Win, sprite = UiSprites.TitleWin },
            new ResultInfo { result = MatchResult.Lose, sprite = UiSprites.TitleLose },
            new ResultInfo { result = MatchResult.Draw, sprite = UiSprites.TitleDraw },
        ];
        popup.m_LblCaption = Label(panel, "Winner caption", PopupResult.WinnerCaption, 24, Top, new Vec2(0, -62), new Vec2(400, 34), color: TextDim);
        popup.m_ImgWinerAvatar = Picture(panel, "Avatar", PlayerTemplates.AvatarLocal, Center, new Vec2(-150, 50), new Vec2(130, 130));
        // The winner's room nickname carries the account id after the name: long, and it must stay on the panel.
        popup.m_LblWinerName = NameLabel(panel, "Name", "", 32, Center, new Vec2(80, 76), new Vec2(300, 50), TextAlignment.Left);
        popup.m_LblWinerScore = Label(panel, "Score", "0", 56, Center, new Vec2(80, 20), new Vec2(300, 70), TextAlignment.Left, Gold);
        Label(panel, "Points", "points", 22, Center, new Vec2(80, -24), new Vec2(300, 30), TextAlignment.Left, TextDim);
        popup.m_LblScores = Label(panel, "Scores", "", 26, Center, new Vec2(0, -74), new Vec2(560, 36));
        popup.m_LblBalance = Label(panel, "Balance", "", 32, Center, new Vec2(0, -112), new Vec2(560, 40), color: Gold);
        popup.m_BtnClose = Button(panel, "Continue", UiSprites.Green, Bottom, new Vec2(0, 34), new Vec2(300, 92), "CONTINUE", 32);
        return popup;
    }

    // The stake check after Play: a spinner while the balance is read, with a close button; the reason, the faucet
    // and a close button when it does not cover the stake.
    private static PopupCheckBalance CheckBalance(SceneObject canvas)
    {
        var (popup, checking, failed) = WagerPanel<PopupCheckBalance>(canvas, "Check balance", "STAKE", "Checking your balance");
        Button(checking, "Close", UiSprites.Gray, Bottom, Vec2.Zero, new Vec2(240, 88), "CLOSE", 30).OnClick.AddListener(popup.Hide);
        var faucet = Button(failed, "Get VLM", UiSprites.Blue, Bottom, new Vec2(-140, 0), new Vec2(240, 88), "GET VLM", 30);
        faucet.OnClick.AddListener(popup.GetZEPTokenButtonClicked);
        popup.m_getTokenButton = faucet;
        // In the faucet's place once a grant covers the stake.
        var play = Button(failed, "Play", UiSprites.Green, Bottom, new Vec2(-140, 0), new Vec2(240, 88), "PLAY", 30);
        play.OnClick.AddListener(popup.OnPlayButtonClicked);
        play.SceneObject.SetActive(false);
        popup.m_playButton = play;
        popup.m_warningIcon = failed.Parent!.FindChild("Icon");
        popup.m_grantedIcon = Picture(failed.Parent!, "Granted", UiSprites.Coin, Top, new Vec2(0, 0), new Vec2(84, 84)).SceneObject;
        popup.m_grantedIcon.SetActive(false);
        popup.m_BtnClose = Button(failed, "Close", UiSprites.Gray, Bottom, new Vec2(140, 0), new Vec2(240, 88), "CLOSE", 30);
        return popup;
    }

    // The match's stake on the game server: registration on the master, acceptance on the other client. Waiting
    // and failed alike, the way out is there.
    private static PopupSetupToken SetupToken(SceneObject canvas, QXUIHandler ui)
    {
        var (popup, checking, failed) = WagerPanel<PopupSetupToken>(canvas, "Setup token", "MATCH STAKE", "Registering the match");
        foreach (var buttons in new[] { checking, failed })
            Button(buttons, "Leave", UiSprites.Red, Bottom, Vec2.Zero, new Vec2(260, 88), "LEAVE", 30).OnClick.AddListener(ui.OnExitButtonClicked);
        return popup;
    }

    // A modal panel with the wager popups' two views: "Checking" (spinner and text) and "Failed" (warning icon,
    // the reason), each with a row for the buttons the caller adds along its bottom edge: the two rows are returned.
    private static (T Popup, SceneObject CheckingButtons, SceneObject FailedButtons) WagerPanel<T>(SceneObject canvas, string name,
        string title, string checkingText) where T : WagerPopup, new()
    {
        var (popup, root) = Popup<T>(canvas, name);
        var panel = Panel(root, new Vec2(640, 360), title);
        var checking = Rect(panel, "Checking", Center, new Vec2(0, -20), new Vec2(580, 260)).SceneObject;
        var spinner = Picture(checking, "Spinner", UiSprites.Spinner, Top, new Vec2(0, -48), new Vec2(96, 96), pivot: Center);
        spinner.SceneObject.AddComponent<RotateObject>().m_Speed = -6f;
        popup.m_checkingText = Label(checking, "Text", checkingText, 30, Center, new Vec2(0, -10), new Vec2(560, 50));
        var failed = Rect(panel, "Failed", Center, new Vec2(0, -20), new Vec2(580, 260)).SceneObject;
        // A reason of two lines fits between the icon and the buttons.
        Picture(failed, "Icon", UiSprites.IconWarning, Top, new Vec2(0, 0), new Vec2(84, 84));
        popup.m_failedReasonText = Label(failed, "Reason", "", 28, Center, new Vec2(0, 8), new Vec2(560, 76));
        popup.m_failedReasonText.WordWrap = true;
        // The stake notice speaks of what these views say: it stays off them.
        popup.m_checkingText.SceneObject.AddComponent<NoticeKeepClear>();
        popup.m_failedReasonText.SceneObject.AddComponent<NoticeKeepClear>();
        popup.m_checkingPopup = checking;
        popup.m_failedResulltPopup = failed;
        failed.SetActive(false);
        return (popup, ButtonRow(checking), ButtonRow(failed));
    }

    private static SceneObject ButtonRow(SceneObject view) => Rect(view, "Buttons", Bottom, new Vec2(0, 10), new Vec2(580, 88)).SceneObject;

    // The settlement strip under the result: a progress line while the request runs, the reason and a retry when
    // it failed. Not modal: the result stays usable above it.
    private static TransferToken Settlement(SceneObject canvas)
    {
        var (popup, root) = Popup<TransferToken>(canvas, "Settlement", modal: false);
        var strip = Rect(root, "Strip", Bottom, new Vec2(0, 14), new Vec2(640, 64)).SceneObject;
        Sliced(strip, UiSprites.NoticeBar, UiSprites.NoticeBorder, catchesPointer: false);
        var checking = Rect(strip, "Checking", Center, Vec2.Zero, new Vec2(600, 60)).SceneObject;
        // The waiting icon grows in each time the checking view comes back.
        Picture(checking, "Waiting", UiSprites.Spinner, new Vec2(0, 0.5f), new Vec2(30, 0), new Vec2(40, 40), pivot: Center)
            .SceneObject.AddComponent<ZEPWaitingIcon>();
        Label(checking, "Text", "Settling the stake with the game server...", 24, Center, new Vec2(20, 0), new Vec2(520, 50));
        var failed = Rect(strip, "Failed", Center, Vec2.Zero, new Vec2(600, 60)).SceneObject;
        popup.m_failedReasonText = Label(failed, "Reason", "", 24, new Vec2(0, 0.5f), new Vec2(24, 0), new Vec2(380, 50), TextAlignment.Left,
            new Color(1f, 0.55f, 0.45f));
        var retry = Button(failed, "Retry", UiSprites.Blue, new Vec2(1, 0.5f), new Vec2(-10, 0), new Vec2(170, 56), "RETRY", 24);
        retry.OnClick.AddListener(popup.OnRetryButtonClicked);
        popup.m_checkingPopup = checking;
        popup.m_failedResulltPopup = failed;
        failed.SetActive(false);
        return popup;
    }
}
