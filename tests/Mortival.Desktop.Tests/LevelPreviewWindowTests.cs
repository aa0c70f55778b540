using System.Globalization;
using System.Text.RegularExpressions;

namespace Mortival.Desktop.Tests;

/// <summary>The level preview in its window (a match of Level01 played alone, by the autoplay), seen through
/// screenshots on a virtual screen.</summary>
public partial class LevelPreviewWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("mortival-preview-shots-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [XvfbFact]
    public async Task The_preview_shows_the_match_under_way_and_the_picture_moves_on_between_frames()
    {
        // The match starts 5 s (300 frames) after the room is stamped; by frame 620 the autoplay has scored.
        var shots = await Task.WhenAll(ShotAsync(560), ShotAsync(620));
        var (early, late) = (shots[0].Image, shots[1].Image);
        Assert.Equal((1280, 720), (early.Width, early.Height));

        foreach (var (_, output) in shots)
        {
            var summary = Summary().Match(output);
            Assert.True(summary.Success, output);
            Assert.True(double.Parse(summary.Groups["time"].Value, CultureInfo.InvariantCulture) > 3, output);
        }
        Assert.True(int.Parse(Summary().Match(shots[1].Output).Groups["score"].Value, CultureInfo.InvariantCulture) >= 1, shots[1].Output);

        // The scene, not a blank or flat window.
        var counts = late.ColourCounts();
        Assert.True(counts.Count > 2000, $"only {counts.Count} colours");
        Assert.True(counts.Values.Max() < late.Width * late.Height / 4, "one colour covers a quarter of the window");

        // Zombies, crosshair and effects moved; the sky behind them on the right stayed where it was.
        var changed = early.ChangedFraction(late);
        Assert.True(changed > 0.002, $"only {changed:P2} of the window changed");
        var sky = RightSky(early, late);
        Assert.True(sky < 0.001, $"{sky:P2} of the sky on the right changed");
    }

    [XvfbFact]
    public async Task Given_a_relay_address_the_preview_plays_through_that_relay()
    {
        await using var relay = MortivalProcess.Start(_dir, "relay", "--port", "0");
        var port = (await relay.WaitForAsync(@"listening on UDP port (\d+)")).Groups[1].Value;

        var (image, output) = await ShotAsync(120, "--relay", $"127.0.0.1:{port}");
        Assert.Equal((1280, 720), (image.Width, image.Height));
        Assert.Contains("Ready to play", output);
        await relay.WaitForAsync(@"Room preview-\w+-1: actor 1 \(preview_5f0c3a9e1b7d2c4a6e8f0b1d\) joined");
        Assert.Equal(0, await relay.StopAsync());
    }

    [Fact]
    public async Task A_relay_that_is_not_host_and_port_is_refused_with_the_form_to_use()
    {
        var run = await DemoRun.StartAsync(["demo", "--level", "Level01", "--relay", "127.0.0.1"]);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--relay \"127.0.0.1\" is not HOST:PORT of a relay (for example 127.0.0.1:5055)", run.Output);
    }

    private async Task<(PngImage Image, string Output)> ShotAsync(int frames, params string[] more)
    {
        var file = Path.Combine(_dir, $"preview-{frames}.png");
        var run = await DemoRun.StartAsync(
            ["demo", "--level", "Level01", "--autoplay", "--screenshot", file, "--frames", frames.ToString(CultureInfo.InvariantCulture), .. more], (1280, 720));
        Assert.True(run.ExitCode == 0, $"mortival demo --level exited with {run.ExitCode}:\n{run.Output}");
        Assert.True(File.Exists(file), $"no screenshot written:\n{run.Output}");
        return (PngImage.Load(file), run.Output);
    }

    // The right half of the sky, under the HUD's plates and countdown and above the skyline.
    private static double RightSky(PngImage a, PngImage b)
    {
        int changed = 0, total = 0;
        for (var y = (int)(a.Height * 0.18f); y < (int)(a.Height * 0.3f); y++)
            for (var x = a.Width / 2; x < a.Width; x++)
            {
                total++;
                if (a.Rgb(x, y) != b.Rgb(x, y))
                    changed++;
            }
        return (double)changed / total;
    }

    [GeneratedRegex(@"Level01 match 1: playing time (?<time>[0-9.]+) s, score (?<score>\d+)")]
    private static partial Regex Summary();
}
