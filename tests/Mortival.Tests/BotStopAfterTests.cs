using System.Diagnostics;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Mortival.Testing;

namespace Mortival.Tests;

/// <summary>
/// <c>mortival bot --stop-after S</c> as a process against <c>mortival serve</c>: the clients stop at the time
/// limit with their match under way, and the summary counts the frames played in it and the clients that reached it.
/// Its own class, so that it runs beside the whole match of <see cref="BotCommandTests"/>, not after it.
/// </summary>
public sealed class BotStopAfterTests : IDisposable
{
    // Two fresh bots take about 20 s to sign up, meet and start their match.
    private const int StopAfterSeconds = 40;

    private readonly string _data = Directory.CreateTempSubdirectory("mortival-bot-stop-tests-").FullName;

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public async Task Bots_stopped_by_time_leave_their_match_under_way_and_summarise_its_frames()
    {
        await using var serve = MortivalProcess.Start(_data, "serve", "--db", Path.Combine(_data, "server.db"),
            "--http", "http://127.0.0.1:0/api/", "--registry-port", "0", "--relay-port", "0");
        var relayPort = (await serve.WaitForAsync(@"Relay on UDP port (\d+)")).Groups[1].Value;
        var api = (await serve.WaitForAsync(@"Game server at (http://\S+/api/),")).Groups[1].Value;

        var clock = Stopwatch.StartNew();
        int exit;
        string output;
        await using (var bot = MortivalProcess.Start(Path.Combine(_data, "bots"), "bot", "--server", api, "--relay", "127.0.0.1:" + relayPort,
                         "--count", "2", "--stop-after", StopAfterSeconds.ToString(), "--json"))
        {
            exit = await bot.WaitForExitAsync(TimeSpan.FromSeconds(StopAfterSeconds + 30));
            output = bot.Output;
        }
        // Stopped at the limit, not after the 90 s match it was in.
        Assert.InRange(clock.Elapsed.TotalSeconds, StopAfterSeconds, StopAfterSeconds + 25);
        Assert.True(exit == 0, output);
        Assert.DoesNotContain("not finished:", output);
        var json = output.Split('\n').Last(l => l.StartsWith("{\"matches\"", StringComparison.Ordinal));
        var summary = JsonDocument.Parse(json).RootElement;
        Assert.Equal(0, summary.GetProperty("matches").GetInt32());
        Assert.Equal(2, summary.GetProperty("clientsInMatch").GetInt32());
        Assert.True(summary.GetProperty("frameMsP99").GetDouble() > 0, json);
        Assert.InRange(summary.GetProperty("framesPerSecondInMatch").GetDouble(), 30, 61);
    }
}
