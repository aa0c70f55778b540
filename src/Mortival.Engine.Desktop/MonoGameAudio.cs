using Microsoft.Xna.Framework.Audio;

namespace Mortival.Engine.Desktop;

/// <summary>
/// Sounds through MonoGame: WAV clips of the assets folder loaded once as sound effects, played as fire-and-forget
/// instances or as one looping music voice. On a machine without an audio device everything plays silently after
/// one log line. Main thread only.
/// </summary>
public sealed class MonoGameAudio : IDisposable
{
    private readonly string _root;
    private readonly ILogSink _log;
    private readonly Dictionary<string, SoundEffect?> _clips = new(StringComparer.Ordinal);
    private readonly List<SoundEffectInstance> _playing = new();
    private SoundEffectInstance? _music;
    private string? _musicPath;

    public MonoGameAudio(string assetsPath, ILogSink log)
    {
        _root = Path.GetFullPath(assetsPath);
        _log = log;
    }

    /// <summary>False once the machine turned out to have no usable audio device.</summary>
    public bool IsAvailable { get; private set; } = true;

    /// <summary>Loads a clip ahead of its first play; false when it cannot be played (missing file, no device).</summary>
    public bool Preload(string path) => Clip(path) != null;

    /// <summary>Plays a clip once at <paramref name="volume"/> (0..1).</summary>
    public void Play(string path, float volume = 1f, float pitch = 0f, float pan = 0f)
    {
        var clip = Clip(path);
        if (clip == null)
            return;
        Guard(() =>
        {
            Sweep();
            var instance = clip.CreateInstance();
            instance.Volume = Math.Clamp(volume, 0f, 1f);
            instance.Pitch = Math.Clamp(pitch, -1f, 1f);
            instance.Pan = Math.Clamp(pan, -1f, 1f);
            instance.Play();
            _playing.Add(instance);
        });
    }

    /// <summary>Starts <paramref name="path"/> as the music, looping, replacing the music playing before; the same
    /// music again only changes the volume.</summary>
    public void PlayMusic(string path, float volume = 1f, bool loop = true)
    {
        if (_music != null && _musicPath == path)
        {
            SetMusicVolume(volume);
            return;
        }
        StopMusic();
        var clip = Clip(path);
        if (clip == null)
            return;
        Guard(() =>
        {
            _music = clip.CreateInstance();
            _music.IsLooped = loop;
            _music.Volume = Math.Clamp(volume, 0f, 1f);
            _music.Play();
            _musicPath = path;
        });
    }

    public void SetMusicVolume(float volume)
    {
        if (_music is { } m)
            Guard(() => m.Volume = Math.Clamp(volume, 0f, 1f));
    }

    public void StopMusic()
    {
        if (_music is { } m)
            Guard(() =>
            {
                m.Stop();
                m.Dispose();
            });
        _music = null;
        _musicPath = null;
    }

    /// <summary>Stops every clip and the music.</summary>
    public void StopAll()
    {
        StopMusic();
        foreach (var i in _playing)
            Guard(() =>
            {
                i.Stop();
                i.Dispose();
            });
        _playing.Clear();
    }

    private SoundEffect? Clip(string path)
    {
        if (!IsAvailable)
            return null;
        if (_clips.TryGetValue(path, out var clip))
            return clip;
        var full = Path.GetFullPath(Path.Combine(_root, path));
        if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            _log.Write(LogLevel.Error, $"Sound \"{path}\" lies outside the assets folder {_root}; not played.");
            return _clips[path] = null;
        }
        try
        {
            using var stream = File.OpenRead(full);
            clip = SoundEffect.FromStream(stream);
        }
        catch (Exception e) when (IsNoDevice(e))
        {
            NoDevice(e);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidDataException or NotSupportedException)
        {
            _log.Write(LogLevel.Error, $"Sound \"{full}\" could not be loaded ({e.Message}); not played.");
            clip = null;
        }
        return _clips[path] = clip;
    }

    private void Guard(Action action)
    {
        if (!IsAvailable)
            return;
        try
        {
            action();
        }
        catch (Exception e) when (IsNoDevice(e))
        {
            NoDevice(e);
        }
        catch (InstancePlayLimitException)
        {
            // Too many voices at once: this one is dropped, as a mixer would.
        }
    }

    private void Sweep()
    {
        for (var i = _playing.Count - 1; i >= 0; i--)
            if (_playing[i].State == SoundState.Stopped)
            {
                _playing[i].Dispose();
                _playing.RemoveAt(i);
            }
    }

    // OpenAL reports a missing device in several ways, depending on where the failure surfaces first.
    private static bool IsNoDevice(Exception e) =>
        e is NoAudioHardwareException or DllNotFoundException or TypeInitializationException
        || (e is InvalidOperationException && e.Message.Contains("OpenAL", StringComparison.OrdinalIgnoreCase));

    private void NoDevice(Exception e)
    {
        if (!IsAvailable)
            return;
        IsAvailable = false;
        _clips.Clear();
        _playing.Clear();
        _music = null;
        _log.Write(LogLevel.Warning, $"No audio device ({e.GetBaseException().Message}); playing silently.");
    }

    public void Dispose()
    {
        StopAll();
        foreach (var c in _clips.Values)
            c?.Dispose();
        _clips.Clear();
    }
}
