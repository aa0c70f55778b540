using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Mortival.Desktop.Tests;

/// <summary>
/// The bare <c>mortival</c> on a virtual screen, driven with the pointer and the keyboard as a newcomer would: the
/// first-run hint on the login screen, sign-up, free tokens from the account popup, Play, the bot's room, Ready,
/// the whole 90 s match and its result; then the window is closed and nothing it started is left running. Two of
/// them on one data folder: each player meets a bot at once, the bot joins a room a player opened, and the second
/// window outlives the first, taking its servers over.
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

        await SignUpAndTakeTokensAsync(run, display, auth, "newcomer", "night-shift-7");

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
    public async Task Two_windows_on_one_folder_each_meet_a_bot_at_once_the_bot_joins_a_room_and_the_second_outlives_the_first()
    {
        File.WriteAllText(Path.Combine(_data, "desktop_entry_written"), "");
        await using var first = MortivalProcess.Start(_data, (1280, 720));
        var (display1, auth1) = await first.XDisplayAsync();
        await first.WaitForAsync("Game server at");
        await using var second = MortivalProcess.Start(_data, (1280, 720));
        var (display2, auth2) = await second.XDisplayAsync();
        await second.WaitForAsync("Playing on the game server already running at");
        await Task.WhenAll(first.WaitForAsync("Login screen shown"), second.WaitForAsync("Login screen shown"));
        await Task.WhenAll(SignUpAndTakeTokensAsync(first, display1, auth1, "newcomer", "night-shift-7", "screen1.png"),
            SignUpAndTakeTokensAsync(second, display2, auth2, "latecomer", "night-shift-8", "screen2.png"));

        // Once both bots wait in rooms of their own (the relay of the first logs them), each Play meets one of them
        // at once.
        await WaitUntilAsync(() => Regex.Matches(first.Output, @"Room (bot[0-9a-f]+-0)#\d+ created").Select(m => m.Groups[1].Value).Distinct().Count() >= 2,
            "both bots' rooms", first);
        await PlayMeetsABotAsync(second, display2, auth2, "screen2.png");
        await StartMatchAsync(second, display2, auth2, "screen2.png");
        // The second leaves its match (its bot plays it out) and the first plays the other bot.
        await ClickUntilAsync(display2, auth2, 60, 55, "the leave question", shot => IsRed(shot.Rgb(500, 450)), "screen2.png");
        await ClickUntilAsync(display2, auth2, 500, 450, "the menu after leaving", shot => IsGreen(shot.Rgb(640, 560)), "screen2.png");
        await PlayMeetsABotAsync(first, display1, auth1, "screen1.png");
        await StartMatchAsync(first, display1, auth1, "screen1.png");

        // With both bots busy, Play finds no room, and the second opens its own.
        await ClickUntilAsync(display2, auth2, 640, 530, "no room found", shot => IsGreen(shot.Rgb(520, 470)) && IsRed(shot.Rgb(420, 150)), "screen2.png");
        await ClickUntilAsync(display2, auth2, 640, 478, "the room's wait", shot => !IsGreen(shot.Rgb(520, 470)), "screen2.png");

        // The bot the second left, free after that match, joins the room the second opened.
        await WaitForCountAsync(second, MatchIdLine, 2, TimeSpan.FromSeconds(120));
        await StartMatchAsync(second, display2, auth2, "screen2.png");

        // Right after its match the first meets its bot again at once, back in a room of its own.
        await first.WaitForAsync(@"\[QXGameSyncManagerBase\] Result (Win|Lose|Draw)", TimeSpan.FromSeconds(60));
        // A second to read the result, as a player does: the bot, settled, is back in a room of its own by then.
        await Task.Delay(TimeSpan.FromSeconds(1));
        await ClickUntilAsync(display1, auth1, 640, 590, "the menu after the result", shot => IsGreen(shot.Rgb(560, 540)), "screen1.png");
        await PlayMeetsABotAsync(first, display1, auth1, "screen1.png");

        // The first, which runs the servers, closes: the second plays its match out, then on servers it runs now.
        foreach (var window in (await Xdotool.RunAsync(display1, auth1, "search", "--name", "^Mortival$")).Split('\n'))
            XWindowClose.Send(display1, auth1, long.Parse(window));
        await WaitForCountAsync(second, @"\[QXGameSyncManagerBase\] Result (Win|Lose|Draw)", 1, TimeSpan.FromSeconds(120));
        await ClickUntilAsync(display2, auth2, 640, 590, "the menu after the result", shot => IsGreen(shot.Rgb(560, 540)), "screen2.png");
        // The first has played the matches on its relay out and ended; the second runs the servers on new ports.
        Assert.Equal(0, await first.WaitForExitAsync(TimeSpan.FromSeconds(60)));
        await second.WaitForAsync("this window runs it now", TimeSpan.FromSeconds(10));
        await second.WaitForAsync("Now playing on the game server", TimeSpan.FromSeconds(10));
        var oldRelay = (await first.WaitForAsync(@"relay at (\S+)")).Groups[1].Value;
        var newRelay = (await second.WaitForAsync(@"Game server at \S+, device registry at \S+, relay at (\S+)")).Groups[1].Value;
        Assert.NotEqual(oldRelay, newRelay);
        Assert.Equal(newRelay, JsonDocument.Parse(File.ReadAllText(Path.Combine(_data, "local-game.json"))).RootElement.GetProperty("relay").GetString());
        // Its bot, cut off with the old relay, waits on the new one.
        await WaitUntilAsync(() => Regex.IsMatch(second.Output[second.Output.IndexOf("Now playing on", StringComparison.Ordinal)..], @"Room bot[0-9a-f]+-0#\d+: actor 1 "),
            "the bot's room on the new relay", second);
        await PlayMeetsABotAsync(second, display2, auth2, "screen2.png");
        await StartMatchAsync(second, display2, auth2, "screen2.png");
    }

    private const string MatchIdLine = @"\[QXNetworkRoomTimer\] Match id (\w+)";

    // Play, and the bot's room is found and the match set up within 2 s of the search's start.
    private async Task PlayMeetsABotAsync(MortivalProcess run, string display, string auth, string shotName)
    {
        var before = Regex.Matches(run.Output, MatchIdLine).Count;
        await ClickUntilAsync(display, auth, 640, 530, "the search", shot => !IsGreen(shot.Rgb(640, 560)), shotName);
        await WaitForCountAsync(run, MatchIdLine, before + 1, TimeSpan.FromSeconds(2));
        await Xdotool.WaitForScreenAsync(display, auth, Path.Combine(_data, shotName), "the ready popup",
            shot => IsRed(shot.Rgb(420, 146)) && IsGreen(shot.Rgb(640, 500)), seconds: 20);
    }

    private async Task StartMatchAsync(MortivalProcess run, string display, string auth, string shotName)
    {
        var before = Regex.Matches(run.Output, @"\[QXGameSyncManagerBase\] Start game").Count;
        await ClickUntilAsync(display, auth, 640, 490, "the match", shot => !IsGreen(shot.Rgb(640, 500)), shotName);
        await WaitForCountAsync(run, @"\[QXGameSyncManagerBase\] Start game", before + 1, TimeSpan.FromSeconds(20));
    }

    private static async Task WaitUntilAsync(Func<bool> condition, string what, MortivalProcess run)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"no {what} within 60 s:\n{run.Output}");
            await Task.Delay(100);
        }
    }

    // Waits until the output holds at least count lines matching the pattern; returns the last.
    private static async Task<Match> WaitForCountAsync(MortivalProcess run, string pattern, int count, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (true)
        {
            var matches = Regex.Matches(run.Output, pattern);
            if (matches.Count >= count)
                return matches[^1];
            Assert.True(DateTime.UtcNow < deadline, $"/{pattern}/ seen {matches.Count} times, not {count}, within {limit.TotalSeconds} s:\n{run.Output}");
            await Task.Delay(100);
        }
    }

    // From the login screen: a new account, its free tokens from the account popup, and the menu's Play.
    private async Task SignUpAndTakeTokensAsync(MortivalProcess run, string display, string auth, string name, string password,
        string shotName = "screen.png")
    {
        // The hint's gold text in the strip under the sign-in panel.
        await ScreenAsync(display, auth, "the first-run hint", shot => CountGold(shot, 660, 686) > 200, shotName);

        // Each press is checked on the screen and repeated if a loaded machine's window missed it.
        await ClickUntilAsync(display, auth, 771, 581, "the sign-up panel", shot => IsRed(shot.Rgb(520, 126)), shotName);
        await ClickUntilAsync(display, auth, 640, 260, "the name field focused", shot => HasGold(shot, 260), shotName);
        await Xdotool.RunAsync(display, auth, "type", "--delay", "30", name);
        await Xdotool.RunAsync(display, auth, "key", "Tab");
        await ScreenAsync(display, auth, "the password field focused", shot => HasGold(shot, 350), shotName);
        await Xdotool.RunAsync(display, auth, "type", "--delay", "30", password);
        await Xdotool.RunAsync(display, auth, "key", "Tab");
        await ScreenAsync(display, auth, "the confirmation field focused", shot => HasGold(shot, 440), shotName);
        await Xdotool.RunAsync(display, auth, "type", "--delay", "30", password);
        await Xdotool.ClickAsync(display, auth, 640, 540);
        await run.WaitForAsync(@"\[QXNetworkManagerBase\] Connected to master");
        await ScreenAsync(display, auth, "the menu's Play", shot => IsGreen(shot.Rgb(640, 560)) && !IsRed(shot.Rgb(520, 126)), shotName);

        // The account popup's faucet: its in-game VLM line goes from a gold "0" to a gold "500".
        await ClickUntilAsync(display, auth, 150, 63, "the account popup with no tokens",
            shot => IsRed(shot.Rgb(520, 56)) && CountGold(shot, 258, 284, 930, 1000) is > 20 and < 120, shotName);
        await ClickUntilAsync(display, auth, 500, 483, "the free tokens", shot => CountGold(shot, 258, 284, 930, 1000) > 150, shotName);
        await ClickUntilAsync(display, auth, 898, 578, "the menu again", shot => !IsRed(shot.Rgb(520, 56)) && IsGreen(shot.Rgb(640, 560)), shotName);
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
        var joined = run.WaitForAsync(@"Room (bot\w+-0)#\d+: actor \d \(newcomer_", TimeSpan.FromSeconds(120));
        while (!joined.IsCompleted)
        {
            await ClickUntilAsync(display, auth, 640, 530, "the search", shot => !IsGreen(shot.Rgb(640, 560)));
            if (await Task.WhenAny(joined, Task.Delay(TimeSpan.FromSeconds(6))) == joined)
                break;
            await ClickUntilAsync(display, auth, 945, 175, "the menu after the no-room popup", shot => IsGreen(shot.Rgb(640, 560)));
        }
        return (await joined).Groups[1].Value;
    }

    private Task ScreenAsync(string display, string auth, string what, Func<PngImage, bool> shows, string shotName = "screen.png") =>
        Xdotool.WaitForScreenAsync(display, auth, Path.Combine(_data, shotName), what, shows, seconds: 20);

    private static bool IsRed(int rgb) => Xdotool.IsRed(rgb);

    // Clicks until the screen shows what the click should bring (at most four clicks, 5 s each).
    private async Task ClickUntilAsync(string display, string auth, int x, int y, string what, Func<PngImage, bool> shows,
        string shotName = "screen.png")
    {
        for (var attempt = 1; ; attempt++)
        {
            await Xdotool.ClickAsync(display, auth, x, y);
            try
            {
                await Xdotool.WaitForScreenAsync(display, auth, Path.Combine(_data, shotName), what, shows, seconds: 5);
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
