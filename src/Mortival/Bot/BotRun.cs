using System.Collections.Concurrent;
using System.Diagnostics;
using Mortival.Engine;

namespace Mortival.Cli.Bot;

/// <summary>
/// A run of <c>mortival bot</c>: builds the clients, steps them on the scheduler until each has played its
/// matches (or the run is cancelled), prints a progress line on standard error every second, and returns the
/// summary of the matches seen.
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
        var reports = new ConcurrentQueue<MatchReport>();
        var clients = new List<BotClient>();
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        // One logger for LiteNetLib in the whole process, shared by every client of the run.
        using var netLog = Realtime.Transports.LiteNetLog.Attach((level, line) =>
            log.Write(level is LiteNetLib.NetLogLevel.Error or LiteNetLib.NetLogLevel.Warning ? LogLevel.Warning : LogLevel.Debug, line));
        try
        {
            for (var i = 0; i < options.Count; i++)
                clients.Add(new BotClient(i, options, assetsPath, log, reports.Enqueue));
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
            return BotSummary.From(reports.ToArray(), scheduler.FrameMs, scheduler.RoundTripMs, scheduler.Frames, scheduler.ClientSeconds, scheduler.MatchFramesPerSecond, cpu, wall.Elapsed, clients.Count,
                clients.Count(c => c.ReachedMatch), clients.Sum(c => c.PendingRecords), cut);
        }
        finally
        {
            foreach (var c in clients)
                c.Dispose();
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
