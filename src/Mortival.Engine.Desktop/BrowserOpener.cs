using System.Diagnostics;

namespace Mortival.Engine.Desktop;

/// <summary>
/// Opens an address in the user's browser through the system's opener (xdg-open on Linux, open on macOS, the
/// shell on Windows). Only absolute http and https addresses are opened; the address travels as one argument,
/// never through a shell. Returns at once; a failure is logged.
/// </summary>
public static class BrowserOpener
{
    public static void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Not opened in the browser: \"{url}\" is not an http(s) address.");
            return;
        }
        try
        {
            var start = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            if (!OperatingSystem.IsWindows())
                start.ArgumentList.Add(uri.AbsoluteUri);
            using var process = Process.Start(start);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"The browser could not be opened ({ex.Message}); open {uri.GetLeftPart(UriPartial.Path)} yourself.");
        }
    }
}
