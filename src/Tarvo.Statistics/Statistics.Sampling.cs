namespace Tarvo.Statistics;

public static partial class Statistics
{
    /// <summary>The mean of <paramref name="sampleCount"/> draws from <paramref name="dist"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="sampleCount"/> is 0 or less.</exception>
    public static double CalcSampledAverage(IDistribution dist, Rand64 random, long sampleCount)
    {
        ArgumentNullException.ThrowIfNull(dist);
        ArgumentNullException.ThrowIfNull(random);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleCount);
        var sum = 0.0;
        for (long i = 0; i < sampleCount; i++)
        {
            sum += dist.Sample(random);
        }
        return sum / sampleCount;
    }

    /// <summary>The mean and variance (mean of squares minus squared mean) of <paramref name="sampleCount"/> draws.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="sampleCount"/> is 0 or less.</exception>
    public static void SampleProbabilityDensityAmounts(out double xAverage, out double xVariance, IDistribution dist, Rand64 random, long sampleCount)
        => SampleProbabilityDensityAmounts(out _, out _, out xAverage, out xVariance, dist, random, sampleCount);

    /// <summary>The smallest and largest of <paramref name="sampleCount"/> draws, with their mean and variance.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="sampleCount"/> is 0 or less.</exception>
    public static void SampleProbabilityDensityAmounts(out double xMin, out double xMax, out double xAverage, out double xVariance, IDistribution dist, Rand64 random, long sampleCount)
    {
        ArgumentNullException.ThrowIfNull(dist);
        ArgumentNullException.ThrowIfNull(random);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleCount);
        xMin = double.MaxValue;
        xMax = -double.MaxValue;
        var sum = 0.0;
        var sumSq = 0.0;
        for (long i = 0; i < sampleCount; i++)
        {
            var x = dist.Sample(random);
            sum += x;
            sumSq += x * x;
            xMin = Math.Min(xMin, x);
            xMax = Math.Max(xMax, x);
        }
        xAverage = sum / sampleCount;
        xVariance = sumSq / sampleCount - xAverage * xAverage;
    }

    /// <summary>
    /// The mean and variance of <paramref name="count"/> values of <paramref name="samples"/> from
    /// <paramref name="offset"/>, accumulated in double precision and returned in single precision.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The range is empty or leaves the array.</exception>
    public static void SampleProbabilityDensityAmounts(out float xAverage, out float xVariance, float[] samples, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, samples.Length - offset);
        var sum = 0.0;
        var sumSq = 0.0;
        for (var i = offset; i < offset + count; i++)
        {
            double x = samples[i];
            sum += x;
            sumSq += x * x;
        }
        var average = sum / count;
        xAverage = (float)average;
        xVariance = (float)(sumSq / count - average * average);
    }
}
