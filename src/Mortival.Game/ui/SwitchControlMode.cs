using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// A stand-alone control-mode toggle: on is the joystick, off is drag. Before its first frame it takes the mode it
/// stored last ("ControlMode") into <see cref="GameConfig.JoystickControl"/>, so a scene holding it starts with
/// the mode chosen on it; each change is stored under both keys at once. It shows the match HUD's joystick or the
/// drag input to match, and names the mode on its label. Main thread, in hooks and toggle events.
/// </summary>
public class SwitchControlMode : ToggleButtonBase
{
    public const string KEY_CONTROL_MODE = "ControlMode";
    public const string DragControl = "Drag";
    public const string JoyStick = "JoyStick";

    protected override void OnStart()
    {
        var mode = Context.Settings.GetInt(KEY_CONTROL_MODE, 0) > 0;
        GameConfig.JoystickControl = mode;
        FillDisplay(mode);
    }

    public override void OnValueChanged(bool value)
    {
        GameConfig.JoystickControl = value;
        var settings = Context.Settings;
        settings.SetInt(KEY_CONTROL_MODE, value ? 1 : 0);
        settings.Save();
        FillDisplay(value);
    }

    private void FillDisplay(bool joystick)
    {
        var ui = QXNetWorkClassCaller.I?.m_uiHandler;
        ui?.popupHud?.m_joyStick?.SetActive(joystick);
        ui?.dragHandler?.SceneObject.SetActive(!joystick);
        // Without notifying: the state shown is the one just stored, not a new choice.
        m_SwitchToggle?.SetIsOnWithoutNotify(joystick);
        if (m_LblText != null)
            m_LblText.Text = joystick ? JoyStick : DragControl;
    }
}
