using System.Diagnostics;
using System.Text.Json;

namespace Mortival.Desktop.Tests;

/// <summary>
/// The bare <c>mortival</c> on a virtual screen, driven with the pointer and the keyboard as a newcomer would: the
/// first-run hint on the login screen, sign-up, free tokens from the account popup, Play, the bot's room, Ready,
/// the whole 90 s match and its result; then the window is closed and nothing it started is left running.
/// </summary>
public sealed class AllInOneWindowTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("mortival-all-in-one-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [XvfbFact]
    public async Task A_newcomer_signs_up_takes_free_tokens_plays_a_staked_match_against_the_bot_and_closing_the_window_stops_everything()
    {
        // Marked as past its first desktop run, so the test's game writes no link handler for this machine's user.
        File.WriteAllText(Path.Combine(_data, "desktop_entry_written"), "");
        await using var run = MortivalProcess.Start(_data, (1280, 720));
        var (display, auth) = await run.XDisplayAsync();
        await run.WaitForAsync("Login screen shown");
        // The server starts beside the window; its ports are written once it listens.
        await run.WaitForAsync("Game server at");
        var ports = JsonDocument.Parse(File.ReadAllText(Path.Combine(_data, "local-game.json"))).RootElement;
        var server = new Uri(ports.GetProperty("server").GetString()!);
        Assert.True(server.IsLoopback && server.Port > 0);
        Assert.True(File.Exists(Path.Combine(_data, "gameserver.db")));

        // The hint's gold text in the strip under the sign-in panel.
        await ScreenAsync(display, auth, "the first-run hint", shot => CountGold(shot, 660, 686) > 200);

        // Each press is checked on the screen and repeated if a loaded machine's window missed it.
        await ClickUntilAsync(display, auth, 771, 581, "the sign-up panel", shot => IsRed(shot.Rgb(520, 126)));
        await ClickUntilAsync(display, auth, 640, 260, "the name field focused", shot => HasGold(shot, 260));
        await Xdotool.RunAsync(display, auth, "type", "--delay", "30", "newcomer");
        await Xdotool.RunAsync(display, auth, "key", "Tab");
        await ScreenAsync(display, auth, "the password field focused", shot => HasGold(shot, 350));
        await Xdotool.RunAsync(display, auth, "type", "--delay", "30", "night-shift-7");
        await Xdotool.RunAsync(display, auth, "key", "Tab");
        await ScreenAsync(display, auth, "the confirmation field focused", shot => HasGold(shot, 440));
        await Xdotool.RunAsync(display, auth, "type", "--delay", "30", "night-shift-7");
        await Xdotool.ClickAsync(display, auth, 640, 540);
        await run.WaitForAsync(@"\[QXNetworkManagerBase\] Connected to master");
        await ScreenAsync(display, auth, "the menu's Play", shot => IsGreen(shot.Rgb(640, 560)) && !IsRed(shot.Rgb(520, 126)));

        // The account popup's faucet: its in-game VLM line goes from a gold "0" to a gold "500".
        await ClickUntilAsync(display, auth, 150, 63, "the account popup with no tokens",
            shot => IsRed(shot.Rgb(520, 56)) && CountGold(shot, 258, 284, 930, 1000) is > 20 and < 120);
        await ClickUntilAsync(display, auth, 500, 483, "the free tokens", shot => CountGold(shot, 258, 284, 930, 1000) > 150);
        await ClickUntilAsync(display, auth, 898, 578, "the menu again", shot => !IsRed(shot.Rgb(520, 56)) && IsGreen(shot.Rgb(640, 560)));

        // Play finds the bot's room and the match is staked on the server.
        var found = await ClickPlayUntilAsync(run, display, auth);
        Assert.Matches("bot[0-9a-f]+-0", found);
        await ScreenAsync(display, auth, "the ready popup", shot => IsRed(shot.Rgb(420, 146)) && IsGreen(shot.Rgb(640, 500)));
        await Xdotool.ClickAsync(display, auth, 640, 490);
        await run.WaitForAsync(@"\[QXGameSyncManagerBase\] Start game");
        await run.WaitForAsync(@"\[QXGameSyncManagerBase\] Finish game", TimeSpan.FromSeconds(120));
        var result = await run.WaitForAsync(@"\[QXGameSyncManagerBase\] Result (Win|Lose|Draw) (\d+) to (\d+)");
        // The result popup's green CONTINUE, left of its caption.
        await ScreenAsync(display, auth, "the result popup", shot => IsGreen(shot.Rgb(530, 590)));
        // Both clients reported the result: the server settled the staked match.
        var matchId = (await run.WaitForAsync(@"\[QXNetworkRoomTimer\] Match id (\w+)")).Groups[1].Value;
        var match = await SettledMatchAsync(server, matchId);
        Assert.Equal(100m, match.GetProperty("amount").GetDecimal());
        Assert.True(match.GetProperty("accepted").GetBoolean());
        // Both reported the same result: a winner paid, or none on a draw.
        Assert.Equal(result.Groups[1].Value == "Draw", match.GetProperty("winner").GetString() == "null");

        // Closed as a window manager closes it: the process, with its server, relay and bot, ends.
        await CloseWindowAsync(run, display, auth);
        Assert.False(File.Exists(Path.Combine(_data, "local-game.json")));
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(server));
    }

    [XvfbFact]
    public async Task A_second_bare_command_plays_on_the_running_server_with_a_bot_of_its_own()
    {
        File.WriteAllText(Path.Combine(_data, "desktop_entry_written"), "");
        await using var first = MortivalProcess.Start(_data, (1280, 720));
        var (display1, auth1) = await first.XDisplayAsync();
        var started = await first.WaitForAsync(@"Game server at (\S+), device registry at \S+, relay at (\S+)");
        await first.WaitForAsync("Login screen shown");
        // The first bot signs up and, finding no room, opens its own on the relay.
        var bot1 = (await first.WaitForAsync(@"Room (bot\w+)-0: actor 1 ")).Groups[1].Value;

        await using var second = MortivalProcess.Start(_data, (1280, 720));
        var (display2, auth2) = await second.XDisplayAsync();
        var reused = await second.WaitForAsync(@"Playing on the game server already running at (\S+) \(relay (\S+)\)");
        Assert.Equal((started.Groups[1].Value, started.Groups[2].Value), (reused.Groups[1].Value, reused.Groups[2].Value));
        await second.WaitForAsync("Login screen shown");
        // The second bot, another account, reaches the first one's relay.
        await first.WaitForAsync($@"Room \S+: actor \d \((?!{bot1})bot\w+-0_\w+\) joined");

        await CloseWindowAsync(second, display2, auth2);
        // The first still owns the server: its record stays until it closes.
        Assert.True(File.Exists(Path.Combine(_data, "local-game.json")));
        await CloseWindowAsync(first, display1, auth1);
        Assert.False(File.Exists(Path.Combine(_data, "local-game.json")));
    }

    [XvfbFact]
    public async Task A_local_server_that_cannot_start_closes_the_window_with_its_reason()
    {
        File.WriteAllText(Path.Combine(_data, "desktop_entry_written"), "");
        // Another program's file where the server keeps its database.
        File.WriteAllText(Path.Combine(_data, "gameserver.db"), new string('x', 4096));
        await using var run = MortivalProcess.Start(_data, (1280, 720));
        Assert.Equal(1, await run.WaitForExitAsync(TimeSpan.FromSeconds(30)));
        Assert.Contains("Cannot start the local game server", run.Output);
        Assert.Contains("Closing: the local game server did not start", run.Output);
        Assert.False(File.Exists(Path.Combine(_data, "local-game.json")));
        Assert.Equal(new string('x', 4096), File.ReadAllText(Path.Combine(_data, "gameserver.db")));
    }

    // Closes every window named "Mortival" on the display as a window manager would, and waits for the game's
    // process (the one owning the window, under xvfb-run) to end with 0.
    private static async Task CloseWindowAsync(MortivalProcess run, string display, string auth)
    {
        var windows = (await Xdotool.RunAsync(display, auth, "search", "--name", "^Mortival$")).Split('\n');
        var pid = int.Parse(await Xdotool.RunAsync(display, auth, "getwindowpid", windows[^1]));
        foreach (var window in windows)
            XWindowClose.Send(display, auth, long.Parse(window));
        // A bot whose match has started plays it out and reports before the process ends (the two bare commands'
        // bots may have met): then the wait is that match's longest life, which the bot says as it closes.
        var exited = run.WaitForExitAsync(TimeSpan.FromSeconds(180));
        await Task.WhenAny(exited, Task.Delay(TimeSpan.FromSeconds(20)));
        Assert.True(exited.IsCompleted || run.Output.Contains("The bot plays out its match under way", StringComparison.Ordinal),
            $"mortival did not exit within 20 s:\n{run.Output}");
        Assert.Equal(0, await exited);
        Assert.Throws<ArgumentException>(() => Process.GetProcessById(pid));
    }

    // The match as the server holds it, once it is settled (the settlement follows the result popup).
    private static async Task<JsonElement> SettledMatchAsync(Uri server, string matchId)
    {
        using var http = new HttpClient { BaseAddress = server, Timeout = TimeSpan.FromSeconds(5) };
        using var login = await http.PostAsync("login/callback-server",
            new FormUrlEncodedContent([new("username", "newcomer"), new("password", "night-shift-7")]));
        var token = JsonDocument.Parse(await login.Content.ReadAsStringAsync()).RootElement.GetProperty("data").GetProperty("accessToken").GetString();
        http.DefaultRequestHeaders.Add("x-access-token", token);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            var match = JsonDocument.Parse(await http.GetStringAsync($"get-gameinfo/{matchId}")).RootElement.GetProperty("data");
            if (match.GetProperty("status").GetBoolean())
                return match;
            Assert.True(DateTime.UtcNow < deadline, $"match {matchId} was not settled: {match}");
            await Task.Delay(500);
        }
    }

    // Play joins the bot's open room. While the bot is between rooms the search ends in the no-room popup: closed
    // (back to the menu) and Play again, as a player waiting for the bot would; opening a room of one's own could
    // meet the bot in a room of its own. Returns the bot's account name.
    private async Task<string> ClickPlayUntilAsync(MortivalProcess run, string display, string auth)
    {
        var joined = run.WaitForAsync(@"Room (bot\w+-0): actor \d \(newcomer_", TimeSpan.FromSeconds(120));
        while (!joined.IsCompleted)
        {
            await ClickUntilAsync(display, auth, 640, 530, "the search", shot => !IsGreen(shot.Rgb(640, 560)));
            if (await Task.WhenAny(joined, Task.Delay(TimeSpan.FromSeconds(6))) == joined)
                break;
            await ClickUntilAsync(display, auth, 945, 175, "the menu after the no-room popup", shot => IsGreen(shot.Rgb(640, 560)));
        }
        return (await joined).Groups[1].Value;
    }

    private Task ScreenAsync(string display, string auth, string what, Func<PngImage, bool> shows) =>
        Xdotool.WaitForScreenAsync(display, auth, Path.Combine(_data, "screen.png"), what, shows, seconds: 20);

    private static bool IsRed(int rgb) => Xdotool.IsRed(rgb);

    // Clicks until the screen shows what the click should bring (at most four clicks, 5 s each).
    private async Task ClickUntilAsync(string display, string auth, int x, int y, string what, Func<PngImage, bool> shows)
    {
        for (var attempt = 1; ; attempt++)
        {
            await Xdotool.ClickAsync(display, auth, x, y);
            try
            {
                await Xdotool.WaitForScreenAsync(display, auth, Path.Combine(_data, "screen.png"), what, shows, seconds: 5);
                return;
            }
            catch (Xunit.Sdk.XunitException) when (attempt < 4)
            {
            }
        }
    }

    // The gold frame of a focused field: a gold pixel on the left edge of the field centred at row y.
    private static bool HasGold(PngImage shot, int y) => CountGold(shot, y, y + 1, 398, 414) > 0;

    private static bool IsGreen(int rgb) => (rgb >> 8 & 0xFF) > 140 && (rgb >> 16 & 0xFF) < 120 && (rgb & 0xFF) < 120;

    // Gold text pixels in the rows [top, bottom) and columns [left, right).
    private static int CountGold(PngImage shot, int top, int bottom, int left = 0, int right = 1280)
    {
        var count = 0;
        for (var y = top; y < bottom; y++)
            for (var x = left; x < right; x++)
            {
                var rgb = shot.Rgb(x, y);
                if ((rgb >> 16 & 0xFF) > 200 && (rgb >> 8 & 0xFF) > 160 && (rgb & 0xFF) < 140)
                    count++;
            }
        return count;
    }
}
