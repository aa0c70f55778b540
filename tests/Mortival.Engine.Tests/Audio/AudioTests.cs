/*
 * Checks sound playback and the loading of sound clips on a headless host. The playback tests
 * start sounds on a source inside host.Run, let time pass with host.Step and read the state from
 * the source or from the silent backend's count and history. The loading test gives the audio
 * service a backend rooted in a temporary folder, filled with a WAVE file built byte by byte and a
 * broken one.
 */
namespace Mortival.Engine.Tests.Audio;

public class AudioTests
{
    private static (HeadlessHost host, AudioSource source) Source()
    {
        var host = new HeadlessHost();
        var source = host.Run(() => host.World.Create("speaker").AddComponent<AudioSource>());
        return (host, source);
    }

    [Fact]
    public void A_clip_plays_for_its_duration_loops_when_asked_and_pauses_resumes_and_stops()
    {
        var (host, source) = Source();
        var clip = new AudioClip("sounds/cue.wav", 0.5f);
        host.Run(() =>
        {
            source.Clip = clip;
            source.Play();
        });
        host.Step(0.3f);
        Assert.True(source.IsPlaying);
        // 0.6 s in all is past the clip's 0.5 s, so the source stops by itself.
        host.Step(0.3f);
        Assert.False(source.IsPlaying);

        host.Run(() =>
        {
            source.Loop = true;
            source.Play();
        });
        // 1.5 s is three times the clip's length, so only looping can keep it playing.
        host.Step(0.3f, 5);
        Assert.True(source.IsPlaying);
        host.Run(source.Pause);
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        // Frames that pass during the pause must not end the playback, or there would be nothing
        // to resume.
        host.Step(0.3f, 5);
        host.Run(source.Resume);
        Assert.True(source.IsPlaying);
        host.Run(source.Stop);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void One_shots_overlap_take_the_source_volume_and_stop_with_the_source_when_it_is_disabled()
    {
        var (host, source) = Source();
        var backend = (SilentAudioBackend)host.Context.Service<AudioSystem>().Backend;
        host.Run(() =>
        {
            source.Volume = 0.5f;
            source.PlayOneShot(new AudioClip("shot", 0.2f));
            source.PlayOneShot(new AudioClip("shot", 0.2f), volumeScale: 0.5f);
            source.Clip = new AudioClip("music", 10f);
            source.Play();
        });
        // One-shots count beside the source's own clip: starting one replaces neither the other
        // nor the music.
        Assert.Equal(3, backend.PlayingCount);
        Assert.Equal(["shot", "shot", "music"], backend.History);
        // Outlasts both shots of 0.2 s but not the 10 s music.
        host.Step(0.25f);
        Assert.Equal(1, backend.PlayingCount);
        Assert.True(source.IsPlaying);
        // Takes effect at once, with no step before the checks.
        host.Run(() => source.SceneObject.SetActive(false));
        Assert.Equal(0, backend.PlayingCount);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Clips_load_by_asset_name_with_wav_durations_and_missing_or_broken_files_are_named()
    {
        var root = Directory.CreateTempSubdirectory("mortival-assets").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "sounds"));
            // 11025 samples per channel at 22050 Hz last 0.5 s; the second channel doubles the
            // bytes, not the duration.
            File.WriteAllBytes(Path.Combine(root, "sounds", "half.wav"), Wav(sampleRate: 22050, channels: 2, samples: 11025));
            File.WriteAllBytes(Path.Combine(root, "sounds", "broken.wav"), "not a wave"u8.ToArray());
            var host = new HeadlessHost();
            var audio = host.Context.Service<AudioSystem>();
            // Must come before the first LoadClip, so that names resolve against the temporary
            // folder.
            audio.Backend = new SilentAudioBackend(root);

            var clip = audio.LoadClip("sounds/half.wav");
            Assert.Equal(0.5f, clip.Duration, 4);
            // Loading the same name again returns the same clip object.
            Assert.Same(clip, audio.LoadClip("sounds/half.wav"));
            var missing = Assert.Throws<FileNotFoundException>(() => audio.LoadClip("sounds/none.wav"));
            Assert.Contains("\"sounds/none.wav\"", missing.Message);
            var broken = Assert.Throws<AssetFormatException>(() => audio.LoadClip("sounds/broken.wav"));
            Assert.StartsWith("assets/sounds/broken.wav: header:", broken.Message);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>A 16-bit PCM WAVE file of silence, with an extra chunk before the data as real files often have.</summary>
    private static byte[] Wav(int sampleRate, int channels, int samples)
    {
        // Two bytes for each 16-bit sample: 11025 x 2 x 2 = 44100.
        var data = samples * channels * 2;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The RIFF size counts everything after this field: 4 for WAVE, 8 + 16 for the format
        // chunk, 8 + 4 for LIST, 8 for the data header, then the data. Here that is 48 + 44100 =
        // 44148; a change to any chunk must be carried over to this sum.
        w.Write(4 + 8 + 16 + 8 + 4 + 8 + data);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        // The casts to short pick the two-byte overload of Write. A plain int would take four
        // bytes and shift every later field.
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(sampleRate);
        w.Write(sampleRate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        // A reader that expects the data right after the format chunk fails here; it has to skip
        // unknown chunks by their size.
        w.Write("LIST"u8);
        w.Write(4);
        w.Write("INFO"u8);
        w.Write("data"u8);
        w.Write(data);
        w.Write(new byte[data]);
        return ms.ToArray();
    }
}
