using System.Text.Json;
using Microsoft.Data.Sqlite;
using Mortival.Testing;

namespace Mortival.Tests;

/// <summary>
/// <c>mortival bot --chaos 1</c> as a process against <c>mortival serve --settlement-grace 30</c>: six bots, each
/// misbehaving in its match in another way (exit, vanish, network lost mid-match and before the start, the ready
/// popup closed, leaving before the acceptance), half of them in the drag mode. Everything ends fairly: every match
/// both finished agreed and was settled, the one who stayed names the winner of the scores, no client is held where
/// it could not get on, nothing is left in escrow (the store agrees) and the books read over the API hold; the exit
/// code says so. Its own class, so that it runs beside the other bot runs.
/// </summary>
public sealed class BotChaosRunTests : IDisposable
{
    // A match both players vanished from is refunded only after its longest life (125 s) and the grace (30 s): the
    // run waits for it, and stops waiting as soon as nothing is left.
    private const int EscrowWaitSeconds = 100;

    private readonly string _data = Directory.CreateTempSubdirectory("mortival-bot-chaos-tests-").FullName;

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public async Task Six_bots_walking_every_unhappy_road_end_fairly_and_the_books_hold()
    {
        var db = Path.Combine(_data, "server.db");
        await using var serve = MortivalProcess.Start(_data, "serve", "--db", db, "--http", "http://127.0.0.1:0/api/",
            "--registry-port", "0", "--relay-port", "0", "--settlement-grace", "30");
        var relayPort = (await serve.WaitForAsync(@"Relay on UDP port (\d+)")).Groups[1].Value;
        var api = (await serve.WaitForAsync(@"Game server at (http://\S+/api/),")).Groups[1].Value;

        int exit;
        string output;
        await using (var bot = MortivalProcess.Start(Path.Combine(_data, "bots"), "bot", "--server", api, "--relay", "127.0.0.1:" + relayPort,
                         "--count", "6", "--matches", "1", "--chaos", "1", "--seed", "3", "--escrow-wait", EscrowWaitSeconds.ToString(), "--json"))
        {
            exit = await bot.WaitForExitAsync(TimeSpan.FromSeconds(360));
            output = bot.Output;
        }
        var json = output.Split('\n').Last(l => l.StartsWith("{\"matches\"", StringComparison.Ordinal));
        var summary = JsonDocument.Parse(json).RootElement;
        var done = summary.GetProperty("misbehaviours").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32());
        foreach (var way in (string[])["ExitMidMatch", "LinkDropped", "NetworkLostMidMatch", "NetworkLostBeforeStart", "ReadyClosed", "LeftBeforeAcceptance"])
            Assert.True(done.GetValueOrDefault(way) >= 1, $"{way} in {json}");
        // The bot lost mid-match came back to its match; the ones that left are counted apart.
        Assert.True(summary.GetProperty("rejoined").GetInt32() >= 1, json);
        Assert.True(summary.GetProperty("abandoned").GetInt32() >= 3, json);
        var matches = summary.GetProperty("matches").GetInt32();
        Assert.True(matches >= 1, json);
        Assert.Equal(0, summary.GetProperty("stayerWrong").GetInt32());
        Assert.True(summary.GetProperty("ledgerOk").GetBoolean(), output);
        foreach (var agreed in (string[])["scoresEqual", "winnerAgreed", "settled"])
            Assert.True(summary.GetProperty(agreed).GetInt32() == matches, $"{agreed} in {output}");
        Assert.True(summary.GetProperty("stuck").GetInt32() == 0, output);
        var escrowLeft = summary.GetProperty("escrowLeft").GetDecimal();
        Assert.True(escrowLeft == 0, output);
        Assert.True(exit == 0, output);
        Assert.Equal(0, await serve.StopAsync());

        // The escrow read over the API is the one the store holds: every bot account's open stakes.
        using var store = new SqliteConnection($"Data Source={db};Mode=ReadOnly");
        store.Open();
        using var command = store.CreateCommand();
        command.CommandText = "SELECT coalesce(sum(CASE WHEN accepted_at IS NULL THEN stake ELSE 2 * stake END), 0) FROM matches WHERE closed = 0";
        Assert.Equal(Convert.ToInt64(command.ExecuteScalar()), (long)(escrowLeft * 100));
    }
}
