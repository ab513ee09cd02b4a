namespace Tarvo.Statistics;

/// <summary>A <see cref="NormalFunction"/> that can also be sampled (Box–Muller on <see cref="Rand64"/>).</summary>
public class NormalDistribution : NormalFunction, IDistribution
{
    private const double TwoPi = 6.283185307179586;

    public NormalDistribution(double average, double variance)
        : base(average, variance)
    {
    }

    /// <summary>One standard normal draw: two <see cref="Rand64.NextDouble"/> calls, u then v.</summary>
    public static double SampleStandard(Rand64 random)
    {
        ArgumentNullException.ThrowIfNull(random);
        var u = random.NextDouble();
        var v = random.NextDouble();
        // NextDouble can return exactly 0; ln(0) would make the draw infinite.
        var l = Math.Log(u == 0.0 ? double.Epsilon : u);
        return Math.Sin(TwoPi * v) * Math.Sqrt(-2.0 * l);
    }

    public double Sample(Rand64 random) => SampleStandard(random) * sigma + mu;
}
