namespace Mortival.Game;

/// <summary>
/// The settings popup: switches for the sound effects and the music, and the joystick and drag toggles of the
/// control mode. Before its first frame it shows the stored volumes and <see cref="GameConfig.JoystickControl"/>
/// and wires its handlers; each change is stored at once (the volumes by the sound manager, the mode by
/// <see cref="GameConfig.JoystickControl"/>). The HUD's controls follow the mode when the next match starts.
/// Main thread, in hooks and widget events.
/// </summary>
public class PopupSetting : BasePopup
{
    /// <summary>A get-token button; the popup does not use it.</summary>
    public ButtonHandle? m_getTokecnButton;
    public BaseSwitchButton? m_soundSwitch;
    public BaseSwitchButton? m_musicSwitch;
    public SettingJoystickToggle? m_joystickToggle;
    public SettingDragToggle? m_dragToggle;

    protected override void OnStart()
    {
        base.OnStart();
        // The switches draw this state at their own first frame, when the content is first shown.
        if (SoundManager.Instance is { } sound)
        {
            if (m_soundSwitch != null)
                m_soundSwitch.IsOn = sound.GetSFXSound() > 0f;
            if (m_musicSwitch != null)
                m_musicSwitch.IsOn = sound.GetBgMusic() > 0f;
        }
        if (GameConfig.JoystickControl)
            JoytickToggleChange(true);
        else
            DragToggleChange(true);
        m_joystickToggle?.AddValueChangedListener(JoytickToggleChange);
        m_dragToggle?.AddValueChangedListener(DragToggleChange);
        if (m_soundSwitch != null)
            m_soundSwitch.OnSwitchValueChange += SoundSwitchChangeValue;
        if (m_musicSwitch != null)
            m_musicSwitch.OnSwitchValueChange += MusicSwitchChangeValue;
    }

    /// <summary>The joystick toggle changed: the mode follows it and the drag toggle takes the other state.</summary>
    public void JoytickToggleChange(bool isToggle)
    {
        GameConfig.JoystickControl = isToggle;
        m_dragToggle?.ToogleChange(!isToggle);
    }

    /// <summary>The drag toggle changed: the mode follows it and the joystick toggle takes the other state.</summary>
    public void DragToggleChange(bool isToggle)
    {
        GameConfig.JoystickControl = !isToggle;
        m_joystickToggle?.ToogleChange(!isToggle);
    }

    public void SwitchControlMode()
    {
    }

    public void GetToken()
    {
    }

    private void SoundSwitchChangeValue(bool isOn) => SoundManager.Instance?.SetSFXSoundVolume(isOn ? 1f : 0f);

    // The sound manager caps the music volume, so "on" stores 0.5.
    private void MusicSwitchChangeValue(bool isOn) => SoundManager.Instance?.SetBgMusicVolume(isOn ? 1f : 0f);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        m_joystickToggle?.RemoveValueChangedListener(JoytickToggleChange);
        m_dragToggle?.RemoveValueChangedListener(DragToggleChange);
    }
}
