/*
 * Runs the built program through DemoRun with missing assets, bad frame rates or unknown levels,
 * and checks the exit code and the text the user gets. These runs pass no screen size, so no
 * virtual screen is asked for. Exit code 1 stands for missing assets and 2 for a refused argument.
 * The font tests call SystemFont directly in the test process.
 */
using Mortival.Engine.Desktop;

namespace Mortival.Desktop.Tests;

/// <summary>What the user reads when the demo or the host cannot find what it needs.</summary>
public class StartupErrorTests
{
    [Theory]
    [InlineData("empty", "manifest.json")]
    [InlineData("absent", "absent")]
    public async Task The_demo_names_what_is_missing_and_exits_with_an_error(string folder, string named)
    {
        var root = Directory.CreateTempSubdirectory("mortival-noassets-").FullName;
        try
        {
            var assets = Path.Combine(root, folder);
            // Only "empty" is created, so there the manifest is missing, while for "absent" the
            // folder itself is.
            if (folder == "empty")
                Directory.CreateDirectory(assets);
            var shot = Path.Combine(root, "x.png");
            var run = await DemoRun.StartAsync(["demo", "--assets", assets, "--screenshot", shot]);
            Assert.True(run.ExitCode == 1, $"exit code {run.ExitCode}:\n{run.Output}");
            // Combining with "" leaves the folder's own path: "absent" expects root/absent,
            // "empty" expects root/empty/manifest.json.
            Assert.Contains(Path.Combine(assets, named == folder ? "" : named).TrimEnd('/'), run.Output);
            Assert.Contains("does not exist", run.Output);
            Assert.False(File.Exists(shot));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Theory]
    [InlineData(null, "0")]
    [InlineData(null, "sixty")]
    [InlineData("play", "1001")]
    [InlineData("play", "-5")]
    public async Task A_frame_rate_outside_1_to_1000_is_refused_before_any_window_opens(string? command, string fps)
    {
        // A null command adds no argument, giving "--fps 0" alone, against "play --fps 1001".
        var run = await DemoRun.StartAsync([.. command == null ? [] : new[] { command }, "--fps", fps]);
        Assert.True(run.ExitCode == 2, $"exit code {run.ExitCode}:\n{run.Output}");
        Assert.Contains($"--fps: \"{fps}\" is not a frame rate from 1 to 1000.", run.Output);
    }

    [Theory]
    [InlineData("Level99")]
    [InlineData("")]
    public async Task An_unknown_level_is_refused_with_the_names_of_the_levels(string level)
    {
        // The fresh GUID means no earlier run can have left this file, so its absence below shows
        // that this run wrote none.
        var shot = Path.Combine(Path.GetTempPath(), $"mortival-nolevel-{Guid.NewGuid():N}.png");
        var run = await DemoRun.StartAsync(["demo", "--level", level, "--screenshot", shot]);
        Assert.True(run.ExitCode == 2, $"exit code {run.ExitCode}:\n{run.Output}");
        Assert.Contains($"unknown level \"{level}\"", run.Output);
        Assert.Contains("Level01, Level02", run.Output);
        Assert.False(File.Exists(shot));
    }

    [Fact]
    public void A_configured_font_that_is_missing_is_named_in_the_error()
    {
        var font = Assert.Throws<FileNotFoundException>(() => SystemFont.Find("/no/such/font.ttf"));
        Assert.Contains("/no/such/font.ttf", font.Message);
    }

    [Fact]
    public void The_system_font_is_a_font_file_or_the_error_lists_what_was_searched()
    {
        // Either outcome passes, since fonts differ between machines; a failed assertion is not a
        // FileNotFoundException and still fails the test.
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
