using Microsoft.Xna.Framework.Audio;

namespace Mortival.Engine.Desktop;

/// <summary>
/// The engine's audio played through MonoGame: WAV clips of the assets folder loaded once as sound effects, each
/// voice a sound-effect instance (music is a looping voice). On a machine without an audio device it logs one
/// line and hands everything to a <see cref="SilentAudioBackend"/>, so voices still last as long as their clips
/// and nothing crashes. Host thread only.
/// </summary>
public sealed class MonoGameAudioBackend : IAudioBackend, IDisposable
{
    private readonly string _root;
    private readonly ILogSink _log;
    private readonly Dictionary<string, SoundEffect> _effects = new(StringComparer.Ordinal);
    private readonly Dictionary<int, SoundEffectInstance> _voices = new();
    private readonly List<int> _finished = new();
    private SilentAudioBackend? _silent;
    private int _next;

    public MonoGameAudioBackend(string assetsPath, ILogSink log)
    {
        _root = Path.GetFullPath(assetsPath);
        _log = log;
    }

    /// <summary>False once the machine turned out to have no usable audio device.</summary>
    public bool HasDevice => _silent == null;

    public float LoadClip(string assetName)
    {
        if (_silent != null)
            return _silent.LoadClip(assetName);
        if (_effects.TryGetValue(assetName, out var known))
            return (float)known.Duration.TotalSeconds;
        var path = AssetFolder.Resolve(_root, assetName);
        if (!File.Exists(path))
            throw new FileNotFoundException($"Sound \"{assetName}\" is not in the assets folder {_root}.", path);
        try
        {
            using var stream = File.OpenRead(path);
            var effect = SoundEffect.FromStream(stream);
            _effects[assetName] = effect;
            return (float)effect.Duration.TotalSeconds;
        }
        catch (Exception e) when (IsNoDevice(e))
        {
            return GoSilent(e).LoadClip(assetName);
        }
        catch (Exception e) when (e is ArgumentException or InvalidDataException or NotSupportedException or IOException)
        {
            throw new AssetFormatException($"assets/{assetName}", "sound", e.Message);
        }
    }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        if (_silent != null)
            return _silent.Play(clip, volume, loop);
        if (!_effects.TryGetValue(clip.Name, out var effect))
        {
            LoadClip(clip.Name);
            if (_silent != null)
                return _silent.Play(clip, volume, loop);
            effect = _effects[clip.Name];
        }
        var id = ++_next;
        try
        {
            var instance = effect.CreateInstance();
            instance.IsLooped = loop;
            instance.Volume = Math.Clamp(volume, 0f, 1f);
            instance.Play();
            _voices[id] = instance;
        }
        catch (InstancePlayLimitException)
        {
            // Too many voices at once: this one is dropped, as a mixer would; its handle plays nothing.
        }
        catch (Exception e) when (IsNoDevice(e))
        {
            return GoSilent(e).Play(clip, volume, loop);
        }
        return id;
    }

    public void Stop(int voice)
    {
        if (_silent != null)
            _silent.Stop(voice);
        else if (_voices.Remove(voice, out var i))
        {
            i.Stop();
            i.Dispose();
        }
    }

    public void Pause(int voice)
    {
        if (_silent != null)
            _silent.Pause(voice);
        else if (_voices.TryGetValue(voice, out var i) && i.State == SoundState.Playing)
            i.Pause();
    }

    public void Resume(int voice)
    {
        if (_silent != null)
            _silent.Resume(voice);
        else if (_voices.TryGetValue(voice, out var i) && i.State == SoundState.Paused)
            i.Resume();
    }

    public void SetVolume(int voice, float volume)
    {
        if (_silent != null)
            _silent.SetVolume(voice, volume);
        else if (_voices.TryGetValue(voice, out var i))
            i.Volume = Math.Clamp(volume, 0f, 1f);
    }

    public bool IsPlaying(int voice) =>
        _silent?.IsPlaying(voice) ?? (_voices.TryGetValue(voice, out var i) && i.State == SoundState.Playing);

    public void Update(float deltaTime)
    {
        if (_silent != null)
        {
            _silent.Update(deltaTime);
            return;
        }
        foreach (var (id, i) in _voices)
            if (i.State == SoundState.Stopped)
                _finished.Add(id);
        foreach (var id in _finished)
            if (_voices.Remove(id, out var i))
                i.Dispose();
        _finished.Clear();
    }

    // OpenAL reports a missing device in several ways, depending on where the failure surfaces first.
    private static bool IsNoDevice(Exception e) =>
        e is NoAudioHardwareException or DllNotFoundException or TypeInitializationException
        || (e is InvalidOperationException && e.Message.Contains("OpenAL", StringComparison.OrdinalIgnoreCase));

    private SilentAudioBackend GoSilent(Exception e)
    {
        _log.Write(LogLevel.Warning, $"No audio device ({e.GetBaseException().Message}); playing silently.");
        _silent = new SilentAudioBackend(_root);
        DisposeVoices();
        return _silent;
    }

    private void DisposeVoices()
    {
        foreach (var i in _voices.Values)
            i.Dispose();
        _voices.Clear();
    }

    public void Dispose()
    {
        DisposeVoices();
        foreach (var e in _effects.Values)
            e.Dispose();
        _effects.Clear();
    }
}
