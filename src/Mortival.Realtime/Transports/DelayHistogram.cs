namespace Mortival.Realtime.Transports;

/// <summary>
/// Counts delays in 0.1 ms buckets up to 100 ms (the last bucket takes the rest), for percentiles without
/// keeping samples. Written by one thread; read as a snapshot after <see cref="TakeSnapshot"/>.
/// </summary>
public sealed class DelayHistogram
{
    public const int Buckets = 1001;
    private long[] _counts = new long[Buckets];

    public void Add(double milliseconds)
    {
        var bucket = (int)Math.Clamp(milliseconds * 10, 0, Buckets - 1);
        _counts[bucket]++;
    }

    /// <summary>Returns the counts so far and starts over.</summary>
    public long[] TakeSnapshot() => Interlocked.Exchange(ref _counts, new long[Buckets]);

    /// <summary>The delay below which <paramref name="percent"/> of the counted delays fall, in ms.</summary>
    public static double Percentile(long[] counts, double percent)
    {
        var total = counts.Sum();
        if (total == 0)
            return 0;
        var target = total * percent / 100.0;
        long seen = 0;
        for (var i = 0; i < counts.Length; i++)
        {
            seen += counts[i];
            if (seen >= target)
                return (i + 1) / 10.0;
        }
        return counts.Length / 10.0;
    }
}
