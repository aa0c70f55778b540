using Mortival.Engine;
using Mortival.Testing;

namespace Mortival.Game.Tests.Audio;

/// <summary>A client with the sound manager of the shipped cue table and a recorder as its audio backend.</summary>
internal sealed class SoundScene
{
    public SoundScene(string? dataPath = null)
    {
        Host = new HeadlessHost(log: Log, dataPath: dataPath);
        Audio = RecordingAudioBackend.On(Host.Context);
        Manager = Host.Run(() => SoundManager.AddTo(Host.World));
    }

    public HeadlessHost Host { get; }
    public RecordingLogSink Log { get; } = new();
    public RecordingAudioBackend Audio { get; }
    public SoundManager Manager { get; }

    public void Run(Action action) => Host.Run(action);

    /// <summary>What was played since the last call, as (cue, source, volume, loop); then forgets it.</summary>
    public List<(SoundType Cue, string Source, float Volume, bool Loop)> Take() => Audio.Take(Manager);

    /// <summary>The clip currently playing on the music source, or null.</summary>
    public SoundType? Music => Host.Run(() => Manager.m_BgMusic is { IsPlaying: true, Clip: { } c } ? CueOf(c.Name) : (SoundType?)null);

    private SoundType CueOf(string clip) => Manager.Clips.First(s => s.clip!.Name == clip).type;
}
