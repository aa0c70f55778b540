using System.Diagnostics;

namespace Mortival.Benchmarks;

/// <summary>One kind of round trip to time: <see cref="Send"/> starts one, <see cref="WaitForAnswer"/> blocks until it is back.</summary>
internal sealed record RoundTripKind(string Name, Action Send, Action WaitForAnswer);

/// <summary>
/// Round trips timed one at a time, paced at a steady rate (the relay limits each client's messages per second,
/// and a game calls a few times a second, never back to back), the first tenth thrown away as warm-up.
/// </summary>
internal static class RoundTrips
{
    /// <summary>With a size above 0 (<c>--window N</c>), each run of that many samples of a kind prints its own p50 and p99 as it ends: how a long run drifts.</summary>
    public static int Window { get; set; }

    /// <summary>Sorted round trips in milliseconds; <paramref name="send"/> starts one, <paramref name="waitForAnswer"/> blocks until it is back.</summary>
    public static List<double> Measure(int count, int perSecond, Action send, Action waitForAnswer) =>
        Interleave(count, perSecond, count, [new RoundTripKind("", send, waitForAnswer)])[0];

    /// <summary>
    /// Times <paramref name="count"/> round trips of each kind on one pace, a block of <paramref name="block"/> of
    /// one kind, then of the next, and so on, so that the machine as it changes over a long run (its load, how fast
    /// its idle cores wake) weighs on every kind alike; each kind's warm-up comes first. Returns each kind's
    /// sorted samples in milliseconds.
    /// </summary>
    public static List<double>[] Interleave(int count, int perSecond, int block, IReadOnlyList<RoundTripKind> kinds)
    {
        var samples = kinds.Select(_ => new List<double>(count)).ToArray();
        var pace = new Pace(perSecond);
        foreach (var kind in kinds)
            for (var i = 0; i < count / 10; i++)
                pace.Time(kind);
        while (samples.Any(s => s.Count < count))
        {
            for (var k = 0; k < kinds.Count; k++)
            {
                for (var i = 0; i < block && samples[k].Count < count; i++)
                {
                    samples[k].Add(pace.Time(kinds[k]));
                    if (Window > 0 && samples[k].Count % Window == 0)
                        ReportWindow(kinds[k].Name, samples[k].Count, samples[k][^Window..]);
                }
            }
        }
        foreach (var list in samples)
            list.Sort();
        return samples;
    }

    /// <summary>Starts a round trip at each beat of the pace (sleeping between them) and returns how long it took.</summary>
    private sealed class Pace(int perSecond)
    {
        private readonly long _interval = Stopwatch.Frequency / perSecond;
        private long _next = Stopwatch.GetTimestamp();

        public double Time(RoundTripKind kind)
        {
            var start = Stopwatch.GetTimestamp();
            // A late beat is not made up for: after a stall (a slow answer, a busy machine) calls sent back to back
            // to catch up would pass the relay's limit on a client's messages, and a call it drops is never answered.
            _next = Math.Max(_next, start) + _interval;
            kind.Send();
            kind.WaitForAnswer();
            var took = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), _next).TotalMilliseconds;
            if (wait >= 1)
                Thread.Sleep((int)wait);
            return took;
        }
    }

    private static void ReportWindow(string name, int end, List<double> window)
    {
        window.Sort();
        Console.WriteLine(FormattableString.Invariant(
            $"window {name} {end - window.Count}-{end} p50 {Percentile(window, 50):F4} p99 {Percentile(window, 99):F4} at {Environment.TickCount64 / 1000.0:F1} s"));
    }

    /// <summary>"median X ms, p99 Y ms" of <paramref name="sorted"/>.</summary>
    public static string Figures(List<double> sorted) => $"median {Percentile(sorted, 50):F3} ms, p99 {Percentile(sorted, 99):F3} ms";

    /// <summary>The timings recorded beside a kind's <paramref name="count"/> samples, past its warm-up, sorted.</summary>
    public static List<double> AfterWarmUp(List<double> recorded, int count)
    {
        var kept = recorded[(count / 10)..];
        kept.Sort();
        return kept;
    }

    public static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * p / 100.0))];

    /// <summary>The line <c>bench/ratios.sh</c> reads: <c>result NAME p50 P p99 P</c>.</summary>
    public static void Report(string name, List<double> sorted) =>
        Console.WriteLine(FormattableString.Invariant($"result {name} p50 {Percentile(sorted, 50):F4} p99 {Percentile(sorted, 99):F4} max {sorted[^1]:F4}"));
}
