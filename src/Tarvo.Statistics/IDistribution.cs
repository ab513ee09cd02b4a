namespace Tarvo.Statistics;

/// <summary>Something that can be sampled: each call draws one value, advancing <c>random</c>.</summary>
public interface IDistribution
{
    double Sample(Rand64 random);
}
