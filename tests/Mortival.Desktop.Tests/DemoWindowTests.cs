namespace Mortival.Desktop.Tests;

/// <summary>The demo window, seen through its screenshots on a virtual screen.</summary>
public class DemoWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("mortival-shots-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private async Task<PngImage> ShotAsync(int frames, string size = "1280x720", params string[] extra)
    {
        var (image, _) = await ShotWithOutputAsync(frames, size, extra);
        return image;
    }

    private async Task<(PngImage Image, string Output)> ShotWithOutputAsync(int frames, string size = "1280x720", params string[] extra)
    {
        var file = Path.Combine(_dir, $"demo-{frames}-{size}{string.Concat(extra)}.png");
        var parts = size.Split('x').Select(int.Parse).ToArray();
        var run = await DemoRun.StartAsync(["demo", "--screenshot", file, "--frames", frames.ToString(), "--size", size, .. extra], (parts[0], parts[1]));
        Assert.True(run.ExitCode == 0, $"mortival demo exited with {run.ExitCode}:\n{run.Output}");
        Assert.True(File.Exists(file), $"no screenshot written:\n{run.Output}");
        return (PngImage.Load(file), run.Output);
    }

    [XvfbFact]
    public async Task The_screenshot_shows_a_full_scene_and_the_zombies_move_between_frames()
    {
        var shots = await Task.WhenAll(ShotWithOutputAsync(30), ShotWithOutputAsync(90));
        var (early, late) = (shots[0].Image, shots[1].Image);
        Assert.Equal((1280, 720), (early.Width, early.Height));

        // The demo plays music and a gunshot; a machine without a sound device says so once and goes on.
        foreach (var (_, output) in shots)
            Assert.True(output.Split('\n').Count(l => l.Contains("No audio device")) <= 1, output);

        // Not blank: many colours, and no single colour covers most of the window.
        var counts = early.ColourCounts();
        Assert.True(counts.Count > 2000, $"only {counts.Count} colours");
        Assert.True(counts.Values.Max() < early.Width * early.Height / 4, "one colour covers a quarter of the window");

        // The zombies walk along the ground in the lower part of the window; the sky above stays still.
        var ground = early.ChangedFraction(late, 0.55f, 0.95f);
        var sky = early.ChangedFraction(late, 0.12f, 0.3f);
        Assert.True(ground > 0.02, $"only {ground:P1} of the ground changed");
        Assert.True(sky < ground / 4, $"{sky:P1} of the sky changed against {ground:P1} of the ground");
    }

    [XvfbFact]
    public async Task The_scene_follows_the_window_size()
    {
        var shot = await ShotAsync(10, "800x600");
        Assert.Equal((800, 600), (shot.Width, shot.Height));
        // The scene reaches the window's right and bottom edges: drawn there, not a flat cleared strip.
        var right = new HashSet<int>();
        var bottom = new HashSet<int>();
        for (var i = 0; i < 8; i++)
        {
            for (var y = 0; y < shot.Height; y++)
                right.Add(shot.Rgb(shot.Width - 1 - i, y));
            for (var x = 0; x < shot.Width; x++)
                bottom.Add(shot.Rgb(x, shot.Height - 1 - i));
        }
        Assert.True(right.Count > 100, $"right edge has {right.Count} colours");
        Assert.True(bottom.Count > 100, $"bottom edge has {bottom.Count} colours");
    }

    [XvfbFact]
    public async Task The_backdrop_copied_from_frame_to_frame_looks_as_drawn_in_full()
    {
        var shots = await Task.WhenAll(ShotAsync(40), ShotAsync(40, "1280x720", "--draw-backdrop"));
        // Between two runs only a few hundred pixels of particles differ; a copy shifted by a pixel, filtered or
        // blended differs over most of the sky.
        var changed = shots[0].ChangedFraction(shots[1], tolerance: 0);
        Assert.True(changed < 0.005, $"{changed:P2} of the window differs between the copied and the drawn backdrop");
    }

    [XvfbFact]
    public async Task A_backdrop_that_stays_the_same_is_copied_in_every_measured_frame()
    {
        var run = await DemoRun.StartAsync(["demo", "--bench", "0.5", "--size", "1280x720"], (1280, 720));
        Assert.True(run.ExitCode == 0, run.Output);
        var counts = System.Text.RegularExpressions.Regex.Match(run.Output, @"backdrop copied in (\d+) of (\d+) frames");
        Assert.True(counts.Success, run.Output);
        Assert.True(int.Parse(counts.Groups[2].Value) > 0, run.Output);
        Assert.Equal(counts.Groups[2].Value, counts.Groups[1].Value);
    }
}
