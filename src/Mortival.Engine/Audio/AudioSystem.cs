namespace Mortival.Engine;

/// <summary>
/// The audio of one client: the backend that plays (silent until the host installs its own) and the clips loaded
/// by asset name. Reach it as <see cref="Current"/> or <c>context.Service&lt;AudioSystem&gt;()</c>. Host thread only.
/// </summary>
public sealed class AudioSystem : IContextService
{
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private IAudioBackend? _backend;
    private EngineContext? _context;

    public static AudioSystem Current => EngineContext.Current.Service<AudioSystem>();

    /// <summary>The backend; install the host's before anything plays (voices of an earlier backend are lost).</summary>
    public IAudioBackend Backend
    {
        get => _backend ??= new SilentAudioBackend(_context?.AssetsPath);
        set => _backend = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The clip of an asset ("sounds/click.wav"), loaded through the backend on first use.</summary>
    public AudioClip LoadClip(string assetName)
    {
        if (!_clips.TryGetValue(assetName, out var clip))
            _clips[assetName] = clip = new AudioClip(assetName, Backend.LoadClip(assetName));
        return clip;
    }

    void IContextService.Attach(EngineContext context)
    {
        if (_context != null)
            throw new InvalidOperationException("This audio system already belongs to a client.");
        _context = context;
        context.Stages.AfterFrameHooks += Update;
    }

    void IContextService.Detach(EngineContext context)
    {
        context.Stages.AfterFrameHooks -= Update;
        _context = null;
    }

    private void Update() => _backend?.Update(_context!.Time.FrameDeltaTime);
}
