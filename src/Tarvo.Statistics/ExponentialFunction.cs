namespace Tarvo.Statistics;

/// <summary>The exponential density with mean <see cref="Average"/>. Defined for x &gt; 0.</summary>
public class ExponentialFunction : IFunction
{
    protected readonly double average;

    public ExponentialFunction(double average)
    {
        this.average = average;
    }

    /// <summary>The exponential density with the histogram's average.</summary>
    /// <exception cref="InvalidOperationException">The histogram has no entries.</exception>
    public ExponentialFunction(Histogram histogram)
        : this(AverageOf(histogram))
    {
    }

    public double Average => average;

    public double Evaluate(double x) => 1.0 / average * Math.Exp(-x / average);

    public double NonZeroHintX => 0.0;

    public bool DomainPositive => true;

    private static double AverageOf(Histogram histogram)
    {
        ArgumentNullException.ThrowIfNull(histogram);
        return histogram.CalcAverage();
    }
}
