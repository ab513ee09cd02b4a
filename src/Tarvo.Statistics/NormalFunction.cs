namespace Tarvo.Statistics;

/// <summary>The normal density with mean <see cref="Mu"/> and standard deviation <see cref="Sigma"/>.</summary>
public class NormalFunction : IFunction
{
    private const double SqrtTwoPi = 2.5066282746310002;

    protected readonly double mu;
    protected readonly double sigma;

    /// <summary>The normal density with the given mean and variance.</summary>
    public NormalFunction(double average, double variance)
    {
        mu = average;
        sigma = Math.Sqrt(variance);
        StatisticsLog.Info("NormalDistribution: " + mu + " " + variance);
    }

    /// <summary>The normal density with the histogram's average and variance.</summary>
    /// <exception cref="InvalidOperationException">The histogram has no entries.</exception>
    public NormalFunction(Histogram histogram)
        : this(Moments(histogram))
    {
    }

    private NormalFunction((double average, double variance) moments)
        : this(moments.average, moments.variance)
    {
    }

    public double Mu => mu;

    public double Sigma => sigma;

    public double Evaluate(double x) => Evaluate(x, mu, sigma);

    public static double Evaluate(double x, double mu, double sigma)
    {
        var z = (x - mu) / sigma;
        return Math.Exp(-z * z / 2.0) / (sigma * SqrtTwoPi);
    }

    public double NonZeroHintX => mu;

    public bool DomainPositive => false;

    private static (double average, double variance) Moments(Histogram histogram)
    {
        ArgumentNullException.ThrowIfNull(histogram);
        histogram.CalcAverageAndVariance(out var average, out var variance);
        return (average, variance);
    }
}
