namespace Mortival.Game;

/// <summary>The settings' drag toggle: on while the game plays by dragging the crosshair.</summary>
public class SettingDragToggle : ControlModeToggle
{
    protected override bool IsJoystickMode => false;
}
