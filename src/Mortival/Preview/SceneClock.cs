using Mortival.Engine;

namespace Mortival.Cli.Preview;

/// <summary>
/// The wall clock of a preview: the date-time of its start plus the scene time the host has run. The match
/// clock measures playing time on it, so with a fixed frame time (screenshots) a run repeats exactly, and in a
/// window it keeps pace with real time. Main thread only.
/// </summary>
internal sealed class SceneClock(FrameTime time, DateTime start) : IClock
{
    public DateTime Now => start + TimeSpan.FromSeconds(time.TimeSinceStart);
}
