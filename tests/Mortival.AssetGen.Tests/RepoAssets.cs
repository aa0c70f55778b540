namespace Mortival.AssetGen.Tests;

// The committed assets folder, found from the test's output folder up to the solution.
internal static class RepoAssets
{
    public static string Folder { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Mortival.slnx")))
                return Path.Combine(dir.FullName, "assets");
        }
        throw new DirectoryNotFoundException($"No Mortival.slnx above {AppContext.BaseDirectory}.");
    }
}
