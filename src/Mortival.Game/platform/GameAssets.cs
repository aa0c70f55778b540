using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// Where the game's content lies: the "assets" folder named by the MORTIVAL_ASSETS environment variable, or the
/// first "assets" folder found from the program's folder upwards (beside the executable when installed, at the
/// repository root when run from a build). Safe from any thread.
/// </summary>
public static class GameAssets
{
    private static readonly Lazy<string?> s_root = new(FindRoot);

    /// <summary>The assets folder, or null when none was found.</summary>
    public static string? Root => s_root.Value;

    /// <summary>The full path of <paramref name="relativePath"/> (e.g. "rigs/zombie1.json"), or null when there is
    /// no assets folder.</summary>
    public static string? PathOf(string relativePath) => Root is { } r ? Path.Combine(r, relativePath) : null;

    /// <summary>The rig at <paramref name="relativePath"/>, loaded once per process; null (and a warning) when the
    /// file is missing. A malformed rig throws <see cref="RigFormatException"/> naming the file.</summary>
    public static SkeletonData? TryRig(string relativePath)
    {
        var path = PathOf(relativePath);
        if (path == null || !File.Exists(path))
        {
            Log.Warning($"Rig \"{relativePath}\" not found (assets folder: {Root ?? "none"}); the figure is not drawn.");
            return null;
        }
        return SkeletonData.Shared(path, relativePath);
    }

    private static string? FindRoot()
    {
        if (Environment.GetEnvironmentVariable("MORTIVAL_ASSETS") is { Length: > 0 } env && Directory.Exists(env))
            return Path.GetFullPath(env);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(candidate))
                return candidate;
        }
        return null;
    }
}
