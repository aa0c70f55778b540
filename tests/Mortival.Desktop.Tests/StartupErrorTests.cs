using Mortival.Engine.Desktop;

namespace Mortival.Desktop.Tests;

/// <summary>What the user reads when the demo or the host cannot find what it needs.</summary>
public class StartupErrorTests
{
    [Fact]
    public async Task The_demo_names_the_missing_asset_file_and_exits_with_an_error()
    {
        var empty = Directory.CreateTempSubdirectory("mortival-noassets-").FullName;
        try
        {
            var run = await DemoRun.StartAsync(["demo", "--assets", empty, "--screenshot", Path.Combine(empty, "x.png")]);
            Assert.Equal(1, run.ExitCode);
            Assert.Contains(empty, run.Output);
            Assert.Contains("does not exist", run.Output);
            Assert.False(File.Exists(Path.Combine(empty, "x.png")));
        }
        finally
        {
            Directory.Delete(empty, recursive: true);
        }
    }

    [Fact]
    public void Missing_font_and_assets_folder_are_named_in_the_error()
    {
        var font = Assert.Throws<FileNotFoundException>(() => SystemFont.Find("/no/such/font.ttf"));
        Assert.Contains("/no/such/font.ttf", font.Message);

        var assets = Assert.Throws<DirectoryNotFoundException>(() => AssetFolder.Find("/no/such/assets"));
        Assert.Contains("/no/such/assets", assets.Message);
    }

    [Fact]
    public void The_system_font_is_a_font_file_or_the_error_lists_what_was_searched()
    {
        try
        {
            var path = SystemFont.Find();
            Assert.True(File.Exists(path));
            Assert.Contains(Path.GetExtension(path).ToLowerInvariant(), new[] { ".ttf", ".otf", ".ttc" });
        }
        catch (FileNotFoundException e)
        {
            Assert.Contains("searched:", e.Message);
        }
    }
}
