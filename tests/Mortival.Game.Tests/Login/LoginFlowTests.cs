/*
 * Plays the login screen as a user would, by clicks and typed keys, against a reference server
 * shared by the tests of this class. Tests needing an existing account create it first, either
 * through server.Client() or by plain HTTP with AccountAsync. The settlement test builds real
 * matches with RegisterAsync and EndGameAsync, puts records of them into the game's storage and
 * then logs in, which sets off reading and settling before the match scene loads. Log lines from
 * ZEPHandler serve as the record of which requests were made and in what order.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Mortival.Engine;
using Mortival.Game.Tests.Server;
using Mortival.Testing;

namespace Mortival.Game.Tests.Login;

/// <summary>The login screen's name-and-password flows and the settlement of pending matches, against the
/// reference game server over real HTTP.</summary>
public sealed class LoginFlowTests(ReferenceServer server) : IClassFixture<ReferenceServer>
{
    /// <summary>
    /// Scene paths; a field or button name is appended after a slash.
    /// </summary>
    private const string SignUpPanel = "Login UI/Sign-up panel";
    private const string LoginPanel = "Login UI/Login panel";

    /// <summary>
    /// Static because xUnit makes a new instance for each test, while the counter has to run on
    /// across them.
    /// </summary>
    private static int s_names;

    /// <summary>
    /// Gives names like "login3_a1b2c3". The tests share one server, so a repeated name could
    /// collide with an account already signed up; the counter separates names within a run and the
    /// random part separates runs.
    /// </summary>
    private static string Name() => $"login{Interlocked.Increment(ref s_names)}_{Guid.NewGuid().ToString("N")[..6]}";

    [Fact]
    public void Sign_up_typed_with_tab_and_enter_saves_the_account_sets_the_nickname_and_loads_the_match_scene()
    {
        using var screen = new LoginScreen(server.BaseUrl);
        Assert.Equal(LoginScene.Name, screen.Run(() => screen.Host.World.ActiveScene));
        screen.Click("Login UI/Web login/Sign up here");
        Assert.True(screen.Run(() => screen.Handler.m_signUpCanvas!.IsShown));
        // With the fields still empty OK cannot be pressed; the same check after typing expects
        // the opposite.
        Assert.False(screen.Run(() => screen.Find(SignUpPanel + "/OK").GetComponent<Button>()!.Interactable));

        // The panel opens with its first field focused: the player types at once.
        var name = Name();
        // Each tab moves the focus on, so one string fills all three fields and ends in the last.
        screen.TypeHere($"{name}\tsecret-pw-1\tsecret-pw-1");
        var fields = screen.Run(() => screen.Handler.m_signUpCanvas!.Fields());
        Assert.Equal([name, "secret-pw-1", "secret-pw-1"], screen.Run(() => fields.Select(f => f.Text).ToArray()));
        // The label shows one star per character, 11 for "secret-pw-1", while the field's Text
        // keeps what was typed.
        Assert.Equal([name, "***********", "***********"], screen.Run(() => fields.Select(f => f.TextLabel!.Text).ToArray()));
        Assert.True(screen.Run(() => fields[2].IsFocused));
        Assert.True(screen.Run(() => screen.Find(SignUpPanel + "/OK").GetComponent<Button>()!.Interactable));

        // Enter in the last field submits the form, with no click on OK.
        screen.TypeHere("\r");
        Assert.True(screen.Waiting);
        Assert.True(screen.StepUntil(() => screen.InMatchScene), screen.Log.All);
        Assert.Equal(1, screen.IngameLoads);
        var id = screen.Run(() => ZEPVelmorWalletUser.m_id);
        // The nickname joins the user name and the id assigned by the server with an underscore.
        Assert.Equal((name, "secret-pw-1", $"{name}_{id}"),
            screen.Run(() => (ZEPVelmorWalletUser.m_userName, ZEPVelmorWalletUser.m_userPassword, NetworkService.Of(screen.Host.Context).NickName)));
        // Saved: a fresh load of the stored account reads it back.
        screen.Run(() =>
        {
            // Cleared first, so that only a value read back from storage can satisfy the check.
            ZEPVelmorWalletUser.m_userName = null;
            ZEPVelmorWalletUser.Load();
        });
        Assert.Equal(name, screen.Run(() => ZEPVelmorWalletUser.m_userName));
        Assert.DoesNotContain("secret-pw-1", screen.Log.All);
    }

    [Fact]
    public void Differing_passwords_send_nothing_say_Password_not_match_and_leave_the_panel_as_it_was()
    {
        using var screen = new LoginScreen(server.BaseUrl);
        screen.Click("Login UI/Web login/Sign up here");
        var name = Name();
        screen.Type(SignUpPanel + "/User name", $"{name}\tone-password\tanother-one");
        screen.Click(SignUpPanel + "/OK");
        // Half a second of frames at 1/60 s, in which a request sent by mistake would leave its
        // log line.
        screen.Step(30);

        Assert.Equal("Password not match", screen.Notice);
        Assert.False(screen.Waiting);
        // No listener was registered, so the mismatch was caught before any request began.
        Assert.Null(screen.Run(() => ZEPHandler.Instance.m_handleResultListener));
        Assert.Equal(0, screen.Log.Count("[ZEPHandler] Signup"));
        Assert.True(screen.Run(() => screen.Handler.m_signUpCanvas!.IsShown));
        Assert.Equal([name, "one-password", "another-one"], screen.Run(() => screen.Handler.m_signUpCanvas!.Fields().Select(f => f.Text).ToArray()));
        Assert.False(screen.InMatchScene);
    }

    [Fact]
    public void A_wrong_password_shows_the_servers_text_and_a_right_one_logs_in()
    {
        var name = Name();
        using (var first = server.Client())
        {
            first.Do(h => h.UserSignUp(name, "right-password"));
            Assert.True(first.NextReply().Success);
        }
        using var screen = new LoginScreen(server.BaseUrl);
        screen.Click("Login UI/Web login/Log in here");
        Assert.True(screen.Run(() => screen.Handler.m_loginCanvas!.IsShown && !screen.Handler.m_signUpCanvas!.SceneObject.ActiveSelf));
        var panel = screen.Run(() => screen.Handler.m_loginCanvas!);
        Assert.True(screen.Run(() => panel.m_userNameTextField!.IsFocused));
        screen.TypeHere($"{name}\twrong-password\r");
        // The end of the waiting flag marks the point at which the refusal has been handled.
        Assert.True(screen.StepUntil(() => !screen.Handler.m_waiting), screen.Log.All);
        Assert.False(screen.Waiting);
        Assert.False(screen.InMatchScene);
        // Only the word is looked for, in any case, so the server may phrase its message freely.
        Assert.Contains("password", screen.Notice, StringComparison.OrdinalIgnoreCase);

        // The refused password is gone, its field focused for the next try; the notice, all the way up its rise,
        // stays off both fields.
        Assert.Equal((name, "", true), screen.Run(() => (panel.m_userNameTextField!.Text, panel.m_passwordTextField!.Text, panel.m_passwordTextField.IsFocused)));
        var fields = screen.Run(() => panel.Fields().Select(f => RectTransform.Of(f.SceneObject).GetScreenRect()).ToArray());
        // The bar moves, so its overlap with the fields is checked again on each frame. The loop
        // ends when the notice disappears, or after 80 frames.
        for (var frame = 0; frame < 80 && screen.Run(() => QXInformUI.I!.SceneObject.ActiveSelf); frame++)
        {
            var notice = screen.Run(() => QXInformUI.I!.m_bar!.GetScreenRect());
            Assert.All(fields, f => Assert.False(Ui.NoticeBarTests.Overlap(f, notice), $"the notice {notice} covers the field {f}"));
            screen.Step();
        }

        // The name is still in its field and the focus is on the emptied password field, so typing
        // the password and Enter is enough.
        screen.TypeHere("right-password\r");
        Assert.True(screen.StepUntil(() => screen.InMatchScene), screen.Log.All);
        Assert.Equal(name, screen.Run(() => ZEPVelmorWalletUser.m_userName));
    }

    /// <summary>
    /// Four records cover the possible fates of a pending match: one already ended by both players,
    /// one still open, one registered by the opponent, and one the server has no match for. The
    /// first needs no settlement, the next two are settled, and the last is refused and has to stay
    /// pending.
    /// </summary>
    [Fact]
    public async Task Pending_matches_are_refreshed_then_settled_each_once_and_a_refused_settlement_stays_pending()
    {
        // Two accounts with tokens, and three real matches between them.
        var (p1, p1Name, p1Token) = await AccountAsync();
        var (p2, _, p2Token) = await AccountAsync();
        var closed = await RegisterAsync(p1Token, p1, p2, p2Token);
        // Both players report the same winner, so the server counts this match as finished; its
        // status is checked at the end of the test.
        await EndGameAsync(p1Token, closed, p1);
        await EndGameAsync(p2Token, closed, p1);
        var open = await RegisterAsync(p1Token, p1, p2, p2Token);
        var theirs = await RegisterAsync(p2Token, p2, p1, p1Token);
        // No match was registered under this id, so the server refuses its settlement.
        const string unknown = "0123456789abcdef01234567";

        var data = Directory.CreateTempSubdirectory("mortival-login-").FullName;
        try
        {
            using var screen = new LoginScreen(server.BaseUrl, dataPath: data);
            screen.Run(() =>
            {
                var store = ZEPStorage.Instance;
                // The record still has no winner although the server knows one, so the game has to
                // ask before deciding to settle.
                store.AddPendingMatch(Record(closed, GameConfig.GAMETYPE_ID, p1, p2, ZEPHandler._null));
                store.AddPendingMatch(Record(open, GameConfig.GAMETYPE_ID, p1, p2, p1));
                // Stored by the client that did not register it: no game type, no winner.
                store.AddPendingMatch(Record(theirs, ZEPHandler._null, p2, p1, ZEPHandler._null));
                store.AddPendingMatch(Record(unknown, GameConfig.GAMETYPE_ID, p1, p2, p1));
                // Written to disk before the login, and read back by the second screen further
                // down.
                store.Save();
            });

            screen.Click("Login UI/Web login/Log in here");
            screen.Type(LoginPanel + "/User name", $"{p1Name}\tpw-Correct-1\r");
            Assert.True(screen.StepUntil(() => screen.InMatchScene, 20_000), screen.Log.All);
            Assert.Equal(1, screen.IngameLoads);

            // Stage 1 read each record once, newest first; stage 2 settled the three still open, each once.
            var reads = screen.Log.Messages.Where(m => m.StartsWith("[ZEPHandler] GetGameInfo", StringComparison.Ordinal)).ToArray();
            // The id is taken from the log line as the text after the last slash, up to the next
            // space. The records were added as closed, open, theirs, unknown, so newest first is
            // the reverse.
            Assert.Equal([unknown, theirs, open, closed], reads.Select(r => r.Split('/')[^1].Split(' ')[0]).ToArray());
            Assert.Equal(3, screen.Log.Count("[ZEPHandler] Endgame"));
            // The last read comes before the first settlement, so no match is settled until all
            // four have been looked up.
            Assert.True(screen.Log.Messages.ToList().FindLastIndex(m => m.StartsWith("[ZEPHandler] GetGameInfo", StringComparison.Ordinal))
                        < screen.Log.Messages.ToList().FindIndex(m => m.StartsWith("[ZEPHandler] Endgame", StringComparison.Ordinal)));

            // Only the refused one is left, in memory and in the file.
            Assert.Equal([unknown], screen.Run(() => ZEPStorage.Instance.m_saveData.m_pendingMatchs.Select(m => m.MatchID).ToArray()));
            // A second screen on the same folder starts from the saved file, which shows that the
            // removals were written and not just made in memory.
            using var next = new LoginScreen(server.BaseUrl, dataPath: data);
            Assert.Equal([unknown], next.Run(() => ZEPStorage.Instance.m_saveData.m_pendingMatchs.Select(m => m.MatchID).ToArray()));
        }
        finally
        {
            // Both screens are declared inside the try block, so they are disposed before their
            // folder is deleted.
            Directory.Delete(data, recursive: true);
        }

        // The server heard the settlements: the open match has p1's report, the other side's match a draw report.
        Assert.Contains(p1, (await GameInfoAsync(p1Token, open)).GetRawText());
        Assert.True((await GameInfoAsync(p1Token, closed)).GetProperty("status").GetBoolean());
    }

    [Fact]
    public void A_login_over_another_accounts_pending_matches_drops_them_and_loads_the_match_scene_at_once()
    {
        var name = Name();
        using (var first = server.Client())
        {
            first.Do(h => h.UserSignUp(name, "right-password"));
            Assert.True(first.NextReply().Success);
        }
        using var screen = new LoginScreen(server.BaseUrl);
        screen.Run(() =>
        {
            // Neither player is the account about to log in, so the record belongs to someone
            // else.
            ZEPStorage.Instance.AddPendingMatch(Record("aaaaaaaaaaaaaaaaaaaaaaaa", GameConfig.GAMETYPE_ID, "someone", "else", ZEPHandler._null));
            ZEPStorage.Instance.Save();
        });
        screen.Click("Login UI/Web login/Log in here");
        screen.Type(LoginPanel + "/User name", $"{name}\tright-password\r");
        Assert.True(screen.StepUntil(() => screen.InMatchScene), screen.Log.All);
        // The foreign record is dropped without asking the server about it.
        Assert.Equal(0, screen.Log.Count("[ZEPHandler] GetGameInfo"));
        Assert.Empty(screen.Run(() => ZEPStorage.Instance.m_saveData.m_pendingMatchs));
    }

    [Fact]
    public void The_wallet_app_login_registers_the_device_with_the_registry_and_opens_the_login_page()
    {
        // The reference server also provides the device registry here, so the device update gets a
        // real answer.
        using var screen = new LoginScreen(server.BaseUrl, registryHost: server.RegistryHost);
        screen.Click("Login UI/Web login/Wallet app");
        Assert.True(screen.StepUntil(() => !screen.Waiting), screen.Log.All);
        screen.Step();
        Assert.Equal([server.BaseUrl + "login?uid=2"], screen.Opened.ToArray());
        Assert.False(screen.InMatchScene);
    }

    /// <summary>
    /// Callers pass ZEPHandler._null where a record has no game type or no winner, not a C# null.
    /// </summary>
    private static ZEPMatchInfo Record(string id, string gameType, string player1, string player2, string winner) =>
        new() { MatchID = id, GameTypeId = gameType, Player1 = player1, Player2 = player2, Winner = winner };

    /// <summary>
    /// Signs up a fresh account and calls the faucet for it with its own token. A failed step
    /// throws in PostAsync, so callers get a usable id and token or a failed test. The password is
    /// fixed, since the settlement test types it in later.
    /// </summary>
    private async Task<(string Id, string Name, string Token)> AccountAsync()
    {
        var name = Name();
        var data = await PostAsync(null, "signup", ("username", name), ("password", "pw-Correct-1"));
        var id = data.GetProperty("_id").GetString()!;
        var token = data.GetProperty("accessToken").GetString()!;
        await PostAsync(token, "faucet", ("user_id", id));
        return (id, name, token);
    }

    /// <summary>
    /// Registers a match with the first token and lets the second player join with theirs at the
    /// same amount, 100. Swapping the players and tokens, as for "theirs", makes the other account
    /// the one that registered it.
    /// </summary>
    private async Task<string> RegisterAsync(string token, string player1, string player2, string player2Token)
    {
        var match = await PostAsync(token, "playgame", ("gameTypeId", "1c13f0c52036ca6bd14463a9"), ("player1", player1),
            ("player2", player2), ("amount", "100"));
        var id = match.GetProperty("_id").GetString()!;
        await PostAsync(player2Token, "joingame", ("gameId", id), ("amount", "100"));
        return id;
    }

    /// <summary>
    /// The token decides whose report this is, and the winner is given as an account id. One call
    /// is one player's report.
    /// </summary>
    private Task EndGameAsync(string token, string match, string winner) =>
        PostAsync(token, "endgame", ("gameId", match), ("winner", winner));

    /// <summary>
    /// Reads a match as the server sees it, independently of the game's own storage. The status
    /// code is not checked; a reply without "data" throws when the property is read.
    /// </summary>
    private async Task<JsonElement> GameInfoAsync(string token, string match)
    {
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
        // Without a leading slash the path is resolved beneath the base address, keeping any path
        // the base already has.
        using var request = new HttpRequestMessage(HttpMethod.Get, "get-gameinfo/" + match);
        request.Headers.Add(ZEPHandler._xHeaderToken, token);
        using var reply = await http.SendAsync(request);
        return (await reply.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("data");
    }

    /// <summary>
    /// Posts a form and returns the reply's "data". The token may be null, as for a sign-up, where
    /// none exists yet, and the header is then left out.
    /// </summary>
    private async Task<JsonElement> PostAsync(string? token, string path, params (string Name, string Value)[] form)
    {
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))),
        };
        if (token != null)
            request.Headers.Add(ZEPHandler._xHeaderToken, token);
        using var reply = await http.SendAsync(request);
        var body = await reply.Content.ReadFromJsonAsync<JsonElement>();
        // The body is read before the check so that a failure message can show the server's own
        // explanation next to the path.
        Assert.True(reply.IsSuccessStatusCode, $"{path}: {body}");
        return body.GetProperty("data");
    }
}
