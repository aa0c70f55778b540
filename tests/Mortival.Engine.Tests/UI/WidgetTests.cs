/*
 * Drives UI widgets with simulated pointers and keys and checks the events, flags, colours and
 * input axes that result. A test builds elements on a UiFixture, sends pointer phases or whole
 * taps at screen points, and compares what its listeners recorded; the listener list is also
 * tested alone, without a fixture. Element rectangles are measured up from the bottom and pointer
 * positions down from the top, so the same spot has two different y values.
 */
namespace Mortival.Engine.Tests.UI;

public class WidgetTests
{
    [Fact]
    public void Button_presses_on_down_clicks_on_release_over_it_and_ignores_pointers_when_not_interactable()
    {
        var f = new UiFixture();
        var panel = f.Element("panel", 0, 0, 500, 500);
        var button = f.Add<Button>(f.Element("btn", 0, 0, 100, 100, panel));
        var journal = new List<string>();
        button.OnPressDown.AddListener(() => journal.Add("press"));
        Action click = () => journal.Add("click");
        button.OnClick.AddListener(click);

        // The button's centre lies 50 above the bottom of a screen 500 high, so the pointer goes
        // to y = 500 - 50 = 450.
        f.Pointer(PointerPhase.Down, 50, 450);
        Assert.Equal(["press"], journal);
        Assert.True(button.IsPressed);
        f.Pointer(PointerPhase.Up, 300, 300); // released away from the button: no click
        Assert.Equal(["press"], journal);
        Assert.False(button.IsPressed);

        f.Tap(50, 450);
        Assert.Equal(["press", "press", "click"], journal);

        // The next two taps are refused for different reasons: first the button's own flag is off,
        // then that flag is on again but the group on its parent panel is off. The journal stays
        // at 3 entries through both.
        button.Interactable = false;
        f.Tap(50, 450);
        button.Interactable = true;
        f.Add<GroupOpacity>(panel).Interactable = false;
        f.Tap(50, 450);
        Assert.Equal(3, journal.Count);
        Assert.Equal(0.5f, button.CurrentTint.A);

        panel.GetComponent<GroupOpacity>()!.Interactable = true;
        // Removal takes the same delegate that was added, hence the variable. The press listener
        // is still attached, so the tap adds only a press.
        button.OnClick.RemoveListener(click);
        f.Tap(50, 450);
        Assert.Equal(["press", "press", "click", "press"], journal);
        button.OnPressDown.RemoveAllListeners();
        f.Tap(50, 450);
        Assert.Equal(4, journal.Count);
    }

    [Fact]
    public void Listeners_may_remove_themselves_while_the_list_runs()
    {
        var list = new ListenerList<int>();
        var seen = new List<string>();
        // The lambda removes itself through this variable, so it has to be declared before the
        // lambda is assigned.
        Action<int> first = null!;
        first = v =>
        {
            seen.Add($"first {v}");
            list.RemoveListener(first);
        };
        list.AddListener(first);
        list.AddListener(v => seen.Add($"second {v}"));
        // The first listener is removed in the middle of this call, and the second must still
        // receive the 1.
        list.Invoke(1);
        list.Invoke(2);
        Assert.Equal(["first 1", "second 1", "second 2"], seen);
    }

    [Fact]
    public void Toggle_flips_on_click_notifies_changes_and_a_group_keeps_one_on()
    {
        var f = new UiFixture();
        var group = f.Add<ToggleGroup>(f.Canvas.SceneObject);
        var a = f.Add<Toggle>(f.Element("a", 0, 0, 100, 100));
        var b = f.Add<Toggle>(f.Element("b", 200, 0, 100, 100));
        var check = f.Add<Image>(f.Element("check", 0, 0, 10, 10, a.SceneObject, image: false));
        var changes = new List<string>();
        a.OnValueChanged.AddListener(v => changes.Add($"a={v}"));
        b.OnValueChanged.AddListener(v => changes.Add($"b={v}"));
        f.Host.Run(() =>
        {
            a.Checkmark = check;
            a.Group = group;
            b.Group = group;
        });
        Assert.False(check.Enabled);

        f.Tap(50, 450);
        Assert.True(a.IsOn);
        Assert.True(check.Enabled);
        // The group turns a off before b reports its change, so a=False comes ahead of b=True.
        f.Tap(250, 450);
        Assert.Equal(["a=True", "a=False", "b=True"], changes);
        f.Tap(250, 450); // a group without switch-off keeps its toggle on
        Assert.True(b.IsOn);

        // The silent setter has already turned b off, so the assignment after it changes nothing
        // and raises no event: the count stays at 3.
        f.Host.Run(() => b.SetIsOnWithoutNotify(false));
        f.Host.Run(() => b.IsOn = false);
        Assert.Equal(3, changes.Count);
        b.Interactable = false;
        f.Tap(250, 450);
        Assert.False(b.IsOn);
    }

    [Fact]
    public void Group_opacity_multiplies_down_the_tree()
    {
        var f = new UiFixture();
        var outer = f.Element("outer", 0, 0, 100, 100);
        var inner = f.Element("inner", 0, 0, 100, 100, outer);
        var image = inner.GetComponent<Image>()!;
        f.Host.Run(() =>
        {
            image.Color = new Color(1, 0, 0, 0.8f);
            outer.AddComponent<GroupOpacity>().Alpha = 0.5f;
            inner.AddComponent<GroupOpacity>().Alpha = 0.5f;
        });
        // Both groups scale the image's own alpha: 0.8 * 0.5 * 0.5 = 0.2. With the outer one
        // disabled, 0.8 * 0.5 = 0.4 is left.
        Assert.Equal(0.2f, image.DrawColor.A, 5);
        Assert.Equal(1f, image.DrawColor.R);
        outer.GetComponent<GroupOpacity>()!.Enabled = false;
        Assert.Equal(0.4f, image.DrawColor.A, 5);
    }

    [Fact]
    public void Joystick_feeds_the_axes_while_held_clamps_the_knob_and_releases_to_the_keys()
    {
        var f = new UiFixture();
        var stick = f.Element("stick", 100, 100, 200, 200); // centre at screen (200, 300), range 100
        var knob = f.Element("knob", 0, 0, 50, 50, stick, image: false).GetComponent<RectTransform>()!;
        var joystick = f.Add<OnScreenJoystick>(stick);
        joystick.Knob = knob;

        f.Pointer(PointerPhase.Down, 250, 300);
        Assert.True(joystick.IsHeld);
        // The pointer is 50 right of the centre and the range is 100, so the axis reads 0.5.
        Assert.Equal(0.5f, f.Input.GetAxis("Horizontal"), 4);
        Assert.Equal(0f, f.Input.GetAxis("Vertical"), 4);
        f.Pointer(PointerPhase.Move, 200, 0); // far above the base: clamped to the range
        Assert.Equal(1f, f.Input.GetAxis("Vertical"), 4);
        Assert.Equal(new Vec2(0, 100), knob.AnchoredPosition);
        f.Pointer(PointerPhase.Move, 205, 300); // inside the dead zone
        Assert.Equal(Vec2.Zero, joystick.Value);

        // A is held across the release, so the axis falls back to the key's -1 instead of 0.
        f.Input.SetKey(Key.A, true);
        f.Pointer(PointerPhase.Up, 205, 300);
        Assert.False(joystick.IsHeld);
        Assert.Equal(Vec2.Zero, knob.AnchoredPosition);
        Assert.Equal(-1f, f.Input.GetAxis("Horizontal"));

        // The held stick wins over the key that is still down: (150 - 200) / 100 = -0.5.
        f.Pointer(PointerPhase.Down, 150, 300);
        Assert.Equal(-0.5f, f.Input.GetAxis("Horizontal"), 4);
        // Deactivating a held stick must let go of the axes too, although no pointer release
        // arrives.
        f.Host.Run(() => stick.SetActive(false));
        Assert.Equal(-1f, f.Input.GetAxis("Horizontal"));
    }

    [Fact]
    public void Shoot_button_fires_on_press_and_on_its_hotkey()
    {
        var f = new UiFixture();
        var shoot = f.Add<ShootButton>(f.Element("shoot", 800, 0, 100, 100));
        var shots = 0;
        shoot.OnPressDown.AddListener(() => shots++);
        f.Pointer(PointerPhase.Down, 850, 450);
        Assert.Equal(1, shots);
        Assert.True(shoot.IsHeld);
        f.Pointer(PointerPhase.Up, 850, 450);
        // The hotkey counts as a press on the first step only, which brings the total to 2 with
        // the pointer's shot.
        f.Input.SetKey(Key.Space, true);
        f.Host.Step(0.016f);
        f.Host.Step(0.016f); // held: no second shot
        Assert.Equal(2, shots);
        Assert.True(shoot.IsHeld);
        f.Input.SetKey(Key.Space, false);
        f.Host.Step(0.016f);
        Assert.False(shoot.IsHeld);
    }
}
