/*
 * Drives each request method of ZEPHandler through a TestClient and compares what a
 * RecordingServer received with a table of expected requests. The table test runs each entry with
 * and without a held token and also checks the reply the listener saw. The other tests cover the
 * device id, path escaping, amount formatting, separation between clients, cookies and redirects.
 * A call only starts the request, so a test must step frames with NextReply or Settle before it
 * looks at the server. The recording server is started anew for each test.
 */
using Mortival.Engine;

namespace Mortival.Game.Tests.Server;

/// <summary>What each entry puts on the wire, seen by a recording server.</summary>
public sealed class ZEPHandlerRequestTests : IAsyncLifetime
{
    private const string Form = "application/x-www-form-urlencoded";
    private const string Json = "application/json";

    private RecordingServer _server = null!;

    /// <summary>
    /// A null ContentType means that a GET must carry no such header, while for a POST the header
    /// is left unchecked. ToRegistry marks a call to the device registry, which must not receive
    /// the token.
    /// </summary>
    public sealed record Case(
        Action<ZEPHandler> Call, API Api, string Method, string Target, (string, string)[] Fields,
        string? ContentType = null, bool ToRegistry = false);

    // Device ids are random; "<device>" stands for the one kept in the data folder.
    private static readonly Dictionary<string, Case> s_cases = new()
    {
        ["UserSignUp"] = new(h => h.UserSignUp("ann", "p w&=1"), API.Signup, "POST", "/api/signup",
            [("username", "ann"), ("password", "p w&=1")]),
        ["UserLogin"] = new(h => h.UserLogin("ann", "pw"), API.Login, "POST", "/api/login/callback-server",
            [("username", "ann"), ("password", "pw")]),
        ["LoginByToken"] = new(h => h.LoginByToken("login-tok"), API.Login, "POST", "/api/login/callback-server",
            [("accessToken", "login-tok")]),
        ["UserUpdateDevice"] = new(h => h.UserUpdateDevice(), API.UpdateDeviceLogin, "POST", "/api/v1/device/update",
            [("device_id", "<device>"), ("app_id", "mortivale://mortivale")], ToRegistry: true),
        ["UserFaucet"] = new(h => h.UserFaucet("u1"), API.Faucet, "POST", "/api/faucet", [("user_id", "u1")]),
        ["UserWithdraw"] = new(h => h.UserWithdraw("u1", 25f), API.Withdraw, "POST", "/api/withdraw",
            [("user_id", "u1"), ("amount", "25")]),
        ["UserDeposit"] = new(h => h.UserDeposit("u1", 12.5f, "0xraw"), API.Deposit, "POST", "/api/deposit",
            [("user_id", "u1"), ("amount", "12.5"), ("rawData", "0xraw")]),
        ["GetGametype"] = new(h => h.GetGametype(), API.Gametypes, "GET", "/api/gametypes", []),
        ["UserPlaygame"] = new(h => h.UserPlaygame("gt1", "room-7", "p1", "p2", 100f), API.Playgame, "POST", "/api/playgame",
            [("gameTypeId", "gt1"), ("player1", "p1"), ("player2", "p2"), ("amount", "100")], Form),
        ["UserJoinGame"] = new(h => h.UserJoinGame("m1", 100), API.Joingame, "POST", "/api/joingame", [("gameId", "m1"), ("amount", "100")], Form),
        ["UserEndGame"] = new(h => h.UserEndGame("m1", "null"), API.Endgame, "POST", "/api/endgame",
            [("gameId", "m1"), ("winner", "null")], Form),
        ["UserGetBalance"] = new(h => h.UserGetBalance("u1"), API.GetBalance, "GET", "/api/get-balance/u1", [], Json),
        ["UserGetHistory"] = new(h => h.UserGetHistory("u1"), API.GetHistory, "GET", "/api/get-history/u1", []),
        ["UserGetMatchInfo"] = new(h => h.UserGetMatchInfo("m1"), API.GetGameInfo, "GET", "/api/get-gameinfo/m1", []),
        ["GetUserInfo"] = new(h => h.GetUserInfo("u1"), API.GetUserInfo, "GET", "/api/user/meu1", []),
        ["GetUserProfile"] = new(h => h.GetUserProfile(), API.GetUserInfo, "GET", "/api/user/me", [], Json),
    };

    /// <summary>
    /// Two rows for each entry, so 16 entries give 32 cases. Rows carry the name rather than the
    /// Case because a Case holds a delegate, which xUnit cannot serialize to list the rows
    /// separately.
    /// </summary>
    public static TheoryData<string, bool> Entries()
    {
        var data = new TheoryData<string, bool>();
        foreach (var name in s_cases.Keys)
        {
            data.Add(name, true);
            data.Add(name, false);
        }
        return data;
    }

    public async Task InitializeAsync() => _server = await RecordingServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Theory]
    [MemberData(nameof(Entries))]
    public void Entry_sends_its_address_fields_and_headers_and_reports_its_api(string entry, bool tokenHeld)
    {
        var c = s_cases[entry];
        // With two dollar signs only doubled braces are filled in, so the entry UserFaucet gets
        // {"error":false,"data":"UserFaucet"}. The name in the body ties the reply to its request.
        _server.Reply = _ => new CannedReply(Body: $$"""{"error":false,"data":"{{entry}}"}""");
        // The game server and the registry are the same recorder here, so a call to either is
        // caught and told apart by its target.
        using var client = new TestClient(_server.Address + "api/", _server.HostAndPort);
        if (tokenHeld)
            client.Do(() => GameConfig.GAMESERVER_TOKEN = "held-token");

        client.Do(c.Call);
        var reply = client.NextReply();

        // The server queues a request before answering it, so it is there once the reply has been
        // seen. Single also fails if the call was sent twice.
        var request = Assert.Single(_server.Requests);
        Assert.Equal(c.Method, request.Method);
        Assert.Equal(c.Target, request.Target);
        // Read after the call, when the client has already created its id file.
        var device = c.ToRegistry ? File.ReadAllText(Path.Combine(client.DataPath, DeviceIdentity.FileName)) : null;
        // Compares the fields in order and after decoding, so "p w&=1" must arrive as one value
        // and not break into extra fields.
        Assert.Equal(c.Fields.Select(f => $"{f.Item1}={(f.Item2 == "<device>" ? device : f.Item2)}"),
            request.Form.Select(f => $"{f.Key}={f.Value}"));
        if (c.ContentType != null)
            Assert.Equal(c.ContentType, request.Header("content-type"));
        else if (c.Method == "GET")
            Assert.Null(request.Header("content-type"));
        // The token goes to the game server whenever one is held, never to the device registry.
        Assert.Equal(tokenHeld && !c.ToRegistry ? "held-token" : null, request.Header("x-access-token"));

        // The two host values demand that the listener ran inside the client's context and on the
        // thread that steps the frames. The frame number is copied from the reply itself, so it is
        // not checked.
        Assert.Equal(new SeenReply(c.Api, true, $$"""{"error":false,"data":"{{entry}}"}""", true,
            Environment.CurrentManagedThreadId, reply.Frame), reply);
    }

    [Fact]
    public void Device_id_is_created_once_and_kept_in_the_data_folder()
    {
        using var first = new TestClient(_server.Address + "api/", _server.HostAndPort);
        first.Do(h => h.UserUpdateDevice());
        first.NextReply();
        first.Do(h => h.UserUpdateDevice());
        first.NextReply();
        // Takes over the first client's folder, as a second start of the same installation would.
        // It does not own that folder, and it is disposed before the first client, which deletes
        // it.
        using var restarted = new TestClient(_server.Address + "api/", _server.HostAndPort, first.DataPath);
        restarted.Do(h => h.UserUpdateDevice());
        restarted.NextReply();
        using var other = new TestClient(_server.Address + "api/", _server.HostAndPort);
        other.Do(h => h.UserUpdateDevice());
        other.NextReply();

        // The requests arrive one after another: two from the first client, one from the restarted
        // one and one from the other. The device id is the first form field.
        var ids = _server.Requests.Select(r => r.Form[0].Value).ToArray();
        Assert.Matches("^[0-9a-f]{32}$", ids[0]);
        Assert.Equal([ids[0], ids[0], ids[0]], ids[..3]);
        Assert.NotEqual(ids[0], ids[3]);
    }

    [Fact]
    public void Path_arguments_cannot_change_the_path()
    {
        using var client = new TestClient(_server.Address + "api/");
        client.Do(h => h.UserGetBalance("../admin?x=1#"));
        client.NextReply();
        // The slash, question mark, equals sign and hash are escaped, so the whole argument stays
        // one path segment and the dots before %2F do not climb to a parent.
        Assert.Equal("/api/get-balance/..%2Fadmin%3Fx%3D1%23", _server.Requests.Single().Target);
    }

    [Fact]
    public void LoginByWebview_sends_and_reports_nothing()
    {
        using var client = new TestClient(_server.Address + "api/");
        client.Do(h => h.LoginByWebview());
        // Waits until no routine is running; otherwise an empty request list could just mean that
        // nothing had been sent yet.
        client.Settle();
        Assert.Empty(_server.Requests);
        Assert.Empty(client.Replies);
    }

    /// <summary>
    /// The default text of 1e10f would be "1E+10", so the large value checks that no exponent is
    /// sent, and 0.1f that no digits of float rounding appear.
    /// </summary>
    [Theory]
    [InlineData(100f, "100")]
    [InlineData(2.5f, "2.5")]
    [InlineData(0.1f, "0.1")]
    [InlineData(1e10f, "10000000000")]
    [InlineData(-3f, "-3")]
    public void Amounts_are_sent_in_plain_decimal_form(float amount, string text) =>
        Assert.Equal(text, ZEPHandler.AmountText(amount));

    /// <summary>
    /// The token is assigned through a static member, yet each host must keep its own value: the
    /// one set inside client a must not reach requests of client b.
    /// </summary>
    [Fact]
    public void Each_client_sends_its_own_token()
    {
        using var a = new TestClient(_server.Address + "api/");
        using var b = new TestClient(_server.Address + "api/");
        a.Do(() => GameConfig.GAMESERVER_TOKEN = "token-a");
        b.Do(() => GameConfig.GAMESERVER_TOKEN = "token-b");
        a.Do(h => h.GetUserProfile());
        b.Do(h => h.GetUserProfile());
        a.NextReply();
        b.NextReply();
        // Both requests are under way at once, so their order of arrival is not fixed and the
        // tokens are sorted before comparing.
        Assert.Equal(["token-a", "token-b"], _server.Requests.Select(r => r.Header("x-access-token")!).Order());
        Assert.Same(a.Handler, a.Do(() => ZEPHandler.Instance));
        Assert.NotSame(a.Handler, b.Handler);
        // One request leaves exactly one log line, at debug level; Single fails on a second.
        Assert.Equal(LogLevel.Debug, a.Log.Lines.Single().Level);
    }

    [Fact]
    public void A_cookie_set_by_the_server_is_sent_by_no_client()
    {
        // Only requests with token-a are given a cookie, so one seen later must have been kept
        // from client a's replies.
        _server.Reply = r => new CannedReply(Headers: r.Header("x-access-token") == "token-a"
            ? new Dictionary<string, string> { ["Set-Cookie"] = "session=of-a; Path=/" }
            : null);
        using var a = new TestClient(_server.Address + "api/");
        using var b = new TestClient(_server.Address + "api/");
        a.Do(() => GameConfig.GAMESERVER_TOKEN = "token-a");
        a.Do(h => h.GetUserProfile());
        a.NextReply();
        a.Do(h => h.UserGetHistory("u1"));
        a.NextReply();
        b.Do(h => h.UserGetHistory("u2"));
        b.NextReply();
        // The protocol identifies a client by its token header; a cookie would tie clients of one process together.
        Assert.Equal([null, null, null], _server.Requests.Select(r => r.Header("cookie")));
    }

    /// <summary>
    /// Both codes matter: HTTP clients that follow a 302 after a POST usually send a GET, whereas a
    /// 307 repeats the method and the body, here with the password in it.
    /// </summary>
    [Theory]
    [InlineData(302)]
    [InlineData(307)]
    public async Task A_redirect_is_reported_as_the_reply_and_never_followed(int status)
    {
        // Passwords and the token go only to the configured server, over the scheme it was checked for.
        await using var elsewhere = await RecordingServer.StartAsync();
        // The redirect points at a second recorder, so a followed one would show up as a request
        // there.
        _server.Reply = _ => new CannedReply(status, "moved",
            Headers: new Dictionary<string, string> { ["Location"] = elsewhere.Address + "api/login/callback-server" });
        using var client = new TestClient(_server.Address + "api/");
        client.Do(() => GameConfig.GAMESERVER_TOKEN = "token-a");
        client.Do(h => h.UserLogin("ann", "secret-pw"));
        var reply = client.NextReply();
        // Success is true although the status is 302 or 307: a redirect counts as a reply that
        // arrived, and its body is handed on unchanged.
        Assert.Equal((API.Login, true, "moved"), (reply.Api, reply.Success, reply.Json));
        Assert.Single(_server.Requests);
        Assert.Empty(elsewhere.Requests);
    }
}
