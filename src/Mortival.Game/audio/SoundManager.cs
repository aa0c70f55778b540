using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// Plays every sound of the game through two audio sources on its object: the effects source for one-shot cues,
/// the music source for looping music and the win and lose jingles. Cues are looked up in <see cref="Clips"/>
/// (the cue table, set by the scene). The effects and music volumes persist in the settings store under
/// "SoundVolume" and "MusicVolume". With the default singleton type the manager survives scene loads, so the music
/// goes on across them. Main thread only.
/// </summary>
public class SoundManager : TSingleton<SoundManager>
{
    public const string KEY_SOUND_VOLUME = "SoundVolume";
    public const string KEY_MUSIC_VOLUME = "MusicVolume";

    /// <summary>The cap of the music volume.</summary>
    public const float MaxVolumeSound = 0.5f;

    private const float DefaultSoundVolume = 1f;
    private const float MuteThreshold = 0.001f;

    private static readonly ContextLocal<bool> s_isSoundMute = new();
    private static readonly ContextLocal<bool> s_isMusicMute = new();

    /// <summary>The cue table; the first entry of a type is its clip.</summary>
    public Sound[] Clips = [];

    public AudioSource? m_SfxEffect;
    public AudioSource? m_BgMusic;

    /// <summary>Effects muted: the effects volume was last set to 0.001 or less during this run. While true no
    /// cue starts on the effects source; music, jingles included, plays on at the music volume.</summary>
    public static bool IsSoundMute
    {
        get => s_isSoundMute.Value;
        set => s_isSoundMute.Value = value;
    }

    /// <summary>Kept beside <see cref="IsSoundMute"/>; nothing sets or reads it.</summary>
    public static bool IsMusicMute
    {
        get => s_isMusicMute.Value;
        set => s_isMusicMute.Value = value;
    }

    /// <summary>At creation: registers as the singleton (a duplicate destroys itself), adds the sources that are
    /// not set, and applies the stored volumes.</summary>
    protected override void OnCreate()
    {
        base.OnCreate();
        if (Instance != this)
            return;
        m_SfxEffect ??= SceneObject.AddComponent<AudioSource>();
        m_BgMusic ??= SceneObject.AddComponent<AudioSource>();
        m_SfxEffect.Volume = GetSFXSound();
        m_BgMusic.Volume = GetBgMusic();
    }

    /// <summary>Plays the cue once on the effects source, over what it plays; nothing while muted or when the cue
    /// has no clip.</summary>
    public void PlayOneShot(SoundType type)
    {
        if (IsSoundMute)
            return;
        if (GetSoundByType(type) is { } clip)
            m_SfxEffect?.PlayOneShot(clip);
    }

    /// <summary>Plays <paramref name="clip"/> once on the effects source, muted or not.</summary>
    public void PlayOneShot(AudioClip clip) => m_SfxEffect?.PlayOneShot(clip);

    /// <summary>Plays the cue on the music source, replacing what it plays. The effects mute does not reach it:
    /// the music has its own volume.</summary>
    public void PlayAudio(SoundType type, bool loop)
    {
        var clip = GetSoundByType(type);
        if (clip == null)
        {
            Log.Warning("Clip null. Please recheck...");
            return;
        }
        Play(m_BgMusic, clip, loop);
    }

    /// <summary>Stops the music source, then plays <paramref name="clip"/> on it.</summary>
    public void PlayMusic(AudioClip clip, bool loop)
    {
        m_BgMusic?.Stop();
        Play(m_BgMusic, clip, loop);
    }

    /// <summary>Starts <paramref name="clip"/> from its beginning on <paramref name="source"/>, ending what the
    /// source played (also the same clip).</summary>
    protected void Play(AudioSource? source, AudioClip clip, bool loop)
    {
        if (source == null)
            return;
        source.Clip = clip;
        source.Loop = loop;
        source.Play();
    }

    public void PauseSound() => m_SfxEffect?.Pause();

    public void StopSound() => m_SfxEffect?.Stop();

    public void ResumeSound() => m_SfxEffect?.Resume();

    public void PauseBgMusic() => m_BgMusic?.Pause();

    public void StopBgMusic() => m_BgMusic?.Stop();

    public void ResumeBgMusic() => m_BgMusic?.Resume();

    /// <summary>Sets the effects volume (clamped to 0..1), applies it, stores it, and mutes effects at 0.001 or less.</summary>
    public void SetSFXSoundVolume(float value)
    {
        Log.Info($"[SoundManager] effects volume {value}");
        var v = Math.Clamp(value, 0f, 1f);
        if (m_SfxEffect != null)
            m_SfxEffect.Volume = v;
        Store(KEY_SOUND_VOLUME, v);
        IsSoundMute = v <= MuteThreshold;
    }

    /// <summary>Sets the music volume (clamped to 0..<see cref="MaxVolumeSound"/>), applies it and stores it.</summary>
    public void SetBgMusicVolume(float value)
    {
        Log.Info($"[SoundManager] music volume {value}");
        var v = Math.Clamp(value, 0f, MaxVolumeSound);
        if (m_BgMusic != null)
            m_BgMusic.Volume = v;
        Store(KEY_MUSIC_VOLUME, v);
    }

    /// <summary>The stored effects volume, 1.0 when none is stored.</summary>
    public float GetSFXSound() => Context.Settings.GetFloat(KEY_SOUND_VOLUME, DefaultSoundVolume);

    /// <summary>The stored music volume, 0.5 when none is stored.</summary>
    public float GetBgMusic() => Context.Settings.GetFloat(KEY_MUSIC_VOLUME, MaxVolumeSound);

    /// <summary>The clip of the first table entry of <paramref name="type"/>, or null.</summary>
    public AudioClip? GetSoundByType(SoundType type)
    {
        foreach (var sound in Clips)
            if (sound.type == type)
                return sound.clip;
        return null;
    }

    /// <summary>Adds the manager with the shipped cue table to <paramref name="world"/>, unless one already lives
    /// (it survives scene loads); returns the one in charge.</summary>
    public static SoundManager AddTo(World world)
    {
        if (Instance is { } existing)
            return existing;
        var obj = new SceneObject(nameof(SoundManager));
        var manager = obj.AddComponent<SoundManager>();
        manager.Clips = SoundCueTable.LoadShipped();
        world.Add(obj);
        return manager;
    }

    // Written at once, so a volume chosen survives a crash or a killed window.
    private void Store(string key, float value)
    {
        var settings = Context.Settings;
        settings.SetFloat(key, value);
        settings.Save();
    }
}
