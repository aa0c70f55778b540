/*
 * Sends pointer events to single widgets in a WidgetScene and checks their reactions frame by
 * frame. Widget makes the object, the test adds the component under test, and scene.Add puts it on
 * screen. Tap and Hover cover whole gestures. Where press and release must be told apart, the test
 * queues the Down and Up phases itself and runs a frame after each.
 */
using Mortival.Engine;

namespace Mortival.Game.Tests.Ui;

/// <summary>The two-state switch and the press-reacting buttons, driven by pointer events.</summary>
public sealed class SwitchAndButtonTests
{
    private static SceneObject Widget(string name)
    {
        var obj = new SceneObject(name);
        var rt = obj.AddComponent<RectTransform>();
        // The widget needs an area to be hit; the tests aim at its centre.
        rt.SizeDelta = new Vec2(160, 80);
        obj.AddComponent<Image>();
        return obj;
    }

    [Fact]
    public void A_switch_draws_its_stored_state_first_and_a_press_twice_ends_in_that_state_reporting_both_changes()
    {
        var scene = new WidgetScene();
        var obj = Widget("Switch");
        var on = new SceneObject("On", obj);
        var off = new SceneObject("Off", obj);
        var sw = obj.AddComponent<BaseSwitchButton>();
        (sw.on, sw.off) = (on, off);
        var reported = new List<bool>();
        sw.OnSwitchValueChange += reported.Add;
        // The listener is already attached here, yet the final list holds only the two presses:
        // setting the state from code is not reported.
        sw.IsOn = false;
        // Writing the state only stores it; the first frame draws it.
        Assert.True(on.ActiveSelf);
        scene.Add(obj);
        Assert.Equal((false, true), (on.ActiveSelf, off.ActiveSelf));

        scene.Tap(obj);
        Assert.Equal((true, true, false), (sw.IsOn, on.ActiveSelf, off.ActiveSelf));
        scene.Tap(obj);
        Assert.Equal((false, false, true), (sw.IsOn, on.ActiveSelf, off.ActiveSelf));
        Assert.Equal([true, false], reported);
    }

    [Fact]
    public void A_button_acts_on_the_press_not_the_release_and_reports_the_pointer_entering_and_leaving()
    {
        var scene = new WidgetScene();
        var obj = Widget("Button");
        var button = obj.AddComponent<RecordingButton>();
        scene.Add(obj);
        var input = scene.Host.Context.Service<Input>();

        scene.Hover(obj);
        Assert.Equal(["enter"], button.Seen);
        // The centre is read once and used for both phases, so the pointer does not leave the
        // button between press and release.
        var at = scene.Run(() => RectTransform.Of(obj).GetScreenCenter());
        input.QueuePointer(PointerPhase.Down, 0, at);
        scene.Frame();
        Assert.Equal(["enter", "click"], button.Seen);
        input.QueuePointer(PointerPhase.Up, 0, at);
        // The release must add nothing. The complete list below would show a second click if it
        // did.
        scene.Frame();
        scene.Hover(null);
        Assert.Equal(["enter", "click", "exit"], button.Seen);
    }

    [Fact]
    public void A_click_button_plays_its_cue_once_on_the_effects_source_at_the_press_and_nothing_while_effects_are_muted()
    {
        var scene = new WidgetScene();
        // The recording backend is in place before the sound manager is added, so the manager's
        // sounds go to it from the start.
        var audio = Audio.RecordingAudioBackend.On(scene.Host.Context);
        var manager = scene.Run(() => SoundManager.AddTo(scene.Host.World));
        var obj = Widget("Click");
        obj.AddComponent<ButtonClick>().soundType = SoundType.ButtonClick;
        scene.Add(obj);

        var at = scene.Run(() => RectTransform.Of(obj).GetScreenCenter());
        scene.Host.Context.Service<Input>().QueuePointer(PointerPhase.Down, 0, at);
        scene.Frame();
        Assert.Equal([(SoundType.ButtonClick, "effects", 1f, false)], audio.Take(manager));
        scene.Host.Context.Service<Input>().QueuePointer(PointerPhase.Up, 0, at);
        scene.Frame();
        // Take hands over the sounds heard since the last call, so an empty list means that the
        // release played nothing new.
        Assert.Empty(audio.Take(manager));

        // At volume 0 the cue must not be played at all; a silent playback would still be recorded
        // and fail the check.
        scene.Run(() => manager.SetSFXSoundVolume(0f));
        scene.Tap(obj);
        Assert.Empty(audio.Take(manager));
    }

    /// <summary>
    /// Writes the three overridable reactions into one list, so a test can check their order as
    /// well as their number.
    /// </summary>
    private sealed class RecordingButton : ButtonHandle
    {
        public List<string> Seen { get; } = new();

        public override void OnClick() => Seen.Add("click");

        public override void PointerEnter() => Seen.Add("enter");

        public override void PointerExit() => Seen.Add("exit");
    }
}
