namespace Mortival.Engine;

/// <summary>Where the game's shipped assets (pictures, sounds, clips, rigs) are read from.</summary>
public static class AssetFolder
{
    /// <summary>$MORTIVAL_ASSETS, else the nearest folder named "assets" beside the app or above it (a build
    /// output inside the repository finds the repository's), else null.</summary>
    public static string? Find()
    {
        var overridden = Environment.GetEnvironmentVariable("MORTIVAL_ASSETS");
        if (!string.IsNullOrWhiteSpace(overridden))
            return overridden;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(candidate))
                return candidate;
        }
        return null;
    }

    /// <summary>The full path of an asset, from its name relative to the assets folder ("clips/popup.json").
    /// Names that are absolute or climb out of the folder are refused.</summary>
    public static string Resolve(string assetsRoot, string assetName)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetName);
        var root = Path.GetFullPath(assetsRoot);
        var full = Path.GetFullPath(Path.Combine(root, assetName));
        var rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (Path.IsPathRooted(assetName) || !full.StartsWith(rootWithSep, StringComparison.Ordinal))
            throw new ArgumentException($"Asset name \"{assetName}\" is not inside the assets folder.", nameof(assetName));
        return full;
    }
}
