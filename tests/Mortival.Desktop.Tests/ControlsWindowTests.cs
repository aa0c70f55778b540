namespace Mortival.Desktop.Tests;

/// <summary>
/// The crosshair under a mouse and a keyboard in the level preview's window on a virtual screen: a held drag moves
/// it along the drag before the button is let go, and the movement keys move it in both control modes. Where it
/// is is read from screenshots: its bright green.
/// </summary>
public sealed class ControlsWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("mortival-controls-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [XvfbFact]
    public async Task A_held_drag_moves_the_crosshair_along_with_the_pointer_before_the_release_and_the_keys_move_it_too()
    {
        var (run, display, auth) = await StartMatchAsync("--drag");
        await using (run)
        {
            var start = await CrosshairAsync(display, auth, "start");
            await Xdotool.RunAsync(display, auth, "mousemove", $"{start.X}", $"{start.Y}", "mousedown", "1");
            await Task.Delay(150);
            // Down and left by (-200, 80), in steps as a hand moves; the button stays down.
            var finger = start;
            for (var i = 1; i <= 2; i++)
            {
                for (var step = 0; step < 5; step++)
                {
                    finger = (finger.X - 20, finger.Y + 8);
                    await Xdotool.RunAsync(display, auth, "mousemove", $"{finger.X}", $"{finger.Y}");
                    await Task.Delay(30);
                }
                await Task.Delay(200);
                var held = await CrosshairAsync(display, auth, $"mid-drag-{i}");
                AssertNear(finger, held, $"mid-drag {i}, the button still down");
            }
            await Xdotool.RunAsync(display, auth, "mouseup", "1");
            await Task.Delay(200);
            AssertNear(finger, await CrosshairAsync(display, auth, "released"), "after the release");

            await AssertKeysMoveAsync(display, auth);
        }
    }

    [XvfbFact]
    public async Task The_movement_keys_move_the_crosshair_in_the_joystick_mode()
    {
        var (run, display, auth) = await StartMatchAsync();
        await using (run)
            await AssertKeysMoveAsync(display, auth);
    }

    // D moves the crosshair right, then W up; each held a moment, then let go.
    private async Task AssertKeysMoveAsync(string display, string auth)
    {
        foreach (var (key, dx, dy) in new[] { ("d", 1, 0), ("w", 0, -1) })
        {
            var before = await CrosshairAsync(display, auth, $"before-{key}");
            await Xdotool.RunAsync(display, auth, "keydown", key);
            await Task.Delay(150);
            await Xdotool.RunAsync(display, auth, "keyup", key);
            await Task.Delay(500); // the crosshair brakes to a stop
            var after = await CrosshairAsync(display, auth, $"after-{key}");
            var (mx, my) = (after.X - before.X, after.Y - before.Y);
            Assert.True(mx * dx + my * dy > 30, $"{key} moved the crosshair from {before} to {after}");
            Assert.True(Math.Abs(mx * dy) + Math.Abs(my * dx) <= 3, $"{key} moved the crosshair across its way, from {before} to {after}");
        }
    }

    // The preview's match of Level01 played by hand, once it has started and its connecting popup has faded.
    private async Task<(MortivalProcess Run, string Display, string Auth)> StartMatchAsync(params string[] more)
    {
        var run = MortivalProcess.Start(Path.Combine(_dir, "data"), (1280, 720), ["demo", "--level", "Level01", .. more]);
        var (display, auth) = await run.XDisplayAsync();
        await run.WaitForAsync(@"\[QXGameSyncManagerBase\] Start game");
        await Task.Delay(1000);
        return (run, display, auth);
    }

    // The centre of the crosshair's green on a screenshot, below the HUD's plates and hint.
    private async Task<(int X, int Y)> CrosshairAsync(string display, string auth, string name)
    {
        var path = Path.Combine(_dir, $"{name}.png");
        await Xdotool.ScreenshotAsync(display, auth, path);
        var shot = PngImage.Load(path);
        long sx = 0, sy = 0, n = 0;
        for (var y = 180; y < shot.Height; y++)
            for (var x = 0; x < shot.Width; x++)
            {
                var rgb = shot.Rgb(x, y);
                var (r, g, b) = (rgb >> 16 & 0xFF, rgb >> 8 & 0xFF, rgb & 0xFF);
                if (g >= 235 && r is >= 60 and <= 125 && b is >= 45 and <= 105)
                {
                    sx += x;
                    sy += y;
                    n++;
                }
            }
        Assert.True(n > 50, $"no crosshair on {path}");
        return ((int)(sx / n), (int)(sy / n));
    }

    private static void AssertNear((int X, int Y) expected, (int X, int Y) actual, string when) =>
        Assert.True(Math.Abs(expected.X - actual.X) <= 4 && Math.Abs(expected.Y - actual.Y) <= 4,
            $"{when}: the crosshair at {actual}, the pointer at {expected}");
}
