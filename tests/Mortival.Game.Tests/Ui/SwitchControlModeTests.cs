/*
 * Exercises a toggle that picks between joystick and drag movement, checking the static config,
 * the label, the two stored settings and which control object is active. A test builds a Scene,
 * which seeds the settings and the flow controller first and adds the toggle to the canvas last,
 * because adding it starts its hooks. The test then compares Shown and Stored, which read the
 * state inside the client's Run, directly after the start or after a tap.
 */
using Mortival.Engine;

namespace Mortival.Game.Tests.Ui;

/// <summary>The stand-alone control-mode toggle: the mode it starts with, what it stores and what it shows.</summary>
public sealed class SwitchControlModeTests
{
    private sealed class Scene
    {
        public Scene(int? controlMode, int? joystickControl)
        {
            Ui = new WidgetScene();
            Ui.Run(() =>
            {
                var settings = Ui.Host.Context.Settings;
                // Null leaves the key unwritten, so a row can cover a device on which that choice
                // was never made.
                if (controlMode is { } c)
                    settings.SetInt(SwitchControlMode.KEY_CONTROL_MODE, c);
                if (joystickControl is { } j)
                    settings.SetInt("JoystickControl", j);

                // The registry's flow controller with the HUD's joystick and the drag input it switches.
                Stick = new SceneObject("Joystick");
                DragSurface = new SceneObject("Drag surface");
                var drag = DragSurface.AddComponent<DragMoveHandle>();
                var registry = new SceneObject("Match");
                // The handler and both controls it refers to are in the world before the toggle
                // exists, since the toggle switches them as soon as it starts.
                registry.AddComponent<QXNetWorkClassCaller>().m_uiHandler = new QXUIHandler
                {
                    popupHud = new PopupGameHud { m_joyStick = Stick },
                    dragHandler = drag,
                };
                Ui.Host.World.Add(registry);
                Ui.Host.World.Add(Stick);
                Ui.Host.World.Add(DragSurface);
            });
            Obj = new SceneObject("Control mode");
            RectTransform.Of(Obj).SizeDelta = new Vec2(200, 80);
            Obj.AddComponent<Image>();
            Toggle = Obj.AddComponent<Toggle>();
            Switch = Obj.AddComponent<SwitchControlMode>();
            Switch.m_SwitchToggle = Toggle;
            Switch.m_LblText = new SceneObject("Label", Obj).AddComponent<Label>();
            // Must stay last: m_SwitchToggle and m_LblText have to be assigned before the hooks
            // run.
            Ui.Add(Obj);
        }

        public WidgetScene Ui { get; }
        public SceneObject Obj { get; }
        public Toggle Toggle { get; }
        public SwitchControlMode Switch { get; }
        public SceneObject Stick { get; private set; } = null!;
        public SceneObject DragSurface { get; private set; } = null!;

        public (bool Joystick, bool Toggle, string Label, bool Stick, bool Drag) Shown =>
            Ui.Run(() => (GameConfig.JoystickControl, Toggle.IsOn, Switch.m_LblText!.Text, Stick.ActiveSelf, DragSurface.ActiveSelf));

        /// <summary>
        /// The fallback -1 marks a key that was never written, which keeps it apart from the 0
        /// stored for drag.
        /// </summary>
        public (int ControlMode, int JoystickControl) Stored => Ui.Run(() =>
            (Ui.Host.Context.Settings.GetInt(SwitchControlMode.KEY_CONTROL_MODE, -1), Ui.Host.Context.Settings.GetInt("JoystickControl", -1)));
    }

    [Theory]
    [InlineData(null, null, false)]
    [InlineData(0, 1, false)] // the mode chosen on this toggle wins over the settings popup's
    [InlineData(1, 0, true)]
    [InlineData(1, null, true)]
    public void It_starts_with_the_mode_last_chosen_on_it(int? controlMode, int? joystickControl, bool joystick)
    {
        var s = new Scene(controlMode, joystickControl);
        var label = joystick ? SwitchControlMode.JoyStick : SwitchControlMode.DragControl;
        Assert.Equal((joystick, joystick, label, joystick, !joystick), s.Shown);
        // Starting also writes JoystickControl: the row (0, 1) turns the seeded 1 into 0, and the
        // row with nothing stored ends at 0, not -1.
        Assert.Equal(joystick ? 1 : 0, s.Stored.JoystickControl);
    }

    [Fact]
    public void A_press_switches_the_mode_stores_it_under_both_keys_and_shows_the_matching_control()
    {
        var s = new Scene(null, null);
        s.Ui.Tap(s.Obj);
        Assert.Equal((true, true, SwitchControlMode.JoyStick, true, false), s.Shown);
        Assert.Equal((1, 1), s.Stored);
        s.Ui.Tap(s.Obj);
        Assert.Equal((false, false, SwitchControlMode.DragControl, false, true), s.Shown);
        Assert.Equal((0, 0), s.Stored);
    }
}
