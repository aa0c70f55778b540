namespace Mortival.Engine;

/// <summary>The wall-clock seam: logic asks it for the date-time instead of reading the system clock.</summary>
public interface IClock
{
    DateTime Now { get; }
}

/// <summary>The system's local time.</summary>
public sealed class SystemClock : IClock
{
    public static readonly SystemClock Instance = new();
    public DateTime Now => DateTime.Now;
}

/// <summary>A clock that moves only when told; the headless host advances it by each frame's delta time.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(DateTime start) => Now = start;

    public ManualClock()
        : this(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local))
    {
    }

    public DateTime Now { get; private set; }

    public void Advance(TimeSpan by) => Now += by;

    public void Advance(double seconds) => Now += TimeSpan.FromTicks((long)Math.Round(seconds * TimeSpan.TicksPerSecond));

    public void Set(DateTime now) => Now = now;
}
