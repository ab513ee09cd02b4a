namespace Tarvo.Statistics;

/// <summary>
/// Samples any density by its tabulated inverse cumulative distribution: the construction estimates the
/// density's range, integrates it adaptively into a cumulative table normalised to 1, and each draw maps a
/// uniform number through the table with linear interpolation. Immutable after construction; sampling
/// only advances the caller's generator.
/// </summary>
/// <remarks>
/// A uniform number below the first table entry maps to <see cref="RangeMin"/> and one at or above the last
/// entry to <see cref="RangeMax"/>, so the first leaf's mass is drawn as the range's lower end; use a
/// minIntegrationIteration that makes the first leaf small.
/// </remarks>
public class Distribution : IFunction, IDistribution
{
    private readonly IFunction func;
    private readonly List<CdfEntry> cdf = new();
    private readonly double xMin;
    private readonly double xMax;

    /// <exception cref="InvalidOperationException">
    /// The density returned NaN during the range estimate, or its integral over the range is not positive
    /// and finite, so no cumulative table can be formed.
    /// </exception>
    public Distribution(IFunction func, int domainEstimateIteration, double epsilon, int minIntegrationIteration, int maxIntegrationIteration)
    {
        ArgumentNullException.ThrowIfNull(func);
        this.func = func;
        Statistics.EstimateDistributionDomain(out xMin, out xMax, func, domainEstimateIteration, epsilon);
        var total = Integration.IntegrateAdaptive(func, xMin, xMax, minIntegrationIteration, maxIntegrationIteration, epsilon, cdf);
        if (!(total > 0.0) || double.IsInfinity(total))
        {
            throw new InvalidOperationException("Distribution: the integral over [" + xMin + ", " + xMax + "] is " + total + "; it must be positive and finite to build a cumulative table.");
        }
        for (var i = 0; i < cdf.Count; i++)
        {
            var e = cdf[i];
            e.cdf = Math.Min(e.cdf / total, 1.0);
            cdf[i] = e;
        }
        StatisticsLog.Info("Distribution N=" + cdf.Count + " [" + xMin + ", " + xMax + "] sum=" + total);
    }

    /// <summary>The lower end of the estimated range.</summary>
    public double RangeMin => xMin;

    /// <summary>The upper end of the estimated range.</summary>
    public double RangeMax => xMax;

    /// <summary>The normalised cumulative table, one entry per integration leaf, ascending in x.</summary>
    public IReadOnlyList<CdfEntry> Cdf => cdf;

    public double Evaluate(double x) => func.Evaluate(x);

    public double NonZeroHintX => func.NonZeroHintX;

    public bool DomainPositive => func.DomainPositive;

    public double Sample(Rand64 random)
    {
        ArgumentNullException.ThrowIfNull(random);
        return InvFunc(random.NextDouble());
    }

    /// <summary>The x at which the cumulative distribution reaches <paramref name="y"/>, interpolated linearly between table entries.</summary>
    public double InvFunc(double y)
    {
        var i = FindFirstGreaterEqual(cdf, y);
        if (i < 0)
        {
            return xMin;
        }
        if (i == cdf.Count - 1)
        {
            return xMax;
        }
        var a = cdf[i];
        var b = cdf[i + 1];
        // b.cdf > y >= a.cdf by the search, so the division is safe.
        return a.x + (y - a.cdf) / (b.cdf - a.cdf) * (b.x - a.x);
    }

    /// <summary>
    /// Binary search over ascending cumulative values: −1 when <paramref name="value"/> is below the first
    /// entry's (or the table is empty, or the value is NaN); otherwise the index of the last entry whose
    /// cumulative value is at or below <paramref name="value"/>.
    /// </summary>
    public static int FindFirstGreaterEqual(IReadOnlyList<CdfEntry> table, double value)
    {
        ArgumentNullException.ThrowIfNull(table);
        if (table.Count == 0 || !(value >= table[0].cdf))
        {
            return -1;
        }
        // Invariant: table[lo].cdf <= value, and every index past hi is above value.
        int lo = 0, hi = table.Count - 1;
        while (lo < hi)
        {
            var mid = lo + (hi - lo + 1) / 2;
            if (table[mid].cdf <= value)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return lo;
    }
}
