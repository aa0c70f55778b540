using System.Diagnostics;

namespace Mortival.Engine.Desktop;

/// <summary>
/// Opens an address in the user's browser through the system's opener (xdg-open on Linux, open on macOS, the
/// shell on Windows). Only absolute http and https addresses are opened; the address travels as one argument,
/// never through a shell. Returns at once; a failure (the opener cannot start, or ends with an error within
/// <see cref="ExitWatch"/>) is logged and told to the caller's <c>failed</c>, on another thread when it comes late.
/// </summary>
public static class BrowserOpener
{
    /// <summary>How long an opener that started is watched for an error exit; a browser it starts may run on.</summary>
    public static readonly TimeSpan ExitWatch = TimeSpan.FromSeconds(15);

    /// <summary>Opens <paramref name="url"/>; <paramref name="failed"/> gets the address and why it did not open.
    /// <paramref name="opener"/> replaces the system's opener (not on Windows).</summary>
    public static void Open(string url, Action<string, string> failed, string? opener = null)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Not opened in the browser: \"{url}\" is not an http(s) address.");
            failed(url, "The address is not a web address.");
            return;
        }
        var program = opener ?? (OperatingSystem.IsMacOS() ? "open" : "xdg-open");
        Process? process;
        try
        {
            var start = OperatingSystem.IsWindows() && opener == null
                ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(program) { UseShellExecute = false };
            if (!start.UseShellExecute)
                start.ArgumentList.Add(uri.AbsoluteUri);
            process = Process.Start(start);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"The browser could not be opened ({ex.Message}); open {uri.GetLeftPart(UriPartial.Path)} yourself.");
            failed(url, $"{program} could not be started.");
            return;
        }
        if (process != null)
            _ = WatchAsync(process, program, url, failed);
    }

    // An opener that finds no browser ends with an error code soon after it started.
    private static async Task WatchAsync(Process process, string program, string url, Action<string, string> failed)
    {
        using (process)
        {
            using var watch = new CancellationTokenSource(ExitWatch);
            try
            {
                await process.WaitForExitAsync(watch.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            if (process.ExitCode != 0)
            {
                Log.Warning($"The browser could not be opened: {program} ended with code {process.ExitCode}.");
                failed(url, $"{program} ended with code {process.ExitCode}.");
            }
        }
    }
}
