namespace Tarvo.Statistics;

/// <summary>
/// Moments of densities: the significant range of a function, its integral, mean, second moment and
/// variance, the gamma function, trapezoid estimates and sample-based estimates, and two debugging tables.
/// Stateless static operations; each moment runs one whole adaptive integration.
/// </summary>
public static partial class Statistics
{
    /// <summary>
    /// Finds the range outside which <paramref name="func"/> is negligible: from its hint point, probes at
    /// hint ∓ ε, ∓ 3ε, ∓ 7ε, … (the step doubling each time) until the absolute value falls below
    /// <paramref name="epsilon"/> or <paramref name="maxIteration"/> probes were made on that side. A
    /// positive-domain function's lower end is clamped to <paramref name="epsilon"/>. With
    /// <paramref name="maxIteration"/> ≤ 0 both ends are the hint itself.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">
    /// <paramref name="epsilon"/> is not a positive number: the probes would not move away from the hint, and a
    /// negative one would reach past the other end.
    /// </exception>
    /// <exception cref="InvalidOperationException">A probe returned NaN ("func.Evaluate(x) is NaN").</exception>
    public static void EstimateDistributionDomain(out double minX, out double maxX, IFunction func, int maxIteration, double epsilon)
    {
        ArgumentNullException.ThrowIfNull(func);
        RequirePositiveEpsilon(epsilon);
        var hint = func.NonZeroHintX;

        minX = hint;
        var h = hint;
        var s = epsilon;
        for (var i = 0; i < maxIteration; i++)
        {
            minX = h - s;
            if (func.DomainPositive && minX < epsilon)
            {
                minX = epsilon;
                break;
            }
            if (Math.Abs(EvaluateChecked(func, minX)) < epsilon)
            {
                break;
            }
            h = minX;
            s *= 2.0;
        }

        maxX = hint;
        h = hint;
        s = epsilon;
        for (var i = 0; i < maxIteration; i++)
        {
            maxX = h + s;
            if (Math.Abs(EvaluateChecked(func, maxX)) < epsilon)
            {
                break;
            }
            h = maxX;
            s *= 2.0;
        }
    }

    /// <summary>The integral of <paramref name="func"/> over its estimated range.</summary>
    public static double IntegrateDistribution(IFunction func, int domainEstimateIteration, double epsilon, int minIntegrationIteration, int maxIntegrationIteration)
        => Integration.IntegrateAdaptive(func, domainEstimateIteration, epsilon, minIntegrationIteration, maxIntegrationIteration, null);

    /// <summary>∫ x·f(x) dx over [<paramref name="xMin"/>, <paramref name="xMax"/>]: the mean, for a density that integrates to 1.</summary>
    public static double CalcDistributionAverage(IFunction func, double xMin, double xMax, double epsilon, int minIntegrationIteration, int maxIntegrationIteration)
    {
        ArgumentNullException.ThrowIfNull(func);
        var product = new Function(x => x * func.Evaluate(x), func.NonZeroHintX, func.DomainPositive);
        return Integration.IntegrateAdaptive(product, xMin, xMax, minIntegrationIteration, maxIntegrationIteration, epsilon, null);
    }

    /// <summary>∫ x·f(x) dx over the estimated range of <paramref name="func"/>.</summary>
    public static double CalcDistributionAverage(IFunction func, int domainEstimateIteration, double epsilon, int minIntegrationIteration, int maxIntegrationIteration)
    {
        EstimateDistributionDomain(out var xMin, out var xMax, func, domainEstimateIteration, epsilon);
        return CalcDistributionAverage(func, xMin, xMax, epsilon, minIntegrationIteration, maxIntegrationIteration);
    }

    /// <summary>∫ x²·f(x) dx over [<paramref name="xMin"/>, <paramref name="xMax"/>].</summary>
    public static double CalcDistributionSqAverage(IFunction func, double xMin, double xMax, double epsilon, int minIntegrationIteration, int maxIntegrationIteration)
    {
        ArgumentNullException.ThrowIfNull(func);
        var product = new Function(x => x * x * func.Evaluate(x), func.NonZeroHintX, func.DomainPositive);
        return Integration.IntegrateAdaptive(product, xMin, xMax, minIntegrationIteration, maxIntegrationIteration, epsilon, null);
    }

    /// <summary>∫ x²·f(x) dx over the estimated range of <paramref name="func"/>.</summary>
    public static double CalcDistributionSqAverage(IFunction func, int domainEstimateIteration, double epsilon, int minIntegrationIteration, int maxIntegrationIteration)
    {
        EstimateDistributionDomain(out var xMin, out var xMax, func, domainEstimateIteration, epsilon);
        return CalcDistributionSqAverage(func, xMin, xMax, epsilon, minIntegrationIteration, maxIntegrationIteration);
    }

    /// <summary>
    /// Estimates the range of <paramref name="func"/> once, sets <paramref name="avg"/> to ∫ x·f(x) dx and
    /// returns ∫ x²·f(x) dx − avg²: the mean and variance, for a density that integrates to 1.
    /// </summary>
    public static double CalcDistributionVariance(out double avg, IFunction func, int domainEstimateIteration, double epsilon, int minIntegrationIteration, int maxIntegrationIteration)
    {
        EstimateDistributionDomain(out var xMin, out var xMax, func, domainEstimateIteration, epsilon);
        avg = CalcDistributionAverage(func, xMin, xMax, epsilon, minIntegrationIteration, maxIntegrationIteration);
        var sq = CalcDistributionSqAverage(func, xMin, xMax, epsilon, minIntegrationIteration, maxIntegrationIteration);
        return sq - avg * avg;
    }

    /// <summary>
    /// Γ(x) as ∫ t^(x−1) e^(−t) dt over the integrand's estimated range (lower end epsilon). For x ≤ 1 the
    /// integral is taken at x + 1, where the integrand is bounded, and divided by x. The range search starts
    /// at the integrand's peak t = x − 1: from t = 0 it would stop at once wherever t^(x−1) is already
    /// below epsilon there, and the integral would come out as 0.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">
    /// <paramref name="x"/> is not a positive number (the integral form holds only for x &gt; 0), or
    /// <paramref name="epsilon"/> is not.
    /// </exception>
    public static double GammaFunction(double x, int domainEstimateIteration, double epsilon, int minIntegrationIteration, int maxIntegrationIteration)
    {
        if (!(x > 0.0))
        {
            throw new ArgumentOutOfRangeException(nameof(x), x, "The gamma function is computed for x > 0 only.");
        }
        RequirePositiveEpsilon(epsilon);
        var shifted = x <= 1.0;
        var xp = shifted ? x + 1.0 : x;
        var integrand = new Function(t => Math.Pow(t, xp - 1.0) * Math.Exp(-t), Math.Max(xp - 1.0, 0.0), true);
        var integral = Integration.IntegrateAdaptive(integrand, domainEstimateIteration, epsilon, minIntegrationIteration, maxIntegrationIteration, null);
        return shifted ? integral / (xp - 1.0) : integral;
    }

    /// <summary>
    /// Trapezoid estimates of a density's area, mean and variance over [<paramref name="xMin"/>,
    /// <paramref name="xMax"/>] from <paramref name="sampleCount"/> evenly spaced points, the first at xMin and
    /// the last at xMax. The mean and variance are normalised by the area, so they are NaN when it is 0.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="sampleCount"/> is below 2.</exception>
    public static void CalcProbabilityDensityAmounts(out double area, out double xAverage, out double xVariance, IFunction func, double xMin, double xMax, long sampleCount)
    {
        ArgumentNullException.ThrowIfNull(func);
        if (sampleCount < 2)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleCount), sampleCount, "A trapezoid estimate needs at least 2 sample points.");
        }
        var h = (xMax - xMin) / (sampleCount - 1);

        var sumArea = 0.0;
        var sumX = 0.0;
        var prevX = xMin;
        var prevF = func.Evaluate(prevX);
        for (long i = 1; i < sampleCount; i++)
        {
            var x = xMin + i * h;
            var f = func.Evaluate(x);
            sumArea += h * (prevF + f) * 0.5;
            sumX += h * (prevX * prevF + x * f) * 0.5;
            prevX = x;
            prevF = f;
        }
        area = sumArea;
        xAverage = sumX / sumArea;

        var sumVar = 0.0;
        prevX = xMin;
        prevF = func.Evaluate(prevX);
        for (long i = 1; i < sampleCount; i++)
        {
            var x = xMin + i * h;
            var f = func.Evaluate(x);
            var d0 = prevX - xAverage;
            var d1 = x - xAverage;
            sumVar += h * (prevF * d0 * d0 + f * d1 * d1) * 0.5;
            prevX = x;
            prevF = f;
        }
        xVariance = sumVar / sumArea;
    }

    private static double EvaluateChecked(IFunction func, double x)
    {
        var y = func.Evaluate(x);
        if (double.IsNaN(y))
        {
            throw new InvalidOperationException("func.Evaluate(" + x + ") is NaN");
        }
        return y;
    }

    private static void RequirePositiveEpsilon(double epsilon)
    {
        if (!(epsilon > 0.0))
        {
            throw new ArgumentOutOfRangeException(nameof(epsilon), epsilon, "epsilon, the tolerance of the range estimate, must be a positive number.");
        }
    }
}
