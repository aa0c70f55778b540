using System.Collections.Concurrent;
using System.Diagnostics;
using Mortival.Engine;

namespace Mortival.Cli.Bot;

/// <summary>
/// A run of <c>mortival bot</c>: builds the clients, steps them on the scheduler until each has played its
/// matches (or the run is cancelled), prints a progress line on standard error every second, and returns the
/// summary of the matches seen, with the game server's books of the bots' accounts read at the end (after waiting,
/// within <see cref="BotOptions.EscrowWait"/>, for the stakes still in escrow to be released).
/// </summary>
internal static class BotRun
{
    /// <param name="duration">After this long no client starts another match; the run ends once the matches under way
    /// are played out (or at <see cref="BotOptions.StopAfter"/>, matches under way cut short).</param>
    /// <param name="windDown">When cancelled, every client plays out the match under way and stops; one with none
    /// leaves at once (<see cref="BotClient.WindDown"/>).</param>
    public static BotSummary Run(BotOptions options, string assetsPath, ILogSink log, TextWriter progress, TimeSpan? duration,
        CancellationToken stop, CancellationToken windDown = default)
    {
        if (options.Skill == null)
            options = options with { Skill = BotSkill.Load(assetsPath, BotSkill.DefaultLevel) };
        var reports = new ConcurrentQueue<MatchReport>();
        var chaos = new ConcurrentQueue<ChaosEvent>();
        var clients = new List<BotClient>();
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        // One logger for LiteNetLib in the whole process, shared by every client of the run.
        using var netLog = Realtime.Transports.LiteNetLog.Attach((level, line) =>
            log.Write(level is LiteNetLib.NetLogLevel.Error or LiteNetLib.NetLogLevel.Warning ? LogLevel.Warning : LogLevel.Debug, line));
        try
        {
            for (var i = 0; i < options.Count; i++)
                clients.Add(new BotClient(i, options, assetsPath, log, reports.Enqueue, chaos.Enqueue));
            var scheduler = new BotScheduler(clients, Math.Min(options.Threads, options.Count), options.FrameRate);
            using var timeUp = new CancellationTokenSource();
            if (options.StopAfter is { } limit)
                timeUp.CancelAfter(limit);
            using var end = CancellationTokenSource.CreateLinkedTokenSource(stop, timeUp.Token);
            using var ticker = new Timer(_ =>
            {
                progress.WriteLine(Progress(clients, reports, wall.Elapsed));
                if (wall.Elapsed >= duration)
                    foreach (var c in clients)
                        c.StopAfterMatch = true;
                // The last client still going has nobody left to play: it plays out a match under way and stops,
                // rather than wait in its room for good.
                if (clients.Count > 1 && clients.Count(c => !c.Done) == 1)
                    clients.First(c => !c.Done).WindDown();
            }, null, 1000, 1000);
            using var winding = windDown.Register(() =>
            {
                foreach (var c in clients)
                    c.WindDown();
            });
            scheduler.Run(end.Token);
            var cut = end.IsCancellationRequested;
            ticker.Change(Timeout.Infinite, Timeout.Infinite);
            var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpuBefore;
            // Clients stopped by the time limit are unfinished by design; only an unplanned end names them.
            if (!timeUp.IsCancellationRequested)
                foreach (var c in clients.Where(c => !c.Done))
                    progress.WriteLine("not finished: " + c.Describe());
            var summary = BotSummary.From(reports.ToArray(), scheduler.FrameMs, scheduler.RoundTripMs, scheduler.Frames, scheduler.ClientSeconds, scheduler.MatchFramesPerSecond, cpu, wall.Elapsed, clients.Count,
                clients.Count(c => c.ReachedMatch), clients.Sum(c => c.PendingRecords), cut, chaos.ToArray())
                with { Rejoined = clients.Sum(c => c.Rejoined), Stuck = clients.Count(c => c.Stuck) };
            foreach (var line in summary.Disagreements)
                progress.WriteLine("disagreed: " + line);
            // A run cut short leaves its matches open by design: its books are read as they are.
            var books = Books(options, clients.Where(c => c.SignedIn).Select(c => c.Account).ToList(), cut ? TimeSpan.Zero : options.EscrowWait,
                progress, stop);
            return books == null ? summary : summary with { EscrowLeft = books.Escrow, LedgerOk = books.Ok };
        }
        finally
        {
            foreach (var c in clients)
                c.Dispose();
        }
    }

    // Reads the books until nothing is left in escrow or the wait is over; null when there is nothing to read.
    private static BotBooks? Books(BotOptions options, IReadOnlyList<string> accounts, TimeSpan wait, TextWriter progress,
        CancellationToken stop)
    {
        if (accounts.Count == 0)
            return null;
        var clock = Stopwatch.StartNew();
        while (true)
        {
            // Read to the end even after Ctrl+C: the summary still says how the books stand.
            var books = BotBooks.ReadAsync(options, accounts, CancellationToken.None).GetAwaiter().GetResult();
            if (books.Escrow == 0 || clock.Elapsed >= wait || stop.IsCancellationRequested)
            {
                foreach (var problem in books.Problems)
                    progress.WriteLine("books: " + problem);
                return books;
            }
            progress.WriteLine($"[{clock.Elapsed:hh\\:mm\\:ss}] {books.Escrow} still in escrow on the bots' accounts; waiting for the server to release it");
            stop.WaitHandle.WaitOne(TimeSpan.FromSeconds(5));
        }
    }

    private static string Progress(List<BotClient> clients, ConcurrentQueue<MatchReport> reports, TimeSpan elapsed)
    {
        var playing = clients.Count(c => c.InMatch);
        var done = clients.Count(c => c.Done);
        var matches = reports.Select(r => r.MatchId).Distinct().Count();
        return $"[{elapsed:hh\\:mm\\:ss}] {clients.Count} bots: {playing} in a match, {done} done; {matches} matches reported";
    }
}
