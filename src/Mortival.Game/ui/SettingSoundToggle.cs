namespace Mortival.Game;

/// <summary>A stand-alone toggle for the sound effects: on sets the effects volume to 1, off to 0.</summary>
public class SettingSoundToggle : VolumeToggle
{
    public const string KEY_SOUND = SoundManager.KEY_SOUND_VOLUME;

    protected override float StoredVolume(SoundManager manager) => manager.GetSFXSound();

    protected override void SetVolume(SoundManager manager, float volume) => manager.SetSFXSoundVolume(volume);
}
