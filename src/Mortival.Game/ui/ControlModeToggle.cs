namespace Mortival.Game;

/// <summary>
/// One of the settings' pair of control-mode toggles. <see cref="ToogleChange"/> sets the toggle's state and locks
/// it against clicks while it is on; each time the toggle appears it shows the mode <see cref="GameConfig.JoystickControl"/>
/// holds (on for its own mode).
/// </summary>
public abstract class ControlModeToggle : ToggleButtonBase
{
    /// <summary>Whether this toggle stands for the joystick mode (else for drag).</summary>
    protected abstract bool IsJoystickMode { get; }

    /// <summary>Sets the toggle's state to <paramref name="valueChange"/> (raising its value change when it
    /// differs) and makes it clickable only while off.</summary>
    public void ToogleChange(bool valueChange)
    {
        if (m_SwitchToggle == null)
            return;
        m_SwitchToggle.IsOn = valueChange;
        m_SwitchToggle.Interactable = !valueChange;
    }

    protected override void OnEnable()
    {
        if (m_SwitchToggle != null)
            m_SwitchToggle.IsOn = GameConfig.JoystickControl == IsJoystickMode;
    }
}
