namespace Mortival.Realtime.Timing;

/// <summary>A clock that moves only when told to; for deterministic tests and headless hosts. Thread-safe.</summary>
public sealed class ManualTimeSource : ITimeSource
{
    private long _now;

    /// <summary>Starts the clock at <paramref name="start"/> milliseconds.</summary>
    public ManualTimeSource(long start = 0) => _now = start;

    /// <inheritdoc />
    public long Milliseconds => Interlocked.Read(ref _now);

    /// <summary>Moves the clock forward by <paramref name="milliseconds"/> (not negative).</summary>
    public void Advance(long milliseconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(milliseconds);
        Interlocked.Add(ref _now, milliseconds);
    }
}
