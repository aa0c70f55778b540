using System.Diagnostics;

namespace Mortival.Desktop.Tests;

/// <summary>Drives a window on a virtual screen: xdotool for the pointer and keys, ImageMagick's import for pictures.</summary>
internal static class Xdotool
{
    /// <summary>Runs xdotool with <paramref name="args"/> on the display; returns its output.</summary>
    public static Task<string> RunAsync(string display, string auth, params string[] args) => ToolAsync("xdotool", display, auth, args);

    /// <summary>A click as a user makes it: the button held about 100 ms.</summary>
    public static async Task ClickAsync(string display, string auth, int x, int y)
    {
        await RunAsync(display, auth, "mousemove", x.ToString(), y.ToString(), "mousedown", "1");
        await Task.Delay(100);
        await RunAsync(display, auth, "mouseup", "1");
    }

    /// <summary>The whole screen as a PNG file.</summary>
    public static Task ScreenshotAsync(string display, string auth, string path) => ToolAsync("import", display, auth, "-window", "root", path);

    /// <summary>Takes screenshots into <paramref name="path"/> until one shows what is asked (a loaded machine draws
    /// slowly), at most <paramref name="seconds"/>.</summary>
    public static async Task WaitForScreenAsync(string display, string auth, string path, string what, Func<PngImage, bool> shows, int seconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            await ScreenshotAsync(display, auth, path);
            if (shows(PngImage.Load(path)))
                return;
            Assert.True(DateTime.UtcNow < deadline, $"the window never showed {what}");
            await Task.Delay(200);
        }
    }

    /// <summary>The red of the panels' headers.</summary>
    public static bool IsRed(int rgb) => (rgb >> 16 & 0xFF) > 90 && (rgb >> 8 & 0xFF) < 70 && (rgb & 0xFF) < 70;

    private static async Task<string> ToolAsync(string tool, string display, string auth, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment["XAUTHORITY"] = auth;
        using var process = Process.Start(psi)!;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var output = await process.StandardOutput.ReadToEndAsync(timeout.Token);
        await process.WaitForExitAsync(timeout.Token);
        Assert.True(process.ExitCode == 0, $"{tool} {string.Join(' ', args)} failed: {await process.StandardError.ReadToEndAsync()}");
        return output.Trim();
    }
}
