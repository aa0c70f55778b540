using Xunit.Abstractions;

namespace Mortival.GameServer.Tests;

/// <summary>
/// Runs after the other server tests, alone: it needs the writes to fill the log several times in its seconds,
/// which the two stores' tests running beside it would starve on a busy machine.
/// </summary>
[CollectionDefinition(nameof(RunsAlone), DisableParallelization = true)]
public sealed class RunsAlone;

/// <summary>The SQLite write-ahead log stays bounded while clients write and read without pause.</summary>
[Collection(nameof(RunsAlone))]
public sealed class WriteAheadLogTests(ITestOutputHelper output)
{
    /// <summary>
    /// 16 clients withdraw and deposit without pause (every request also reads its token) while the log's size is
    /// sampled, for the given seconds and until the log has started over twice (a busy machine writes less in a
    /// second). The suite runs it for a few seconds with a small restart size; the full case is
    /// <c>MORTIVAL_WAL_TEST_SECONDS=60 MORTIVAL_WAL_TEST_RESTART_BYTES=67108864</c> (the default; bound 256 MB).
    /// </summary>
    [Fact]
    public async Task TheLogStaysUnderFourTimesItsRestartSizeThroughSustainedWrites()
    {
        var seconds = Setting("MORTIVAL_WAL_TEST_SECONDS", 2);
        var restartBytes = Setting("MORTIVAL_WAL_TEST_RESTART_BYTES", 1024 * 1024);
        var bound = 4 * restartBytes;
        await using var server = await TestServer.StartAsync(o => o with { WalRestartBytes = restartBytes });
        var clients = new TestAccount[16];
        for (var i = 0; i < clients.Length; i++)
            clients[i] = await server.FundedAsync();
        var wal = server.DatabasePath + "-wal";
        long largest = 0, operations = 0;
        var latencies = new System.Collections.Concurrent.ConcurrentBag<double>();
        int Restarts() => server.Logs.Lines.Count(l => l.Contains("Write-ahead log started over"));
        using var stop = new CancellationTokenSource();
        var elapsed = System.Diagnostics.Stopwatch.StartNew();

        async Task Client(TestAccount account)
        {
            async Task Timed(string path, (string, string)[] fields)
            {
                var started = System.Diagnostics.Stopwatch.GetTimestamp();
                (await server.PostAsync(path, fields, account.Token)).Good();
                latencies.Add(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                Interlocked.Increment(ref operations);
            }

            while (!stop.IsCancellationRequested)
            {
                await Timed("withdraw", [("user_id", account.Id), ("amount", "1")]);
                await Timed("deposit", [("user_id", account.Id), ("amount", "1"), ("rawData", "0x1")]);
            }
        }

        async Task Sample()
        {
            while (!stop.IsCancellationRequested)
            {
                largest = Math.Max(largest, Length(wal));
                if (elapsed.Elapsed.TotalSeconds >= seconds && Restarts() >= 2 || elapsed.Elapsed.TotalSeconds >= seconds + 60)
                    stop.Cancel();
                await Task.Delay(10);
            }
        }

        await Task.WhenAll([.. clients.Select(c => Task.Run(() => Client(c))), Task.Run(Sample)]);
        largest = Math.Max(largest, Length(wal));
        var restarts = Restarts();
        var took = elapsed.Elapsed.TotalSeconds;
        var putOff = server.Logs.Lines.Count(l => l.Contains("could not start over yet"));
        var sorted = latencies.Order().ToArray();
        output.WriteLine($"{operations} writes in {took:0.0} s ({operations / took:0} per second); log at most "
            + $"{largest / 1048576.0:0.0} MB (bound {bound / 1048576.0:0.0} MB), started over {restarts} times "
            + $"({putOff} attempts put off); "
            + $"request p99 {sorted[(int)(sorted.Length * 0.99)]:0.0} ms, slowest {sorted[^1]:0.0} ms");

        Assert.True(largest < bound, $"the log reached {largest} bytes, over {bound}");
        // The writes must have filled the log past its restart size more than once, or the bound says nothing.
        Assert.True(restarts >= 2, $"the log started over only {restarts} times");
        Assert.True((await server.Store.AuditAsync()).Balanced);
    }

    private static long Length(string path)
    {
        var file = new FileInfo(path);
        return file.Exists ? file.Length : 0;
    }

    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out var value) && value > 0 ? value : fallback;
}
