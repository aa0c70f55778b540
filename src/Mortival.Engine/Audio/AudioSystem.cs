namespace Mortival.Engine;

/// <summary>
/// The audio of one client: the backend that plays (silent until the host installs its own) and the clips loaded
/// by asset name. Reach it as <see cref="Current"/> or <c>context.Service&lt;AudioSystem&gt;()</c>. Host thread only.
/// </summary>
public sealed class AudioSystem : ContextService
{
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private IAudioBackend? _backend;

    public static AudioSystem Current => EngineContext.Current.Service<AudioSystem>();

    /// <summary>The backend; install the host's before anything plays (voices of an earlier backend are lost).</summary>
    public IAudioBackend Backend
    {
        get => _backend ??= new SilentAudioBackend(IsAttached ? Context.AssetsPath : null);
        set => _backend = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The clip of an asset ("sounds/click.wav"), loaded through the backend on first use.</summary>
    public AudioClip LoadClip(string assetName)
    {
        if (!_clips.TryGetValue(assetName, out var clip))
            _clips[assetName] = clip = new AudioClip(assetName, Backend.LoadClip(assetName));
        return clip;
    }

    protected override void OnAttach(EngineContext context) => context.Stages.AfterFrameHooks += Update;

    protected override void OnDetach(EngineContext context) => context.Stages.AfterFrameHooks -= Update;

    private void Update() => _backend?.Update(Context.Time.FrameDeltaTime);
}
