using System.Diagnostics;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging.Abstractions;
using Mortival.GameServer;
using Mortival.GameServer.Postgres;
using Mortival.GameServer.Storage;

namespace Mortival.Benchmarks;

/// <summary>
/// The bare floors the HTTP figures of bench/load/run.sh are set against, and the ledger check that ends the
/// matches figure:
/// <list type="bullet">
/// <item><c>balance-floor [--body TEXT]</c>: a plain ASP.NET Core endpoint on the game server's own host settings,
/// answering every GET under /api/get-balance/ with the same bytes get-balance sends; prints
/// "Floor at http://127.0.0.1:PORT/api/" and serves until stopped.</item>
/// <item><c>matches-floor [--chains 32] [--seconds 5]</c>: the store's own transactions (register, accept, two
/// reports) on a fresh SQLite file, one chain of whole matches per simulated connection, no HTTP; prints the
/// matches/s line and the ledger line, and exits 1 when the ledger does not add up.</item>
/// <item><c>ledger --db FILE|postgres://…</c>: the ledger check of the store a stopped server left; exits 1 when it
/// fails.</item>
/// </list>
/// </summary>
internal static class ServerFloors
{
    public static readonly string[] Modes = ["balance-floor", "matches-floor", "ledger"];

    public static int Run(string[] args) => args[0] switch
    {
        "balance-floor" => BalanceFloor(RelayLoad.TextOption(args, "--body") ?? """{"error":false,"data":500}"""),
        "matches-floor" => MatchesFloor(RelayLoad.Option(args, "--chains", 32), RelayLoad.Option(args, "--seconds", 5)),
        _ => Ledger(RelayLoad.TextOption(args, "--db") ?? throw new ArgumentException("ledger needs --db FILE")),
    };

    private static int BalanceFloor(string body)
    {
        var options = new GameServerOptions { HttpUrl = "http://127.0.0.1:0/api/" };
        var app = GameServerApp.CreateBuilder(options, "http://127.0.0.1:0").Build();
        var bytes = Encoding.UTF8.GetBytes(body);
        app.MapGet("/api/get-balance/{userId}", (HttpContext http) =>
        {
            http.Response.ContentType = "application/json; charset=utf-8";
            http.Response.ContentLength = bytes.Length;
            return http.Response.Body.WriteAsync(bytes).AsTask();
        });
        app.Start();
        Console.WriteLine($"Floor at {app.Urls.First().TrimEnd('/')}/api/");
        app.WaitForShutdown();
        return 0;
    }

    private static int MatchesFloor(int chains, int seconds) => MatchesFloorAsync(chains, seconds).GetAwaiter().GetResult();

    private static async Task<int> MatchesFloorAsync(int chains, int seconds)
    {
        var folder = Directory.CreateTempSubdirectory("mortival-floor-").FullName;
        try
        {
            await using var store = new SqliteGameStore(Path.Combine(folder, "game.db"), NullLogger<SqliteGameStore>.Instance);
            await store.InitializeAsync();
            var grace = TimeSpan.FromMinutes(10);
            var pairs = new (string P1, string P2)[chains];
            for (var i = 0; i < chains; i++)
                pairs[i] = (await Player(store, $"floor{i}a"), await Player(store, $"floor{i}b"));

            var stop = Stopwatch.StartNew();
            var deadline = TimeSpan.FromSeconds(seconds);
            var counts = await Task.WhenAll(pairs.Select(pair => Task.Run(async () =>
            {
                var (p1, p2) = pair;
                var settled = 0;
                var winnerIsP1 = true;
                while (stop.Elapsed < deadline)
                {
                    var now = DateTimeOffset.UtcNow;
                    var match = await store.CreateMatchAsync(GameServerOptions.SeededGameTypeId, p1, p2, 100_00, now);
                    var id = match.Value!.Id;
                    await store.AcceptMatchAsync(id, p2, now, grace);
                    var winner = winnerIsP1 ? p1 : p2;
                    await store.ReportResultAsync(id, p1, winner, now, grace);
                    if ((await store.ReportResultAsync(id, p2, winner, now, grace)).Value!.Closed)
                        settled++;
                    winnerIsP1 = !winnerIsP1;
                }
                return settled;
            })));
            var elapsed = stop.Elapsed.TotalSeconds;
            var total = counts.Sum();
            Console.WriteLine($"matches registered and settled: {total} in {elapsed:F1} s = {total / elapsed:F0} matches/s "
                + $"({chains} chains, store without HTTP)");
            return PrintLedger(await store.AuditAsync());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task<string> Player(IGameStore store, string name)
    {
        var now = DateTimeOffset.UtcNow;
        var id = (await store.CreateUserAsync(name, "x", now)).Value!.Id;
        await store.GrantFaucetAsync(id, 500_00, TimeSpan.Zero, now);
        return id;
    }

    private static int Ledger(string databasePath) => LedgerAsync(databasePath).GetAwaiter().GetResult();

    private static async Task<int> LedgerAsync(string database)
    {
        IGameStore store;
        if (PostgresConnection.IsUrl(database))
            store = new PostgresGameStore(PostgresConnection.Parse(database).ToString(), NullLogger<PostgresGameStore>.Instance);
        else if (File.Exists(database))
            store = new SqliteGameStore(database, NullLogger<SqliteGameStore>.Instance);
        else
            throw new FileNotFoundException("No store file there.", database);
        await using var _ = store;
        await store.InitializeAsync();
        return PrintLedger(await store.AuditAsync());
    }

    /// <summary>Prints the ledger line; 0 when everything issued is in a balance or in escrow, 1 otherwise.</summary>
    private static int PrintLedger(WalletAudit audit)
    {
        Console.WriteLine($"ledger: issued {audit.Granted}, balances {audit.Balances} + escrow {audit.Escrow} = "
            + $"{audit.Balances + audit.Escrow} (hundredths of a token); accounts not explained by their rows "
            + $"{audit.AccountsNotExplained}, negative {audit.NegativeBalances}, matches paid twice {audit.MatchesPaidTwice}: "
            + (audit.Balanced ? "conserved" : "NOT CONSERVED"));
        return audit.Balanced ? 0 : 1;
    }
}
