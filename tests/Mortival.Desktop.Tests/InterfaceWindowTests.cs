using System.Globalization;

namespace Mortival.Desktop.Tests;

/// <summary>The match interface in the window (the level preview's staged screens), seen through screenshots on
/// a virtual screen: the result title of a won and of a lost match, and the winner's name on the result panel.</summary>
public sealed class InterfaceWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("mortival-ui-shots-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [XvfbFact]
    public async Task A_won_match_ends_under_the_gold_title_and_a_lost_one_under_the_red()
    {
        var shots = await Task.WhenAll(ShotAsync("result-win"), ShotAsync("result-lose"));
        var (win, lose) = (Title(shots[0]), Title(shots[1]));
        Assert.True(win.Gold > 4 * win.Red && win.Gold > 2000, $"won: {win}");
        Assert.True(lose.Red > 4 * lose.Gold && lose.Red > 2000, $"lost: {lose}");
    }

    [XvfbFact]
    public async Task The_winners_room_nickname_with_its_account_id_stays_inside_its_place_on_the_panel()
    {
        var shot = await ShotAsync("result-win");
        // The name's row (the name box spans x 570-870 at this size), and the panel beyond the box up to its frame.
        var name = Bright(shot, 570, 870, 305, 342);
        var beyond = Bright(shot, 878, 940, 305, 342);
        Assert.True(name > 300, $"the name is drawn: {name} bright pixels");
        Assert.Equal(0, beyond);
    }

    private static int Bright(PngImage image, int x0, int x1, int y0, int y1)
    {
        var count = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var c = image.Rgb(x, y);
                if (((c >> 16) & 0xFF) > 190 && ((c >> 8) & 0xFF) > 190 && (c & 0xFF) > 190)
                    count++;
            }
        return count;
    }

    private async Task<PngImage> ShotAsync(string screen)
    {
        var file = Path.Combine(_dir, $"{screen}.png");
        // Frames run at a fixed step: 1,100 land after the result (the finish waits up to 3 s for the preview's rival,
        // who sends no finish) and before the preview's next match.
        var run = await DemoRun.StartAsync(["demo", "--level", "Level01", "--autoplay", "--show", screen, "--screenshot", file,
            "--frames", 1100.ToString(CultureInfo.InvariantCulture)], (1280, 720));
        Assert.True(run.ExitCode == 0 && File.Exists(file), $"mortival demo --show {screen} exited with {run.ExitCode}:\n{run.Output}");
        return PngImage.Load(file);
    }

    // Strongly gold and strongly red pixels where the title stands, above the result panel in the upper middle.
    private static (int Gold, int Red) Title(PngImage image)
    {
        int gold = 0, red = 0;
        for (var y = image.Height / 20; y < image.Height / 4; y++)
            for (var x = image.Width * 3 / 10; x < image.Width * 7 / 10; x++)
            {
                var c = image.Rgb(x, y);
                int r = (c >> 16) & 0xFF, g = (c >> 8) & 0xFF, b = c & 0xFF;
                if (r > 180 && g > 120 && b < 90)
                    gold++;
                else if (r > 150 && g < 70 && b < 70)
                    red++;
            }
        return (gold, red);
    }
}
