using System.Text.Json;
using Microsoft.Data.Sqlite;
using Mortival.Testing;

namespace Mortival.Tests;

/// <summary>
/// <c>mortival serve</c> and <c>mortival bot</c> as processes: three bots sign up and take free tokens; two meet in
/// the relay and play a whole match through the real scenes, the third finds nobody left to play once they are done
/// and the run ends all the same; the game server's books and the bot's summary must agree.
/// A match is 90 s of playing time, so the suite plays one (about two minutes).
/// </summary>
public sealed class BotCommandTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("mortival-bot-tests-").FullName;

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public async Task Bots_play_settled_matches_that_both_report_alike_and_the_books_move_by_the_stakes()
    {
        const int matches = 1;
        var db = Path.Combine(_data, "server.db");
        await using var serve = MortivalProcess.Start(_data, "serve", "--db", db, "--http", "http://127.0.0.1:0/api/",
            "--registry-port", "0", "--relay-port", "0");
        var relayPort = (await serve.WaitForAsync(@"Relay on UDP port (\d+)")).Groups[1].Value;
        var api = (await serve.WaitForAsync(@"Game server at (http://\S+/api/),")).Groups[1].Value;

        int exit;
        string output;
        await using (var bot = MortivalProcess.Start(Path.Combine(_data, "bots"), "bot", "--server", api, "--relay", "127.0.0.1:" + relayPort,
                         "--count", "3", "--matches", matches.ToString(), "--json"))
        {
            exit = await bot.WaitForExitAsync(TimeSpan.FromSeconds(60 + 150 * matches));
            output = bot.Output;
        }
        Assert.True(exit == 0, output);
        var json = output.Split('\n').Last(l => l.StartsWith("{\"matches\"", StringComparison.Ordinal));
        var summary = JsonDocument.Parse(json).RootElement;
        foreach (var field in (string[])["matches", "scoresEqual", "winnerAgreed", "settled"])
            Assert.True(summary.GetProperty(field).GetInt32() == matches, $"{field} in {json}");
        Assert.Equal(0, summary.GetProperty("pending").GetInt32());
        Assert.True(summary.GetProperty("frameMsP99").GetDouble() > 0, json);
        Assert.Equal(0, await serve.StopAsync());

        using var store = new SqliteConnection($"Data Source={db};Mode=ReadOnly");
        store.Open();
        Assert.Equal(matches, Scalar(store, "SELECT count(*) FROM matches"));
        // Closed on two reports that named the same winner (or both a draw): nothing disputed, nothing left open.
        Assert.Equal(0, Scalar(store, "SELECT count(*) FROM matches WHERE closed = 0 OR accepted_at IS NULL "
            + "OR outcome NOT IN ('won', 'draw') OR report1 IS NOT report2"));
        Assert.Equal(3, Scalar(store, "SELECT count(*) FROM users"));
        // Each account holds what the faucet gave it, plus the stake of every match it won, minus every one it lost.
        Assert.Equal(0, Scalar(store, """
            SELECT count(*) FROM users u WHERE u.deposit + u.wallet
              <> (SELECT coalesce(sum(delta), 0) FROM ledger WHERE user_id = u.id AND reason = 'faucet')
               + (SELECT coalesce(sum(CASE WHEN m.winner = u.id THEN m.stake WHEN m.winner IS NULL THEN 0 ELSE -m.stake END), 0)
                  FROM matches m WHERE u.id IN (m.player1, m.player2))
            """));
        Assert.Equal(Scalar(store, "SELECT sum(delta) FROM ledger WHERE reason = 'faucet'"),
            Scalar(store, "SELECT sum(deposit + wallet) FROM users"));
    }

    private static long Scalar(SqliteConnection store, string sql)
    {
        using var command = store.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt64(command.ExecuteScalar());
    }
}
