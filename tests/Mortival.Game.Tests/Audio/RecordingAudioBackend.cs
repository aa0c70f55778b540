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

    /// <summary>Installs a recorder as the audio backend of a client.</summary>
    public static RecordingAudioBackend On(EngineContext context)
    {
        var recorder = new RecordingAudioBackend(context.AssetsPath);
        context.Service<AudioSystem>().Backend = recorder;
        return recorder;
    }

    /// <summary>The recorder installed on a client.</summary>
    public static RecordingAudioBackend Of(EngineContext context) => (RecordingAudioBackend)context.Service<AudioSystem>().Backend;

    public void Clear() => _played.Clear();

    /// <summary>What was played since the last call, as (cue, source, volume, loop), named through the cue
    /// table of <paramref name="manager"/> ("effects", "music" or the name of another source's object); then
    /// forgets it.</summary>
    public List<(SoundType Cue, string Source, float Volume, bool Loop)> Take(SoundManager manager)
    {
        var played = _played.Select(p => (CueOf(manager, p.Clip), SourceOf(manager, p.Source), p.Volume, p.Loop)).ToList();
        _played.Clear();
        return played;
    }

    /// <summary>Only the cues of <see cref="Take"/>.</summary>
    public List<SoundType> TakeCues(SoundManager manager) => Take(manager).Select(p => p.Cue).ToList();

    private static SoundType CueOf(SoundManager manager, string clip) =>
        manager.Clips.FirstOrDefault(s => s.clip?.Name == clip).type;

    private static string SourceOf(SoundManager manager, AudioSource? source) =>
        source == manager.m_SfxEffect ? "effects" : source == manager.m_BgMusic ? "music" : source?.Name ?? "none";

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
