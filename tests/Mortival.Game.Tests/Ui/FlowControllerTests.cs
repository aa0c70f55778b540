/*
 * Checks which parts of the match screen are up at each stage of the flow, from the menu through
 * waiting and the match to leaving. Each test builds its own UiScene, acts on it through scene.Run
 * and then advances frames with scene.Step, since popup clips, queued taps and scene loads need
 * frames to take effect. Mode condenses the screen into four flags that the tests compare as one
 * tuple. Tests about leaving keep the first controller and recognise the reload by scene.Ui having
 * become a different object.
 */
using Mortival.Engine;

namespace Mortival.Game.Tests.Ui;

/// <summary>The match-flow controller: the screen's modes, Play's stake notice, the controls of each control mode,
/// and exit, which always comes back to the menu of a freshly loaded scene.</summary>
public sealed class FlowControllerTests
{
    private static (bool Menu, bool Connecting, bool QuickMatch, bool Exit) Mode(UiScene scene) => scene.Run(() =>
    {
        // Menu mode reads (true, false, true, false), waiting (true, true, false, true) and a
        // running match (false, false, false, true). A connecting popup that is already hiding
        // counts as gone, so the result does not depend on how far its hide clip has played.
        var ui = scene.Ui;
        return (ui.popupMenu!.IsShown, ui.popupConnecting!.IsShown && !ui.popupConnecting.IsHiding,
            ui.m_quickMatchButton!.ActiveSelf, ui.m_exitButton!.ActiveSelf);
    });

    [Fact]
    public void The_scene_opens_in_menu_mode_and_play_shows_the_stake_notice_without_searching()
    {
        var scene = new UiScene();
        Assert.Equal((true, false, true, false), Mode(scene));
        // Mode's third flag and the click below therefore concern one and the same button, the one
        // inside the menu popup.
        Assert.Same(scene.Ui.popupMenu!.m_BtnQuickMatch!.SceneObject, scene.Ui.m_quickMatchButton);

        scene.Run(() => scene.Ui.popupMenu!.m_BtnQuickMatch!.Click());
        var notice = scene.Notice;
        Assert.Equal(("The stake for the match is 100 VLM", 3f, true, true),
            (notice.m_text!.Text, notice.m_showTimer, notice.m_dontMove, notice.SceneObject.ActiveSelf));
        // No balance check in this scene, so nothing lets the search start.
        Assert.Equal((true, false, true, false), Mode(scene));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Waiting_shows_the_connecting_popup_and_each_mode_shows_its_own_controls_at_the_start(bool joystick)
    {
        var scene = new UiScene();
        // Must be set before ActiveControl runs, which chooses the controls by it.
        scene.Run(() => GameConfig.JoystickControl = joystick);
        scene.Run(() => scene.Ui.ShowWaitingPopup());
        Assert.Equal((true, true, false, true), Mode(scene));

        scene.Run(() => scene.Ui.ActiveControl());
        var ui = scene.Ui;
        // With joystick true this expects the stick and the shoot button without the drag area;
        // with false, the drag area alone.
        Assert.Equal((joystick, joystick, !joystick),
            (ui.popupHud!.m_joyStick!.ActiveSelf, ui.GetShootButton()!.SceneObject.ActiveSelf, ui.dragHandler!.SceneObject.ActiveSelf));
    }

    [Fact]
    public void The_match_start_puts_the_screen_in_match_mode_and_the_clock_drives_the_countdown()
    {
        var scene = new UiScene();
        scene.Run(() =>
        {
            // Both popups are put up first, so that finding them gone later proves the start
            // closed them.
            scene.Ui.ShowWaitingPopup();
            scene.Ui.popupReady!.Show();
        });
        scene.Client.ReadyAt(5000);
        Assert.True(scene.Host.RunUntil(() => QXGameSyncManagerBase._i!.IsGameStarted, 2, UiScene.Frame));
        // Eight frames of 1/16 s put about half a second on the match clock. The label shows whole
        // seconds left, rounded down: 90 - 0.5 = 89.5 gives "89", as does any time above 0 up to 1
        // s.
        scene.Step(8);
        var ui = scene.Ui;
        Assert.Equal((false, false, false, true), Mode(scene));
        Assert.True(ui.popupHud!.IsShown);
        Assert.False(ui.popupReady!.IsShown);
        Assert.Equal("89", ui.popupHud.countTime!.m_LblTime!.Text);
    }

    public static TheoryData<string> ExitButtons => new() { "result", "no room", "disconnected", "connecting", "ready", "opponent left", "network error", "message", "yes" };

    [Theory]
    [MemberData(nameof(ExitButtons))]
    public void Every_exit_button_reloads_the_scene_back_to_its_menu(string which)
    {
        var scene = new UiScene();
        var first = scene.Ui;
        scene.Run(() =>
        {
            first.ShowWaitingPopup();
            // Started here so that the check after the click proves that leaving stops the
            // timeout; otherwise it would hold without the exit doing anything.
            QXGameSyncManagerBase._i!.timeOut.StartCounting();
            BasePopup popup = which switch
            {
                "result" => first.popupResult!,
                "no room" => first.popupNotFound!,
                "disconnected" => first.popupDisconnected!,
                "connecting" => first.popupConnecting!,
                "ready" => first.popupReady!,
                "opponent left" => first.popupOppLeftRoom!,
                "network error" => first.popupNetworkError!,
                "message" => first.popupMessage!,
                _ => first.popupNotify!,
            };
            // The notification popup leaves by its yes button, the others by their close button;
            // "yes" reaches it through the default arm of the switch.
            popup.Show();
            (popup is PopupNotification n ? n.yesButton! : popup.m_BtnClose!).Click();
            Assert.False(QXGameSyncManagerBase._i.timeOut.Counting);
        });
        // The click only requests the load; the new scene and its controller appear as frames run.
        scene.Step(3);
        Assert.NotSame(first, scene.Ui);
        Assert.True(first.SceneObject.IsDestroyed);
        Assert.Equal((true, false, true, false), Mode(scene));
    }

    public static TheoryData<string, string> NoticesOverWaits()
    {
        // Crosses two waits with four notices, eight cases in all, so each notice is tried over
        // each kind of waiting popup.
        var data = new TheoryData<string, string>();
        foreach (var wait in new[] { "stake", "balance" })
            foreach (var notice in new[] { "opponent left", "network error", "disconnected", "message" })
                data.Add(wait, notice);
        return data;
    }

    [Theory]
    [MemberData(nameof(NoticesOverWaits))]
    public void A_notice_that_ends_a_wait_shows_over_the_waiting_popup_and_its_close_button_takes_the_tap(string wait, string which)
    {
        var scene = new UiScene();
        var first = scene.Ui;
        BasePopup notice = which switch
        {
            "opponent left" => first.popupOppLeftRoom!,
            "network error" => first.popupNetworkError!,
            "disconnected" => first.popupDisconnected!,
            _ => first.popupMessage!,
        };
        scene.Run(() =>
        {
            // A server that is not there: the balance check stays up, on its failed view.
            GameServerSettings.Install(scene.Host.Context, new GameServerSettings("http://127.0.0.1:9/api/"));
            // The wait goes up first and the notice last, the order in which a player meets them.
            // The server address is installed before the balance popup shows, because its check
            // needs it.
            first.ShowWaitingPopup();
            if (wait == "stake")
                first.m_popupSettingToken!.WaitForMatch();
            else
                first.m_popupCheckBalance!.Show();
            notice.Show();
        });
        scene.Step(8);
        // A tap at the button's place on screen, not a direct Click(), has to pass through
        // whatever lies on top. If the waiting popup covered the notice, the tap would miss the
        // button and no reload would follow.
        scene.Run(() => Input.Current.QueueTap(RectTransform.Of(notice.m_BtnClose!.SceneObject).GetScreenRect().Center));
        scene.Step(3);
        Assert.NotSame(first, scene.Ui);
    }

    [Fact]
    public void A_retry_that_cannot_create_a_room_tells_the_user_and_leaves()
    {
        var scene = new UiScene();
        var first = scene.Ui;
        scene.Run(() =>
        {
            first.popupNotFound!.Show();
            // No room can be created in this scene, so the retry takes its failure path at once:
            // the notice is read below before a frame has passed, and the reload comes within the
            // next three.
            first.popupNotFound.m_BtnRetry!.Click();
        });
        Assert.Equal(("Cannot connect to server!", 1.5f, false), (scene.Notice.m_text!.Text, scene.Notice.m_showTimer, scene.Notice.m_dontMove));
        scene.Step(3);
        Assert.NotSame(first, scene.Ui);
    }
}
