namespace Mortival.Desktop.Tests;

/// <summary>The login screen of <c>mortival play</c> in a window on a virtual screen, driven with the pointer and
/// the keyboard as a user would.</summary>
public sealed class LoginWindowTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("mortival-login-window-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [XvfbFact]
    public async Task A_click_on_sign_up_opens_its_panel_and_Tab_moves_the_focus_to_the_masked_password()
    {
        // Marked as past its first run, so the test's game writes no link handler for this machine's user.
        File.WriteAllText(Path.Combine(_data, "desktop_entry_written"), "");
        await using var run = MortivalProcess.Start(_data, (1280, 720), "play");
        var (display, auth) = await run.XDisplayAsync();
        await run.WaitForAsync("Login screen shown");
        // The web-login panel's red header, and no sign-up header above it yet.
        await ScreenAsync(display, auth, "login", shot => IsRed(shot.Rgb(520, 201)) && !IsRed(shot.Rgb(520, 126)));

        await Xdotool.ClickAsync(display, auth, 771, 581);
        await ScreenAsync(display, auth, "sign-up panel", shot => IsRed(shot.Rgb(520, 126)));
        await Xdotool.ClickAsync(display, auth, 640, 260);
        await ScreenAsync(display, auth, "the name field focused", shot => HasGold(shot, 260));
        await Xdotool.RunAsync(display, auth, "type", "--delay", "30", "zombie_hunter");
        await Xdotool.RunAsync(display, auth, "key", "Tab");
        await Xdotool.RunAsync(display, auth, "type", "--delay", "30", "night-shift-7");
        // The lit (gold) frame moves to the password field.
        await ScreenAsync(display, auth, "the password field focused", shot => HasGold(shot, 350) && !HasGold(shot, 260));
    }

    private Task ScreenAsync(string display, string auth, string what, Func<PngImage, bool> shows) =>
        Xdotool.WaitForScreenAsync(display, auth, Path.Combine(_data, "screen.png"), what, shows);

    private static bool IsRed(int rgb) => Xdotool.IsRed(rgb);

    // A gold pixel on the left edge of the field centred at row y.
    private static bool HasGold(PngImage shot, int y)
    {
        for (var x = 398; x < 414; x++)
        {
            var rgb = shot.Rgb(x, y);
            if ((rgb >> 16 & 0xFF) > 190 && (rgb >> 8 & 0xFF) > 150 && (rgb & 0xFF) < 140)
                return true;
        }
        return false;
    }
}
