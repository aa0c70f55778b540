using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Mortival.Cli.Bot;
using Mortival.Cli.Commands;
using Mortival.Engine;
using Mortival.Game;
using Mortival.Realtime.Transports;
using Mortival.Testing;

namespace Mortival.Tests;

/// <summary>
/// The all-in-one game's bot opponent on the all-in-one's own local servers (game server and relay in this
/// process, over real loopback): it plays people only, waits in a room of its own between matches, and joins a
/// room a person opened. The "person" is a scripted client that says it is none (<see cref="BotOptions.Kind"/> 0);
/// matches run ahead of real time.
/// </summary>
public sealed class PeopleOnlyBotTests : IAsyncLifetime
{
    private const int ClockRate = 10;

    private readonly string _data = Directory.CreateTempSubdirectory("mortival-people-only-tests-").FullName;
    private readonly string _assets = AssetFolder.Find()!;
    private AllInOneCommand.LocalServer? _server;

    public Task InitializeAsync()
    {
        _server = AllInOneCommand.LocalServer.Start(Path.Combine(_data, "gameserver.db"), NullLoggerFactory.Instance);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        await _server!.DisposeAsync();
        SqliteConnection.ClearAllPools();
        Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public async Task Bots_for_people_play_no_bot_and_a_person_meets_one_at_once_after_a_match_too()
    {
        // Two windows' bots and a load bot: nobody of them plays anybody.
        await using var bots = Run("keep", PlayerKind.PeopleOnlyBot, count: 2, matches: null);
        await using var load = Run("load", PlayerKind.Bot, count: 1, matches: null);
        await WaitUntil(() => _server!.Relay.Stats.Rooms >= 2 && bots.Log.Count("Room ready") + load.Log.Count("Room ready") == 0
            && bots.Log.Count("may not play this client") + load.Log.Count("may not play this client") >= 1, TimeSpan.FromSeconds(60),
            () => bots.Log.All + load.Log.All);

        Assert.Equal(0, (await load.Stop()).Matches);

        await using var person = Run("person", 0, count: 1, matches: 2);
        var summary = await person.Ended(TimeSpan.FromSeconds(120));

        Assert.Equal(2, summary.Matches);
        // Each Play found a bot's room, the second one right after the first match: never "no room found".
        Assert.Equal(0, person.Log.Count("No room found"));
        Assert.Equal(2, bots.Log.Count("Room ready"));
        // Every match the bots played was one of the person's.
        Assert.Equal(2, (await bots.Stop()).Matches);
    }

    [Fact]
    public async Task A_bot_for_people_joins_the_room_a_person_opened()
    {
        await using var person = Run("person", 0, count: 1, matches: 1);
        await WaitUntil(() => _server!.Relay.Stats.Rooms == 1 && person.Log.Count("Room ready") == 0, TimeSpan.FromSeconds(60), () => person.Log.All);

        await using var bot = Run("keep", PlayerKind.PeopleOnlyBot, count: 1, matches: null);
        var summary = await person.Ended(TimeSpan.FromSeconds(90));

        Assert.Equal(1, summary.Matches);
        // The person's room it was: the person set the match up as its master, the bot opened no room.
        Assert.Equal(1, person.Log.Count("Room ready"));
        Assert.Equal(0, bot.Log.Count("Room ready"));
        Assert.Equal(1, (await bot.Stop()).Matches);
    }

    [Fact]
    public async Task A_bot_turned_away_by_another_bots_room_plays_the_person_who_comes_to_its_own()
    {
        // In real time, as the all-in-one's bots play.
        await using var first = Run("first", PlayerKind.PeopleOnlyBot, count: 1, matches: null, clockRate: 1);
        await WaitUntil(() => _server!.Relay.Stats.Rooms == 1, TimeSpan.FromSeconds(60), () => first.Log.All);
        await using var second = Run("second", PlayerKind.PeopleOnlyBot, count: 1, matches: null, clockRate: 1);
        await WaitUntil(() => _server!.Relay.Stats.Rooms == 2 && second.Log.Count("may not play this client") == 1, TimeSpan.FromSeconds(60),
            () => second.Log.All);
        await first.Stop();

        await using var person = Run("person", 0, count: 1, matches: 1, clockRate: 1);
        await WaitUntil(() => second.Log.Count("Room ready") == 1, TimeSpan.FromSeconds(60), () => second.Log.All);
    }

    private BotRunning Run(string prefix, int kind, int count, int? matches, int clockRate = ClockRate)
    {
        var ports = _server!.Ports;
        var options = new BotOptions(ports.Server, RelayAddress.Parse(ports.Relay, out _)!, count, matches, new LinkShape(), false)
        {
            Threads = 1,
            Kind = kind,
            ClockRate = clockRate,
            NamePrefix = prefix + Guid.NewGuid().ToString("N")[..4],
            EscrowWait = TimeSpan.FromSeconds(10),
            Seed = prefix.Length,
        };
        return new BotRunning(options, _assets);
    }

    private static async Task WaitUntil(Func<bool> condition, TimeSpan limit, Func<string> why)
    {
        var deadline = DateTime.UtcNow + limit;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, why());
            await Task.Delay(100);
        }
    }

    /// <summary>A bot run in the background, its clients' log lines recorded.</summary>
    private sealed class BotRunning : IAsyncDisposable
    {
        private readonly CancellationTokenSource _stop = new();
        private readonly CancellationTokenSource _windDown = new();
        private readonly Task<BotSummary> _run;

        public BotRunning(BotOptions options, string assets) =>
            _run = Task.Run(() => BotRun.Run(options, assets, Log, TextWriter.Null, null, _stop.Token, _windDown.Token));

        public RecordingLogSink Log { get; } = new();

        public async Task<BotSummary> Ended(TimeSpan limit)
        {
            Assert.True(await Task.WhenAny(_run, Task.Delay(limit)) == _run, "the run did not end in time:\n" + Log.All);
            return await _run;
        }

        public async Task<BotSummary> Stop()
        {
            _windDown.Cancel();
            if (await Task.WhenAny(_run, Task.Delay(TimeSpan.FromSeconds(20))) != _run)
                _stop.Cancel();
            return await _run;
        }

        public async ValueTask DisposeAsync()
        {
            _stop.Cancel();
            await _run;
        }
    }
}
