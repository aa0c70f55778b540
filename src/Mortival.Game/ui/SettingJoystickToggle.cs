namespace Mortival.Game;

/// <summary>The settings' joystick toggle: on while the game plays with the on-screen joystick.</summary>
public class SettingJoystickToggle : ControlModeToggle
{
    protected override bool IsJoystickMode => true;
}
