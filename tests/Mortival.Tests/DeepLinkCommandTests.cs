using System.Net;
using System.Net.Sockets;
using Mortival.Game;
using Mortival.Testing;

namespace Mortival.Tests;

/// <summary><c>mortival --deeplink</c> and <c>mortival install-desktop</c> run as processes, against a game on this
/// machine and <c>mortival serve</c>.</summary>
public sealed class DeepLinkCommandTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every theory row works in its own folder.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("mortival-deeplink-tests-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Theory]
    [InlineData(0)]
    [InlineData(30)]
    public async Task A_link_handed_over_by_mortival_deeplink_signs_the_running_game_in(int silentConnections)
    {
        var serverData = Directory.CreateDirectory(Path.Combine(_data, "server")).FullName;
        // Port 0 lets the system pick free ports, so a run cannot collide with another server on
        // this machine.
        await using var serve = MortivalProcess.Start(serverData, "serve", "--db", Path.Combine(serverData, "game.db"),
            "--http", "http://127.0.0.1:0/api/", "--registry-port", "0", "--relay-port", "0");
        // The chosen port is known only from this output line. The captured address keeps its
        // trailing slash, which the relative request paths in WebLoginLinkAsync depend on.
        var api = new Uri((await serve.WaitForAsync(@"Game server at (?<api>http://\S+/api/)")).Groups["api"].Value);

        var link = await WebLoginLinkAsync(api, "linked_player");

        // The game, on the login screen, listening for links in its data folder.
        var gameData = Directory.CreateDirectory(Path.Combine(_data, "game")).FullName;
        using var game = new LoginScreen(api.ToString(), dataPath: gameData);
        // Listening has to begin before the "--deeplink" process starts, or that process would
        // find no running game to hand its link to.
        using var channel = DeepLinkInbox.Listen(game.Host.Context);
        Assert.NotNull(channel);

        // Connections of another program that never say anything do not keep the link out.
        var silent = Enumerable.Range(0, silentConnections).Select(_ =>
        {
            var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(channel!.Path));
            return socket;
        }).ToList();
        // Locals are disposed in reverse order, so these sockets close before the channel they are
        // connected to.
        using var closeSilent = new DisposeAll(silent);

        await using var deeplink = MortivalProcess.Start(gameData, "--deeplink", link);
        Assert.Equal(0, await deeplink.WaitForExitAsync());
        Assert.Contains("Handed the link to the running game.", deeplink.Output);
        // Slicing off the fixed prefix leaves the bare token, which must not show up in the
        // sender's output.
        Assert.DoesNotContain(link["mortivale://mortivale?token=".Length..], deeplink.Output);

        // This game lives in the test process and advances by being stepped. Its log becomes the
        // failure message.
        Assert.True(game.StepUntil(() => game.InMatchScene), game.Log.All);
        Assert.Equal("linked_player", game.Run(() => ZEPVelmorWalletUser.m_userName));
    }

    /// <summary>
    /// The game opens a real window here, so the test needs an Xvfb display.
    /// </summary>
    [XvfbFact]
    public async Task With_no_game_running_mortival_deeplink_opens_the_game_which_signs_in_and_takes_later_links()
    {
        var serverData = Directory.CreateDirectory(Path.Combine(_data, "server")).FullName;
        await using var serve = MortivalProcess.Start(serverData, "serve", "--db", Path.Combine(serverData, "game.db"),
            "--http", "http://127.0.0.1:0/api/", "--registry-port", "0", "--relay-port", "0");
        var api = new Uri((await serve.WaitForAsync(@"Game server at (?<api>http://\S+/api/)")).Groups["api"].Value);
        var link = await WebLoginLinkAsync(api, "opened_by_link");

        // The game's data folder points at that server and is past its first run (no handler written for this user).
        var gameData = Directory.CreateDirectory(Path.Combine(_data, "game")).FullName;
        File.WriteAllText(Path.Combine(gameData, GameServerSettings.FileName), $$"""{"baseUrl": "{{api}}"}""");
        File.WriteAllText(Path.Combine(gameData, "desktop_entry_written"), "");
        // Nobody listens in this folder yet, so this process becomes the game and stays open. The
        // test therefore waits for its output and not for an exit code.
        await using var game = MortivalProcess.Start(gameData, (1280, 720), "--deeplink", link);
        await game.WaitForAsync("Login screen shown");
        var settings = Path.Combine(gameData, "settings.json");
        // The game is another process, so its saved settings are the evidence of the sign-in. The
        // existence check comes first because the file may not be written yet when polling starts.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(settings) && File.ReadAllText(settings).Contains("opened_by_link"), 20_000), game.Output);

        // The window now takes the links handed to it.
        await using var second = MortivalProcess.Start(gameData, "--deeplink", "mortivale://mortivale?token=spent");
        // Exit code 0 means only that the link was handed over: "spent" is no token the server
        // issued, and no sign-in is expected from it.
        Assert.Equal(0, await second.WaitForExitAsync());
        Assert.Contains("Handed the link to the running game.", second.Output);
        Assert.DoesNotContain(link["mortivale://mortivale?token=".Length..], game.Output);
    }

    /// <summary>
    /// The first row has a foreign scheme. The second begins exactly like a good link but carries a
    /// line break, so checking the prefix alone would not be enough to refuse it.
    /// </summary>
    [Theory]
    [InlineData("https://elsewhere.example/?token=secret-token")]
    [InlineData("mortivale://mortivale?token=secret-token\nsecond line")]
    public async Task Mortival_deeplink_refuses_what_is_not_the_games_link_without_printing_it(string link)
    {
        await using var run = MortivalProcess.Start(_data, "--deeplink", link);
        Assert.Equal(2, await run.WaitForExitAsync());
        Assert.Contains("is not a mortivale:// link", run.Output);
        Assert.DoesNotContain("secret-token", run.Output);
    }

    [Fact]
    public async Task Install_desktop_writes_the_entry_that_hands_mortivale_links_to_this_program()
    {
        var folder = Path.Combine(_data, "applications");
        // The block disposes the first run before the second one starts on the same folder.
        await using (var run = MortivalProcess.Start(_data, "install-desktop", "--folder", folder))
        {
            Assert.Equal(0, await run.WaitForExitAsync());
            Assert.Contains("Wrote", run.Output);
        }
        var lines = File.ReadAllLines(Path.Combine(folder, DesktopEntry.FileName));
        Assert.Contains("MimeType=x-scheme-handler/mortivale;", lines);
        var exec = Assert.Single(lines, l => l.StartsWith("Exec=", StringComparison.Ordinal));
        // Only the end is compared, because what stands before the dll is the command that
        // launches it. "%u" is the desktop entry field that the launcher replaces with the clicked
        // link.
        Assert.EndsWith($" {MortivalProcess.MortivalDll} --deeplink %u", exec);
        await using (var again = MortivalProcess.Start(_data, "install-desktop", "--folder", folder))
        {
            Assert.Equal(0, await again.WaitForExitAsync());
            Assert.Contains("is up to date", again.Output);
        }
    }

    // A new account, and the callback link the web login page sends its browser to after it signs in.
    private static async Task<string> WebLoginLinkAsync(Uri api, string name)
    {
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = api };
        using (var signUp = await http.PostAsync("signup", Form(("username", name), ("password", "a long password"))))
            Assert.Equal(HttpStatusCode.OK, signUp.StatusCode);
        using var signIn = await http.PostAsync("login", Form(("uid", "2"), ("username", name), ("password", "a long password")));
        // OriginalString gives the header's text as sent, without the normalising a Uri may apply,
        // so the link is passed on exactly.
        var link = signIn.Headers.Location!.OriginalString;
        Assert.StartsWith("mortivale://mortivale?token=", link);
        return link;
    }

    /// <summary>
    /// The items are enumerated at disposal, so the caller must pass a finished list: a lazy query
    /// would run again and open new sockets instead of closing the first ones.
    /// </summary>
    private sealed class DisposeAll(IEnumerable<IDisposable> items) : IDisposable
    {
        public void Dispose()
        {
            foreach (var item in items)
                item.Dispose();
        }
    }

    /// <summary>
    /// Form encoding escapes the values, so "a long password" travels as "a+long+password".
    /// </summary>
    private static FormUrlEncodedContent Form(params (string Name, string Value)[] fields) =>
        new(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
}
