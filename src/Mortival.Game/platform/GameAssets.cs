using Mortival.Engine;

namespace Mortival.Game;

/// <summary>The game's content in the assets folder (<see cref="AssetFolder.Find"/>). Safe from any thread.</summary>
public static class GameAssets
{
    private static readonly Lazy<string?> s_root = new(AssetFolder.Find);

    /// <summary>The assets folder, or null when none was found.</summary>
    public static string? Root => s_root.Value;

    /// <summary>The full path of <paramref name="relativePath"/> (e.g. "rigs/zombie1.json"), or null when there is
    /// no assets folder.</summary>
    public static string? PathOf(string relativePath) => Root is { } r ? AssetFolder.Resolve(r, relativePath) : null;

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
}
