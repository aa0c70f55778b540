/*
 * Plays the part of the browser that returns from a login, both against a bare
 * LoopbackLoginListener and against a whole LoginScreen. The direct tests start a listener, send
 * it request lines through RequestAsync and then ask TryTake whether a message got through. The
 * screen tests click a login button, read the port and state from the controller's webView and
 * send the return themselves. A RecordingServer, new for each test case, stands in for the remote
 * side and records what the screen sends, which shows when a token was or was not passed on.
 */
using System.Net.Sockets;
using System.Text;
using Mortival.Engine;
using Mortival.Game.Tests.Server;
using Mortival.Testing;

namespace Mortival.Game.Tests.Login;

/// <summary>
/// The loopback return of the browser login: any local user can reach the port, so the listener takes only the
/// exact "GET /login?token=…&amp;state=…" with its own one-time state, once, and listens only from the click to the
/// return or the time-out. Requests are written on raw sockets so that odd targets reach it as sent.
/// </summary>
public sealed class LoopbackLoginTests : IAsyncLifetime
{
    private const string Profile = """{"error":false,"data":{"username":"linked","_id":"u-7","deposit":250}}""";
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before each test body, so the tests can use it
    /// without a null check.
    /// </summary>
    private RecordingServer _server = null!;

    public async Task InitializeAsync() => _server = await RecordingServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The {state} mark is filled in at run time, because attribute arguments are constants and the
    /// state exists only once a listener runs. Paths are compared as sent: %6cogin would decode to
    /// login, yet gets 404. The right path with a wrong query gets 400, even when only the order of
    /// token and state differs.
    /// </summary>
    [Theory]
    [InlineData("GET /login?token=tok-1 HTTP/1.1", 400)]
    [InlineData("GET /login?token=tok-1&state=WRONG HTTP/1.1", 400)]
    [InlineData("GET /login?token=tok-1&state={state}x HTTP/1.1", 400)]
    [InlineData("GET /login?state={state}&token=tok-1 HTTP/1.1", 400)]
    [InlineData("GET /login?token=tok-1&state={state}&token=tok-2 HTTP/1.1", 400)]
    [InlineData("GET /login?token=&state={state} HTTP/1.1", 400)]
    [InlineData("GET //login?token=tok-1&state={state} HTTP/1.1", 404)]
    [InlineData("GET /login/?token=tok-1&state={state} HTTP/1.1", 404)]
    [InlineData("GET /%6cogin?token=tok-1&state={state} HTTP/1.1", 404)]
    [InlineData("GET /LOGIN?token=tok-1&state={state} HTTP/1.1", 404)]
    [InlineData("POST /login?token=tok-1&state={state} HTTP/1.1", 400)]
    [InlineData("GET http://127.0.0.1/login?token=tok-1&state={state} HTTP/1.1", 400)]
    public async Task A_forged_or_odd_return_is_refused_and_the_listener_still_takes_the_right_one_once(string requestLine, int status)
    {
        using var listener = LoopbackLoginListener.Start(NullLogSink.Instance);
        // Tuple items are evaluated left to right, so TryTake is asked only after the answer has
        // come.
        Assert.Equal((status, false), (await RequestAsync(listener.Port, requestLine.Replace("{state}", listener.State)), Took(listener)));
        // A refusal must not use up the listener, or a stray request could end the user's login.
        Assert.True(listener.IsListening);

        // The escaped plus shows that the token is decoded on the way: tok%2B9 must come out as
        // tok+9.
        var right = $"GET /login?token=tok%2B9&state={listener.State} HTTP/1.1";
        Assert.Equal(200, await RequestAsync(listener.Port, right));
        Assert.True(listener.TryTake(out var message));
        Assert.Equal(("login", "tok+9"), (message.Path, message.Args["token"]));
        Assert.False(listener.IsListening);

        // A second use of the right state finds nothing listening.
        Assert.Null(await RequestAsync(listener.Port, right));
        Assert.False(listener.TryTake(out _));
    }

    [Fact]
    public async Task Each_listener_has_its_own_long_random_state()
    {
        using var first = LoopbackLoginListener.Start(NullLogSink.Instance);
        using var second = LoopbackLoginListener.Start(NullLogSink.Instance);
        // 43 characters of 6 bits are what 32 bytes take in unpadded URL-safe Base64 (256 / 6,
        // rounded up). None of them needs escaping in a query.
        Assert.Matches("^[A-Za-z0-9_-]{43}$", first.State);
        Assert.NotEqual(first.State, second.State);
        Assert.Equal(400, await RequestAsync(first.Port, $"GET /login?token=t&state={second.State} HTTP/1.1"));
        Assert.False(first.TryTake(out _));
    }

    [Fact]
    public async Task After_the_time_out_nothing_listens_and_the_right_return_is_not_taken()
    {
        using var listener = LoopbackLoginListener.Start(NullLogSink.Instance, TimeSpan.FromMilliseconds(200));
        // Polls for up to 5 s, so a slow machine does not fail the 200 ms time-out.
        Assert.True(SpinWait.SpinUntil(() => !listener.IsListening, TimeSpan.FromSeconds(5)));
        Assert.Null(await RequestAsync(listener.Port, $"GET /login?token=tok-1&state={listener.State} HTTP/1.1"));
        Assert.False(listener.TryTake(out _));
    }

    [Theory]
    [InlineData("Web login")]
    [InlineData("Wallet app")]
    public void A_browser_that_cannot_be_opened_shows_why_and_the_way_back_and_nothing_waits_for_its_return(string button)
    {
        _server.Reply = _ => new CannedReply(Body: """{"data":{"device_id":"d"}}""");
        // The handler takes the place of the browser and reports a failure as soon as an address
        // is opened.
        using var screen = new LoginScreen("https://game.example/api/", registryHost: _server.HostAndPort,
            before: c => c.Platform.OpenUrlHandler = url => c.Platform.ReportOpenUrlFailed(url, "xdg-open ended with code 3."));
        var deeplinks = screen.Deeplinks;
        screen.Click("Login UI/Web login/" + button);
        Assert.True(screen.StepUntil(() => deeplinks.m_failedView!.ActiveSelf), screen.Log.All);

        Assert.Equal((WalletDeeplinks.BrowserFailedTitle, "xdg-open ended with code 3. " + WalletDeeplinks.BrowserFailedAdvice),
            screen.Run(() => (deeplinks.m_failedTitleText!.Text, deeplinks.m_failedReasonText!.Text)));
        Assert.False(screen.Run(() => deeplinks.m_retryButton!.SceneObject.ActiveSelf));
        Assert.False(screen.Waiting);
        // The port must not stay open for a browser that never started.
        Assert.Null(screen.Run(() => Controller(screen).webView));
        screen.Click("Login UI/Profile failed/Back");
        Assert.False(screen.Run(() => deeplinks.m_failedView!.ActiveSelf));
    }

    [Fact]
    public async Task The_login_screen_listens_only_from_the_click_and_signs_in_with_the_returned_token()
    {
        // The profile goes only to /user/me; any other target, the token exchange included, gets
        // the access token.
        _server.Reply = r => r.Target == "/user/me" ? new CannedReply(Body: Profile) : new CannedReply(Body: """{"error":false,"data":"access-1"}""");
        using var screen = new LoginScreen(_server.Address);
        Assert.Null(screen.Run(() => Controller(screen).webView));

        screen.Click("Login UI/Web login/Web login");
        var (port, state) = screen.Run(() => (Controller(screen).webView!.Port, Controller(screen).webView!.State));
        Assert.True(screen.Opened.TryDequeue(out var opened));
        Assert.EndsWith($"&return={Uri.EscapeDataString($"http://127.0.0.1:{port}/login")}&state={state}", opened);

        Assert.Equal(400, await RequestAsync(port, "GET /login?token=forged HTTP/1.1"));
        // A few frames give the screen the chance to act on the refused return before the checks
        // that it did not.
        screen.Step(3);
        Assert.Equal("", screen.Notice);
        Assert.Empty(_server.Requests);

        Assert.Equal(200, await RequestAsync(port, $"GET /login?token=tok-7&state={state} HTTP/1.1"));
        Assert.True(screen.StepUntil(() => screen.InMatchScene));
        // Single also fails if the token was exchanged twice.
        Assert.Equal([new("accessToken", "tok-7")], _server.Requests.Single(r => r.Target == "/login/callback-server").Form);
        Assert.Null(await RequestAsync(port, $"GET /login?token=tok-7&state={state} HTTP/1.1"));
    }

    [Fact]
    public async Task The_login_screen_stops_listening_at_the_time_out_and_a_new_click_has_a_new_state()
    {
        using var screen = new LoginScreen(_server.Address);
        // Set before the click, since the click starts the listener.
        screen.Run(() => Controller(screen).loginTimeout = TimeSpan.FromMilliseconds(200));
        screen.Click("Login UI/Web login/Web login");
        // Copied now, because webView is null after the time-out.
        var (port, state) = screen.Run(() => (Controller(screen).webView!.Port, Controller(screen).webView!.State));
        Assert.True(screen.StepUntil(() => Controller(screen).webView == null));
        Assert.Null(await RequestAsync(port, $"GET /login?token=tok-1&state={state} HTTP/1.1"));

        screen.Click("Login UI/Web login/Web login");
        Assert.NotEqual(state, screen.Run(() => Controller(screen).webView!.State));
        Assert.Empty(_server.Requests);
    }

    private static WebViewController Controller(LoginScreen screen) => screen.Host.World.FindActive<WebViewController>()!;

    private static bool Took(LoopbackLoginListener listener) => listener.TryTake(out _);

    // The status code of the answer to one request line; null when nothing listens on the port.
    private static async Task<int?> RequestAsync(int port, string requestLine)
    {
        using var client = new TcpClient();
        try
        {
            // Only the connect is guarded: a refused connection gives null, while a failure after
            // it fails the test.
            await client.ConnectAsync("127.0.0.1", port);
        }
        catch (SocketException)
        {
            return null;
        }
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(requestLine + "\r\nHost: 127.0.0.1\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        // The limit turns a listener that accepts but never answers into a failure instead of a
        // hang.
        var statusLine = await reader.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10));
        // "HTTP/1.1 400 Bad Request" splits at spaces, so item 1 is 400. A connection closed
        // without an answer also gives null.
        return statusLine is null ? null : int.Parse(statusLine.Split(' ')[1]);
    }
}
