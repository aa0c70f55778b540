using Mortival.Engine;
using Mortival.Realtime.Timing;

namespace Mortival.Testing;

/// <summary>The millisecond clock of a headless host's wall clock, so a relay and its client move exactly as the
/// host's frames do.</summary>
internal sealed class HostClockTime(ManualClock clock) : ITimeSource
{
    public long Milliseconds => clock.Now.Ticks / TimeSpan.TicksPerMillisecond;
}
