namespace Mortival.Engine;

/// <summary>
/// A host without a window: it steps frames with the delta time the caller chooses and advances its clock by
/// exactly that much. Every game test and the bot run on it. Not thread-safe: step it from one thread.
/// </summary>
public sealed class HeadlessHost
{
    private readonly bool _advanceClock;

    /// <param name="clock">A clock to share with other hosts; the caller then advances it. Default: own clock.</param>
    /// <param name="dataPath">The data folder; default: a fresh temporary folder, so tests never share files.</param>
    public HeadlessHost(int seed = 1, ILogSink? log = null, ManualClock? clock = null, string? dataPath = null)
    {
        _advanceClock = clock == null;
        Clock = clock ?? new ManualClock();
        Context = new EngineContext(Clock, log, seed,
            dataPath ?? Path.Combine(Path.GetTempPath(), "mortival-headless", Guid.NewGuid().ToString("N")));
    }

    public EngineContext Context { get; }
    public ManualClock Clock { get; }
    public World World => Context.World;
    public FrameTime Time => Context.Time;

    /// <summary>When set (the default), an exception that escaped a hook or routine fails the frame's step.</summary>
    public bool RethrowErrors { get; set; } = true;

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds.</summary>
    public void Step(float deltaTime)
    {
        if (_advanceClock)
            Clock.Advance(deltaTime);
        FrameLoop.RunFrame(Context, deltaTime);
        if (RethrowErrors && Context.World.Errors.Count > 0)
        {
            var errors = Context.World.TakeErrors();
            throw new AggregateException(
                $"{errors.Length} exception(s) escaped hooks or routines; first in {errors[0].Where}",
                errors.Select(e => e.Exception));
        }
    }

    public void Step(float deltaTime, int frames)
    {
        for (var i = 0; i < frames; i++)
            Step(deltaTime);
    }

    /// <summary>Steps frames of <paramref name="deltaTime"/> until <paramref name="seconds"/> have passed.</summary>
    public void RunFor(double seconds, float deltaTime = 1f / 60)
    {
        var frames = (int)Math.Ceiling(seconds / deltaTime - 1e-6);
        Step(deltaTime, frames);
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; false when <paramref name="maxSeconds"/> ran out.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 10, float deltaTime = 1f / 60)
    {
        for (double t = 0; t <= maxSeconds; t += deltaTime)
        {
            if (Context.Run(condition))
                return true;
            Step(deltaTime);
        }
        return Context.Run(condition);
    }

    /// <summary>Runs code inside this host's context, as a frame would (set-up and checks in tests).</summary>
    public void Run(Action action) => Context.Run(action);

    public T Run<T>(Func<T> func) => Context.Run(func);
}
