namespace Mortival.Game;

/// <summary>A stand-alone toggle for the music: on sets the music volume to its cap (0.5), off to 0.</summary>
public class SettingMusicToggle : VolumeToggle
{
    protected override float StoredVolume(SoundManager manager) => manager.GetBgMusic();

    protected override void SetVolume(SoundManager manager, float volume) => manager.SetBgMusicVolume(volume);
}
