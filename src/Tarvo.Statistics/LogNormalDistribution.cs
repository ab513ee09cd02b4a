namespace Tarvo.Statistics;

/// <summary>A <see cref="LogNormalFunction"/> that can also be sampled.</summary>
public class LogNormalDistribution : LogNormalFunction, IDistribution
{
    public LogNormalDistribution(double average, double variance)
        : base(average, variance)
    {
    }

    public double Sample(Rand64 random) => Math.Exp(NormalDistribution.SampleStandard(random) * sigma + mu);
}
