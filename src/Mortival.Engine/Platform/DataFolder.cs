namespace Mortival.Engine;

/// <summary>Where the app keeps its persistent files.</summary>
public static class DataFolder
{
    /// <summary>rwx for the user only: the folder holds the player's account, credentials and matches.</summary>
    public const UnixFileMode UserOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>rw for the user only, the mode of every file the app writes there.</summary>
    public const UnixFileMode UserOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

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

    /// <summary>
    /// Makes <paramref name="path"/> the data folder: created readable by the user only (mode 0700 on Unix), and a
    /// folder an older version left open (0755 and files 0644) tightened with its files. On Windows the folder
    /// lies in the user's own profile, whose access list already keeps others out.
    /// </summary>
    public static void Prepare(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        var folder = Directory.CreateDirectory(path, UserOnlyFolder);
        if (folder.UnixFileMode != UserOnlyFolder)
            folder.UnixFileMode = UserOnlyFolder;
        foreach (var file in folder.EnumerateFiles())
        {
            // A link may point out of the folder, and the deep-link socket sets its own mode.
            if (file.LinkTarget == null && (file.UnixFileMode & ~UserOnlyFile) != 0)
                file.UnixFileMode &= UserOnlyFile;
        }
    }
}
