namespace Tarvo.Statistics;

/// <summary>
/// The modified exponential density c · exp(−(a·x)^b) on x &gt; 0, a stretched (b &lt; 1) or compressed
/// (b &gt; 1) exponential. It can be fitted to a histogram by maximum likelihood or to a mean and variance;
/// both fits minimise with <see cref="GradientDescent"/> and normalise c by adaptive integration.
/// </summary>
public partial class ModifiedExponentialFunction : IFunction
{
    private readonly double a;
    private readonly double b;
    private double c;

    /// <summary>The function with the given parameters as they stand, not normalised.</summary>
    public ModifiedExponentialFunction(double a, double b, double c)
    {
        this.a = a;
        this.b = b;
        this.c = c;
    }

    /// <summary>The density with the given a and b, c chosen so that it integrates to 1 over its estimated range.</summary>
    public ModifiedExponentialFunction(double a, double b, int domainEstimateIteration, double epsilon, int minIntegrationIteration, int maxIntegrationIteration)
        : this(a, b, 1.0)
    {
        Normalize(domainEstimateIteration, epsilon, minIntegrationIteration, maxIntegrationIteration);
    }

    /// <summary>The density whose mean and variance match the given ones (<see cref="CalcParameters"/>).</summary>
    public ModifiedExponentialFunction(double average, double variance, int domainEstimateIteration, double epsilon, int minIntegrationIteration, int maxIntegrationIteration, int optimizeOuterIteration, int optimizeInnerIteration, double optimizeSpeed)
    {
        CalcParameters(out a, out b, out c, average, variance, domainEstimateIteration, epsilon, minIntegrationIteration, maxIntegrationIteration, optimizeOuterIteration, optimizeInnerIteration, optimizeSpeed);
    }

    /// <summary>
    /// The maximum-likelihood fit to the histogram's bins, starting from a = 1 ÷ average, b = 1, with a
    /// broad search of 1024 visits on steps <paramref name="broadSearchStepA"/>, <paramref name="broadSearchStepB"/>
    /// before the descent. Logs the result as "mExF: a b c".
    /// </summary>
    /// <exception cref="InvalidOperationException">The histogram has no entries.</exception>
    public ModifiedExponentialFunction(Histogram histogram, int domainEstimateIteration, double epsilon, int minIntegrationIteration, int maxIntegrationIteration, int optimizeOuterIteration, int optimizeInnerIteration, double optimizeSpeed, double broadSearchStepA, double broadSearchStepB)
    {
        ArgumentNullException.ThrowIfNull(histogram);
        var average = histogram.CalcAverage();
        var likelihood = new LikelihoodFunc(histogram, domainEstimateIteration, epsilon, minIntegrationIteration, maxIntegrationIteration);
        GradientDescent.Optimize(out a, out b, likelihood, 1.0 / average, 1.0, optimizeOuterIteration, optimizeInnerIteration, epsilon, optimizeSpeed, broadSearchStepA, broadSearchStepB, 1024, 2.0);
        c = 1.0;
        Normalize(domainEstimateIteration, epsilon, minIntegrationIteration, maxIntegrationIteration);
        StatisticsLog.Info("mExF: " + a + " " + b + " " + c);
    }

    public double A => a;

    public double B => b;

    public double C => c;

    public double Evaluate(double x) => c * Math.Exp(-Math.Pow(a * x, b));

    public double NonZeroHintX => 0.0;

    public bool DomainPositive => true;

    /// <summary>Divides c by the function's integral over its estimated range.</summary>
    public void Normalize(int domainEstimateIteration, double epsilon, int minIntegrationIteration, int maxIntegrationIteration)
    {
        c /= Statistics.IntegrateDistribution(this, domainEstimateIteration, epsilon, minIntegrationIteration, maxIntegrationIteration);
    }

    /// <summary>ln(f(x) ÷ c) = −(a·x)^b.</summary>
    public double EvaluateLogVariablePart(double x) => -Math.Pow(a * x, b);

    /// <summary>∂/∂a of −(a·x)^b.</summary>
    public double EvaluateLogPartialDerivativeA(double x) => -b * x * Math.Pow(a * x, b - 1.0);

    /// <summary>∂/∂b of −(a·x)^b.</summary>
    public double EvaluateLogPartialDerivativeB(double x) => -Math.Pow(a * x, b) * Math.Log(a * x);

    /// <summary>
    /// The a, b and c whose density has the given mean and variance: minimises <see cref="ErrorFunc"/> from
    /// a = 1 ÷ average, b = 1 (broad search steps 0.1, 128 visits), then normalises c.
    /// </summary>
    public static void CalcParameters(out double a, out double b, out double c, double average, double variance, int domainEstimateIteration, double epsilon, int minIntegrationIteration, int maxIntegrationIteration, int optimizeOuterIteration, int optimizeInnerIteration, double optimizeSpeed)
    {
        var error = new ErrorFunc(average, variance, domainEstimateIteration, epsilon, minIntegrationIteration, maxIntegrationIteration);
        GradientDescent.Optimize(out a, out b, error, 1.0 / average, 1.0, optimizeOuterIteration, optimizeInnerIteration, epsilon, optimizeSpeed, 0.1, 0.1, 128, 16.0);
        var fitted = new ModifiedExponentialFunction(a, b, domainEstimateIteration, epsilon, minIntegrationIteration, maxIntegrationIteration);
        c = fitted.c;
    }

    /// <summary>
    /// Maps the moment-matching error over a resolution × resolution grid centred on (1 ÷ average, 1) with
    /// steps <paramref name="aStep"/>, <paramref name="bStep"/>; rows run over a, columns over b. Appends every
    /// error to <paramref name="errors"/> (cleared first) in that order, logs "a\t b\t e" per point and
    /// returns the normalised function at the smallest error, or null when <paramref name="resolution"/> ≤ 0
    /// (then <paramref name="minError"/> is <see cref="double.MaxValue"/> and the best parameters 0).
    /// </summary>
    public static ModifiedExponentialFunction? PlotError(out double minError, out double bestA, out double bestB, List<double> errors, double average, double variance, int domainEstimateIteration, double epsilon, int minIntegrationIteration, int maxIntegrationIteration, int resolution, double aStep, double bStep)
    {
        ArgumentNullException.ThrowIfNull(errors);
        errors.Clear();
        minError = double.MaxValue;
        bestA = 0.0;
        bestB = 0.0;
        ModifiedExponentialFunction? best = null;
        var error = new ErrorFunc(average, variance, domainEstimateIteration, epsilon, minIntegrationIteration, maxIntegrationIteration);
        var h = (resolution - 1) * 0.5;
        for (var i = 0; i < resolution; i++)
        {
            for (var j = 0; j < resolution; j++)
            {
                var a = 1.0 / average + (i - h) * aStep;
                var b = 1.0 + (j - h) * bStep;
                var e = error.Evaluate(a, b);
                StatisticsLog.Info(a + "\t " + b + "\t " + e);
                errors.Add(e);
                if (e < minError)
                {
                    minError = e;
                    bestA = a;
                    bestB = b;
                    best = error.LastFunc;
                }
            }
        }
        return best;
    }
}
