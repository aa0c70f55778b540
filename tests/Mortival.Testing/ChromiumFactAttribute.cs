using Xunit;

namespace Mortival.Testing;

/// <summary>
/// A test that drives the system's chromium (Debian package "chromium") through Playwright; skipped with the reason
/// when none is on PATH. The browser is never downloaded.
/// </summary>
public sealed class ChromiumFactAttribute : FactAttribute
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
            foreach (var name in (string[])["chromium", "chromium-browser"])
                if (File.Exists(Path.Combine(folder, name)))
                    return Path.Combine(folder, name);
        return null;
    }
}
