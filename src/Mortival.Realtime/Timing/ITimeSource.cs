namespace Mortival.Realtime.Timing;

/// <summary>
/// A monotonic millisecond clock. The client, the relay and the in-memory transport read time only through it,
/// so tests can drive them with simulated time. Read from any thread.
/// </summary>
public interface ITimeSource
{
    /// <summary>Milliseconds since an arbitrary fixed origin; never goes backwards.</summary>
    long Milliseconds { get; }

    /// <summary>The same clock with its fraction of a millisecond, where the source has one.</summary>
    double PreciseMilliseconds => Milliseconds;
}
