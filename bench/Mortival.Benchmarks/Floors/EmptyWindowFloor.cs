using Mortival.Engine;
using Mortival.Engine.Desktop;

namespace Mortival.Benchmarks;

/// <summary>
/// <c>empty-window --seconds S --assets DIR</c>: the floor of the desktop frame. The desktop host's window at the
/// demo's size, vsync off, with an empty scene: every frame clears, draws an empty list and presents. Frame times
/// after the demo benchmark's warm-up, printed as <c>result empty-window median M p99 P</c>.
/// </summary>
internal static class EmptyWindowFloor
{
    public const string Mode = "empty-window";

    private const double WarmUpSeconds = 3.0;

    public static int Run(double seconds, string assets)
    {
        var context = new EngineContext();
        using var host = new DesktopHost(context, new DesktopHostOptions { Title = "empty", AssetsPath = assets, VSync = false });
        var recorder = new FrameTimeRecorder();
        double? start = null;
        host.FrameDrawn += h =>
        {
            var now = context.Time.TimeSinceStart;
            if (start is null && now >= WarmUpSeconds)
            {
                start = now;
                recorder.Reset();
                h.FrameTimes = recorder;
            }
            else if (start is { } s && now - s >= seconds)
            {
                h.Exit();
            }
        };
        host.Run();
        Console.WriteLine(FormattableString.Invariant($"result empty-window median {recorder.Median:F3} p99 {recorder.Percentile(99):F3} frames {recorder.Count}"));
        return 0;
    }
}
