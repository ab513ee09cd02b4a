namespace Tarvo.Statistics;

/// <summary>An <see cref="ExponentialFunction"/> that can also be sampled by inversion.</summary>
public class ExponentialDistribution : ExponentialFunction, IDistribution
{
    public ExponentialDistribution(double average)
        : base(average)
    {
    }

    public double Sample(Rand64 random)
    {
        ArgumentNullException.ThrowIfNull(random);
        return -average * Math.Log(1.0 - random.NextDouble());
    }
}
