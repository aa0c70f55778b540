namespace Mortival.Engine;

/// <summary>
/// What plays sounds for one client: the desktop host's mixer, or <see cref="SilentAudioBackend"/> headless. A
/// voice is one playing instance of a clip, named by the handle <see cref="Play"/> returns. All calls come from
/// the host's thread; <see cref="Update"/> once per frame after the frame hooks.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Prepares the asset and returns its duration in seconds; a missing asset throws
    /// <see cref="FileNotFoundException"/> naming it.</summary>
    float LoadClip(string assetName);

    /// <summary>Starts a voice of <paramref name="clip"/> at <paramref name="volume"/> (0..1); returns its handle.</summary>
    int Play(AudioClip clip, float volume, bool loop);

    /// <summary>Starts a voice for <paramref name="source"/> (what <see cref="AudioSource"/> calls); a backend
    /// that tells sources apart, such as a recorder, overrides it.</summary>
    int Play(AudioClip clip, float volume, bool loop, AudioSource source) => Play(clip, volume, loop);

    /// <summary>Ends the voice; unknown or finished voices are ignored (also by the calls below).</summary>
    void Stop(int voice);

    void Pause(int voice);

    void Resume(int voice);

    void SetVolume(int voice, float volume);

    /// <summary>True while the voice plays: not yet finished, not stopped, not paused.</summary>
    bool IsPlaying(int voice);

    /// <summary>Advances by the frame's time; finished voices are released.</summary>
    void Update(float deltaTime);
}
