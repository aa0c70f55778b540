using System.Diagnostics;

namespace Mortival.Realtime.Timing;

/// <summary>The machine's monotonic clock (<see cref="Stopwatch"/>), in milliseconds since the process started.</summary>
public sealed class SystemTimeSource : ITimeSource
{
    private static readonly long Origin = Stopwatch.GetTimestamp();

    /// <summary>The one shared instance.</summary>
    public static SystemTimeSource Instance { get; } = new();

    private SystemTimeSource()
    {
    }

    /// <inheritdoc />
    public long Milliseconds => (long)Stopwatch.GetElapsedTime(Origin).TotalMilliseconds;

    /// <inheritdoc />
    public double PreciseMilliseconds => Stopwatch.GetElapsedTime(Origin).TotalMilliseconds;
}
