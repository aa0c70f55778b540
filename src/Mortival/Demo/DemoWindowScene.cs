using Mortival.Engine;

namespace Mortival.Cli.Demo;

/// <summary>
/// What the demo window runs: the client's context, the scene to load first, the window's title, whether the
/// system's cursor shows, whether the scene is under way (a benchmark measures only from then on) and a one-line
/// summary of what it shows. Disposing it releases what the scene owns beyond the window (a relay, a folder).
/// </summary>
internal sealed class DemoWindowScene(
    EngineContext context, string name, string title, bool showsCursor, Func<bool> isRunning, Func<string> summary, Action? release)
    : IDisposable
{
    public EngineContext Context { get; } = context;
    public string Name { get; } = name;
    public string Title { get; } = title;
    public bool ShowsCursor { get; } = showsCursor;

    /// <summary>Read inside the context, after a frame.</summary>
    public bool IsRunning() => isRunning();

    /// <summary>Read inside the context.</summary>
    public string Summary() => summary();

    public void Dispose() => release?.Invoke();
}
