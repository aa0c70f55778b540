namespace Mortival.Engine;

/// <summary>
/// Everything that belongs to one client: its world, time, routines, clock, randomness and log. A host makes its
/// context current on its thread while it runs a frame; game code reaches it through <see cref="Current"/>.
/// </summary>
public sealed class EngineContext
{
    [ThreadStatic] private static EngineContext? t_current;
    private static int s_slots;
    private object?[] _locals = new object?[16];
    private readonly Dictionary<Type, object> _services = new();

    private SettingsStore? _settings;

    public EngineContext(IClock? clock = null, ILogSink? log = null, int seed = 1, string? dataPath = null)
    {
        DataPath = dataPath ?? DataFolder.Default();
        Clock = clock ?? new ManualClock();
        LogSink = log ?? NullLogSink.Instance;
        try
        {
            DataFolder.Prepare(DataPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            LogSink.Write(LogLevel.Warning, $"The data folder {DataPath} cannot be made private to this user: {ex.Message}");
        }
        Random = new Random(seed);
        Time = new FrameTime();
        World = new World(this);
        Routines = new RoutineRunner(this);
    }

    /// <summary>The context of the host whose frame runs on this thread.</summary>
    public static EngineContext Current =>
        t_current ?? throw new InvalidOperationException(
            "No engine context is current: game code runs only inside a frame of its host (use host.Run or context.Enter).");

    public static EngineContext? CurrentOrNull => t_current;

    public IClock Clock { get; set; }
    public ILogSink LogSink { get; set; }
    public Random Random { get; set; }
    public FrameTime Time { get; }
    public World World { get; }
    public RoutineRunner Routines { get; }
    public FrameStages Stages { get; } = new();

    /// <summary>The app's persistent data folder of this client.</summary>
    public string DataPath { get; }

    /// <summary>The folder assets are read from (see <see cref="AssetFolder.Find"/>); null when there is none.</summary>
    public string? AssetsPath
    {
        get
        {
            if (!_assetsPathSet)
            {
                _assetsPath = AssetFolder.Find();
                _assetsPathSet = true;
            }
            return _assetsPath;
        }
        set
        {
            _assetsPath = value;
            _assetsPathSet = true;
        }
    }

    private string? _assetsPath;
    private bool _assetsPathSet;

    /// <summary>The settings store, read from "settings.json" in <see cref="DataPath"/> on first use.</summary>
    public SettingsStore Settings => _settings ??= new SettingsStore(Path.Combine(DataPath, "settings.json"), LogSink);

    public PlatformServices Platform { get; set; } = new();

    /// <summary>Makes this context current until the returned scope is disposed; scopes nest.</summary>
    public Scope Enter()
    {
        var previous = t_current;
        t_current = this;
        return new Scope(previous);
    }

    /// <summary>Runs <paramref name="action"/> with this context current.</summary>
    public void Run(Action action)
    {
        using (Enter())
            action();
    }

    public T Run<T>(Func<T> func)
    {
        using (Enter())
            return func();
    }

    /// <summary>A per-client service (input, physics, settings, audio...), created on first use. Services that
    /// take part in the frame (<see cref="ContextService"/>) are bound to this context when created.</summary>
    public T Service<T>() where T : class, new()
    {
        if (!_services.TryGetValue(typeof(T), out var s))
        {
            var created = new T();
            _services[typeof(T)] = created;
            (created as ContextService)?.Attach(this);
            s = created;
        }
        return (T)s;
    }

    /// <summary>Installs a service instance, replacing any earlier one.</summary>
    public void SetService<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        var previous = TryService<T>();
        if (ReferenceEquals(previous, service))
            return;
        (previous as ContextService)?.Detach(this);
        _services[typeof(T)] = service;
        (service as ContextService)?.Attach(this);
    }

    public T? TryService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    internal static int AllocateSlot() => Interlocked.Increment(ref s_slots) - 1;

    internal ref object? Slot(int index)
    {
        if (index >= _locals.Length)
            Array.Resize(ref _locals, Math.Max(index + 1, _locals.Length * 2));
        return ref _locals[index];
    }

    public readonly struct Scope : IDisposable
    {
        private readonly EngineContext? _previous;

        internal Scope(EngineContext? previous) => _previous = previous;

        public void Dispose() => t_current = _previous;
    }
}
