namespace Tarvo.Statistics;

/// <summary>The log-normal density: ln x is normal with mean <see cref="Mu"/> and deviation <see cref="Sigma"/>. Defined for x &gt; 0.</summary>
public class LogNormalFunction : IFunction
{
    protected readonly double mu;
    protected readonly double sigma;
    protected readonly double nonZeroHintX;

    /// <summary>The log-normal density whose own mean and variance (not those of ln x) are the given ones.</summary>
    public LogNormalFunction(double average, double variance)
    {
        nonZeroHintX = average;
        var m = average * average;
        mu = Math.Log(m / Math.Sqrt(m + variance));
        sigma = Math.Sqrt(Math.Log(variance / m + 1.0));
    }

    /// <summary>Fits ln x of the histogram's bin centres; every bin centre must be positive.</summary>
    /// <exception cref="InvalidOperationException">A bin centre is 0 or less, or the histogram has no entries.</exception>
    public LogNormalFunction(Histogram histogram)
    {
        ArgumentNullException.ThrowIfNull(histogram);
        histogram.CalcLogAverageAndVariance(out var logAverage, out var logVariance);
        mu = logAverage;
        sigma = Math.Sqrt(logVariance);
        nonZeroHintX = Math.Exp(logAverage);
        StatisticsLog.Warning("LogNormalFunction average: " + logAverage + " E(X)=" + Math.Exp(logAverage) + " variance: " + logVariance + " non0HintX:" + nonZeroHintX);
    }

    public double Mu => mu;

    public double Sigma => sigma;

    public double Evaluate(double x) => NormalFunction.Evaluate(Math.Log(x), mu, sigma) / x;

    public double NonZeroHintX => nonZeroHintX;

    public bool DomainPositive => true;
}
