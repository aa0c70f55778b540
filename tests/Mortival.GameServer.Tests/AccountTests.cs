/*
 * Tests sign-up, login, login limits, token life and password storage through the HTTP API of a
 * test server. The two abstract classes hold the tests and take the store kind; the sealed classes
 * at the end run them once on SQLite and once on PostgreSQL. Good and Refused check a reply's
 * outcome and hand back its data or its error text, so many steps need no further assertion. Time
 * limits are crossed by advancing the server's clock, not by waiting.
 */
using System.Net;
using System.Text.Json;

namespace Mortival.GameServer.Tests;

public abstract class AccountTests(StoreKind store) : IAsyncLifetime
{
    /// <summary>
    /// Started anew for each test case, so accounts, failure counts and the clock do not carry over
    /// within the class.
    /// </summary>
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(store: store);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [StoreFact]
    public async Task SignUpReturnsTheUserRecordWithAWorkingAccessToken()
    {
        // The name contains a dot and the password contains spaces, so both have to survive form
        // encoding and the sign-up rules.
        var name = TestServer.UniqueName("Alice.");
        var data = (await _server.PostAsync("signup", [("username", name), ("password", "pass word 1")])).Good();

        Assert.Equal(name, data.GetProperty("username").GetString());
        var id = data.GetProperty("_id").GetString()!;
        Assert.Matches("^[0-9a-f]{24}$", id);
        Assert.Equal(0m, data.GetProperty("deposit").GetDecimal());
        var token = data.GetProperty("accessToken").GetString()!;

        // Using the token on user/me proves that it is accepted and belongs to the new account,
        // not merely that one was returned.
        var me = (await _server.GetAsync("user/me", token)).Good();
        Assert.Equal(id, me.GetProperty("_id").GetString());
        Assert.Equal(name, me.GetProperty("username").GetString());
    }

    [StoreFact]
    public async Task LoginReturnsTheUserRecordAndAFreshToken()
    {
        var account = await _server.SignUpAsync();
        (await _server.PostAsync("faucet", [("user_id", account.Id)], account.Token)).Good();

        // Logging in with the name in capitals must find the account, and the reply must give the
        // name as it was registered.
        var data = (await _server.PostAsync("login/callback-server",
            [("username", account.Name.ToUpperInvariant()), ("password", account.Password)])).Good();

        Assert.Equal(account.Id, data.GetProperty("_id").GetString());
        Assert.Equal(account.Name, data.GetProperty("username").GetString());
        Assert.Equal(500m, data.GetProperty("deposit").GetDecimal());
        var token = data.GetProperty("accessToken").GetString()!;
        // Login issues a new token and does not hand out the one from sign-up again; the new one
        // is then tried on the balance.
        Assert.NotEqual(account.Token, token);
        Assert.Equal(500m, (await _server.GetAsync("get-balance/" + account.Id, token)).Good().GetDecimal());
    }

    /// <summary>
    /// The name "taken" is a marker that the test replaces with a registered name. The other names
    /// are sent as they are: "ab" and the password "short" break the sign-up rules, and the last
    /// row names an account that does not exist.
    /// </summary>
    [StoreTheory]
    [InlineData("signup", "taken", "correct horse", HttpStatusCode.Conflict)] // name taken, any letter case
    [InlineData("signup", "ab", "correct horse", HttpStatusCode.BadRequest)]
    [InlineData("signup", "newname", "short", HttpStatusCode.BadRequest)]
    [InlineData("login/callback-server", "taken", "wrong password", HttpStatusCode.Unauthorized)]
    [InlineData("login/callback-server", "nobody-here", "correct horse", HttpStatusCode.Unauthorized)]
    public async Task SignUpAndLoginRefusals(string path, string name, string password, HttpStatusCode status)
    {
        var taken = await _server.SignUpAsync(TestServer.UniqueName("Taken"));
        // Lower case differs from the registered spelling, so the conflict row also proves that
        // names are compared without regard to case.
        name = name == "taken" ? taken.Name.ToLowerInvariant() : name;

        var text = (await _server.PostAsync(path, [("username", name), ("password", password)])).Refused(status);

        Assert.DoesNotContain(password, text);
    }

    /// <summary>
    /// Identical texts keep a caller from finding out which names are registered.
    /// </summary>
    [StoreFact]
    public async Task TheSameMessageAnswersAWrongPasswordAndAnUnknownName()
    {
        var account = await _server.SignUpAsync();
        var wrong = (await _server.PostAsync("login/callback-server",
            [("username", account.Name), ("password", "not it at all")])).Refused(HttpStatusCode.Unauthorized);
        var unknown = (await _server.PostAsync("login/callback-server",
            [("username", "no-such-user"), ("password", "not it at all")])).Refused(HttpStatusCode.Unauthorized);
        Assert.Equal(wrong, unknown);
    }

    [StoreFact]
    public async Task RepeatedFailedLoginsAreRefusedUntilTheWindowPasses()
    {
        var account = await _server.SignUpAsync();
        // With a limit of n, attempts 1 to n still get 401; the attempt after them gets 429, even
        // with the right password.
        for (var i = 0; i < _server.Options.LoginFailureLimit; i++)
        {
            (await _server.PostAsync("login/callback-server", [("username", account.Name), ("password", "guess " + i)]))
                .Refused(HttpStatusCode.Unauthorized);
        }

        // Even the right password waits now: the guesser cannot tell.
        var text = (await _server.PostAsync("login/callback-server",
            [("username", account.Name), ("password", account.Password)])).Refused(HttpStatusCode.TooManyRequests);
        Assert.Contains("Too many failed logins", text);

        // Advancing by exactly one window is enough to let the owner log in again.
        _server.Clock.Advance(_server.Options.LoginFailureWindow);
        (await _server.PostAsync("login/callback-server",
            [("username", account.Name), ("password", account.Password)])).Good();
    }

    [StoreFact]
    public async Task AnotherMachinesGuessesNeverLockTheOwnerOut()
    {
        var account = await _server.SignUpAsync();
        using var stranger = _server.ClientFrom("127.0.0.2");
        // Makes one guess more than the limit. The replies are not checked in the loop, because
        // the last guess may already be refused with 429 instead of 401.
        for (var i = 0; i <= _server.Options.LoginFailureLimit; i++)
            await LogInAsync(account.Name, "guess " + i, stranger);

        // The stranger is held back; the owner, on his own machine, is not.
        Assert.Contains("Too many failed logins", (await LogInAsync(account.Name, account.Password, stranger))
            .Refused(HttpStatusCode.TooManyRequests));
        (await LogInAsync(account.Name, account.Password)).Good();
    }

    [StoreFact]
    public async Task OneAddressGuessingManyNamesIsLimited()
    {
        var owner = await _server.SignUpAsync();
        using var guesser = _server.ClientFrom("127.0.0.3");
        // The limit for one address is four times the limit for one name. The loop uses a new name
        // each time, so a name collects a single failure and only the address's count can cause
        // the 429 below.
        var overall = _server.Options.LoginFailureLimit * 4;
        // Each name stays under its own limit; together they reach the address's limit.
        for (var i = 0; i < overall; i++)
        {
            (await LogInAsync(TestServer.UniqueName("victim"), "guess", guesser))
                .Refused(HttpStatusCode.Unauthorized);
        }

        (await LogInAsync(owner.Name, owner.Password, guesser)).Refused(HttpStatusCode.TooManyRequests);
        (await LogInAsync(owner.Name, owner.Password)).Good();
        _server.Clock.Advance(_server.Options.LoginFailureWindow);
        (await LogInAsync(owner.Name, owner.Password, guesser)).Good();
    }

    /// <summary>
    /// Returns the reply unchecked, so the caller decides between Good and Refused. The via client
    /// sets the address the request comes from; null uses the server's usual one.
    /// </summary>
    private Task<ApiReply> LogInAsync(string name, string password, HttpClient? via = null) =>
        _server.PostAsync("login/callback-server", [("username", name), ("password", password)], via: via);

    /// <summary>
    /// The token is used once before logout, so a server that remembers valid tokens must drop this
    /// one as well. The second logout fails because the token no longer identifies anyone.
    /// </summary>
    [StoreFact]
    public async Task LogoutRevokesTheToken()
    {
        var account = await _server.SignUpAsync();
        (await _server.GetAsync("user/me", account.Token)).Good(); // known valid from here on
        (await _server.PostAsync("logout", [], account.Token)).Good();
        (await _server.GetAsync("user/me", account.Token)).Refused(HttpStatusCode.Unauthorized);
        (await _server.PostAsync("logout", [], account.Token)).Refused(HttpStatusCode.Unauthorized);
    }

    [StoreFact]
    public async Task ATokenInUseStopsWorkingAtItsExpiry()
    {
        var account = await _server.SignUpAsync();
        (await _server.GetAsync("user/me", account.Token)).Good();
        // Tests both sides of the limit: one second before the lifetime ends the token works, and
        // at exactly the lifetime it is refused. The use in between does not extend it.
        _server.Clock.Advance(_server.Options.AccessTokenLifetime - TimeSpan.FromSeconds(1));
        (await _server.GetAsync("user/me", account.Token)).Good();
        _server.Clock.Advance(TimeSpan.FromSeconds(1));
        (await _server.GetAsync("user/me", account.Token)).Refused(HttpStatusCode.Unauthorized);
    }

    [StoreFact]
    public async Task LoginLeavesNoPasswordOrTokenInTheLogs()
    {
        const string password = "s3cret-Passw0rd-in-logs";
        var account = await _server.SignUpAsync(password: password);
        var login = (await _server.PostAsync("login/callback-server",
            [("username", account.Name), ("password", password)])).Good();
        (await _server.PostAsync("login/callback-server", [("username", account.Name), ("password", password + "x")]))
            .Refused(HttpStatusCode.Unauthorized);
        (await _server.GetAsync("user/me", login.GetProperty("accessToken").GetString())).Good();

        var logs = string.Join("\n", _server.Logs.Lines);
        Assert.Contains(account.Id, logs); // the login was logged, by account id
        Assert.DoesNotContain(password, logs);
        Assert.DoesNotContain(account.Token, logs);
        Assert.DoesNotContain(login.GetProperty("accessToken").GetString()!, logs);
    }
}

public abstract class PasswordHashTests(StoreKind store)
{
    [StoreFact]
    public async Task PasswordsAreStoredAsSaltedPbkdf2AndRehashedWhenTheSettingRises()
    {
        // Both servers run on this one folder, one after the other, so the second sees the
        // accounts of the first. The finally block deletes it even when an assertion fails.
        var folder = Directory.CreateTempSubdirectory("mortival-hash-").FullName;
        try
        {
            await RehashAcrossRestarts(folder);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private async Task RehashAcrossRestarts(string folder)
    {
        string id;
        // The block disposes the first server before the second one opens the same store; only the
        // id is carried over.
        await using (var weak = await TestServer.StartAsync(o => o with { PasswordIterations = 1_000 }, folder, store))
        {
            var first = await weak.SignUpAsync(password: "same password");
            var second = await weak.SignUpAsync(password: "same password");
            id = first.Id;
            var firstHash = (await weak.Store.GetUserAsync(first.Id))!.PasswordHash;
            var secondHash = (await weak.Store.GetUserAsync(second.Id))!.PasswordHash;
            // The hash text carries its own algorithm and iteration count, which lets a later
            // login see that it was made with a lower setting.
            Assert.StartsWith("pbkdf2-sha512$1000$", firstHash);
            Assert.DoesNotContain("same password", firstHash);
            Assert.NotEqual(firstHash, secondHash); // a salt per password
        }

        await using var strong = await TestServer.StartAsync(o => o with { PasswordIterations = 210_000 }, folder, store);
        var user = (await strong.Store.GetUserAsync(id))!;
        (await strong.PostAsync("login/callback-server", [("username", user.UserName), ("password", "same password")])).Good();

        // The raised setting takes effect at login, because only then is the plain password at
        // hand to be hashed again. The logins that follow check that the new hash still accepts
        // the right password and refuses another.
        var rehashed = (await strong.Store.GetUserAsync(id))!.PasswordHash;
        Assert.StartsWith("pbkdf2-sha512$210000$", rehashed);
        (await strong.PostAsync("login/callback-server", [("username", user.UserName), ("password", "same password")])).Good();
        (await strong.PostAsync("login/callback-server", [("username", user.UserName), ("password", "other password")]))
            .Refused(HttpStatusCode.Unauthorized);
    }

    [StoreFact]
    public void AccessTokensAre256BitAndStoredAsSha256()
    {
        var token = Accounts.TokenCodec.NewToken();
        // 32 bytes make 43 base64url characters without padding. Swapping the two URL characters
        // back and adding one "=" gives the 44 that the decoder needs.
        Assert.Equal(32, Convert.FromBase64String(token.Replace('-', '+').Replace('_', '/') + "=").Length);
        // The hash covers the token's text as UTF-8, not the 32 decoded bytes, and is written in
        // lower-case hex.
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(
            System.Text.Encoding.UTF8.GetBytes(token))), Accounts.TokenCodec.Hash(token));
        Assert.NotEqual(token, Accounts.TokenCodec.NewToken());
    }
}

/// <summary>
/// xUnit does not run abstract classes, so a new test class that takes a store kind needs a pair of
/// subclasses like these.
/// </summary>
public sealed class AccountTestsOnSqlite() : AccountTests(StoreKind.Sqlite);

public sealed class AccountTestsOnPostgres() : AccountTests(StoreKind.Postgres), IOnPostgres;

public sealed class PasswordHashTestsOnSqlite() : PasswordHashTests(StoreKind.Sqlite);

public sealed class PasswordHashTestsOnPostgres() : PasswordHashTests(StoreKind.Postgres), IOnPostgres;
