/*
 * Checks that changes of reachability and pause state reach the game as events raised inside a
 * frame. The constructor subscribes recording handlers before any step runs; a test then changes
 * the state, steps the host and compares the recorded names. A frame looks at the state as it
 * stands then, so repeated reports and changes undone between two frames raise nothing.
 */
namespace Mortival.Engine.Tests.Platform;

/// <summary>The device seams as the game sees them: reachability changes and pause/resume, raised inside frames.</summary>
public sealed class PlatformServicesTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so host and list are not shared
    /// between tests.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly List<string> _seen = new();

    public PlatformServicesTests()
    {
        var platform = _host.Context.Platform;
        // Each handler notes whether it ran inside a frame of its own client.
        string Where() => EngineContext.CurrentOrNull == _host.Context ? "" : " (outside the frame)";
        // Where adds nothing inside a frame, so the expected lists hold bare names; an event
        // raised elsewhere gets a suffix and fails the comparison.
        platform.ReachabilityChanged += r => _seen.Add($"{r}{Where()}");
        platform.Paused += () => _seen.Add($"paused{Where()}");
        platform.Resumed += () => _seen.Add($"resumed{Where()}");
    }

    private PlatformServices Platform => _host.Context.Platform;

    [Fact]
    public void Forcing_offline_reads_as_not_reachable_and_each_change_is_raised_once_in_the_next_frame()
    {
        _host.Step(0.016f, 3);
        Assert.Empty(_seen);

        Platform.ForceOffline = true;
        // The property answers at once, while the event waits for the next step.
        Assert.Equal(Reachability.NotReachable, Platform.Reachability);
        Assert.Empty(_seen);
        _host.Step(0.016f, 5);
        Assert.Equal(["NotReachable"], _seen);

        // The probe's own changes are hidden while forced offline.
        Platform.ReachabilityProbe = () => Reachability.ReachableViaCarrier;
        _host.Step(0.016f, 2);
        Assert.Equal(["NotReachable"], _seen);

        // Lifting the force exposes the probe set in the meantime, so one change to
        // ReachableViaCarrier follows.
        Platform.ForceOffline = false;
        _host.Step(0.016f, 2);
        Platform.ReachabilityProbe = () => Reachability.ReachableViaLocalArea;
        _host.Step(0.016f);
        Assert.Equal(["NotReachable", "ReachableViaCarrier", "ReachableViaLocalArea"], _seen);
    }

    [Fact]
    public void The_first_frame_records_the_reachability_without_raising_a_change()
    {
        // Set before the first frame, so NotReachable becomes the silent starting point and only
        // leaving it counts as a change.
        Platform.ForceOffline = true;
        _host.Step(0.016f, 2);
        Assert.Empty(_seen);
        Platform.ForceOffline = false;
        _host.Step(0.016f);
        Assert.Equal(["ReachableViaLocalArea"], _seen);
    }

    [Fact]
    public void A_reported_pause_and_resume_are_raised_once_each_inside_the_next_frame()
    {
        Platform.ReportPaused(true);
        Platform.ReportPaused(true);
        // IsPaused changes with the frame, not with the report.
        Assert.False(Platform.IsPaused);
        _host.Step(0.016f, 3);
        Assert.True(Platform.IsPaused);

        // Minimised and restored between two frames: nothing to tell.
        Platform.ReportPaused(false);
        Platform.ReportPaused(true);
        _host.Step(0.016f);

        Platform.ReportPaused(false);
        _host.Step(0.016f, 3);
        Assert.False(Platform.IsPaused);
        Assert.Equal(["paused", "resumed"], _seen);
    }
}
