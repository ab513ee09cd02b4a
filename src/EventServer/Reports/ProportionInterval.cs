namespace EventServer.Reports;

/// <summary>
/// 95 % confidence intervals for a share and for the difference of two shares. A single share gets the Wilson score
/// interval; a difference gets Newcombe's hybrid score interval built from the two Wilson intervals, which keeps its
/// coverage for small samples and for shares near 0 or 1, where the textbook normal interval fails.
/// </summary>
public static class ProportionInterval
{
    /// <summary>How the intervals of the comparisons are computed, in words for the page.</summary>
    public const string Method = "Newcombe's hybrid score interval (from the two Wilson score intervals), 95 %";

    /// <summary>The 97.5th percentile of the standard normal distribution.</summary>
    private const double Z = 1.959963984540054;

    /// <summary>The Wilson score interval of <paramref name="successes"/> out of <paramref name="trials"/> (trials &gt; 0).</summary>
    public static (double Low, double High) Wilson(long successes, long trials)
    {
        if (trials <= 0) throw new ArgumentOutOfRangeException(nameof(trials), trials, "a share needs at least one trial");
        if (successes < 0 || successes > trials) throw new ArgumentOutOfRangeException(nameof(successes), successes, "successes must lie in 0..trials");
        double n = trials, p = successes / n, z2 = Z * Z;
        double denominator = 1 + z2 / n;
        double centre = (p + z2 / (2 * n)) / denominator;
        double half = Z * Math.Sqrt(p * (1 - p) / n + z2 / (4 * n * n)) / denominator;
        return (Math.Max(0, centre - half), Math.Min(1, centre + half));
    }

    /// <summary>The difference p2 − p1 of two shares with its Newcombe interval (both trial counts &gt; 0).</summary>
    public static (double Difference, double Low, double High) Difference(long successes1, long trials1, long successes2, long trials2)
    {
        var (l1, u1) = Wilson(successes1, trials1);
        var (l2, u2) = Wilson(successes2, trials2);
        double p1 = (double)successes1 / trials1, p2 = (double)successes2 / trials2;
        double d = p2 - p1;
        double low = d - Math.Sqrt((p2 - l2) * (p2 - l2) + (u1 - p1) * (u1 - p1));
        double high = d + Math.Sqrt((u2 - p2) * (u2 - p2) + (p1 - l1) * (p1 - l1));
        return (d, Math.Max(-1, low), Math.Min(1, high));
    }
}
