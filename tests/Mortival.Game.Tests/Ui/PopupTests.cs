/*
 * Drives popups frame by frame on a headless host. The base behaviour is tested on an empty
 * subclass in a bare world, built by the Popup helper or by hand where a test needs another
 * layout; the match popups mostly come from a UiScene with the whole interface. Changes go through
 * Run and time moves through Step, so a check straight after Run sees what a call did at once, and
 * a check after Step sees what clips, routines and frame updates did. Root, clips and buttons are
 * assigned before the object joins the world, and a frame runs before the first check.
 */
using System.Globalization;
using Mortival.Engine;

namespace Mortival.Game.Tests.Ui;

/// <summary>The popup base: content switched on and off, show and hide clips, the cancelled hide, close buttons;
/// and the behaviour of the match popups that need no match.</summary>
public sealed class PopupTests
{
    /// <summary>
    /// A sixteenth of a second is exact in binary floating point, so four steps of F add up to
    /// exactly 4 * F and a clip's end falls on a known frame.
    /// </summary>
    private const float F = UiScene.Frame;

    /// <summary>
    /// Adds nothing, so the tests that use it see the behaviour of BasePopup alone.
    /// </summary>
    private sealed class TestPopup : BasePopup;

    // A popup with a content child, a close button and (when asked) a hide clip of four frames.
    private static (HeadlessHost Host, TestPopup Popup, SceneObject Content) Popup(bool hideClip, bool showClip = true)
    {
        var host = new HeadlessHost();
        var (popup, content) = host.Run(() =>
        {
            var obj = new SceneObject("Popup");
            var content = new SceneObject("Content", obj);
            // The clips below animate this component's opacity, found through the child name
            // "Content"; renaming the child means changing the curves too.
            content.AddComponent<GroupOpacity>();
            var close = new SceneObject("Close", content).AddComponent<Button>();
            var popup = obj.AddComponent<TestPopup>();
            popup.m_BtnClose = close;
            if (showClip)
                popup.m_AnimShow = new AnimationClip("show").AddCurve("Content", ClipProperty.Opacity,
                    new AnimationCurve(new Keyframe(0, 0), new Keyframe(2 * F, 1)));
            if (hideClip)
                popup.m_AnimHide = new AnimationClip("hide").AddCurve("Content", ClipProperty.Opacity,
                    new AnimationCurve(new Keyframe(0, 1), new Keyframe(4 * F, 0)));
            // Added last, with the button and clips already assigned, so that the popup finds them
            // when it starts.
            host.World.Add(obj);
            return (popup, content);
        });
        // One frame passes before a test gets the popup, so its start-up is over and the content
        // has already been switched off.
        host.Step(F);
        return (host, popup, content);
    }

    [Fact]
    public void The_first_child_is_the_content_and_starts_hidden_and_show_plays_its_clip()
    {
        var (host, popup, content) = Popup(hideClip: true);
        Assert.Same(content, popup.m_Root);
        Assert.False(content.ActiveSelf);
        Assert.NotNull(popup.m_Animation);
        Assert.Equal(["hide", "show"], popup.m_Animation!.ClipNames.Order());

        host.Run(popup.Show);
        Assert.True(content.ActiveSelf);
        // No frame has run since Show, so the clip's first key (opacity 0) must be applied by the
        // call itself; otherwise the content could be seen at its old opacity for a frame.
        Assert.Equal(0f, content.GetComponent<GroupOpacity>()!.Alpha);
        // Two frames are the full length of the show clip, whose last key is 1.
        host.Step(F, 2);
        Assert.Equal(1f, content.GetComponent<GroupOpacity>()!.Alpha);
    }

    [Fact]
    public void A_root_set_in_the_scene_keeps_its_state()
    {
        var host = new HeadlessHost();
        var popup = host.Run(() =>
        {
            var obj = new SceneObject("Popup");
            var p = obj.AddComponent<TestPopup>();
            // Also the first child, but named as root by hand, and that makes the difference: a
            // root found by the popup itself is switched off at start, this one stays on.
            p.m_Root = new SceneObject("Shown content", obj);
            host.World.Add(obj);
            return p;
        });
        host.Step(F);
        Assert.True(popup.m_Root!.ActiveSelf);
        // Neither a show nor a hide clip was given, so the popup has no animation component.
        Assert.Null(popup.m_Animation);
    }

    [Fact]
    public void Without_a_hide_clip_the_content_goes_off_at_once()
    {
        var (host, popup, content) = Popup(hideClip: false);
        host.Run(popup.Show);
        // One frame is only half of the show clip, so the hide arrives while the content is still
        // fading in.
        host.Step(F);
        host.Run(popup.Hide);
        Assert.False(content.ActiveSelf);
    }

    [Fact]
    public void With_a_hide_clip_the_content_goes_off_exactly_at_the_clips_end()
    {
        var (host, popup, content) = Popup(hideClip: true);
        host.Run(popup.Show);
        // The show clip lasts two frames; the third makes sure it is over before the hide begins.
        host.Step(F, 3);
        host.Run(popup.Hide);
        Assert.True(popup.IsHiding);
        // Three of the clip's four frames: opacity has gone from 1 to 1 - 3/4 = 0.25 and the
        // content must still be on. The fourth frame reaches the last key and switches it off.
        host.Step(F, 3);
        Assert.True(content.ActiveSelf);
        Assert.Equal(0.25f, content.GetComponent<GroupOpacity>()!.Alpha, 4);
        host.Step(F);
        Assert.False(content.ActiveSelf);
        Assert.False(popup.IsHiding);
    }

    [Fact]
    public void A_show_during_the_hide_clip_cancels_the_hide()
    {
        var (host, popup, content) = Popup(hideClip: true);
        host.Run(popup.Show);
        host.Step(F, 3);
        host.Run(popup.Hide);
        // Stops halfway through the four-frame hide, so its end is still to come when Show is
        // called.
        host.Step(F, 2);
        host.Run(popup.Show);
        // Ten frames go well past the two left of the hide and the two of the show clip, so a hide
        // end that was still pending would have switched the content off by now.
        host.Step(F, 10);
        Assert.True(content.ActiveSelf);
        Assert.Equal(1f, content.GetComponent<GroupOpacity>()!.Alpha);

        // A later hide still ends where its clip ends.
        host.Run(popup.Hide);
        host.Step(F, 4);
        Assert.False(content.ActiveSelf);
    }

    [Fact]
    public void Two_popups_sharing_a_hide_clip_each_hide_only_their_own_content()
    {
        var host = new HeadlessHost();
        // One clip object serves both popups, so whatever is attached to it to mark the end of the
        // hide is shared as well.
        var shared = new AnimationClip("hide").AddCurve("Content", ClipProperty.Opacity, new AnimationCurve(new Keyframe(0, 1), new Keyframe(2 * F, 0)));
        var (a, b) = host.Run(() =>
        {
            TestPopup Make(string name)
            {
                var obj = new SceneObject(name);
                new SceneObject("Content", obj);
                var p = obj.AddComponent<TestPopup>();
                p.m_AnimHide = shared;
                host.World.Add(obj);
                return p;
            }
            return (Make("A"), Make("B"));
        });
        host.Step(F);
        host.Run(() => { a.Show(); b.Show(); });
        host.Run(a.Hide);
        // The clip's full length, so A's hide has ended. B is shown and uses the same clip, but
        // never asked to hide, so it must not react.
        host.Step(F, 2);
        Assert.False(a.IsShown);
        Assert.True(b.IsShown);
        // Two popups were set up with the clip, yet it carries one event: the end mark is not
        // added again for each user.
        Assert.Single(shared.Events);
    }

    [Fact]
    public void The_close_button_hides_the_popup_and_runs_the_other_listeners_until_one_is_removed()
    {
        var (host, popup, content) = Popup(hideClip: false);
        var closed = 0;
        // A local function, not a lambda written twice: both uses below make equal delegates (same
        // closure, same method), which lets the removal match what was added.
        void Listener() => closed++;
        host.Run(() => popup.AddCloseListener(Listener));
        host.Run(popup.Show);
        host.Run(() => popup.m_BtnClose!.Click());
        Assert.False(content.ActiveSelf);
        Assert.Equal(1, closed);

        host.Run(() => popup.RemoveCloseListener(Listener));
        host.Run(popup.Show);
        host.Run(() => popup.m_BtnClose!.Click());
        // Hiding is the popup's own reaction to the button, so it goes on after the added listener
        // is removed, while the count stays at 1.
        Assert.False(content.ActiveSelf);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void The_connecting_dots_advance_every_0_3_s_and_one_routine_runs_however_often_it_is_shown()
    {
        var scene = new UiScene();
        var popup = scene.Run(() => scene.Ui.popupConnecting!);
        var label = popup.m_LblConnecting!;
        var seen = new List<string>();
        scene.Run(popup.Show);
        seen.Add(label.Text);
        // Show has already put up one dot. Four steps then give 2, 3, 0 and 1 dots, a full turn of
        // the cycle of four.
        for (var i = 0; i < 4; i++)
        {
            scene.Host.Step(0.3f);
            seen.Add(label.Text);
        }
        Assert.Equal(["Searching for room.", "Searching for room..", "Searching for room...", "Searching for room", "Searching for room."], seen);

        // Shown and hidden in turn: the count goes on from where it stopped, one step per show, then one per 0.3 s.
        scene.Run(() => { popup.Hide(); popup.Show(); popup.Hide(); popup.Show(); });
        // The count stood at one dot and each of the two shows moved it on by one, giving three.
        Assert.Equal("Searching for room...", label.Text);
        scene.Run(() => popup.OverrideConnecting = "Creating room");
        // From three dots the next step wraps to none, so the new text stands bare. A second
        // routine left over from the extra show would have moved the count twice and left a dot.
        scene.Host.Step(0.3f);
        Assert.Equal("Creating room", label.Text);
        // Half an interval changes nothing; the second half completes the 0.3 s and adds one dot.
        scene.Host.Step(0.15f);
        Assert.Equal("Creating room", label.Text);
        scene.Host.Step(0.15f);
        Assert.Equal("Creating room.", label.Text);
    }

    [Fact]
    public void The_ready_button_gives_way_to_the_wait_text_and_runs_both_kinds_of_listener()
    {
        var scene = new UiScene();
        var popup = scene.Run(() => scene.Ui.popupReady!);
        var (callback, listener) = (0, 0);
        scene.Run(() =>
        {
            // The popup offers a single callback field and an added listener; separate counters
            // prove that one click runs each of them once.
            popup.readyButtonClick = () => callback++;
            popup.ReadyListener(() => listener++);
            popup.Show();
        });
        scene.Step();
        Assert.False(popup.m_waitForOpponent!.SceneObject.ActiveSelf);
        scene.Run(() => popup.m_BtnReady!.Click());
        Assert.Equal((1, 1), (callback, listener));
        // Checked without a frame in between: the swap from button to wait text happens in the
        // click itself.
        Assert.False(popup.m_BtnReady!.SceneObject.ActiveSelf);
        Assert.True(popup.m_waitForOpponent.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(".", 100f, "100")]
    [InlineData(".", 99.5f, "99.5")]
    [InlineData(",", 99.5f, "99,5")]
    [InlineData(".", 12345.25f, "12345.25")]
    public void The_menu_shows_the_balance_in_the_devices_general_number_format_within_a_frame_even_hidden(
        string decimalSeparator, float balance, string shown)
    {
        var before = CultureInfo.CurrentCulture;
        // The invariant culture is read-only, so a clone is needed before its separator can be
        // changed.
        var device = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        device.NumberFormat.NumberDecimalSeparator = decimalSeparator;
        // Set before the scene is built so that all text is formatted under it, and put back in
        // the finally block so that other tests don't inherit it.
        CultureInfo.CurrentCulture = device;
        try
        {
            var scene = new UiScene();
            var menu = scene.Run(() => scene.Ui.popupMenu!);
            scene.Run(menu.Hide);
            scene.Step(4);
            scene.Run(() =>
            {
                // The record changes after the menu is hidden, so the labels can only be right if
                // the menu reads it every frame, even while off. With "," a balance of 99.5 reads
                // "99,5"; 12345.25 gets no thousands separator.
                ZEPVelmorWalletUser.m_balance = balance;
                ZEPVelmorWalletUser.m_userName = "ann";
            });
            scene.Step();
            Assert.False(menu.IsShown);
            Assert.Equal((shown, "ann", balance), (menu.m_LblCoin!.Text, menu.m_LblUseName!.Text, menu.m_Coin));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void The_searching_spinner_turns_10_degrees_a_second_shown_or_not()
    {
        var host = new HeadlessHost();
        var popup = host.Run(() =>
        {
            var obj = new SceneObject("Searching");
            var content = new SceneObject("Content", obj);
            var p = obj.AddComponent<PopupSearchingOpponent>();
            p.m_Loading = new SceneObject("Spinner", content).Transform;
            host.World.Add(obj);
            return p;
        });
        // Four frames of half a second make 2 s, and at 10 degrees a second that is 20 degrees.
        // The popup is not shown at any point.
        host.Step(0.5f, 4);
        Assert.False(popup.IsShown);
        Assert.Equal(20f, popup.m_Loading!.LocalRotation, 3);
    }

    [Fact]
    public void The_exit_confirmation_takes_its_texts_and_its_yes_leaves_while_its_close_only_hides()
    {
        var scene = new UiScene();
        var notify = scene.Run(() => scene.Ui.popupNotify!);
        scene.Run(() => scene.Ui.popupHud!.OnClickExit());
        Assert.True(notify.IsShown);
        // The labels must carry the popup's own title and message fields as they stand after the
        // exit click.
        Assert.Equal((notify.titlePopup, notify.messagePopup), (notify.titleText!.Text, notify.messageText!.Text));
        scene.Run(() => notify.m_BtnClose!.Click());
        scene.Step(4);
        Assert.False(notify.IsShown);
        // Closing must not start the scene reload that leaving ends in.
        Assert.False(scene.Run(() => scene.Host.World.IsSceneLoadPending));

        // Yes leaves the room, then (once the relay answered) the link, and reloads the scene.
        scene.Run(() => { notify.Show(); notify.yesButton!.Click(); });
        Assert.False(scene.Run(() => scene.Client.Net.InRoom));
        // Three frames leave time for the relay's answer and the reload. The old popup being
        // destroyed shows that the scene was really replaced.
        scene.Step(3);
        Assert.True(notify.SceneObject.IsDestroyed);
    }

    // match id, started, finished: what the exit confirmation says leaving does to the stake.
    [Theory]
    [InlineData(null, false, false, "Nothing is staked yet. You go back to the menu.")]
    [InlineData("m-1", false, false, "The match has not started: your 100\u00A0VLM stake is given back. You go back to the menu.")]
    [InlineData("m-1", true, false, "The match goes on without you, and the result your opponent reports settles the 100\u00A0VLM stake: you will likely lose it.")]
    [InlineData("m-1", true, true, "The match is over: its result settles the stake. You go back to the menu.")]
    public void The_exit_confirmation_says_what_leaving_now_does_to_the_stake(string? matchId, bool started, bool finished, string message)
    {
        var scene = new UiScene();
        var notify = scene.Run(() => scene.Ui.popupNotify!);
        scene.Run(() =>
        {
            QXNWGameManager.I.MatchID = matchId;
            (scene.Client.Clock.m_gameStarted, scene.Client.Clock.m_GameFinished) = (started, finished);
            // The exit click comes after the match id and clock flags are set, because they decide
            // the message. With "m-1" started but not finished, it warns that the stake will
            // likely be lost; with no id, nothing is staked.
            scene.Ui.popupHud!.OnClickExit();
        });
        Assert.True(notify.IsShown);
        Assert.Equal(message, scene.Run(() => notify.messageText!.Text));
    }
}
