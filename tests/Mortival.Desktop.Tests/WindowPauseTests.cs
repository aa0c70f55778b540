namespace Mortival.Desktop.Tests;

/// <summary>The window's state as the app's pause and resume, driven with xdotool on a virtual screen.</summary>
public sealed class WindowPauseTests
{
    [XvfbFact]
    public async Task Hiding_the_window_pauses_the_game_and_showing_it_again_resumes_it()
    {
        var data = Path.Combine(Path.GetTempPath(), "mortival-desktop-tests", Guid.NewGuid().ToString("N"));
        await using var run = MortivalProcess.Start(data, (800, 600), "demo", "--size", "640x480");
        var (display, auth) = await run.XDisplayAsync();
        await run.WaitForAsync("First frame drawn");
        // The virtual screen has no window manager to minimise to; unmapping hides the window as minimising does.
        var window = (await Xdotool.RunAsync(display, auth, "search", "--sync", "--name", "Mortival demo")).Split('\n')[0];

        await Xdotool.RunAsync(display, auth, "windowunmap", window);
        await run.WaitForAsync("App paused");
        Assert.DoesNotContain("App resumed", run.Output);

        await Xdotool.RunAsync(display, auth, "windowmap", window);
        await run.WaitForAsync("App resumed");
        var lines = run.Output.Split('\n');
        Assert.Equal(1, lines.Count(l => l.Contains("App paused")));
        Assert.Equal(1, lines.Count(l => l.Contains("App resumed")));
    }
}
