/*
 * Tests the tabulated distribution, which integrates a density into ascending (x, cdf) entries
 * scaled to end at 1 and samples by inverting that table. The tests cover the table's shape, the
 * lookup FindFirstGreaterEqual, the inversion InvFunc at its limits and inside, and finally the
 * moments of seeded samples. One standard normal table is shared and only read.
 */
namespace Tarvo.Statistics.Tests;

public sealed class DistributionTests
{
    private static readonly Distribution Normal = new(new NormalFunction(0.0, 1.0), 64, 1e-6, 6, 14);

    [Fact]
    public void Table_is_normalised_and_ascending()
    {
        Assert.Equal(1.0, Normal.Cdf[^1].cdf, 14);
        Assert.True(Normal.Cdf.Zip(Normal.Cdf.Skip(1)).All(p => p.First.x < p.Second.x && p.First.cdf <= p.Second.cdf));
        Assert.True(Normal.RangeMin < -5 && Normal.RangeMax > 5);
    }

    [Fact]
    public void InvFunc_at_both_ends_and_inside()
    {
        // Inputs below the first entry clamp to RangeMin, and those at or above the last clamp to
        // RangeMax, even 1.5.
        Assert.Equal(Normal.RangeMin, Normal.InvFunc(Normal.Cdf[0].cdf / 2));
        Assert.Equal(Normal.RangeMax, Normal.InvFunc(Normal.Cdf[^1].cdf));
        Assert.Equal(Normal.RangeMax, Normal.InvFunc(1.5));
        Assert.Equal(0.0, Normal.InvFunc(0.5), 3);
        Assert.Equal(1.0, Normal.InvFunc(0.8413447460685429), 2);
    }

    /// <summary>
    /// −1 means no entry is at or below the value. NaN also gives −1, as comparisons with it are
    /// false.
    /// </summary>
    [Theory]
    [InlineData(0.05, -1)]
    [InlineData(0.1, 0)]
    [InlineData(0.2, 0)]
    [InlineData(0.5, 1)]
    [InlineData(0.7, 2)]
    [InlineData(1.0, 3)]
    [InlineData(double.NaN, -1)]
    public void FindFirstGreaterEqual_gives_the_last_entry_at_or_below(double value, int expected)
    {
        CdfEntry[] table = [new(1, 0.1), new(2, 0.5), new(3, 0.5 + 1e-9), new(4, 1.0)];

        Assert.Equal(expected, Distribution.FindFirstGreaterEqual(table, value));
    }

    [Fact]
    public void Samples_follow_the_density()
    {
        // The first leaf's mass is drawn at the range's lower end; 1024 leaves keep that bias small.
        var dist = new Distribution(new ExponentialFunction(2.0), 64, 1e-6, 10, 14);

        Statistics.SampleProbabilityDensityAmounts(out var mean, out var variance, dist, new Rand64(3), 200000);

        Assert.Equal(2.0, mean, 1);
        Assert.InRange(variance, 3.8, 4.2);
    }

    [Fact]
    public void Construction_logs_the_table_and_refuses_a_zero_density()
    {
        using var log = new LogCapture();

        var d = new Distribution(new ExponentialFunction(1.0), 64, 1e-6, 3, 3);

        // Three forced levels give 2³ = 8 leaves, hence N=8. The slice cuts off whatever follows
        // "sum=", leaving the sum itself unchecked.
        Assert.Equal("Distribution N=8 [" + d.RangeMin + ", " + d.RangeMax + "] sum=", log.Texts.Single()[..^log.Texts.Single().Split("sum=")[1].Length]);
        var error = Assert.Throws<InvalidOperationException>(() => new Distribution(new Function(_ => 0.0, 1.0, false), 8, 1e-6, 3, 3));
        Assert.Contains("must be positive and finite", error.Message);
    }
}
