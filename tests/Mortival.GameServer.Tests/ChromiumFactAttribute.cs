namespace Mortival.GameServer.Tests;

/// <summary>
/// A test that drives the system's chromium (Debian package "chromium"); skipped with the reason when none is on
/// PATH. The browser is never downloaded.
/// </summary>
public sealed class ChromiumFactAttribute : StoreFactAttribute
{
    public ChromiumFactAttribute()
    {
        if (ExecutablePath is null)
            Skip = "No chromium on PATH (install it with 'apt-get install -y chromium'; .ci/run does).";
    }

    public static string? ExecutablePath { get; } = Find();

    private static string? Find()
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            foreach (var name in (string[])["chromium", "chromium-browser"])
            {
                var candidate = Path.Combine(folder, name);
                if (File.Exists(candidate))
                    return candidate;
            }
        }
        return null;
    }
}
