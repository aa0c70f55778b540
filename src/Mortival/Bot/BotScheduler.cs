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
    private readonly long[] _frames = new long[threads];
    private readonly double[] _activeSeconds = new double[threads];
    private readonly long[] _matchFrames = new long[threads];
    private readonly double[] _matchSeconds = new double[threads];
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

    /// <summary>The duration in ms of every frame played in a match (read after <see cref="Run"/>): the frames
    /// that matter, and the heaviest; menus and logins cost far less.</summary>
    public IEnumerable<double> FrameMs => _frameMs.SelectMany(f => f);

    /// <summary>Frames run so far, of all clients.</summary>
    public long Frames => _frames.Sum();

    /// <summary>The seconds each client was stepped (from its first frame to its last), summed over the clients.</summary>
    public double ClientSeconds => _activeSeconds.Sum();

    /// <summary>Frames a second each client ran while in a match: the frames of a match over the time from each
    /// one's start to the next's, summed over the clients; 0 when none was in a match.</summary>
    public double MatchFramesPerSecond => _matchSeconds.Sum() is var seconds and > 0 ? _matchFrames.Sum() / seconds : 0;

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
        var first = new long[mine.Count];
        var last = new long[mine.Count];
        var started = new long[mine.Count];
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
                    var playing = client.InMatch;
                    client.Frame();
                    var after = Stopwatch.GetTimestamp();
                    _frames[thread]++;
                    if (first[i] == 0)
                        first[i] = now;
                    last[i] = after;
                    if (playing || client.InMatch)
                        frames.Add((after - now) * 1000.0 / Stopwatch.Frequency);
                    if (playing && client.InMatch)
                    {
                        _matchFrames[thread]++;
                        _matchSeconds[thread] += (double)(now - started[i]) / Stopwatch.Frequency;
                    }
                    started[i] = now;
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
            // Sleep at least a millisecond when nothing is due: a thread that spins for the last fraction of a
            // millisecond costs a core and lends no client a better frame.
            var wait = next - Stopwatch.GetTimestamp();
            if (wait > 0)
                Thread.Sleep((int)Math.Clamp(wait * 1000 / Stopwatch.Frequency + 1, 1, 50));
        }
        for (var i = 0; i < mine.Count; i++)
            _activeSeconds[thread] += (double)(last[i] - first[i]) / Stopwatch.Frequency;
    }
}
