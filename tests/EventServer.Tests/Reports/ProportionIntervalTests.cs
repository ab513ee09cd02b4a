using EventServer.Reports;

namespace EventServer.Tests.Reports;

public sealed class ProportionIntervalTests
{
    // Newcombe's worked examples (Statistics in Medicine 17, 1998, table II, method 10), as p1 − p2; ours is B − A,
    // so the second pair goes first.
    [Theory]
    [InlineData(56, 70, 48, 80, 0.0524, 0.3339)]
    [InlineData(9, 10, 3, 10, 0.1705, 0.8090)]
    [InlineData(5, 56, 0, 29, -0.0381, 0.1926)]
    public void Difference_interval_is_newcombes_hybrid_score_interval(int x1, int n1, int x2, int n2, double low, double high)
    {
        var (d, lo, hi) = ProportionInterval.Difference(x2, n2, x1, n1);

        Assert.Equal((double)x1 / n1 - (double)x2 / n2, d, 12);
        Assert.Equal(low, lo, 4);
        Assert.Equal(high, hi, 4);
    }

    [Fact]
    public void Wilson_interval_stays_inside_0_to_1_at_the_edges()
    {
        // 0 of 10 and 10 of 10: Wilson's bounds are 0–0.2775 and 0.7225–1 (z²/(n + z²) = 0.2775).
        var (l0, h0) = ProportionInterval.Wilson(0, 10);
        var (l1, h1) = ProportionInterval.Wilson(10, 10);
        Assert.Equal((0.0, 0.2775), (l0, Math.Round(h0, 4)));
        Assert.Equal((0.7225, 1.0), (Math.Round(l1, 4), Math.Round(h1, 12)));
        Assert.Throws<ArgumentOutOfRangeException>(() => ProportionInterval.Wilson(0, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => ProportionInterval.Wilson(11, 10));
    }
}
