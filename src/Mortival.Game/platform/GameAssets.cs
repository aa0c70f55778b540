using Mortival.Engine;

namespace Mortival.Game;

/// <summary>The game's content in the current client's assets folder (<see cref="EngineContext.AssetsPath"/>), so
/// several clients in one process each read their own. Outside any client's frame (tools, test set-up) it is the
/// default folder (<see cref="AssetFolder.Find"/>).</summary>
public static class GameAssets
{
    private static readonly Lazy<string?> s_default = new(AssetFolder.Find);

    /// <summary>The assets folder of the current client (or the default one outside a client), or null when there
    /// is none.</summary>
    public static string? Root => EngineContext.CurrentOrNull is { } client ? client.AssetsPath : s_default.Value;

    /// <summary>The full path of <paramref name="relativePath"/> (e.g. "rigs/zombie1.json"), or null when there is
    /// no assets folder.</summary>
    public static string? PathOf(string relativePath) => Root is { } r ? AssetFolder.Resolve(r, relativePath) : null;

    /// <summary>The rig at <paramref name="relativePath"/>, loaded once per process and file; null (and a warning)
    /// when the file is missing. A malformed rig throws <see cref="RigFormatException"/> naming the file.</summary>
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
