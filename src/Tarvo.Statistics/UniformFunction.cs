namespace Tarvo.Statistics;

/// <summary>The uniform density on the open interval (min, max).</summary>
public class UniformFunction : IFunction
{
    protected readonly double min;
    protected readonly double max;
    protected readonly double nonZeroHintX;

    /// <summary>Spans the histogram's smallest to largest bin centre, hint at their midpoint.</summary>
    public UniformFunction(Histogram histogram)
    {
        ArgumentNullException.ThrowIfNull(histogram);
        histogram.CalcMinMax(out min, out max);
        nonZeroHintX = (min + max) * 0.5;
        StatisticsLog.Info("UD: " + min + " " + max);
    }

    /// <summary>The uniform density with the given mean and variance (width √(12 · variance)).</summary>
    public UniformFunction(double average, double variance)
    {
        min = average - Math.Sqrt(12.0 * variance) / 2.0;
        max = 2.0 * average - min;
        nonZeroHintX = average;
        StatisticsLog.Info("UD: " + min + " " + max);
    }

    public double Min => min;

    public double Max => max;

    public double Evaluate(double x) => x <= min || x >= max ? 0.0 : 1.0 / (max - min);

    public double NonZeroHintX => nonZeroHintX;

    public bool DomainPositive => false;
}
