using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Mortival.Cli.Bot;
using Mortival.Cli.Commands;
using Mortival.Engine;
using Mortival.Game;
using Mortival.Realtime.Transports;
using Mortival.Testing;
using Xunit.Abstractions;

namespace Mortival.Tests;

/// <summary>
/// How each bot level fares against a scripted player of average reactions (0.45 s, three shots in ten beside the
/// zombie): matches of each level at once, each on the all-in-one's own local servers, in real time (or
/// <c>MORTIVAL_BOT_SKILL_BENCH_RATE</c> times as fast). Long (minutes), so it runs only when asked:
/// <c>MORTIVAL_BOT_SKILL_BENCH=MATCHES</c>. The table it prints is the one in docs/bots.md.
/// </summary>
public sealed partial class BotSkillBench(ITestOutputHelper output)
{
    public const string Variable = "MORTIVAL_BOT_SKILL_BENCH";
    // Real time by default: a device clock run ahead shortens the matches, not the reactions, and so the scores.
    private static readonly int ClockRate = int.TryParse(Environment.GetEnvironmentVariable(Variable + "_RATE"), out var rate) && rate > 0 ? rate : 1;

    /// <summary>The scripted average player: a measuring stick, not a level the game offers.</summary>
    internal static readonly BotSkill Average = new("average", Reaction: 0.45, AimError: 0.22, Miss: 0.3, PauseChance: 0, Pause: 0);

    [BenchFact]
    public async Task Normal_wins_about_half_its_matches_against_an_average_player()
    {
        var matches = int.Parse(Environment.GetEnvironmentVariable(Variable)!, System.Globalization.CultureInfo.InvariantCulture);
        var assets = AssetFolder.Find()!;
        var levels = BotSkill.LoadAll(assets);
        var results = await Task.WhenAll(BotSkill.Levels.Select(level => Task.Run(() => Play(assets, levels[level], matches))));

        output.WriteLine($"{matches} matches a level, {90 / ClockRate} s each:");
        output.WriteLine("| level | bot wins | draws | bot losses | mean score, bot : player |");
        output.WriteLine("|---|---|---|---|---|");
        foreach (var r in results)
            output.WriteLine($"| {r.Level} | {r.Wins} | {r.Draws} | {r.Losses} | {r.BotMean:0.0} : {r.PlayerMean:0.0} |");
        var normal = results.Single(r => r.Level == BotSkill.DefaultLevel);
        Assert.InRange((double)normal.Wins / normal.Played, 0.4, 0.6);
    }

    private static Result Play(string assets, BotSkill level, int matches)
    {
        var data = Directory.CreateTempSubdirectory("mortival-skill-bench-").FullName;
        var server = AllInOneCommand.LocalServer.Start(Path.Combine(data, "gameserver.db"), NullLoggerFactory.Instance);
        try
        {
            var relay = RelayAddress.Parse(server.Ports.Relay, out _)!;
            BotOptions Options(string prefix, int kind, BotSkill skill, int? count) => new(server.Ports.Server, relay, 1, count, new LinkShape(), false)
            {
                Threads = 1, Kind = kind, Skill = skill, ClockRate = ClockRate, NamePrefix = prefix, EscrowWait = TimeSpan.Zero,
            };
            using var stop = new CancellationTokenSource();
            using var windDown = new CancellationTokenSource();
            var bot = Task.Run(() => BotRun.Run(Options("lvl" + level.Name, PlayerKind.PeopleOnlyBot, level, null), assets, NullLogSink.Instance,
                TextWriter.Null, null, stop.Token, windDown.Token));
            var log = new RecordingLogSink();
            BotRun.Run(Options("avg" + level.Name, 0, Average, matches), assets, log, TextWriter.Null, null, CancellationToken.None);
            windDown.Cancel();
            stop.CancelAfter(TimeSpan.FromSeconds(10));
            bot.GetAwaiter().GetResult();
            // The player's own view of each result: "Result Win 3 to 1".
            var outcomes = log.Messages.Select(m => ResultLine().Match(m)).Where(m => m.Success)
                .Select(m => (m.Groups[1].Value, Player: int.Parse(m.Groups[2].Value), Bot: int.Parse(m.Groups[3].Value))).ToList();
            return new Result(level.Name, outcomes.Count, outcomes.Count(o => o.Item1 == "Lose"), outcomes.Count(o => o.Item1 == "Draw"),
                outcomes.Count(o => o.Item1 == "Win"), outcomes.Average(o => o.Bot), outcomes.Average(o => o.Player));
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            SqliteConnection.ClearAllPools();
            Directory.Delete(data, recursive: true);
        }
    }

    [GeneratedRegex(@"\[QXGameSyncManagerBase\] Result (Win|Lose|Draw) (\d+) to (\d+)")]
    private static partial Regex ResultLine();

    private sealed record Result(string Level, int Played, int Wins, int Draws, int Losses, double BotMean, double PlayerMean);

    /// <summary>Runs only when <see cref="Variable"/> gives the matches to play.</summary>
    private sealed class BenchFactAttribute : FactAttribute
    {
        public BenchFactAttribute()
        {
            if (!int.TryParse(Environment.GetEnvironmentVariable(Variable), out var n) || n < 1)
                Skip = $"a bench of minutes: set {Variable}=MATCHES to run it";
        }
    }
}
