using System.Diagnostics;

namespace Mortival.Engine.Desktop;

/// <summary>Frame-to-frame intervals of a host's presented frames, kept in a preallocated buffer.</summary>
public sealed class FrameTimeRecorder
{
    private double[] _samples;
    private int _count;
    private long _last;

    public FrameTimeRecorder(int capacity = 1 << 16) => _samples = new double[capacity];

    public int Count => _count;

    /// <summary>Marks a presented frame; the interval since the previous mark is recorded.</summary>
    public void Mark()
    {
        var now = Stopwatch.GetTimestamp();
        if (_last != 0)
        {
            if (_count == _samples.Length)
                Array.Resize(ref _samples, _samples.Length * 2);
            _samples[_count++] = Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds;
        }
        _last = now;
    }

    /// <summary>Forgets the samples so far (e.g. after warming up); the next mark starts a new interval.</summary>
    public void Reset()
    {
        _count = 0;
        _last = 0;
    }

    /// <summary>The frame time in milliseconds at percentile <paramref name="p"/> (0..100), nearest rank.</summary>
    public double Percentile(double p) => PercentileOf(_samples.AsSpan(0, _count), p);

    /// <summary>The value at percentile <paramref name="p"/> (0..100) of <paramref name="samples"/>, nearest rank.</summary>
    public static double PercentileOf(ReadOnlySpan<double> samples, double p)
    {
        if (samples.IsEmpty)
            return double.NaN;
        var sorted = samples.ToArray();
        Array.Sort(sorted);
        var rank = (int)Math.Ceiling(p / 100.0 * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    public double Median => Percentile(50);
}
