using System.Diagnostics;

namespace Mortival.Engine.Desktop;

/// <summary>
/// Holds a frame loop to at most a given number of frames a second by sleeping until each frame's start is due.
/// Frames start on a steady beat (an oversleep does not lower the rate); a frame that ran past its beat starts at
/// once and the beat starts again from it, so a slow stretch is never made up by a burst of quick frames. Called
/// once per frame on the loop's thread.
/// </summary>
public sealed class FramePacer
{
    private readonly long _period;
    private readonly long _frequency;
    private readonly Func<long> _now;
    private readonly Action<TimeSpan> _sleep;
    private long _due = long.MinValue;

    /// <summary>A pacer on the machine's clock (<see cref="Stopwatch"/>) that sleeps the thread.</summary>
    public FramePacer(int framesPerSecond)
        : this(framesPerSecond, Stopwatch.Frequency, Stopwatch.GetTimestamp, Thread.Sleep)
    {
    }

    /// <summary>A pacer on the clock <paramref name="now"/> (<paramref name="frequency"/> ticks a second) that
    /// waits with <paramref name="sleep"/>.</summary>
    public FramePacer(int framesPerSecond, long frequency, Func<long> now, Action<TimeSpan> sleep)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(framesPerSecond, 1);
        FramesPerSecond = framesPerSecond;
        _period = frequency / framesPerSecond;
        _frequency = frequency;
        _now = now;
        _sleep = sleep;
    }

    public int FramesPerSecond { get; }

    /// <summary>Waits until the next frame is due, at the start of a frame.</summary>
    public void WaitForFrame()
    {
        var now = _now();
        if (_due == long.MinValue || now - _due >= _period)
        {
            // The first frame, or one a whole beat late: it starts now.
            _due = now + _period;
            return;
        }
        if (now < _due)
        {
            // Whole milliseconds up: a little late on the beat rather than early, which would draw one too many.
            var ms = Math.Ceiling((_due - now) * 1000.0 / _frequency);
            _sleep(TimeSpan.FromMilliseconds(ms));
        }
        _due += _period;
    }
}
