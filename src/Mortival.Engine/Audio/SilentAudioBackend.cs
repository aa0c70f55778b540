using System.Buffers.Binary;

namespace Mortival.Engine;

/// <summary>
/// The headless audio: nothing is heard, but every voice runs for its clip's duration (advanced by
/// <see cref="Update"/>), so tests see what plays, for how long, looping or not. With an assets folder, clips must
/// exist there and WAV files give their real duration; other files and clips without a folder last
/// <see cref="DefaultDuration"/>. Host thread only.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private const int HistoryLimit = 256;

    private readonly string? _assetsRoot;
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _finished = new();
    private readonly List<string> _history = new();
    private int _next;

    public SilentAudioBackend(string? assetsRoot = null) => _assetsRoot = assetsRoot;

    public float DefaultDuration { get; set; } = 1f;

    /// <summary>The clip names of the most recent voices started, oldest first (at most 256).</summary>
    public IReadOnlyList<string> History => _history;

    public int PlayingCount
    {
        get
        {
            var n = 0;
            foreach (var v in _voices.Values)
                if (!v.Paused)
                    n++;
            return n;
        }
    }

    public float LoadClip(string assetName)
    {
        if (_assetsRoot == null)
            return DefaultDuration;
        var path = AssetFolder.Resolve(_assetsRoot, assetName);
        if (!File.Exists(path))
            throw new FileNotFoundException($"Sound \"{assetName}\" is not in the assets folder {_assetsRoot}.", path);
        return path.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) ? WavDuration(path, assetName) : DefaultDuration;
    }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        var id = ++_next;
        _voices[id] = new Voice(clip, loop) { Volume = volume };
        if (_history.Count == HistoryLimit)
            _history.RemoveAt(0);
        _history.Add(clip.Name);
        return id;
    }

    public void Stop(int voice) => _voices.Remove(voice);

    public void Pause(int voice)
    {
        if (_voices.TryGetValue(voice, out var v))
            v.Paused = true;
    }

    public void Resume(int voice)
    {
        if (_voices.TryGetValue(voice, out var v))
            v.Paused = false;
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v))
            v.Volume = volume;
    }

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && !v.Paused;

    /// <summary>The volume of a live voice, or null.</summary>
    public float? VolumeOf(int voice) => _voices.TryGetValue(voice, out var v) ? v.Volume : null;

    public void Update(float deltaTime)
    {
        if (_voices.Count == 0)
            return;
        foreach (var (id, v) in _voices)
        {
            if (v.Paused)
                continue;
            v.Position += deltaTime;
            if (v.Position < v.Clip.Duration)
                continue;
            if (v.Loop && v.Clip.Duration > 0)
                v.Position %= v.Clip.Duration;
            else
                _finished.Add(id);
        }
        foreach (var id in _finished)
            _voices.Remove(id);
        _finished.Clear();
    }

    /// <summary>Seconds of sound in a RIFF/WAVE file: the data chunk's size over the format's byte rate.</summary>
    private static float WavDuration(string path, string assetName)
    {
        using var f = File.OpenRead(path);
        Span<byte> head = stackalloc byte[12];
        if (f.Read(head) != 12 || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
            throw new AssetFormatException($"assets/{assetName}", "header", "not a RIFF/WAVE file");
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[16];
        var byteRate = 0u;
        while (f.Read(chunk) == 8)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16 || f.Read(fmt) != 16)
                    break;
                byteRate = BinaryPrimitives.ReadUInt32LittleEndian(fmt[8..]);
                f.Seek(size - 16 + (size & 1), SeekOrigin.Current);
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                if (byteRate == 0)
                    break;
                return (float)((double)size / byteRate);
            }
            else
            {
                f.Seek(size + (size & 1), SeekOrigin.Current);
            }
        }
        throw new AssetFormatException($"assets/{assetName}", "chunks", "no format chunk before the data chunk");
    }

    private sealed class Voice(AudioClip clip, bool loop)
    {
        public readonly AudioClip Clip = clip;
        public readonly bool Loop = loop;
        public float Position;
        public float Volume;
        public bool Paused;
    }
}
