namespace Mortival.Engine;

/// <summary>
/// Plays clips from its object. <see cref="Play"/> plays <see cref="Clip"/> (stopping what this source played
/// before); <see cref="PlayOneShot"/> adds a voice that overlaps the others. <see cref="IsPlaying"/> covers both.
/// Volume changes reach the voices that play. Disabling or destroying the source stops it. Host thread only.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<(int Voice, float Scale)> _oneShots = new();
    private int _voice;
    private float _volume = 1f;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }

    /// <summary>Start <see cref="Clip"/> before the first frame.</summary>
    public bool PlayOnStart { get; set; }

    public bool IsPaused { get; private set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            var backend = Backend;
            if (_voice != 0)
                backend.SetVolume(_voice, _volume);
            foreach (var (voice, scale) in _oneShots)
                backend.SetVolume(voice, _volume * scale);
        }
    }

    /// <summary>True while the clip or a one-shot of this source plays (paused voices do not).</summary>
    public bool IsPlaying
    {
        get
        {
            if (IsPaused)
                return false;
            if (_voice != 0 && Backend.IsPlaying(_voice))
                return true;
            PruneOneShots();
            return _oneShots.Count > 0;
        }
    }

    /// <summary>Plays <see cref="Clip"/> from its start with <see cref="Loop"/>; nothing without a clip.</summary>
    public void Play()
    {
        StopMain();
        IsPaused = false;
        if (Clip != null && IsActiveAndEnabled)
            _voice = Backend.Play(Clip, _volume, Loop, this);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever plays, at <see cref="Volume"/> × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsActiveAndEnabled)
            return;
        if (!IsPaused)
            PruneOneShots();
        _oneShots.Add((Backend.Play(clip, Math.Clamp(_volume * volumeScale, 0f, 1f), loop: false, this), volumeScale));
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        var backend = Backend;
        foreach (var (voice, _) in _oneShots)
            backend.Stop(voice);
        _oneShots.Clear();
        IsPaused = false;
    }

    public void Pause()
    {
        EachVoice(static (backend, voice) => backend.Pause(voice));
        IsPaused = true;
    }

    public void Resume()
    {
        EachVoice(static (backend, voice) => backend.Resume(voice));
        IsPaused = false;
    }

    protected override void OnStart()
    {
        if (PlayOnStart)
            Play();
    }

    protected override void OnDisable() => Stop();

    private IAudioBackend Backend => Context.Service<AudioSystem>().Backend;

    private void EachVoice(Action<IAudioBackend, int> act)
    {
        var backend = Backend;
        if (_voice != 0)
            act(backend, _voice);
        foreach (var (voice, _) in _oneShots)
            act(backend, voice);
    }

    private void PruneOneShots()
    {
        var backend = Backend;
        for (var i = _oneShots.Count - 1; i >= 0; i--)
            if (!backend.IsPlaying(_oneShots[i].Voice))
                _oneShots.RemoveAt(i);
    }

    private void StopMain()
    {
        if (_voice == 0)
            return;
        Backend.Stop(_voice);
        _voice = 0;
    }
}
