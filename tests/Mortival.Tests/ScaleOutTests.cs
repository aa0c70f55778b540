using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.Logging.Abstractions;
using Mortival.GameServer;
using Mortival.GameServer.Postgres;
using Mortival.Testing;

namespace Mortival.Tests;

/// <summary>Two <c>mortival serve</c> processes on one PostgreSQL database serve the same accounts.</summary>
public sealed class ScaleOutTests : IDisposable
{
    private const string ServedPattern = @"Game server at (?<api>http://\S+/api/), device registry";
    private const int GraceSeconds = 2;
    private readonly string _data = Directory.CreateTempSubdirectory("mortival-scale-out-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [PostgresFact]
    public async Task Two_servers_on_one_database_never_pay_twice_nor_go_negative()
    {
        // The password from the environment: the command line, which every local user can read, carries none.
        var url = PostgresCluster.Shared.CreateDatabase("scaleout");
        var environment = new Dictionary<string, string> { ["PGPASSWORD"] = PostgresCluster.Password };
        string[] args = ["serve", "--db", url.Replace($":{PostgresCluster.Password}@", "@"), "--http", "http://127.0.0.1:0/api/", "--registry-port", "0",
            "--relay-port", "-1", "--settlement-grace", GraceSeconds.ToString()];
        await using var first = MortivalProcess.Start(_data, environment, args);
        await using var second = MortivalProcess.Start(_data, environment, args);
        using var a = new HttpClient { BaseAddress = new Uri((await first.WaitForAsync(ServedPattern)).Groups["api"].Value) };
        using var b = new HttpClient { BaseAddress = new Uri((await second.WaitForAsync(ServedPattern)).Groups["api"].Value) };
        HttpClient[] servers = [a, b];

        // Eight accounts made and funded on alternate servers.
        var accounts = new (string Id, string Token)[8];
        for (var i = 0; i < accounts.Length; i++)
        {
            var data = await PostAsync(servers[i % 2], "signup", null, ("username", $"shared{i}"), ("password", "a long password"));
            accounts[i] = (data.GetProperty("_id").GetString()!, data.GetProperty("accessToken").GetString()!);
            await PostAsync(servers[(i + 1) % 2], "faucet", accounts[i].Token, ("user_id", accounts[i].Id));
        }

        var matches = new ConcurrentBag<(string Id, string Token)>();
        var statuses = new ConcurrentDictionary<HttpStatusCode, int>();
        async Task<HttpStatusCode> Send(HttpClient server, string path, string token, params (string, string)[] form)
        {
            var status = (await SendAsync(server, path, token, form)).Status;
            statuses.AddOrUpdate(status, 1, (_, n) => n + 1);
            return status;
        }

        // 50 clients at once, each staking, accepting, reporting and asking the faucet on the same accounts through
        // either server; refusals (short balance, faucet too soon) are part of the load.
        async Task Client(int seed)
        {
            var random = new Random(seed);
            for (var step = 0; step < 8; step++)
            {
                var p1 = random.Next(accounts.Length);
                var p2 = (p1 + 1 + random.Next(accounts.Length - 1)) % accounts.Length;
                var (status, body) = await SendAsync(servers[random.Next(2)], "playgame", accounts[p1].Token,
                    ("gameTypeId", GameServerOptions.SeededGameTypeId), ("player1", accounts[p1].Id),
                    ("player2", accounts[p2].Id), ("amount", "100"));
                statuses.AddOrUpdate(status, 1, (_, n) => n + 1);
                if (status == HttpStatusCode.OK)
                {
                    var id = body.GetProperty("data").GetProperty("_id").GetString()!;
                    matches.Add((id, accounts[p1].Token));
                    await Send(servers[random.Next(2)], "joingame", accounts[p2].Token, ("gameId", id), ("amount", "100"));
                    var winner = random.Next(3) == 0 ? accounts[p2].Id : accounts[p1].Id;
                    // Both report through different servers at once; now and then they disagree or one is silent.
                    await Task.WhenAll(
                        Send(servers[random.Next(2)], "endgame", accounts[p1].Token, ("gameId", id), ("winner", winner)),
                        random.Next(4) == 0
                            ? Task.FromResult(HttpStatusCode.OK)
                            : Send(servers[random.Next(2)], "endgame", accounts[p2].Token, ("gameId", id),
                                ("winner", random.Next(5) == 0 ? accounts[p2].Id : winner)));
                }
                var taker = random.Next(accounts.Length);
                await Send(servers[random.Next(2)], "faucet", accounts[taker].Token, ("user_id", accounts[taker].Id));
            }
        }
        await Task.WhenAll(Enumerable.Range(0, 50).Select(seed => Task.Run(() => Client(seed))));

        Assert.False(statuses.ContainsKey(HttpStatusCode.InternalServerError), string.Join(", ", statuses));
        Assert.True(matches.Count >= 50, $"only {matches.Count} matches were registered");

        // After the grace window every match is settled by whichever server reads it.
        await Task.Delay(TimeSpan.FromSeconds(GraceSeconds + 0.5));
        foreach (var ((id, token), i) in matches.Select((match, i) => (match, i)))
        {
            var (status, body) = await GetAsync(servers[i % 2], "get-gameinfo/" + id, token);
            Assert.True(status == HttpStatusCode.OK, body.ToString());
        }

        await using var store = new PostgresGameStore(url, NullLogger<PostgresGameStore>.Instance);
        var audit = await store.AuditAsync();
        Assert.True(audit.Balanced, audit.ToString());
        Assert.Equal(0, audit.NegativeBalances);
        Assert.Equal(0, audit.MatchesPaidTwice);
        Assert.Equal(0, audit.AccountsNotExplained);
        foreach (var (id, token) in accounts)
        {
            var balance = (await GetAsync(servers[1], "get-balance/" + id, token)).Body.GetProperty("data").GetDecimal();
            Assert.Equal((await store.GetUserAsync(id))!.Deposit, (long)(balance * 100));
        }
        Assert.Equal(0, await first.StopAsync());
        Assert.Equal(0, await second.StopAsync());
        Assert.DoesNotContain(PostgresCluster.Password, first.Output + second.Output);
        Assert.Contains("postgres mortival@127.0.0.1", first.Output);
    }

    [PostgresFact]
    public async Task A_database_that_refuses_the_server_stops_serve_with_the_reason_and_never_the_password()
    {
        var cluster = PostgresCluster.Shared;
        var environment = new Dictionary<string, string> { ["PGPASSWORD"] = "not-the-pass-word" };
        foreach (var url in (string[])[
            $"postgres://{PostgresCluster.User}@127.0.0.1:{cluster.Port}/postgres",
            $"postgres://{PostgresCluster.User}@127.0.0.1:1/postgres"])
        {
            await using var serve = MortivalProcess.Start(_data, environment, "serve", "--postgres", url, "--http",
                "http://127.0.0.1:0/api/", "--registry-port", "0", "--relay-port", "-1");
            Assert.NotEqual(0, await serve.WaitForExitAsync());
            Assert.Contains("Cannot start the game server", serve.Output);
            Assert.DoesNotContain("not-the-pass-word", serve.Output);
        }
    }

    [Theory]
    [InlineData("--db", "postgres://mortival:secret-word@127.0.0.1:1/game")]
    [InlineData("--postgres", "postgresql://mortival:secret-word@127.0.0.1:1/game")]
    [InlineData("--postgres", "Host=127.0.0.1;Port=1;Username=mortival;Password=secret-word")]
    public async Task A_password_on_the_command_line_is_refused_with_where_to_put_it(string option, string connection)
    {
        await using var serve = MortivalProcess.Start(_data, "serve", option, connection, "--http",
            "http://127.0.0.1:0/api/", "--registry-port", "0", "--relay-port", "-1");
        Assert.NotEqual(0, await serve.WaitForExitAsync());
        Assert.Contains($"{option}: The PostgreSQL connection carries a password", serve.Output);
        Assert.Contains("PGPASSWORD", serve.Output);
        Assert.DoesNotContain("secret-word", serve.Output);
    }

    private static async Task<JsonElement> PostAsync(HttpClient api, string path, string? token, params (string, string)[] form)
    {
        var (status, body) = await SendAsync(api, path, token, form);
        Assert.True(status == HttpStatusCode.OK, $"{path}: {(int)status} {body}");
        return body.GetProperty("data").Clone();
    }

    private static async Task<(HttpStatusCode Status, JsonElement Body)> SendAsync(HttpClient api, string path,
        string? token, params (string Name, string Value)[] form)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(form.Select(f => KeyValuePair.Create(f.Name, f.Value))),
        };
        return await ReadAsync(api, request, token);
    }

    private static Task<(HttpStatusCode Status, JsonElement Body)> GetAsync(HttpClient api, string path, string token) =>
        ReadAsync(api, new HttpRequestMessage(HttpMethod.Get, path), token);

    private static async Task<(HttpStatusCode Status, JsonElement Body)> ReadAsync(HttpClient api,
        HttpRequestMessage request, string? token)
    {
        using (request)
        {
            if (token is not null)
                request.Headers.Add("x-access-token", token);
            using var response = await api.SendAsync(request);
            return (response.StatusCode, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
        }
    }
}
