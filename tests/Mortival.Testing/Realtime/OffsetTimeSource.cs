using Mortival.Realtime.Timing;

namespace Mortival.Testing;

/// <summary>Another clock shifted by a fixed amount, so a relay can start near the 32-bit wrap.</summary>
public sealed class OffsetTimeSource(ITimeSource inner, long offset) : ITimeSource
{
    public long Milliseconds => inner.Milliseconds + offset;

    public double PreciseMilliseconds => inner.PreciseMilliseconds + offset;
}
