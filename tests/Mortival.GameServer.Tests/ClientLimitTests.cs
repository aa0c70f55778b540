/*
 * Measures how many logins, sign-ups and device updates a server accepts from one address before
 * it answers 429. Tests start a server with limits set for the case, send requests through clients
 * bound to different loopback addresses, and count the replies; parallel bursts show whether the
 * counting holds under concurrency. The abstract class holds the tests, and its two subclasses run
 * them on SQLite and PostgreSQL. SharedLoginThrottleTests puts two servers on one database and
 * expects a common count.
 */
using System.Net;
using System.Text.Json;
using Mortival.Testing;

namespace Mortival.GameServer.Tests;

/// <summary>What one client address may cost the server: login guesses, sign-ups, device registry rows.</summary>
public abstract class ClientLimitTests(StoreKind store)
{
    private const string DevicePath = "/api/v1/device/update";

    /// <summary>
    /// Holds only if an attempt is counted before its password is hashed. If failures were counted
    /// afterwards, all 30 guesses could pass the limit while the first hashes were still running.
    /// </summary>
    [StoreFact]
    public async Task AParallelBurstOfWrongLoginsGetsAtMostTheLimitOfCheckedGuesses()
    {
        // A hash that takes a while, as in production: the burst is all in flight while the first ones are checked.
        await using var server = await TestServer.StartAsync(o => o with { PasswordIterations = 50_000 }, store: store);
        var owner = await server.SignUpAsync();
        using var guesser = server.ClientFrom("127.0.0.4");

        var replies = await Task.WhenAll(Enumerable.Range(0, 30).Select(i => server.PostAsync("login/callback-server",
            [("username", owner.Name), ("password", "guess " + i)], via: guesser)));

        // The count is exact: fewer checked guesses than the limit would also be wrong.
        Assert.Equal(server.Options.LoginFailureLimit, replies.Count(r => r.Status == HttpStatusCode.Unauthorized));
        Assert.All(replies.Where(r => r.Status != HttpStatusCode.Unauthorized), r =>
        {
            Assert.Contains("Too many failed logins", r.Refused(HttpStatusCode.TooManyRequests));
            // A missing Retry-After becomes 0 and so falls outside the range, which starts at 1.
            Assert.InRange(r.RetryAfterSeconds ?? 0, 1, server.Options.LoginFailureWindow.TotalSeconds);
        });
        // The owner's own machine is not held back.
        (await server.PostAsync("login/callback-server", [("username", owner.Name), ("password", owner.Password)])).Good();
    }

    [StoreFact]
    public async Task ARightPasswordIsNotCountedAgainstTheAddress()
    {
        await using var server = await TestServer.StartAsync(store: store);
        var owner = await server.SignUpAsync();
        using var office = server.ClientFrom("127.0.0.5");
        // One address may fail four times the limit over all names together. With a limit of 5
        // that is 20: 19 failures pass, 20 right logins leave the count at 19, one more failure
        // makes it 20, and then even the right password is refused.
        var overall = server.Options.LoginFailureLimit * 4;
        // A new name for each guess keeps the count of any single name at one, so the refusal at
        // the end can only come from the address total.
        for (var i = 0; i < overall - 1; i++)
            await LogInAsync(server, TestServer.UniqueName("typo"), "guess", office);

        // Each attempt is counted before its password is checked; the ones that succeed are taken back.
        for (var i = 0; i < overall; i++)
            (await LogInAsync(server, owner.Name, owner.Password, office)).Good();

        (await LogInAsync(server, TestServer.UniqueName("typo"), "guess", office)).Refused(HttpStatusCode.Unauthorized);
        (await LogInAsync(server, owner.Name, owner.Password, office)).Refused(HttpStatusCode.TooManyRequests);
    }

    /// <summary>
    /// With a limit of 2 the address may fail 8 times, and 6 accounts with 4 logins each make 24 at
    /// once. Attempts still being checked use up the allowance for a moment, but must not get a
    /// right password refused.
    /// </summary>
    [StoreFact]
    public async Task ManyRightPasswordsAtOnceFromOneAddressAreAllServed()
    {
        // An office behind one address: more logins at once than the allowance, none of them a guess.
        await using var server = await TestServer.StartAsync(o => o with { PasswordIterations = 50_000, LoginFailureLimit = 2 },
            store: store);
        var accounts = new List<TestAccount>();
        for (var i = 0; i < 6; i++)
            accounts.Add(await server.SignUpAsync());
        using var office = server.ClientFrom("127.0.0.12");

        var replies = await Task.WhenAll(accounts.SelectMany(a => Enumerable.Repeat(a, 4))
            .Select(a => LogInAsync(server, a.Name, a.Password, office)));

        Assert.All(replies, r => r.Good());
    }

    /// <summary>
    /// The clients use loopback addresses, which are exempt by default, so the exemption has to be
    /// switched off for the limit to apply.
    /// </summary>
    [StoreFact]
    public async Task SignUpsPastTheLimitOfAnAddressAreRefusedWithRetryAfter()
    {
        await using var server = await TestServer.StartAsync(o => o with { SignUpLimit = 3, ExemptLoopbackFromLimits = false },
            store: store);
        using var flooder = server.ClientFrom("127.0.0.6");
        using var neighbour = server.ClientFrom("127.0.0.7");

        var replies = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => SignUpAsync(server, flooder)));

        Assert.Equal(3, replies.Count(r => r.Status == HttpStatusCode.OK));
        Assert.All(replies.Where(r => r.Status != HttpStatusCode.OK), r =>
        {
            Assert.Contains("Too many sign-ups", r.Refused(HttpStatusCode.TooManyRequests));
            Assert.InRange(r.RetryAfterSeconds ?? 0, 1, server.Options.SignUpWindow.TotalSeconds);
        });
        // Refused sign-ups must leave no row behind. The query has to come before the neighbour's
        // sign-up, which adds a fourth user.
        Assert.Equal("3", await server.QueryAsync("SELECT count(*) FROM users"));
        (await SignUpAsync(server, neighbour)).Good();
    }

    /// <summary>
    /// Five sign-ups against a limit of 2 all succeed, which is also why other tests can create
    /// accounts freely without raising the limit.
    /// </summary>
    [StoreFact]
    public async Task LoopbackIsExemptFromTheSignUpLimitByDefault()
    {
        await using var server = await TestServer.StartAsync(o => o with { SignUpLimit = 2 }, store: store);
        for (var i = 0; i < 5; i++)
            (await SignUpAsync(server, server.Http)).Good();
    }

    /// <summary>
    /// A device cap of 0 means no cap, so the refusals here come from the request rate alone. Each
    /// request names a new device, so the accepted ones can be counted as rows.
    /// </summary>
    [StoreFact]
    public async Task RegistryUpdatesPastTheRateOfAnAddressAreRefusedWithRetryAfter()
    {
        await using var server = await TestServer.StartAsync(
            o => o with { RegistryRequestLimit = 4, DevicesPerAddress = 0, ExemptLoopbackFromLimits = false }, store: store);
        using var flooder = server.ClientFrom("127.0.0.8", server.Host.RegistryUri);

        var replies = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => UpdateDeviceAsync(server, flooder, "d" + i)));

        Assert.Equal(4, replies.Count(r => r.Status == HttpStatusCode.OK));
        Assert.All(replies.Where(r => r.Status != HttpStatusCode.OK), r => AssertRegistryRefusal(r, 60));
        Assert.Equal("4", await server.QueryAsync("SELECT count(*) FROM devices"));
    }

    /// <summary>
    /// The reverse of the rate test: a request limit of 0 switches the rate off, and only the cap
    /// of 3 devices can refuse.
    /// </summary>
    [StoreFact]
    public async Task TheRegistryHoldsAtMostItsCapOfDevicesPerAddressAndDropsStaleOnes()
    {
        await using var server = await TestServer.StartAsync(
            o => o with { RegistryRequestLimit = 0, DevicesPerAddress = 3, ExemptLoopbackFromLimits = false }, store: store);
        using var flooder = server.ClientFrom("127.0.0.9", server.Host.RegistryUri);
        using var neighbour = server.ClientFrom("127.0.0.10", server.Host.RegistryUri);

        var replies = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => UpdateDeviceAsync(server, flooder, "d" + i)));

        Assert.Equal(3, replies.Count(r => r.Status == HttpStatusCode.OK));
        Assert.All(replies.Where(r => r.Status != HttpStatusCode.OK),
            r => AssertRegistryRefusal(r, server.Options.DeviceLifetime.TotalSeconds));
        // Which three devices get in depends on the race, so they are taken from the replies.
        // Task.WhenAll keeps the order of its tasks, so the index of a reply is the number of its
        // device.
        var held = replies.Select((r, i) => (r, i)).Where(p => p.r.Status == HttpStatusCode.OK).Select(p => "d" + p.i).ToArray();
        // A device it holds can still be updated, and another address is not held back.
        Assert.Equal(HttpStatusCode.OK, (await UpdateDeviceAsync(server, flooder, held[0])).Status);
        Assert.Equal(HttpStatusCode.OK, (await UpdateDeviceAsync(server, neighbour, "n0")).Status);

        // Devices not updated for their lifetime are dropped, which makes room again.
        server.Clock.Advance(server.Options.DeviceLifetime);
        // The address was at its cap, so a new device fits only if the stale ones are gone.
        Assert.Equal(HttpStatusCode.OK, (await UpdateDeviceAsync(server, flooder, "fresh")).Status);
        Assert.Equal("fresh", await server.QueryAsync("SELECT device_id FROM devices"));
    }

    /// <summary>
    /// The registry refuses with a "status" number and a "message" and without "data", so
    /// ApiReply.Refused, which needs "error" and "data", cannot check it. maxWaitSeconds is the
    /// longest wait that makes sense for the limit that was hit.
    /// </summary>
    private static void AssertRegistryRefusal(ApiReply reply, double maxWaitSeconds)
    {
        Assert.Equal(HttpStatusCode.TooManyRequests, reply.Status);
        var body = JsonDocument.Parse(reply.Body).RootElement;
        Assert.Equal(429, body.GetProperty("status").GetInt32());
        Assert.False(body.TryGetProperty("data", out _));
        Assert.Contains("Too many", body.GetProperty("message").GetString());
        Assert.InRange(reply.RetryAfterSeconds ?? 0, 1, maxWaitSeconds);
    }

    /// <summary>
    /// The client passed as via decides which address the server counts the request against.
    /// </summary>
    private static Task<ApiReply> LogInAsync(TestServer server, string name, string password, HttpClient via) =>
        server.PostAsync("login/callback-server", [("username", name), ("password", password)], via: via);

    /// <summary>
    /// A unique name rules out a refusal because the name is taken, leaving the limit as the cause.
    /// </summary>
    private static Task<ApiReply> SignUpAsync(TestServer server, HttpClient via) =>
        server.PostAsync("signup", [("username", TestServer.UniqueName("flood")), ("password", "correct horse")], via: via);

    /// <summary>
    /// The client must have been made with the registry's address, not the default one.
    /// </summary>
    private static Task<ApiReply> UpdateDeviceAsync(TestServer server, HttpClient via, string deviceId) =>
        server.PostAsync(DevicePath, [("device_id", deviceId), ("app_id", "mortivale://mortivale")], via: via);
}

/// <summary>
/// xUnit does not run an abstract class itself; the inherited tests run once for each of these
/// subclasses.
/// </summary>
public sealed class ClientLimitTestsOnSqlite() : ClientLimitTests(StoreKind.Sqlite);

public sealed class ClientLimitTestsOnPostgres() : ClientLimitTests(StoreKind.Postgres), IOnPostgres;

/// <summary>Servers sharing one PostgreSQL database share one login throttle.</summary>
public sealed class SharedLoginThrottleTests : IDisposable
{
    /// <summary>
    /// Handed to both servers so that they share their data. It is deleted in Dispose, which xUnit
    /// calls after the test has already stopped the servers.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("mortival-shared-throttle-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The guesses alternate between the servers. With a limit of 5 the first checks three and the
    /// second two, so neither reaches the limit by its own count.
    /// </summary>
    [PostgresFact]
    public async Task TwoServersOnOneDatabaseAllowTheGuessesOfOne()
    {
        await using var first = await TestServer.StartAsync(folder: _folder, store: StoreKind.Postgres);
        await using var second = await TestServer.StartAsync(folder: _folder, store: StoreKind.Postgres);
        var owner = await first.SignUpAsync();
        TestServer[] servers = [first, second];
        // Both clients come from the same address, as the shared count is only reached if the
        // servers see one and the same guesser.
        using var viaFirst = first.ClientFrom("127.0.0.11");
        using var viaSecond = second.ClientFrom("127.0.0.11");
        HttpClient[] clients = [viaFirst, viaSecond];

        for (var i = 0; i < first.Options.LoginFailureLimit; i++)
        {
            (await servers[i % 2].PostAsync("login/callback-server", [("username", owner.Name), ("password", "guess " + i)],
                via: clients[i % 2])).Refused(HttpStatusCode.Unauthorized);
        }

        // Both servers are asked, since a refusal by just one could come from a count kept in its
        // own memory.
        foreach (var (server, client) in servers.Zip(clients))
        {
            (await server.PostAsync("login/callback-server", [("username", owner.Name), ("password", "one more")],
                via: client)).Refused(HttpStatusCode.TooManyRequests);
        }
    }
}
