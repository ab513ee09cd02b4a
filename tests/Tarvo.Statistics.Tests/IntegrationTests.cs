/*
 * Tests adaptive Simpson integration at two levels. IntegrateAdaptive returns the area and can
 * fill a cumulative table, while TryDivide works on a list whose first interval the caller has
 * already prepared. Splitting appends child intervals and links them by index, with −1 marking a
 * leaf. Root builds that first interval, and interval counts, table entries and function
 * evaluations then show how far the refinement went.
 */
namespace Tarvo.Statistics.Tests;

public sealed class IntegrationTests
{
    private static readonly Function Square = new(x => x * x, 1.0, false);

    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 5)]
    [InlineData(2, 4)]
    public void Square_over_zero_to_three_is_nine(int minIteration, int maxIteration)
        => Assert.Equal(9.0, Integration.IntegrateAdaptive(Square, 0.0, 3.0, minIteration, maxIteration, 1e-9, null), 12);

    [Fact]
    public void Simpson_exact_cubic_leaves_the_root_a_leaf()
    {
        var intervals = new List<Integration.Interval> { Root(Square, 0.0, 3.0) };

        // Simpson's rule is exact up to cubics, so halving x² changes nothing and the root keeps
        // its −1 links although ten levels are allowed.
        Integration.TryDivide(intervals, 0, 0, 10, 1e-9, Square, 0);

        var root = Assert.Single(intervals);
        Assert.Equal(-1, root.leftIndex);
        Assert.Equal(9.0, root.area, 12);
    }

    [Fact]
    public void Min_iteration_three_builds_four_full_levels_and_eight_table_entries()
    {
        var f = new Function(x => Math.Exp(x), 0.0, false);
        var intervals = new List<Integration.Interval> { Root(f, 0.0, 1.0) };
        // The stale entry (99, 99) must disappear: the count of 8 below holds only if the
        // integrator clears the list first.
        var cdf = new List<CdfEntry> { new(99, 99) };

        Integration.TryDivide(intervals, 0, 3, 3, 1e-3, f, 0);
        var total = Integration.IntegrateAdaptive(f, 0.0, 1.0, 3, 3, 1e-3, cdf);

        // Levels of 1 + 2 + 4 + 8 intervals make 15. The 8 leaves each give one table entry at
        // their right end, i/8.
        Assert.Equal(15, intervals.Count);
        Assert.Equal(8, cdf.Count);
        Assert.Equal(Enumerable.Range(1, 8).Select(i => i / 8.0), cdf.Select(e => e.x));
        Assert.Equal(total, cdf[^1].cdf, 14);
        Assert.Equal(Math.E - 1.0, total, 6);
        Assert.True(cdf.Zip(cdf.Skip(1)).All(p => p.First.cdf < p.Second.cdf));
    }

    [Fact]
    public void Refinement_stops_at_max_iteration_and_reuses_known_values()
    {
        var f = new CountingFunction(x => Math.Sqrt(x));
        var intervals = new List<Integration.Interval> { Root(f, 0.0, 1.0) };

        // A tolerance of 0 keeps the error test from ending the refinement, which leaves the depth
        // limit of 2 to stop it.
        Integration.TryDivide(intervals, 0, 0, 2, 0.0, f, 0);

        // Depth 0 and 1 split (1 + 2 + 4 intervals); each of the three splits evaluates only its two quarter points.
        Assert.Equal(7, intervals.Count);
        Assert.Equal(3 + 2 * 3, f.Evaluations);
        // After a split the parent's area is replaced by the sum of its children, so the root
        // holds the refined total.
        Assert.Equal(intervals[1].area + intervals[2].area, intervals[0].area, 15);
    }

    [Fact]
    public void No_refinement_without_max_iteration()
    {
        var cdf = new List<CdfEntry>();

        var area = Integration.IntegrateAdaptive(new Function(x => x * x * x * x, 0, false), 0.0, 2.0, 5, 0, 1e-9, cdf);

        // A maximum of 0 overrides the minimum of 5. One Simpson step gives (0 + 4·1 + 16)·2/6 ≈
        // 6.667, visibly different from the exact 6.4.
        Assert.Equal(Integration.IntegrateSimpson(0, 1, 2, 0, 1, 16), area);
        Assert.Equal([new CdfEntry(2.0, area)], cdf);
    }

    [Fact]
    public void Interval_text_form()
    {
        var i = Root(Square, 0.0, 2.0);

        Assert.Equal("Interval(0,1,2) y(0,1,4) area=" + (8.0 / 3.0) + " left=-1 right=-1", i.ToString());
    }

    /// <summary>
    /// Meets TryDivide's precondition: ends, midpoint, their three values and the Simpson area are
    /// all set. It costs three evaluations, which the counting test includes in its total.
    /// </summary>
    private static Integration.Interval Root(IFunction f, double x0, double x2)
    {
        var x1 = (x0 + x2) * 0.5;
        double y0 = f.Evaluate(x0), y1 = f.Evaluate(x1), y2 = f.Evaluate(x2);
        return new Integration.Interval
        {
            x0 = x0, x1 = x1, x2 = x2, y0 = y0, y1 = y1, y2 = y2,
            area = Integration.IntegrateSimpson(x0, x1, x2, y0, y1, y2),
            leftIndex = -1, rightIndex = -1,
        };
    }
}
