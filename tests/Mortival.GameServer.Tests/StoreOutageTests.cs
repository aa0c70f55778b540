using System.Net;
using Microsoft.Data.Sqlite;
using Mortival.Testing;

namespace Mortival.GameServer.Tests;

/// <summary>While the store cannot be used, requests are refused 503 with Retry-After and the log says so twice.</summary>
public sealed class StoreOutageTests
{
    private const string Down = "Game store unavailable";
    private const string Back = "Game store available again";

    [PostgresFact]
    public async Task APostgresStopIsAnswered503AndLoggedOnceWhenItBeginsAndOnceWhenItEnds()
    {
        var cluster = PostgresCluster.StartOwn();
        try
        {
            var url = cluster.CreateDatabase("outage");
            await using var server = await TestServer.StartAsync(o => o with { PostgresConnection = url });
            var account = await server.SignUpAsync();
            var before = server.Logs.Lines.Count;

            cluster.StopServer();
            foreach (var reply in await Task.WhenAll(Enumerable.Range(0, 4).SelectMany(_ => Requests(server, account))))
                AssertUnavailable(reply);
            foreach (var reply in await Task.WhenAll(Requests(server, account)))
                AssertUnavailable(reply);
            AssertOneLineEach(server, before, Down);

            cluster.StartServer();
            await AssertServedAgainAsync(server, account);
            AssertOneLineEach(server, before, Down, Back);
        }
        finally
        {
            cluster.Remove();
        }
    }

    [Fact]
    public async Task ASqliteFileRemovedBehindTheServersBackIsAnswered503AndNeverMadeAgainEmpty()
    {
        await using var server = await TestServer.StartAsync();
        var account = await server.SignUpAsync();
        var before = server.Logs.Lines.Count;

        // Moved away by an operator or a clean-up job: the writer keeps its open file, a new reader finds none.
        File.Move(server.DatabasePath, server.DatabasePath + ".moved");
        AssertUnavailable(await server.PostAsync("login/callback-server",
            [("username", account.Name), ("password", account.Password)]));
        Assert.False(File.Exists(server.DatabasePath));
        AssertOneLineEach(server, before, Down);

        File.Move(server.DatabasePath + ".moved", server.DatabasePath);
        await AssertServedAgainAsync(server, account);
        AssertOneLineEach(server, before, Down, Back);
    }

    /// <summary>
    /// A file whose write lock another program holds (an operator's shell, a backup): each write waits out the
    /// busy timeout and its retries (about 35 s), then is refused; reads go on.
    /// </summary>
    [Fact]
    public async Task ASqliteFileLockedByAnotherProgramRefusesWrites503AndLogsTheOutageOnce()
    {
        await using var server = await TestServer.StartAsync();
        var account = await server.SignUpAsync();
        var before = server.Logs.Lines.Count;

        await using (var other = new SqliteConnection($"Data Source={server.DatabasePath};Pooling=False"))
        {
            await other.OpenAsync();
            await using (var begin = other.CreateCommand())
            {
                begin.CommandText = "BEGIN IMMEDIATE";
                await begin.ExecuteNonQueryAsync();
            }
            AssertUnavailable(await server.PostAsync("faucet", [("user_id", account.Id)], account.Token));
            Assert.Equal(0m, await server.BalanceAsync(account));
            AssertOneLineEach(server, before, Down);
        }

        await AssertServedAgainAsync(server, account);
        AssertOneLineEach(server, before, Down, Back);
    }

    /// <summary>A read behind the access token check, a write, a sign-up and a login.</summary>
    private static IEnumerable<Task<ApiReply>> Requests(TestServer server, TestAccount account) =>
    [
        server.GetAsync("get-balance/" + account.Id, account.Token),
        server.PostAsync("faucet", [("user_id", account.Id)], account.Token),
        server.PostAsync("signup", [("username", TestServer.UniqueName()), ("password", "correct horse")]),
        server.PostAsync("login/callback-server", [("username", account.Name), ("password", account.Password)]),
    ];

    private static void AssertUnavailable(ApiReply reply)
    {
        Assert.Contains("cannot reach its database", reply.Refused(HttpStatusCode.ServiceUnavailable));
        Assert.Equal((int)GameServerApp.StoreOutageRetryAfter.TotalSeconds, reply.RetryAfterSeconds);
    }

    /// <summary>The store serves again within a few seconds of coming back, writes included.</summary>
    private static async Task AssertServedAgainAsync(TestServer server, TestAccount account)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        ApiReply reply;
        while ((reply = await server.PostAsync("faucet", [("user_id", account.Id)], account.Token)).Status
            == HttpStatusCode.ServiceUnavailable && DateTime.UtcNow < deadline)
            await Task.Delay(100);
        reply.Good();
        Assert.Equal(500m, await server.BalanceAsync(account));
    }

    /// <summary>Since <paramref name="from"/>, exactly one line for each of <paramref name="expected"/> and no stack trace.</summary>
    private static void AssertOneLineEach(TestServer server, int from, params string[] expected)
    {
        var lines = server.Logs.Lines.Skip(from).ToList();
        Assert.DoesNotContain(lines, line => line.Contains("   at "));
        foreach (var text in (string[])[Down, Back])
            Assert.Equal(expected.Contains(text) ? 1 : 0, lines.Count(line => line.Contains(text)));
    }
}
