using Mortival.Engine;
using Mortival.Game;

namespace Mortival.Cli.Preview;

/// <summary>
/// Stages one screen of the match interface in the preview, for a look at it or a screenshot: the menu (with a
/// stand-in account, the preview having no game server, and the stake notice of a press on Play), the connecting popup, the no-room popup, the
/// waiting popup over the menu in the room the player made (until the match starts 5 s after it), the ready dialog
/// once the rival is in the room, the HUD of the running match, the result the match clock shows when it
/// finishes the match early (at <see cref="FinishAt"/> s of playing time) from both players' scores (won, lost, or
/// drawn with the rival credited the player's points), or the stake
/// popup of the player who joined a room, waiting for the match to be registered (nothing here registers it, so
/// <see cref="GameConfig.TimeOut"/> s later it says the wait ran out).
/// </summary>
internal sealed class PreviewShowcase : Component
{
    public const string Menu = "menu";
    public const string Connecting = "connecting";
    public const string NoRoom = "no-room";
    public const string Ready = "ready";
    public const string Hud = "hud";
    public const string ResultWin = "result-win";
    public const string ResultLose = "result-lose";
    public const string ResultDraw = "result-draw";
    public const string StakeWait = "stake-wait";
    public const string Waiting = "waiting";

    public const float FinishAt = 8f;

    private bool _done;

    public static IReadOnlyList<string> Screens { get; } = [Menu, Connecting, NoRoom, Waiting, Ready, Hud, ResultWin, ResultLose, ResultDraw, StakeWait];

    /// <summary>Whether the screen comes before any room, so the preview stays out of one.</summary>
    public static bool BeforeRoom(string? screen) => screen is Menu or Connecting or NoRoom or StakeWait;

    /// <summary>Whether the screen needs a second player in the room.</summary>
    public static bool NeedsRival(string screen) => screen is Ready or Hud or ResultWin or ResultLose or ResultDraw;

    /// <summary>The rival's score for the screen: above the autoplay's by then for a lost match, none otherwise.</summary>
    public static int RivalScore(string screen) => screen == ResultLose ? 12 : 0;

    public string Screen { get; set; } = Hud;

    /// <summary>The preview player's account name.</summary>
    public string UserName { get; set; } = PreviewRoom.UserName;

    protected override void OnFrame()
    {
        if (QXNetWorkClassCaller.I?.m_uiHandler is not { } ui || QXGameSyncManagerBase._i is not { } clock)
            return;
        switch (Screen)
        {
            case Connecting when ui.popupConnecting != null:
                ui.popupConnecting.OverrideConnecting = PopupConnecting.Connecting;
                break;
            case Menu when !_done:
                _done = true;
                ZEPVelmorWalletUser.m_userName = UserName;
                ZEPVelmorWalletUser.m_balance = 250;
                ui.ShowQuickMatch();
                ui.popupMenu?.Show();
                // As after a press on Play: the stake notice on the notice bar (there is no balance check here).
                ui.OnPlayButtonClicked();
                break;
            case NoRoom when !_done:
                _done = true;
                // Over the connecting popup, as the search ends: the notice takes its place.
                ui.popupNotFound?.Show();
                break;
            case Waiting when !_done && QXNWGameManager.I.LocalPlayer != null:
                _done = true;
                // As in a room this player created: the menu behind the waiting popup, the player's crosshair spawned.
                ZEPVelmorWalletUser.m_userName = UserName;
                ZEPVelmorWalletUser.m_balance = 250;
                ui.popupMenu?.Show();
                ui.Waitting();
                if (ui.popupConnecting != null)
                    ui.popupConnecting.OverrideConnecting = QXNetworkManagerBase.WaitingText;
                break;
            case StakeWait when !_done:
                _done = true;
                ui.popupConnecting?.Hide();
                ui.m_popupSettingToken?.WaitForMatch();
                break;
            case Ready when !_done && QXNWGameManager.I.OppPlayer is { PPlayer: not null }:
                _done = true;
                ui.popupConnecting?.Hide();
                ui.popupReady?.Show();
                break;
            case ResultWin or ResultLose or ResultDraw when !_done && clock.IsGameStarted && Playing(clock) >= FinishAt:
                _done = true;
                // The result counts the points this client credited; the rival made no kills here, so its staged
                // points are credited as its kills would have been.
                var staged = Screen == ResultDraw ? QXNWGameManager.I.LocalPlayer?.GetScore() ?? 0 : RivalScore(Screen);
                if (QXNWGameManager.I.OppPlayer is { } rival && staged > rival.GetScore())
                    rival.AddScore(staged - rival.GetScore());
                clock.StartRoutine(clock.FinishGame());
                break;
        }
    }

    private static double Playing(QXGameSyncManagerBase clock) => Math.Abs((clock.m_currTime - clock.m_startInGame).TotalSeconds);
}
