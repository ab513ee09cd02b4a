/*
 * Tests Histogram, which stores bin centres with counts and derives weighted averages, variances,
 * log moments and the min/max from them. Each test fills its own instance through Add, then
 * compares the results with hand-computed values, including those for empty, non-positive and very
 * large input.
 */
namespace Tarvo.Statistics.Tests;

public sealed class HistogramTests
{
    [Fact]
    public void Counts_of_zero_or_less_are_ignored_and_averages_weight_by_count()
    {
        var h = new Histogram();
        h.Add(3, 0);
        h.Add(3, -2);
        h.Add(1, 2);
        h.Add(4, 1);

        Assert.Equal(2, h.Entries.Count);
        Assert.Equal(2.0, h.CalcAverage());
        h.CalcAverageAndVariance(out var average, out var variance);
        // Average (2·1 + 1·4)/3 = 2; variance (2·1² + 1·2²)/3 = 2, divided by the full count, not
        // by count − 1.
        Assert.Equal((2.0, 2.0), (average, variance));
        h.CalcMinMax(out var min, out var max);
        Assert.Equal((1.0, 4.0), (min, max));
    }

    [Fact]
    public void Log_moments_and_their_positive_bin_guard()
    {
        var h = new Histogram();
        h.Add(1, 1);
        h.Add(Math.E * Math.E, 1);

        h.CalcLogAverageAndVariance(out var average, out var variance);
        Assert.Equal(1.0, average, 14);
        Assert.Equal(1.0, variance, 14);

        // A bin at 0 has no finite logarithm, so one such bin makes the whole call throw.
        h.Add(0, 5);
        var error = Assert.Throws<InvalidOperationException>(() => h.CalcLogAverageAndVariance(out _, out _));
        Assert.Equal("binCenter must be positive.", error.Message);
    }

    [Fact]
    public void Empty_histogram_has_no_moments_but_keeps_its_min_max_sentinels()
    {
        var h = new Histogram();

        Assert.Throws<InvalidOperationException>(() => h.CalcAverage());
        Assert.Throws<InvalidOperationException>(() => h.CalcAverageAndVariance(out _, out _));
        Assert.Throws<InvalidOperationException>(() => h.CalcLogAverageAndVariance(out _, out _));
        h.CalcMinMax(out var min, out var max);
        Assert.Equal((double.MaxValue, -double.MaxValue), (min, max));
    }

    [Fact]
    public void Counts_beyond_the_32_bit_range_still_average()
    {
        var h = new Histogram();
        // The counts add up to 4294967294, so the total must be kept in something wider than int.
        h.Add(1, int.MaxValue);
        h.Add(3, int.MaxValue);

        Assert.Equal(2.0, h.CalcAverage());
    }
}
