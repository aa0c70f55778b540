using System.Diagnostics;

namespace Mortival.Benchmarks;

/// <summary>
/// Round trips timed one at a time, paced at a steady rate (the relay limits each client's messages per second,
/// and a game calls a few times a second, never back to back), the first tenth thrown away as warm-up.
/// </summary>
internal static class RoundTrips
{
    /// <summary>Sorted round trips in milliseconds; <paramref name="send"/> starts one, <paramref name="waitForAnswer"/> blocks until it is back.</summary>
    public static List<double> Measure(int count, int perSecond, Action send, Action waitForAnswer)
    {
        var warmUp = count / 10;
        var samples = new List<double>(count);
        var interval = Stopwatch.Frequency / perSecond;
        var next = Stopwatch.GetTimestamp();
        for (var i = 0; i < count + warmUp; i++)
        {
            next += interval;
            var start = Stopwatch.GetTimestamp();
            send();
            waitForAnswer();
            if (i >= warmUp)
                samples.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), next).TotalMilliseconds;
            if (wait >= 1)
                Thread.Sleep((int)wait);
        }
        samples.Sort();
        return samples;
    }

    public static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * p / 100.0))];

    /// <summary>The line <c>bench/ratios.sh</c> reads: <c>result NAME p50 P p99 P</c>.</summary>
    public static void Report(string name, List<double> sorted) =>
        Console.WriteLine(FormattableString.Invariant($"result {name} p50 {Percentile(sorted, 50):F4} p99 {Percentile(sorted, 99):F4} max {sorted[^1]:F4}"));
}
