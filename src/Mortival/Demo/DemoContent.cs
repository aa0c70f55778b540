namespace Mortival.Cli.Demo;

/// <summary>The assets the demo shows, checked up front so that a missing file is named before a window opens.</summary>
internal sealed record DemoContent(string AssetsPath, string Background, string Zombie)
{
    public static DemoContent Load(string assetsPath)
    {
        var content = new DemoContent(assetsPath, "sprites/bg.png", "sprites/box.png");
        foreach (var file in new[] { content.Background, content.Zombie })
            if (!File.Exists(Path.Combine(assetsPath, file)))
                throw new DemoAssetException($"The demo needs {Path.Combine(assetsPath, file)}, which does not exist.");
        return content;
    }
}
