/*
 * Looks programs up on the PATH, so that tests can be skipped where one is missing.
 */
namespace Mortival.Testing;

public static class Xvfb
{
    public static bool IsAvailable { get; } = OperatingSystem.IsLinux() && FindOnPath("xvfb-run") != null;

    /// <summary>
    /// Returns the first match in PATH order, or null.
    /// </summary>
    public static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, program))
            .FirstOrDefault(File.Exists);
}
