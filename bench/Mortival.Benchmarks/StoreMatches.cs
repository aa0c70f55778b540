using System.Diagnostics;
using System.Diagnostics.Metrics;
using Microsoft.Extensions.Logging.Abstractions;
using Mortival.GameServer;
using Mortival.GameServer.Storage;
using Mortival.GameServer.Sqlite;

namespace Mortival.Benchmarks;

/// <summary>
/// <c>store-matches --db FILE --chains N --seconds S</c>: the matches of the load run (register, accept, two reports)
/// played straight on the server's SQLite store in this process, N chains at once, no HTTP: what the store's one
/// writer does alone, to tell its cost from the HTTP path's. A target for profiles: the writer's thread is named
/// "SQLite writer" (<c>perf record -g -- dotnet Mortival.Benchmarks.dll store-matches ...</c>, then
/// <c>perf report --comm "SQLite writer"</c>). Prints the rate, how much of the time that thread was on a CPU, and
/// the writer's mean operations and log pages per commit (its own histograms).
/// </summary>
internal static class StoreMatches
{
    public const string Mode = "store-matches";

    private const long Stake = 10_000; // 100 tokens in hundredths, as the load run's amount=100

    public static int Run(string db, int chains, int seconds) => RunAsync(db, chains, seconds).GetAwaiter().GetResult();

    private static async Task<int> RunAsync(string db, int chains, int seconds)
    {
        var grace = TimeSpan.FromMinutes(10);
        NativeHeap.KeepFreedMemory(); // as `mortival serve` sets it
        await using var store = new SqliteGameStore(db, NullLogger<SqliteGameStore>.Instance);
        await store.InitializeAsync();
        var users = new List<string>();
        for (var i = 0; i < chains * 2; i++)
        {
            var user = Expect(await store.CreateUserAsync($"store{i}-{Guid.NewGuid():N}"[..20], "x", DateTimeOffset.UtcNow));
            Expect(await store.GrantFaucetAsync(user.Id, 5 * Stake, TimeSpan.Zero, DateTimeOffset.UtcNow));
            users.Add(user.Id);
        }
        using var commits = new CommitFigures();
        var writerBefore = WriterTime();
        var watch = Stopwatch.StartNew();
        long matches = 0;
        await Task.WhenAll(Enumerable.Range(0, chains).Select(chain => Task.Run(async () =>
        {
            var (p1, p2) = (users[2 * chain], users[2 * chain + 1]);
            for (var round = 0; watch.Elapsed.TotalSeconds < seconds; round++)
            {
                var winner = round % 2 == 0 ? p1 : p2; // both balances stay near their start
                var match = Expect(await store.CreateMatchAsync(GameServerOptions.SeededGameTypeId, p1, p2, Stake, DateTimeOffset.UtcNow));
                Expect(await store.AcceptMatchAsync(match.Id, p2, Stake, DateTimeOffset.UtcNow, grace));
                Expect(await store.ReportResultAsync(match.Id, p1, winner, DateTimeOffset.UtcNow, grace));
                if (!Expect(await store.ReportResultAsync(match.Id, p2, winner, DateTimeOffset.UtcNow, grace)).Closed)
                    throw new InvalidOperationException("A match both players reported stayed open.");
                Interlocked.Increment(ref matches);
            }
        })));
        var elapsed = watch.Elapsed.TotalSeconds;
        var onCpu = WriterTime() - writerBefore;
        var audit = await store.AuditAsync();
        var conserved = audit.Granted == audit.Balances + audit.Escrow && audit.AccountsNotExplained == 0;
        var (operations, pages) = (commits.Mean("mortival.store.batch.operations"), commits.Mean("mortival.store.commit.pages"));
        Console.WriteLine(FormattableString.Invariant(
            $"result store-matches chains {chains} rate {matches / elapsed:F0} writer-on-cpu {onCpu / elapsed:P0} operations/commit {operations:F1} pages/commit {pages:F1} conserved {conserved}"));
        return conserved ? 0 : 1;
    }

    private static T Expect<T>(StoreResult<T> result) =>
        result.Ok ? result.Value : throw new InvalidOperationException(result.Failure.Message);

    /// <summary>Seconds the "SQLite writer" thread has run on a CPU (Linux's schedstat; 0 elsewhere).</summary>
    private static double WriterTime()
    {
        if (!Directory.Exists("/proc/self/task"))
            return 0;
        foreach (var task in Directory.GetDirectories("/proc/self/task"))
        {
            if (File.ReadAllText(Path.Combine(task, "comm")).Trim() == "SQLite writer")
                return long.Parse(File.ReadAllText(Path.Combine(task, "schedstat")).Split(' ')[0]) / 1e9;
        }
        return 0;
    }

    /// <summary>Means of the writer's integer histograms (operations and pages per commit) while it is alive.</summary>
    private sealed class CommitFigures : IDisposable
    {
        private readonly MeterListener _listener = new();
        private readonly Dictionary<string, (long Sum, long Count)> _figures = [];

        public CommitFigures()
        {
            _listener.InstrumentPublished = (instrument, listener) =>
            {
                if (instrument.Meter.Name == "Mortival.GameServer.Store")
                    listener.EnableMeasurementEvents(instrument);
            };
            _listener.SetMeasurementEventCallback<int>((instrument, value, _, _) =>
            {
                lock (_figures)
                {
                    var (sum, count) = _figures.GetValueOrDefault(instrument.Name);
                    _figures[instrument.Name] = (sum + value, count + 1);
                }
            });
            _listener.Start();
        }

        public double Mean(string name)
        {
            lock (_figures)
                return _figures.GetValueOrDefault(name) is { Count: > 0 } f ? (double)f.Sum / f.Count : 0;
        }

        public void Dispose() => _listener.Dispose();
    }
}
