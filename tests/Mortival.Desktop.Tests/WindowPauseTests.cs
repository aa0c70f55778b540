using System.Diagnostics;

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
        var window = (await XdotoolAsync(display, auth, "search", "--sync", "--name", "Mortival demo")).Split('\n')[0];

        await XdotoolAsync(display, auth, "windowunmap", window);
        await run.WaitForAsync("App paused");
        Assert.DoesNotContain("App resumed", run.Output);

        await XdotoolAsync(display, auth, "windowmap", window);
        await run.WaitForAsync("App resumed");
        var lines = run.Output.Split('\n');
        Assert.Equal(1, lines.Count(l => l.Contains("App paused")));
        Assert.Equal(1, lines.Count(l => l.Contains("App resumed")));
    }

    private static async Task<string> XdotoolAsync(string display, string auth, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment["XAUTHORITY"] = auth;
        using var process = Process.Start(psi)!;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var output = await process.StandardOutput.ReadToEndAsync(timeout.Token);
        await process.WaitForExitAsync(timeout.Token);
        Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {await process.StandardError.ReadToEndAsync()}");
        return output.Trim();
    }
}
