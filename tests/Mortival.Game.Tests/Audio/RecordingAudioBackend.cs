using Mortival.Engine;

namespace Mortival.Game.Tests.Audio;

/// <summary>One voice started: its clip, the source that played it, the volume it started at and its loop flag.</summary>
internal readonly record struct PlayedSound(string Clip, AudioSource? Source, float Volume, bool Loop);

/// <summary>
/// The headless backend (voices last as long as their clips) that also records every voice started, with the
/// source that started it. Installed on a host before anything plays.
/// </summary>
internal sealed class RecordingAudioBackend(string? assetsRoot) : IAudioBackend
{
    private readonly SilentAudioBackend _silent = new(assetsRoot);
    private readonly List<PlayedSound> _played = new();

    public IReadOnlyList<PlayedSound> Played => _played;

    /// <summary>Installs a recorder as the audio backend of <paramref name="host"/>.</summary>
    public static RecordingAudioBackend On(HeadlessHost host)
    {
        var recorder = new RecordingAudioBackend(host.Context.AssetsPath);
        host.Context.Service<AudioSystem>().Backend = recorder;
        return recorder;
    }

    public void Clear() => _played.Clear();

    public float LoadClip(string assetName) => _silent.LoadClip(assetName);

    public int Play(AudioClip clip, float volume, bool loop) => Record(clip, volume, loop, null);

    public int Play(AudioClip clip, float volume, bool loop, AudioSource source) => Record(clip, volume, loop, source);

    public void Stop(int voice) => _silent.Stop(voice);

    public void Pause(int voice) => _silent.Pause(voice);

    public void Resume(int voice) => _silent.Resume(voice);

    public void SetVolume(int voice, float volume) => _silent.SetVolume(voice, volume);

    public bool IsPlaying(int voice) => _silent.IsPlaying(voice);

    public void Update(float deltaTime) => _silent.Update(deltaTime);

    private int Record(AudioClip clip, float volume, bool loop, AudioSource? source)
    {
        _played.Add(new PlayedSound(clip.Name, source, volume, loop));
        return _silent.Play(clip, volume, loop);
    }
}
