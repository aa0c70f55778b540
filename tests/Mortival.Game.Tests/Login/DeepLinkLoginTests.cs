/*
 * Checks what the login screen does with a token from a callback link and how it prepares the
 * wallet app login, with a RecordingServer playing both game server and device registry. Each test
 * sets the server's Reply, starts a LoginScreen against it, triggers a login and steps frames
 * until the game has handled the answer. A token login runs in two requests:
 * /login/callback-server trades the link's token for an access token, then /user/me fetches the
 * profile with it. The tests judge the outcome by the recorded requests, the notice and the scene
 * reached.
 */
using Mortival.Engine;
using Mortival.Game.Tests.Server;
using Mortival.Testing;

namespace Mortival.Game.Tests.Login;

/// <summary>
/// The token login of the web login's two routes on the real login scene, against a recording HTTP server: the
/// callback link's token, the token reply, the profile requests with their limit and growing wait, and the device
/// registry's answer before the browser route opens.
/// </summary>
public sealed class DeepLinkLoginTests : IAsyncLifetime
{
    /// <summary>
    /// A good profile reply. The sign-in test expects its username, _id and deposit in the wallet
    /// user as "linked", "u-7" and 250.
    /// </summary>
    private const string Profile = """{"error":false,"data":{"username":"linked","_id":"u-7","deposit":250}}""";
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before each test, so test bodies can rely on it
    /// despite the null.
    /// </summary>
    private RecordingServer _server = null!;

    public async Task InitializeAsync() => _server = await RecordingServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Matches by prefix, so a target with a query string after the path is counted too. The
    /// sequence is evaluated afresh on each enumeration and so sees requests that came in since.
    /// </summary>
    private IEnumerable<RecordedRequest> Requests(string target) => _server.Requests.Where(r => r.Target.StartsWith(target, StringComparison.Ordinal));

    /// <summary>
    /// Parameter names play no part: "?token=ab=cd" splits at the equals signs and gives "ab", and
    /// "?code=one&amp;token=two" gives "one&amp;token". A link without an equals sign, or with
    /// nothing after it, fails with one notice, and a null link with another.
    /// </summary>
    [Theory]
    [InlineData("mortivale://mortivale?token=abc123", "abc123", null)]
    [InlineData("mortivale://mortivale?token=ab=cd", "ab", null)]
    [InlineData("mortivale://mortivale?code=one&token=two", "one&token", null)]
    [InlineData("mortivale://mortivale", null, "Token Callback Login Failed!")]
    [InlineData("mortivale://mortivale?token=", null, "Token Callback Login Failed!")]
    [InlineData(null, null, "OnCallbackDeepLink Failed!")]
    public void A_callback_link_sends_the_text_between_its_first_and_second_equals_sign_as_the_token(string? link, string? token, string? notice)
    {
        // The server refuses the token, so the cases that do send one stop there and no profile
        // request has to be answered.
        _server.Reply = _ => new CannedReply(401, """{"error":true,"data":"This login link has expired."}""");
        using var screen = new LoginScreen(_server.Address);
        screen.Run(() => screen.Deeplinks.OnCallbackDeepLink(link));
        if (token == null)
        {
            // Ten frames give a request sent by mistake the chance to show up before the list is
            // checked.
            screen.Step(10);
            Assert.Empty(_server.Requests);
            Assert.Equal(notice, screen.Notice);
            Assert.False(screen.Run(() => screen.Deeplinks.waitingCanvas!.ActiveSelf));
            return;
        }
        // An answer sent by the server is not yet an answer handled by the game. The listener
        // going back to null shows that the game has dealt with the reply.
        Assert.True(screen.StepUntil(() => _server.Answered == 1 && screen.Run(() => ZEPHandler.Instance.m_handleResultListener) == null));
        var request = Assert.Single(_server.Requests);
        Assert.Equal(("POST", "/login/callback-server"), (request.Method, request.Target));
        Assert.Equal([new("accessToken", token)], request.Form);
        // The server's refusal text is shown; the login goes no further.
        screen.Step(5);
        Assert.Equal("This login link has expired.", screen.Notice);
        Assert.False(screen.InMatchScene);
    }

    [Fact]
    public void A_link_handed_in_from_outside_is_taken_by_the_login_screen_and_signs_in()
    {
        // Requests other than /user/me get the token envelope, so "access-1" can come only from
        // the callback request.
        _server.Reply = r => r.Target == "/user/me" ? new CannedReply(Body: Profile) : new CannedReply(Body: """{"error":false,"data":"access-1"}""");
        using var screen = new LoginScreen(_server.Address);
        // Posting to the inbox is enough; the login screen picks the link up in its own frames,
        // with no direct call to OnCallbackDeepLink.
        screen.Run(() => DeepLinkInbox.Current.Post("mortivale://mortivale?token=tok-9"));
        Assert.True(screen.StepUntil(() => screen.InMatchScene));
        Assert.Equal([new("accessToken", "tok-9")], Requests("/login/callback-server").Single().Form);
        // The token from the first reply, not the one in the link, authorises the profile request.
        Assert.Equal("access-1", Requests("/user/me").Single().Header("x-access-token"));
        Assert.Equal(("linked", "u-7", 250f), screen.Run(() => (ZEPVelmorWalletUser.m_userName, ZEPVelmorWalletUser.m_id, ZEPVelmorWalletUser.m_balance)));
        Assert.Equal("access-1", screen.Run(() => GameConfig.GAMESERVER_TOKEN));
    }

    /// <summary>
    /// A reply signs in only with "error" false and data present. With data at hand the notice
    /// shows it, even when "error" is the text "no"; with no data, or no JSON at all, the fixed
    /// "Login Failed!" appears.
    /// </summary>
    [Theory]
    [InlineData("""{"error":false}""", "Login Failed!")]
    [InlineData("""{"error":true,"data":"Token expired"}""", "Token expired")]
    [InlineData("""{"error":"no","data":"tok"}""", "tok")]
    [InlineData("not json", "Login Failed!")]
    public void A_token_reply_that_is_not_a_good_envelope_with_data_does_not_sign_in(string reply, string notice)
    {
        _server.Reply = _ => new CannedReply(Body: reply);
        using var screen = new LoginScreen(_server.Address);
        screen.Run(() => screen.Deeplinks.LoginWithToken("tok"));
        Assert.True(screen.StepUntil(() => _server.Answered == 1 && ZEPHandler.Instance.m_handleResultListener == null));
        Assert.Equal(notice, screen.Notice);
        // A bad envelope ends the login before the second request, and no access token is kept.
        Assert.Empty(Requests("/user/me"));
        Assert.Null(screen.Run(() => GameConfig.GAMESERVER_TOKEN));
        Assert.False(screen.Run(() => screen.Deeplinks.waitingCanvas!.ActiveSelf));
    }

    [Fact]
    public void The_profile_is_asked_at_most_five_times_with_a_doubling_wait_then_the_failed_view_offers_a_retry()
    {
        // Written by the test and read by the server's reply function, which may run on another
        // thread, hence the Volatile calls.
        var profileUp = false;
        // The callback arm comes first so that the token is always granted; the switch between
        // profile and 503 affects the remaining requests.
        _server.Reply = r => r.Target switch
        {
            "/login/callback-server" => new CannedReply(Body: """{"error":false,"data":"access-2"}"""),
            _ when Volatile.Read(ref profileUp) => new CannedReply(Body: Profile),
            _ => new CannedReply(503, """{"error":true,"data":"Profile store unavailable"}"""),
        };
        using var screen = new LoginScreen(_server.Address);
        screen.Run(() => screen.Deeplinks.LoginWithToken("tok"));

        // The engine time at which each profile request is seen.
        var seen = new List<double>();
        // The condition is evaluated as the screen steps, so it doubles as a probe that notes the
        // engine time whenever the request count has grown. The inner loop adds one entry per new
        // request, even if two appear at once.
        Assert.True(screen.StepUntil(() =>
        {
            var n = Requests("/user/me").Count();
            while (seen.Count < n)
                seen.Add(screen.Host.Time.TimeSinceStart);
            return screen.Deeplinks.m_failedView!.ActiveSelf;
        }, 20_000), screen.Log.All);
        // 600 frames of 1/60 s are ten seconds. Another doubling would make the next wait 8 s, so
        // a sixth request would show up within this time.
        screen.Step(60 * 10);
        Assert.Equal(5, Requests("/user/me").Count());
        // Five requests give four gaps, paired below with the waits 0.5, 1, 2 and 4 s. The second
        // gap, for example, must lie between 1 and 2 s.
        var gaps = seen.Zip(seen.Skip(1), (a, b) => b - a).ToArray();
        // Each gap is the wait plus one round trip, which on a loaded machine spans some frames of 1/60 s.
        foreach (var (gap, wait) in gaps.Zip([0.5, 1, 2, 4]))
            Assert.InRange(gap, wait, wait + 1);
        Assert.Equal("Profile store unavailable", screen.Run(() => screen.Deeplinks.m_failedReasonText!.Text));
        Assert.False(screen.Run(() => screen.Deeplinks.waitingCanvas!.ActiveSelf));
        Assert.False(screen.InMatchScene);

        // The server recovers before Retry is clicked, so a single further request, the sixth, is
        // enough to sign in.
        Volatile.Write(ref profileUp, true);
        screen.Click("Login UI/Profile failed/Retry");
        Assert.True(screen.StepUntil(() => screen.InMatchScene), screen.Log.All);
        Assert.Equal(6, Requests("/user/me").Count());
    }

    [Fact]
    public void An_unreachable_server_gives_the_failed_view_the_network_reason()
    {
        // Nothing listens on the discard port.
        using var screen = new LoginScreen("http://127.0.0.1:9/");
        // Starts at the profile step with a token set by hand, since the callback request could
        // not succeed without a server.
        screen.Run(() =>
        {
            GameConfig.GAMESERVER_TOKEN = "access-3";
            screen.Deeplinks.GetUserProfile();
        });
        Assert.True(screen.StepUntil(() => screen.Deeplinks.m_failedView!.ActiveSelf, 20_000), screen.Log.All);
        Assert.StartsWith("Network error (", screen.Run(() => screen.Deeplinks.m_failedReasonText!.Text));
        // Failed connections use up tries just as error replies do.
        Assert.Equal(WalletDeeplinks.MaxProfileTries, screen.Run(() => screen.Deeplinks.m_counter));
    }

    [Fact]
    public void Without_a_device_id_the_wallet_app_login_says_so_and_leaves_the_screen_usable()
    {
        // A directory where the id file belongs: the id can be neither read nor kept.
        using var screen = new LoginScreen("https://game.example/api/", registryHost: _server.HostAndPort,
            before: ctx => Directory.CreateDirectory(Path.Combine(ctx.DataPath, DeviceIdentity.FileName)));
        screen.Click("Login UI/Web login/Wallet app");
        screen.Step(30);
        Assert.False(screen.Waiting);
        Assert.Equal(ZEPLoginHandler.NoDeviceId, screen.Notice);
        // The login stops before anything leaves the game: no registry request and no opened page.
        Assert.Empty(_server.Requests);
        Assert.Empty(screen.Opened);
        // Both the handler's waiting flag and the pending listener must be cleared, or the login
        // would still count as running.
        Assert.False(screen.Run(() => screen.Handler.m_waiting));
        Assert.Null(screen.Run(() => ZEPHandler.Instance.m_handleResultListener));
        // The other ways in still answer.
        screen.Click("Login UI/Web login/Log in here");
        Assert.True(screen.Run(() => screen.Handler.m_loginCanvas!.IsShown));
    }

    // The registry's "status" counts as a number, 2xx only; without one, "data" decides.
    [Theory]
    [InlineData("""{"status":200,"data":{"device_id":"d"},"message":"Device updated."}""", true, null)]
    [InlineData("""{"status":"201","message":"Created."}""", true, null)]
    [InlineData("""{"status":"300","message":"Moved."}""", false, "Moved.")]
    [InlineData("""{"status":300,"data":{"device_id":"d"},"message":"Moved."}""", false, "Moved.")]
    [InlineData("""{"status":"3000","data":{},"message":"Odd."}""", false, "Odd.")]
    [InlineData("""{"status":200.5,"message":"Half."}""", false, "Half.")]
    [InlineData("""{"status":"ok","message":"Words."}""", false, "Words.")]
    [InlineData("""{"data":{"device_id":"d"}}""", true, null)]
    [InlineData("""{"message":"Unknown app."}""", false, "Unknown app.")]
    [InlineData("""{}""", false, "The device could not be registered.")]
    public void The_wallet_app_login_opens_the_login_page_only_when_the_registry_took_the_device(string reply, bool opens, string? notice)
    {
        // Held until the waiting view has been seen: the click's frames would otherwise take a quick reply too.
        var held = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _server.Reply = _ => new CannedReply(Body: reply, Gate: held.Task);
        using var screen = new LoginScreen("https://game.example/api/", registryHost: _server.HostAndPort);
        screen.Click("Login UI/Web login/Wallet app");
        Assert.True(screen.Waiting);
        held.SetResult();
        Assert.True(screen.StepUntil(() => !screen.Waiting));
        // Exactly one request, so a refusal by the registry is not retried.
        var request = Assert.Single(_server.Requests);
        Assert.Equal("/api/v1/device/update", request.Target);
        // The order is checked along with the names, because the next line reads app_id by its
        // position.
        Assert.Equal(["device_id", "app_id"], request.Form.Select(f => f.Key).ToArray());
        Assert.Equal("mortivale://mortivale", request.Form[1].Value);
        // A few more frames let the page opening or the notice follow the end of the wait.
        screen.Step(3);
        // A status that is present outweighs data: 300 is refused although a device_id came with
        // it. "201" opens the page, being read as a number, while "3000", 200.5 and "ok" do not
        // count as 2xx. The reply {} has neither status, data nor message, so the built-in notice
        // is shown.
        if (opens)
        {
            // The page address carries the game's id, not the device id.
            Assert.Equal(["https://game.example/api/login?uid=2"], screen.Opened.ToArray());
        }
        else
        {
            Assert.Empty(screen.Opened);
            Assert.Equal(notice, screen.Notice);
        }
        // Whatever the registry answered, no listener may be left behind.
        Assert.Null(screen.Run(() => ZEPHandler.Instance.m_handleResultListener));
    }
}
