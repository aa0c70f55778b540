/*
 * Checks nearest-rank percentiles on the numbers 1 to 100, passed in descending order, where
 * percentile 0 must still give the smallest sample, 1.
 */
using Mortival.Engine.Desktop;

namespace Mortival.Desktop.Tests;

public class FrameTimeRecorderTests
{
    [Theory]
    [InlineData(50, 50.0)]
    [InlineData(99, 99.0)]
    [InlineData(100, 100.0)]
    [InlineData(0, 1.0)]
    public void Percentiles_use_the_nearest_rank(double percentile, double expected)
    {
        var samples = Enumerable.Range(1, 100).Select(i => (double)i).Reverse().ToArray();
        Assert.Equal(expected, FrameTimeRecorder.PercentileOf(samples, percentile));
    }
}
