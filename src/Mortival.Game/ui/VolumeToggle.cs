namespace Mortival.Game;

/// <summary>
/// A stand-alone toggle for one of the two volumes of the sound manager: switching it sets its own volume to full
/// (on) or 0 (off); each time it appears it shows whether that stored volume is above 0, without writing it.
/// Without a sound manager it does nothing.
/// </summary>
public abstract class VolumeToggle : ToggleButtonBase
{
    /// <summary>The stored volume this toggle drives.</summary>
    protected abstract float StoredVolume(SoundManager manager);

    /// <summary>Sets, applies and stores the volume this toggle drives.</summary>
    protected abstract void SetVolume(SoundManager manager, float volume);

    public override void OnValueChanged(bool value)
    {
        if (SoundManager.Instance is { } manager)
            SetVolume(manager, value ? 1f : 0f);
    }

    // Showing the state must not write it: a stored music volume of 0.3 stays 0.3 until the user switches.
    protected override void OnEnable()
    {
        if (m_SwitchToggle != null && SoundManager.Instance is { } manager)
            m_SwitchToggle.SetIsOnWithoutNotify(StoredVolume(manager) > 0f);
    }
}
