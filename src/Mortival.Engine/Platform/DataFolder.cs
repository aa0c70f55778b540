namespace Mortival.Engine;

/// <summary>Where the app keeps its persistent files.</summary>
public static class DataFolder
{
    /// <summary>The per-user folder: $MORTIVAL_DATA, else the platform's local application data + "Mortival".</summary>
    public static string Default()
    {
        var overridden = Environment.GetEnvironmentVariable("MORTIVAL_DATA");
        if (!string.IsNullOrWhiteSpace(overridden))
            return overridden;
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir))
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "Mortival");
    }
}
