/*
 * Sends malformed, incomplete or oversized requests to a running test server and checks that each
 * is refused with the expected status and an error envelope. InitializeAsync starts a server,
 * funds two accounts and plays one match between them, so there are rows and balances that a bad
 * request could disturb. Tests whose requests could change data take a SnapshotAsync before and
 * after and compare the two texts. PostRawAsync sends hand-written form text, so missing and
 * repeated fields reach the server as typed. The tests live in the abstract class, and the two
 * sealed classes at the end run them once per store.
 */
using System.Net;
using System.Text;

namespace Mortival.GameServer.Tests;

/// <summary>
/// xUnit creates a new instance for each test case and awaits InitializeAsync before the test body,
/// so a case starts its own server and has its own accounts and match.
/// </summary>
public abstract class BadInputTests(StoreKind store) : IAsyncLifetime
{
    private TestServer _server = null!;
    private TestAccount _alice = null!;
    private TestAccount _bob = null!;
    private string _matchId = "";

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync(store: store);
        _alice = await _server.FundedAsync();
        _bob = await _server.FundedAsync();
        // Playing takes stakes from the players' balances, so both accounts have to be funded
        // before this call.
        _matchId = await _server.PlayAsync(_alice, _bob);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>Each operation with one required field left out (or given twice).</summary>
    public static TheoryData<string, string, string> MissingFields => new()
    {
        { "signup", "username=someone", "password is required" },
        { "signup", "password=pass+word+1", "username is required" },
        { "login/callback-server", "password=x", "username is required" },
        { "login/callback-server", "accessToken=", "accessToken is required" },
        { "faucet", "", "user_id is required" },
        { "faucet", "user_id={alice}&user_id={bob}", "user_id must be given once" },
        { "withdraw", "user_id={alice}", "amount is required" },
        { "deposit", "user_id={alice}&amount=1", "rawData is required" },
        { "playgame", "gameTypeId=1c13f0c52036ca6bd14463a9&player1={alice}&amount=100", "player2 is required" },
        { "endgame", "gameId={match}", "winner is required" },
        { "endgame", "winner=null", "gameId is required" },
        { "joingame", "", "gameId is required" },
        { "joingame", "gameId={match}&gameId={match}", "gameId must be given once" },
    };

    [StoreTheory]
    [MemberData(nameof(MissingFields))]
    public async Task MissingFieldsAreNamed(string path, string form, string text)
    {
        // Taken after the setup, so the funding and the first match are already part of the
        // baseline.
        var before = await SnapshotAsync();
        // MissingFields is static and is read before any account exists, so its rows hold
        // placeholders that are replaced here with the ids of this run.
        var reply = await PostRawAsync(path, form.Replace("{alice}", _alice.Id).Replace("{bob}", _bob.Id)
            .Replace("{match}", _matchId));
        // The whole text is compared except for a final full stop, so a message that names another
        // field, or adds a second complaint, fails.
        Assert.Equal(text, reply.Refused(HttpStatusCode.BadRequest).TrimEnd('.'));
        Assert.Equal(before, await SnapshotAsync());
    }

    [StoreTheory]
    [InlineData("abc")]
    [InlineData("-5")]
    [InlineData("0")]
    [InlineData("0.00")]
    [InlineData("1e2")]
    [InlineData("1,000")]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("100.125")]
    [InlineData("0x10")]
    [InlineData("99999999999999999999999999999999")]
    [InlineData("1000000000001")]
    public async Task MalformedAmountsAreRefused(string amount)
    {
        var before = await SnapshotAsync();
        // Each operation also gets the other fields it requires, which leaves the amount as the
        // fault. The amount is escaped so that it arrives unchanged: "1,000" travels as "1%2C000".
        foreach (var (path, extra) in ((string, string)[])[("withdraw", ""), ("deposit", "&rawData=0x1"),
            ("playgame", $"&gameTypeId={GameServerOptions.SeededGameTypeId}&player1={_alice.Id}&player2={_bob.Id}")])
        {
            var reply = await PostRawAsync(path, $"user_id={_alice.Id}&amount={Uri.EscapeDataString(amount)}{extra}");
            Assert.Contains("amount must", reply.Refused(HttpStatusCode.BadRequest));
        }
        // One comparison after the loop covers all three posts, because a debit, credit or new
        // match from any of them would still show here.
        Assert.Equal(before, await SnapshotAsync());
    }

    [StoreTheory]
    [InlineData("signup")]
    [InlineData("login/callback-server")]
    [InlineData("faucet")]
    [InlineData("playgame")]
    public async Task AOneMebibyteBodyIsRefused(string path)
    {
        var before = await SnapshotAsync();
        // The fixed part of the form is 22 characters, so the body is 1,048,576 + 22 = 1,048,598
        // bytes, just over one mebibyte. The form is otherwise well formed.
        var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new StringContent("username=big&password=" + new string('a', 1024 * 1024), Encoding.UTF8,
                "application/x-www-form-urlencoded"),
        };
        // The server answers 413 before reading the body and may then close the connection; a client still
        // sending a mebibyte can see that close instead of the answer. Asking to continue first makes the
        // client wait for the answer, so the test reads the refusal every time.
        request.Headers.ExpectContinue = true;
        var reply = await _server.SendAsync(request, _alice.Token);
        reply.Refused(HttpStatusCode.RequestEntityTooLarge);
        // Matters above all for signup, where accepting the body would add a user row.
        Assert.Equal(before, await SnapshotAsync());
    }

    [StoreTheory]
    [InlineData("O'Brien")]
    [InlineData("Robert'); DROP TABLE users;--")]
    [InlineData("\" OR \"1\"=\"1")]
    [InlineData("admin'--")]
    [InlineData("a b")]
    [InlineData("<script>")]
    [InlineData("名前です")]
    [InlineData("x")]
    [InlineData("tab\tname")]
    [InlineData("trailing\n")] // "$" would let a final newline through: a second "trailing" account
    public async Task OddUserNamesAreRefusedAndChangeNothing(string name)
    {
        var before = await SnapshotAsync();
        // One name goes through four operations that refuse it differently: signup rejects the
        // name itself with 400, login answers 401, a balance that is not the caller's gives 403
        // and an unknown match gives 404. Checking for "user name must" proves that signup
        // objected to the name and not to the password.
        Assert.Contains("user name must", (await _server.PostAsync("signup", [("username", name), ("password", "long enough")]))
            .Refused(HttpStatusCode.BadRequest));
        (await _server.PostAsync("login/callback-server", [("username", name), ("password", "long enough")]))
            .Refused(HttpStatusCode.Unauthorized);
        (await _server.GetAsync("get-balance/" + Uri.EscapeDataString(name), _alice.Token)).Refused(HttpStatusCode.Forbidden);
        (await _server.GetAsync("get-gameinfo/" + Uri.EscapeDataString(name), _alice.Token)).Refused(HttpStatusCode.NotFound);
        Assert.Equal(before, await SnapshotAsync());
    }

    [StoreFact]
    public async Task ANonFormBodyIsRefused()
    {
        // The JSON names a real account and the request carries its token, so the content type is
        // what the 415 answers.
        var request = new HttpRequestMessage(HttpMethod.Post, "faucet")
        {
            Content = new StringContent($$"""{"user_id":"{{_alice.Id}}"}""", Encoding.UTF8, "application/json"),
        };
        (await _server.SendAsync(request, _alice.Token)).Refused(HttpStatusCode.UnsupportedMediaType);
    }

    [StoreTheory]
    [InlineData("GET", "no-such-operation", HttpStatusCode.NotFound)]
    [InlineData("GET", "get-balance/", HttpStatusCode.NotFound)]
    [InlineData("GET", "signup", HttpStatusCode.MethodNotAllowed)]
    [InlineData("DELETE", "faucet", HttpStatusCode.MethodNotAllowed)]
    public async Task UnknownAddressesAndMethodsGetAnEnvelope(string method, string path, HttpStatusCode status) =>
        (await _server.SendAsync(new HttpRequestMessage(new HttpMethod(method), path), _alice.Token)).Refused(status);

    /// <summary>Requests whose start line or headers are too large for the server, on both of its ports.</summary>
    [StoreTheory]
    [InlineData("api", "one 40 KB header", HttpStatusCode.RequestHeaderFieldsTooLarge, "headers are too large")]
    [InlineData("api", "150 headers", HttpStatusCode.RequestHeaderFieldsTooLarge, "too many headers")]
    [InlineData("api", "a 10 KB address", HttpStatusCode.RequestUriTooLong, "address is too long")]
    [InlineData("registry", "one 40 KB header", HttpStatusCode.RequestHeaderFieldsTooLarge, "headers are too large")]
    public async Task OversizedRequestsGetAnEnvelopeWithTheReason(string port, string fault, HttpStatusCode status,
        string text)
    {
        // The padding is 10 * 1024 = 10,240 characters in the query, so the path itself still
        // names a real operation.
        var path = fault == "a 10 KB address" ? "gametypes?pad=" + new string('a', 10 * 1024) : "gametypes";
        // Both addresses are absolute, which lets the same SendAsync reach either port.
        var request = new HttpRequestMessage(HttpMethod.Get, port == "api"
            ? new Uri(_server.Host.BaseUri, path)
            : new Uri(_server.Host.RegistryUri!, "api/v1/device/update"));
        if (fault == "one 40 KB header")
            request.Headers.Add("x-padding", new string('a', 40 * 1024));
        // Each of these headers takes at most 18 bytes on the wire ("x-padding-149: a" and a line
        // end), about 2,700 in all, so it is their number and not their size that is refused. The
        // names must differ, or the values would be gathered under a single header.
        if (fault == "150 headers")
        {
            for (var i = 0; i < 150; i++)
                request.Headers.Add("x-padding-" + i, "a");
        }
        Assert.Contains(text, (await _server.SendAsync(request)).Refused(status));
    }

    /// <summary>
    /// Posts as Alice. The form is sent exactly as given, so callers must escape values themselves;
    /// a "+" in it is read as a space.
    /// </summary>
    private Task<ApiReply> PostRawAsync(string path, string form) =>
        _server.SendAsync(new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new StringContent(form, Encoding.UTF8, "application/x-www-form-urlencoded"),
        }, _alice.Token);

    /// <summary>Row counts and every balance, read straight from the database.</summary>
    private Task<string> SnapshotAsync() =>
        _server.QueryAsync("SELECT (SELECT count(*) FROM users), (SELECT count(*) FROM ledger), "
            + "(SELECT count(*) FROM matches), (SELECT count(*) FROM matches WHERE report1 IS NOT NULL OR report2 IS NOT NULL) "
            + "UNION ALL SELECT deposit, wallet, 0, 0 FROM (SELECT deposit, wallet, id FROM users ORDER BY id) AS u");
}

/// <summary>
/// xUnit runs nothing on an abstract class, so without a subclass like this one the tests above
/// would not run against the store it names.
/// </summary>
public sealed class BadInputTestsOnSqlite() : BadInputTests(StoreKind.Sqlite);

public sealed class BadInputTestsOnPostgres() : BadInputTests(StoreKind.Postgres), IOnPostgres;
