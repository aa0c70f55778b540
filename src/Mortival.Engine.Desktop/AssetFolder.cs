namespace Mortival.Engine.Desktop;

/// <summary>Finds the game's assets folder: a given path, else "assets" beside the program or in a folder
/// above the program or the working directory (a source checkout).</summary>
public static class AssetFolder
{
    public const string EnvironmentVariable = "MORTIVAL_ASSETS";

    /// <summary>The assets folder; throws <see cref="DirectoryNotFoundException"/> naming every place tried.</summary>
    public static string Find(string? explicitPath = null)
    {
        var tried = new List<string>();
        foreach (var candidate in Candidates(explicitPath))
        {
            var full = Path.GetFullPath(candidate);
            if (tried.Contains(full))
                continue;
            tried.Add(full);
            if (Directory.Exists(full))
                return full;
            if (candidate == explicitPath)
                break;
        }
        throw new DirectoryNotFoundException(
            "No assets folder found; looked in: " + string.Join(", ", tried) +
            $". Pass --assets DIR or set {EnvironmentVariable}.");
    }

    private static IEnumerable<string> Candidates(string? explicitPath)
    {
        if (!string.IsNullOrEmpty(explicitPath))
        {
            yield return explicitPath;
            yield break;
        }
        if (Environment.GetEnvironmentVariable(EnvironmentVariable) is { Length: > 0 } env)
            yield return env;
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                yield return Path.Combine(dir.FullName, "assets");
    }
}
