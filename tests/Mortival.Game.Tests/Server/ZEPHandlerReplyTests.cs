/*
 * Follows a reply from the game server back to the handler's listener and into the account fields.
 * A test scripts the answers through _server.Reply, makes a call with client.Do, then steps the
 * host by hand until the outcome can be checked. Where timing matters, a TaskCompletionSource acts
 * as a gate that holds an answer back while the test changes something with the request in flight.
 * Network failures come from a bound port that nobody listens on, so those tests leave the
 * recording server alone.
 */
using System.Net;
using System.Net.Sockets;
using Mortival.Engine;

namespace Mortival.Game.Tests.Server;

/// <summary>How replies reach the listener: inside frames, to whoever listens, with failures told apart.</summary>
public sealed class ZEPHandlerReplyTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync before the test body runs. xUnit builds a new instance per test
    /// case, so scripts and recorded requests never leak into another case.
    /// </summary>
    private RecordingServer _server = null!;

    public async Task InitializeAsync() => _server = await RecordingServer.StartAsync();

    /// <summary>
    /// Runs after the test method has returned, so clients held by using declarations are gone
    /// before their server stops.
    /// </summary>
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Both arguments point at the one recording server. The base ends in api/, so a history call
    /// for u1 arrives with the target /api/get-history/u1.
    /// </summary>
    private TestClient Client() => new(_server.Address + "api/", _server.HostAndPort);

    [Fact]
    public void A_reply_the_server_holds_back_never_stalls_a_frame_and_arrives_inside_a_later_one()
    {
        // The server answers only when this completes, which lets the test choose the earliest
        // frame a reply can arrive in.
        var gate = new TaskCompletionSource();
        _server.Reply = _ => new CannedReply(Body: """{"error":false,"data":1}""", Gate: gate.Task);
        using var client = Client();
        client.Do(h => h.UserGetBalance("u1"));
        // A frame that waited for the reply would not return before the server's gate times out.
        Assert.True(client.StepUntil(() => _server.Requests.Count == 1));
        // The request has reached the server but the gate is shut, so these five frames must pass
        // with nothing delivered.
        client.Host.Step(1f / 60, 5);
        Assert.Empty(client.Replies);

        // Read before the gate opens, so a larger frame number on the reply shows that a later
        // frame delivered it.
        var framesBefore = client.Host.Time.FrameCount;
        gate.SetResult();
        var reply = client.NextReply();
        Assert.True(reply.InHostContext);
        // This thread steps the host, so equal ids mean the listener ran inside a step and not on
        // a network thread.
        Assert.Equal(Environment.CurrentManagedThreadId, reply.ThreadId);
        Assert.True(reply.Frame > framesBefore);
    }

    [Fact]
    public void A_reply_goes_to_the_listener_set_when_it_arrives_and_is_dropped_when_none_is()
    {
        var gate = new TaskCompletionSource();
        // Echoes the target as a JSON string, so the reply text tells which request it answers.
        _server.Reply = r => new CannedReply(Body: "\"" + r.Target + "\"", Gate: gate.Task);
        using var client = Client();
        var first = new List<API>();
        // In place when the request is made, but replaced before the answer comes. It must stay
        // empty, because the listener is looked up on arrival.
        client.Handler.m_handleResultListener = (api, _, _) => first.Add(api);
        client.Do(h => h.UserGetHistory("u1"));
        client.Host.Step(1f / 60);
        client.Listen();
        gate.SetResult();
        var reply = client.NextReply();
        Assert.Empty(first);
        Assert.Equal((API.GetHistory, true, "\"/api/get-history/u1\""), (reply.Api, reply.Success, reply.Json));

        // The gate is already open, so this second request is answered at once and finishes while
        // nobody listens.
        client.Handler.m_handleResultListener = null;
        client.Do(h => h.UserGetMatchInfo("m1"));
        client.Settle();
        // Listening again only now shows that the reply was dropped and not queued: two requests
        // went out, but one reply is recorded.
        client.Listen();
        client.Host.Step(1f / 60, 5);
        Assert.Equal(2, _server.Requests.Count);
        Assert.Single(client.Replies);
    }

    [Fact]
    public void Several_requests_in_flight_each_report_once_when_they_finish()
    {
        var slow = new TaskCompletionSource();
        // A null gate answers at once, so only the target ending in slow waits.
        _server.Reply = r => new CannedReply(Body: "{}", Gate: r.Target.EndsWith("slow") ? slow.Task : null);
        using var client = Client();
        client.Do(h => h.UserGetMatchInfo("slow"));
        client.Do(h => h.UserGetHistory("fast"));
        // The second request reports first: the order follows completion, not sending.
        Assert.Equal(API.GetHistory, client.NextReply().Api);
        slow.SetResult();
        Assert.Equal(API.GetGameInfo, client.NextReply().Api);
        // Runs the client on after both replies, so a request that reported twice would push the
        // count above 2.
        client.Settle();
        Assert.Equal(2, client.Replies.Count);
    }

    [Fact]
    public void A_network_failure_reports_success_false_with_the_error_text()
    {
        // Held until the test ends, which keeps the port from being taken by another socket.
        using var closed = ClosedPort();
        using var client = new TestClient($"http://127.0.0.1:{Port(closed)}/api/");
        client.Do(h => h.UserLogin("ann", "pw"));
        var reply = client.NextReply();
        Assert.Equal(API.Login, reply.Api);
        Assert.False(reply.Success);
        // The wording comes from the platform's socket error, so only the one telling word is
        // matched, in any case.
        Assert.Contains("refused", reply.Json, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Success means that the server answered, not that it agreed. Status 500, 404 and 401 all give
    /// true with the body passed on as received, so a caller has to read the body to learn of a
    /// refusal.
    /// </summary>
    [Theory]
    [InlineData(500, """{"error":true,"data":"Internal error"}""")]
    [InlineData(404, "<html>not here</html>")]
    [InlineData(401, "")]
    public void An_error_status_with_a_body_is_a_reply_not_a_failure(int status, string body)
    {
        _server.Reply = _ => new CannedReply(status, body);
        using var client = Client();
        client.Do(h => h.UserFaucet("u1"));
        var reply = client.NextReply();
        Assert.Equal((API.Faucet, true, body), (reply.Api, reply.Success, reply.Json));
    }

    [Fact]
    public void A_plain_http_server_off_this_computer_is_refused_before_anything_is_sent()
    {
        // The refusal comes back through the listener as a failed reply, so the caller handles it
        // like a network failure.
        using var client = new TestClient("http://game.example.com/api/");
        client.Do(h => h.UserLogin("ann", "secret"));
        var reply = client.NextReply();
        Assert.False(reply.Success);
        Assert.Contains("must use HTTPS", reply.Json);
        Assert.Contains("game.example.com", reply.Json);
    }

    [Theory]
    [InlineData("https://game.example.com/api/", true)]
    [InlineData("http://127.0.0.1:5080/api/", true)]
    [InlineData("http://localhost:5080/api/", true)]
    [InlineData("http://[::1]:5080/api/", true)]
    [InlineData("http://127.8.0.1/", true)]
    [InlineData("http://10.0.0.5:5080/api/", false)]
    [InlineData("http://game.example.com/api/", false)]
    [InlineData("ftp://game.example.com/", false)]
    [InlineData("not an address", false)]
    public void Only_https_or_loopback_game_servers_are_accepted(string baseUrl, bool accepted) =>
        Assert.Equal(accepted, new GameServerSettings(baseUrl).BaseUrlError == null);

    [Fact]
    public void The_access_token_of_a_login_reply_is_kept_before_the_listener_runs_and_sent_from_then_on()
    {
        // One script serves both requests: the login target gets a token, the balance request a
        // plain number.
        _server.Reply = r => new CannedReply(Body: r.Target.EndsWith("callback-server")
            ? """{"error":false,"data":{"username":"ann","_id":"u1","deposit":5,"accessToken":"tok-from-login"}}"""
            : """{"error":false,"data":1}""");
        using var client = Client();
        string? tokenInListener = null;
        // Reads the token from inside the listener. Had it been stored after the listener ran,
        // this would still be null.
        client.Handler.m_handleResultListener = (_, _, _) => tokenInListener = GameConfig.GAMESERVER_TOKEN;
        client.Do(h => h.UserLogin("ann", "pw"));
        client.Settle();
        client.Do(h => h.UserGetBalance("u1"));
        client.Settle();

        Assert.Equal("tok-from-login", tokenInListener);
        // No token was held when the login went out, so its header is absent; the balance request
        // is the first to carry one.
        Assert.Null(_server.Requests[0].Header("x-access-token"));
        Assert.Equal("tok-from-login", _server.Requests[1].Header("x-access-token"));
    }

    /// <summary>
    /// A token is taken only as text, from an object in data, with error false. The cases break
    /// these in turn: the error flag is set, data is a string, the token is a number, the body is
    /// not JSON.
    /// </summary>
    [Theory]
    [InlineData("""{"error":true,"data":{"accessToken":"bad"}}""")]
    [InlineData("""{"error":false,"data":"just-a-string"}""")]
    [InlineData("""{"error":false,"data":{"accessToken":42}}""")]
    [InlineData("not json")]
    public void Replies_without_an_access_token_leave_the_held_one(string body)
    {
        _server.Reply = _ => new CannedReply(Body: body);
        using var client = Client();
        client.Do(() => GameConfig.GAMESERVER_TOKEN = "held");
        client.Do(h => h.UserSignUp("ann", "pw"));
        client.NextReply();
        // The token belongs to the client whose host context is current, so it is read through Do,
        // as it was set.
        Assert.Equal("held", client.Do(() => GameConfig.GAMESERVER_TOKEN));
    }

    [Fact]
    public void Auto_update_reports_the_profile_first_then_parses_it_into_the_account_and_clears_the_flag()
    {
        _server.Reply = _ => new CannedReply(Body: """{"error":false,"data":{"username":"ann2","_id":"u9","deposit":340}}""");
        using var client = Client();
        // The name marks the account as signed in, without which UpdateUserInfo does nothing. The
        // balance of 10 differs from the 340 in the reply, so the moment of change can be seen.
        client.Do(() =>
        {
            ZEPVelmorWalletUser.m_userName = "ann";
            ZEPVelmorWalletUser.m_balance = 10;
        });
        // Starts at a value no reply gives, so a listener that never ran would fail the check for
        // 10.
        float balanceInListener = -1;
        client.Handler.m_handleResultListener = (_, _, _) => balanceInListener = ZEPVelmorWalletUser.m_balance;
        client.Do(h => h.UpdateUserInfo());
        Assert.True(client.Handler.m_autoUpdate);
        client.Settle();

        Assert.Equal("/api/user/me", _server.Requests.Single().Target);
        // The listener still sees the old balance; the account turns to 340 only after it returns.
        Assert.Equal(10, balanceInListener);
        Assert.Equal(("ann2", "u9", 340f), client.Do(() => (ZEPVelmorWalletUser.m_userName, ZEPVelmorWalletUser.m_id, ZEPVelmorWalletUser.m_balance)));
        Assert.False(client.Handler.m_autoUpdate);

        // Without the flag a profile reply changes nothing.
        _server.Reply = _ => new CannedReply(Body: """{"error":false,"data":{"username":"other","_id":"u0"}}""");
        client.Do(h => h.GetUserProfile());
        client.Settle();
        Assert.Equal("ann2", client.Do(() => ZEPVelmorWalletUser.m_userName));
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_reply_is_still_finished()
    {
        _server.Reply = _ => new CannedReply(Body: """{"error":false,"data":{"username":"ann2","_id":"u9","deposit":340}}""");
        using var client = Client();
        client.Do(() => ZEPVelmorWalletUser.m_userName = "ann");
        // Throws before the profile is parsed, so the handler must contain the exception for the
        // later steps to happen.
        client.Handler.m_handleResultListener = (_, _, _) => throw new InvalidOperationException("screen gone");
        client.Do(h => h.UpdateUserInfo());
        client.Settle();

        // A flag left standing here would let the next profile reply overwrite the account.
        Assert.False(client.Handler.m_autoUpdate);
        Assert.Equal(("ann2", "u9"), client.Do(() => (ZEPVelmorWalletUser.m_userName, ZEPVelmorWalletUser.m_id)));
        // Exactly one error line is expected, carrying both the exception text and the API, so the
        // failing listener can be traced.
        var error = Assert.Single(client.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("screen gone", error.Message);
        Assert.Contains(nameof(API.GetUserInfo), error.Message);

        // The next user reply, not asked to refresh, leaves the account alone.
        _server.Reply = _ => new CannedReply(Body: """{"error":false,"data":{"username":"mallory","_id":"u0"}}""");
        client.Listen();
        client.Do(h => h.GetUserProfile());
        Assert.True(client.NextReply().Success);
        client.Settle();
        Assert.Equal("ann2", client.Do(() => ZEPVelmorWalletUser.m_userName));
    }

    [Fact]
    public void Auto_update_is_cleared_by_a_failed_request_and_needs_a_signed_in_account()
    {
        using var closed = ClosedPort();
        using var client = new TestClient($"http://127.0.0.1:{Port(closed)}/api/");
        // No user name is set yet, so the call ends without raising the flag.
        client.Do(h => h.UpdateUserInfo());
        Assert.False(client.Handler.m_autoUpdate);
        client.Settle();
        // A request to the closed port would have given a failed reply, so an empty list shows
        // that none was tried.
        Assert.Empty(client.Replies);

        client.Do(() => ZEPVelmorWalletUser.m_userName = "ann");
        client.Do(h => h.UpdateUserInfo());
        var reply = client.NextReply();
        Assert.False(reply.Success);
        Assert.False(client.Handler.m_autoUpdate);
        Assert.Equal("ann", client.Do(() => ZEPVelmorWalletUser.m_userName));
    }

    [Fact]
    public void Chain_balances_are_read_by_the_auto_update_of_a_user_info_request()
    {
        _server.Reply = _ => new CannedReply(Body: """{"error":false,"data":{"username":"ann","_id":"u1","deposit":1,"eth":"0.5","vlm":"77"}}""");
        using var client = Client();
        client.Do(() => ZEPVelmorWalletUser.m_userName = "ann");
        // Raised by hand, because UpdateUserInfo asks for the user's own profile and this test
        // needs the GetUserInfo route. Both balances stay text, so "0.5" is not turned into a
        // number.
        client.Handler.m_autoUpdate = true;
        client.Do(h => h.GetUserInfo("u1"));
        client.Settle();
        Assert.Equal(("0.5", "77"), client.Do(() => (ZEPVelmorWalletUser.m_bc_eth, ZEPVelmorWalletUser.m_bc_vlm)));
    }

    [Fact]
    public void A_missing_device_id_shows_the_notice_and_reports_nothing()
    {
        using var client = Client();
        // A directory where the id file belongs: the id can be neither read nor kept.
        Directory.CreateDirectory(Path.Combine(client.DataPath, DeviceIdentity.FileName));
        // The notice is shown through QXInformUI.I, so the bar has to be in the world before the
        // call.
        client.Do(() => client.Host.Context.World.Add(NoticeBarTemplate.Build()));
        client.Do(h => h.UserUpdateDevice());
        client.Settle();
        var notice = client.Do(() => QXInformUI.I!);
        Assert.Equal(("UpdateDeviceLogin Failed", 1.5f, false), (notice.m_text!.Text, notice.m_showTimer, notice.m_dontMove));
        // The call gives up before a request is built, so neither the listener nor the server
        // hears of it.
        Assert.Empty(client.Replies);
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void Gotos_open_the_token_page()
    {
        using var client = Client();
        var opened = new List<string>();
        // Takes the place of opening a browser and collects the address instead.
        client.Host.Context.Platform.OpenUrlHandler = opened.Add;
        client.Do(h => h.GotoVLMPage());
        Assert.Equal([GameServerSettings.DefaultWebUrl], opened);
    }

    [Fact]
    public void Signing_out_stops_requests_in_flight_and_they_report_nothing()
    {
        var gate = new TaskCompletionSource();
        _server.Reply = _ => new CannedReply(Gate: gate.Task);
        using var client = Client();
        client.Do(h => h.UserGetHistory("u1"));
        // Stopping earlier could cancel the call before it was sent, and nothing would be in
        // flight.
        Assert.True(client.StepUntil(() => _server.Requests.Count == 1));
        client.Do(h => h.StopAllRoutines());
        gate.SetResult();
        Assert.True(client.StepUntil(() => _server.Answered == 1));
        // Absence can only be checked by waiting a bounded time: StepUntil must run out its 300 ms
        // and answer false.
        Assert.False(client.StepUntil(() => client.Replies.Count > 0, timeoutMs: 300));
    }

    /// <summary>A loopback port that refuses connections: bound and never listening, so no listener of a test
    /// running alongside can take it while the socket is held.</summary>
    private static Socket ClosedPort()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port, which Port reads back afterwards.
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // The caller owns the socket and must keep it open for as long as the port has to refuse.
        return socket;
    }

    /// <summary>
    /// LocalEndPoint is null before Bind, so this takes only a bound socket such as one from
    /// ClosedPort.
    /// </summary>
    private static int Port(Socket socket) => ((IPEndPoint)socket.LocalEndPoint!).Port;
}
