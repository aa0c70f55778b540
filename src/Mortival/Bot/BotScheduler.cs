using System.Diagnostics;

namespace Mortival.Cli.Bot;

/// <summary>
/// Steps the frames of many clients on a small pool of threads, not a thread per client: client i belongs to
/// thread i modulo the pool size, so one client's frame only ever runs on one thread. Each thread runs every client
/// whose next frame is due and sleeps until the earliest next one. Every frame's duration is recorded.
/// </summary>
internal sealed class BotScheduler(IReadOnlyList<BotClient> clients, int threads, int frameRate)
{
    private readonly long _interval = Stopwatch.Frequency / frameRate;
    private readonly List<double>[] _frameMs = Enumerable.Range(0, threads).Select(_ => new List<double>()).ToArray();
    private readonly List<double>[] _rttMs = Enumerable.Range(0, threads).Select(_ => new List<double>()).ToArray();

    /// <summary>Runs until every client is done or <paramref name="stop"/> is cancelled.</summary>
    public void Run(CancellationToken stop)
    {
        var pool = Enumerable.Range(0, threads).Select(t => new Thread(() => Loop(t, stop))
        {
            IsBackground = true,
            Name = $"mortival-bot-{t}",
        }).ToList();
        foreach (var thread in pool)
            thread.Start();
        foreach (var thread in pool)
            thread.Join();
    }

    /// <summary>Every frame's duration in ms so far (read after <see cref="Run"/>).</summary>
    public IEnumerable<double> FrameMs => _frameMs.SelectMany(f => f);

    /// <summary>The clients' round trips to the relay, sampled once a second per client while in a match.</summary>
    public IEnumerable<double> RoundTripMs => _rttMs.SelectMany(f => f);

    private void Loop(int thread, CancellationToken stop)
    {
        var mine = clients.Where(c => c.Index % threads == thread).ToList();
        var due = new long[mine.Count];
        var sampled = new long[mine.Count];
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < mine.Count; i++)
            due[i] = start + _interval * i / Math.Max(1, mine.Count); // spread over one frame
        var frames = _frameMs[thread];
        while (!stop.IsCancellationRequested && mine.Any(c => !c.Done))
        {
            var next = long.MaxValue;
            for (var i = 0; i < mine.Count; i++)
            {
                var client = mine[i];
                if (client.Done)
                    continue;
                var now = Stopwatch.GetTimestamp();
                if (now >= due[i])
                {
                    client.Frame();
                    var after = Stopwatch.GetTimestamp();
                    frames.Add((after - now) * 1000.0 / Stopwatch.Frequency);
                    // Behind by more than a frame: skip ahead rather than run frames back to back.
                    due[i] = Math.Max(due[i] + _interval, after - _interval);
                    if (client.InMatch && after - sampled[i] > Stopwatch.Frequency && client.LastRoundTripMs > 0)
                    {
                        sampled[i] = after;
                        _rttMs[thread].Add(client.LastRoundTripMs);
                    }
                }
                next = Math.Min(next, due[i]);
            }
            var wait = (next - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency;
            if (wait > 0)
                Thread.Sleep((int)Math.Min(wait, 50));
        }
    }
}
