using Mortival.Engine.Desktop;

namespace Mortival.Desktop.Tests;

/// <summary>The frame pacer on a clock of its own (1,000 ticks a second), whose sleeps move that clock on.</summary>
public class FramePacerTests
{
    private sealed class Clock
    {
        public long Now;
        public List<double> Sleeps { get; } = new();

        public FramePacer Pacer(int fps) => new(fps, 1000, () => Now, t =>
        {
            Sleeps.Add(t.TotalMilliseconds);
            Now += (long)t.TotalMilliseconds;
        });
    }

    [Fact]
    public void Quick_frames_are_held_to_the_beat_and_the_first_starts_at_once()
    {
        var clock = new Clock();
        var pacer = clock.Pacer(50); // a frame every 20 ms
        var starts = new List<long>();
        for (var i = 0; i < 5; i++)
        {
            pacer.WaitForFrame();
            starts.Add(clock.Now);
            clock.Now += 3; // the frame's own work
        }
        Assert.Equal([0L, 20, 40, 60, 80], starts);
        Assert.Equal([17.0, 17, 17, 17], clock.Sleeps);
    }

    [Theory]
    // how late the slow frame ends past its beat (ms), when the next frames start
    [InlineData(5, new long[] { 25, 40, 60 })] // late within a beat: it starts at once, the beat holds
    [InlineData(30, new long[] { 50, 70, 90 })] // a whole beat late: the beat starts again from it, no burst
    public void A_slow_frame_is_not_made_up_by_quick_ones(long late, long[] next)
    {
        var clock = new Clock();
        var pacer = clock.Pacer(50);
        pacer.WaitForFrame(); // starts at 0, the next is due at 20
        clock.Now = 20 + late;
        var starts = new List<long>();
        for (var i = 0; i < 3; i++)
        {
            pacer.WaitForFrame();
            starts.Add(clock.Now);
            clock.Now += 1;
        }
        Assert.Equal(next, starts);
    }
}
