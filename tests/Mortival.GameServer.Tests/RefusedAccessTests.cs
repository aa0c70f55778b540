/*
 * Sends requests with missing, stale, wrong or foreign credentials to the server's endpoints and
 * checks both the refusal and that stored state stays as it was. The fixture starts one server per
 * store and prepares the accounts, a match and the bad tokens. The test class turns each case into
 * a request, sends it, and compares a snapshot of the store taken before with one taken after. The
 * cases of a class share that server, so they depend on refused requests changing nothing. The
 * sealed classes at the end bind the same tests to SQLite and to PostgreSQL.
 */
using System.Net;
using Mortival.GameServer.Accounts;
using Mortival.GameServer.Storage;

namespace Mortival.GameServer.Tests;

/// <summary>Alice and Bob in an open match; Carol plays no part. Tokens in every state that must be refused.</summary>
public abstract class RefusedAccessFixture(StoreKind store) : IAsyncLifetime
{
    /// <summary>
    /// Lets a test that needs a server of its own start it on the same engine as the shared one.
    /// </summary>
    public StoreKind Store => store;

    public TestServer Server { get; private set; } = null!;
    public TestAccount Alice { get; private set; } = null!;
    public TestAccount Bob { get; private set; } = null!;
    public TestAccount Carol { get; private set; } = null!;
    public string MatchId { get; private set; } = "";
    public string ExpiredToken { get; private set; } = "";
    public string RevokedToken { get; private set; } = "";

    public async Task InitializeAsync()
    {
        // Returning here leaves Server null, which DisposeAsync has to allow for.
        if (store == StoreKind.Postgres && Mortival.Testing.PostgresCluster.SkipReason is not null)
            return; // its tests are skipped
        Server = await TestServer.StartAsync(store: store);
        Alice = await Server.FundedAsync();
        Bob = await Server.FundedAsync();
        Carol = await Server.FundedAsync();
        MatchId = await Server.PlayAsync(Alice, Bob);

        // The token goes straight into the store with an expiry one second behind the server's
        // clock, so no waiting is needed. The store gets only the hash; the plain text is kept
        // here to be sent.
        ExpiredToken = TokenCodec.NewToken();
        await Server.Store.AddTokenAsync(TokenKind.Access, TokenCodec.Hash(ExpiredToken), Alice.Id,
            Server.Clock.GetUtcNow() - TimeSpan.FromSeconds(1));
        // A real login followed by a real logout, so the revocation comes from the server's own
        // endpoint and not from an edit of the store.
        RevokedToken = (await Server.PostAsync("login/callback-server",
            [("username", Alice.Name), ("password", Alice.Password)])).Good().GetProperty("accessToken").GetString()!;
        (await Server.PostAsync("logout", [], RevokedToken)).Good();
    }

    public async Task DisposeAsync()
    {
        // Null when InitializeAsync returned before starting a server.
        if (Server is not null)
            await Server.DisposeAsync();
    }
}

/// <summary>
/// xUnit creates a class fixture by its type and needs a constructor it can call without a
/// StoreKind, hence one small class per engine.
/// </summary>
public sealed class RefusedAccessFixtureOnSqlite() : RefusedAccessFixture(StoreKind.Sqlite);

public sealed class RefusedAccessFixtureOnPostgres() : RefusedAccessFixture(StoreKind.Postgres);

public abstract class RefusedAccessTests(RefusedAccessFixture f)
{
    /// <summary>
    /// Twelve operations with five bad credentials each give 60 cases expecting 401, and ten of the
    /// operations add a 403 case, 70 in all. "user/me" and "logout" are left out of the latter
    /// because their requests name no account or match, so Carol's token would simply act on Carol.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode> Cases()
    {
        var data = new TheoryData<string, string, HttpStatusCode>();
        string[] operations =
        [
            "faucet", "withdraw", "deposit", "get-balance", "get-history", "get-gameinfo", "user/me", "user/me{id}",
            "playgame", "joingame", "endgame", "logout",
        ];
        foreach (var operation in operations)
        {
            foreach (var credential in (string[])["none", "expired", "revoked", "garbage", "login-token"])
                data.Add(operation, credential, HttpStatusCode.Unauthorized);
            // Carol's own valid token, aimed at Alice's account or at a match Carol does not play in.
            if (operation is not ("user/me" or "logout"))
                data.Add(operation, "another-user", HttpStatusCode.Forbidden);
        }
        return data;
    }

    [StoreTheory]
    [MemberData(nameof(Cases))]
    public async Task IsRefusedWithAnErrorEnvelopeAndChangesNothing(string operation, string credential,
        HttpStatusCode status)
    {
        // Null stands for sending no token. The last arm serves "another-user", but would also
        // catch a misspelt credential name, so a new name in Cases needs its own arm.
        var token = credential switch
        {
            "none" => null,
            "expired" => f.ExpiredToken,
            "revoked" => f.RevokedToken,
            "garbage" => "' OR 1=1 --",
            "login-token" => await LoginTokenOfAliceAsync(),
            _ => f.Carol.Token,
        };
        var before = await SnapshotAsync();

        // The request names Alice, who also owns the expired, revoked and login tokens. Ownership
        // therefore cannot be the reason those are refused; only the state or kind of the token
        // can.
        var reply = await f.Server.SendAsync(Request(operation, f.Alice.Id), token);

        reply.Refused(status);
        Assert.Equal(before, await SnapshotAsync());
    }

    [StoreFact]
    public async Task AnAccessTokenStopsWorkingWhenItExpires()
    {
        // A separate server, because advancing the shared one's clock would move time for the
        // other cases too.
        await using var server = await TestServer.StartAsync(store: f.Store);
        var account = await server.SignUpAsync();
        // The two advances add up to exactly the token lifetime: the token still works one second
        // before its end and is refused at the very moment it is reached.
        server.Clock.Advance(server.Options.AccessTokenLifetime - TimeSpan.FromSeconds(1));
        (await server.GetAsync("user/me", account.Token)).Good();
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        (await server.GetAsync("user/me", account.Token)).Refused(HttpStatusCode.Unauthorized);
    }

    /// <summary>
    /// Builds a well-formed request for an operation, so that the credential is what gets it
    /// refused. The match operations use the fixture's match and ignore userId; "endgame" names
    /// Carol, who is not a player, as winner.
    /// </summary>
    private HttpRequestMessage Request(string operation, string userId)
    {
        (string, string)[] fields = operation switch
        {
            "faucet" => [("user_id", userId)],
            "withdraw" => [("user_id", userId), ("amount", "1")],
            "deposit" => [("user_id", userId), ("amount", "1"), ("rawData", "0xabc")],
            "playgame" =>
            [
                ("gameTypeId", GameServerOptions.SeededGameTypeId), ("player1", userId), ("player2", f.Bob.Id),
                ("amount", "100"),
            ],
            "joingame" => [("gameId", f.MatchId), ("amount", "100")],
            "endgame" => [("gameId", f.MatchId), ("winner", f.Carol.Id)],
            _ => [],
        };
        // GET operations are listed one by one, and whatever is left is posted as a form to the
        // path of the same name. In "user/me{id}" the id follows without a slash: id "abc" gives
        // "user/meabc".
        return operation switch
        {
            "get-balance" or "get-history" => new HttpRequestMessage(HttpMethod.Get, $"{operation}/{userId}"),
            "get-gameinfo" => new HttpRequestMessage(HttpMethod.Get, $"get-gameinfo/{f.MatchId}"),
            "user/me" => new HttpRequestMessage(HttpMethod.Get, "user/me"),
            "user/me{id}" => new HttpRequestMessage(HttpMethod.Get, "user/me" + userId),
            _ => new HttpRequestMessage(HttpMethod.Post, operation)
            {
                Content = new FormUrlEncodedContent(fields.Select(x => KeyValuePair.Create(x.Item1, x.Item2))),
            },
        };
    }

    /// <summary>A web-login token is for one exchange only, never an access token.</summary>
    private async Task<string> LoginTokenOfAliceAsync()
    {
        // Stored with five minutes still to run, so its kind is the only ground for refusing it.
        var token = TokenCodec.NewToken();
        await f.Server.Store.AddTokenAsync(TokenKind.Login, TokenCodec.Hash(token), f.Alice.Id,
            f.Server.Clock.GetUtcNow() + TimeSpan.FromMinutes(5));
        return token;
    }

    /// <summary>
    /// Condenses the state the operations could alter into one string, read directly from the store
    /// so that no endpoint is involved. A change is noticed only if it touches a value listed here,
    /// so an operation that writes elsewhere needs its value added.
    /// </summary>
    private async Task<string> SnapshotAsync()
    {
        var alice = (await f.Server.Store.GetUserAsync(f.Alice.Id))!;
        var bob = (await f.Server.Store.GetUserAsync(f.Bob.Id))!;
        var match = (await f.Server.Store.GetMatchAsync(f.MatchId, f.Server.Clock.GetUtcNow(), TimeSpan.MaxValue))!;
        var ledger = (await f.Server.Store.GetLedgerAsync(f.Alice.Id, 1000)).Count;
        return $"{alice.Deposit}/{alice.Wallet}/{alice.FaucetAt} {bob.Deposit} {match.Report1}/{match.Report2}/{match.Closed} {ledger}";
    }
}

public sealed class RefusedAccessTestsOnSqlite(RefusedAccessFixtureOnSqlite f)
    : RefusedAccessTests(f), IClassFixture<RefusedAccessFixtureOnSqlite>;

/// <summary>
/// IOnPostgres is what StoreSkip looks for when it replaces these tests with skipped ones.
/// </summary>
public sealed class RefusedAccessTestsOnPostgres(RefusedAccessFixtureOnPostgres f)
    : RefusedAccessTests(f), IClassFixture<RefusedAccessFixtureOnPostgres>, IOnPostgres;
