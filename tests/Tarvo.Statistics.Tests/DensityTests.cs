/*
 * Checks density functions and samplers against moments known in closed form. Densities are built
 * from a mean and variance, from parameters or from a Histogram, then passed to the numeric
 * integrators in Statistics with the iteration and epsilon settings shared here. Samplers draw
 * from a seeded Rand64, so their statistical bounds give the same outcome on each run. Tests that
 * read log lines install a LogCapture before building the object, because the constructors do the
 * logging.
 */
namespace Tarvo.Statistics.Tests;

public sealed class DensityTests
{
    private const int DomainIterations = 64;
    private const double Epsilon = 1e-8;

    [Fact]
    public void Uniform_from_mean_and_variance_spans_zero_to_two()
    {
        using var log = new LogCapture();

        // A uniform density of variance v has half-width √(3v): here √(3 · 1/3) = 1, so mean 1
        // gives the range 0 to 2 and height 1/2. The density is 0 at both ends themselves.
        var u = new UniformFunction(1.0, 1.0 / 3.0);

        Assert.Equal(0.0, u.Min, 12);
        Assert.Equal(2.0, u.Max, 12);
        Assert.Equal(0.5, u.Evaluate(1.0), 12);
        Assert.Equal(0.0, u.Evaluate(u.Min));
        Assert.Equal(0.0, u.Evaluate(u.Max));
        Assert.Equal(1.0, u.NonZeroHintX);
        Assert.Equal((StatisticsLogLevel.Info, "UD: " + u.Min + " " + u.Max), Assert.Single(log.Lines));
    }

    [Fact]
    public void Uniform_from_a_histogram_spans_its_bin_centres()
    {
        var h = new Histogram();
        h.Add(2, 1);
        h.Add(6, 3);

        var u = new UniformFunction(h);

        // Counts 1 and 3 would pull a weighted mean to 5; the expected hint is 4, the midpoint of
        // the range.
        Assert.Equal((2.0, 6.0, 4.0), (u.Min, u.Max, u.NonZeroHintX));
    }

    [Fact]
    public void Each_density_integrates_to_one_and_has_its_mean()
    {
        IFunction[] densities =
        [
            new NormalFunction(2.0, 0.25),
            new LogNormalFunction(2.0, 0.5),
            new ExponentialFunction(1.5),
            new GammaFunction(3.0, 1.5, DomainIterations, Epsilon, 4, 20),
            new ModifiedExponentialFunction(0.5, 2.0, DomainIterations, Epsilon, 4, 20),
        ];
        // The last density is proportional to exp(−(0.5x)²) on x ≥ 0, a half Gaussian with mean
        // 2/√π ≈ 1.128.
        double[] means = [2.0, 2.0, 1.5, 3.0, 1.0 / (0.5 * Math.Sqrt(Math.PI))];

        for (var i = 0; i < densities.Length; i++)
        {
            var variance = Statistics.CalcDistributionVariance(out var mean, densities[i], DomainIterations, Epsilon, 4, 20);
            Assert.Equal(1.0, Statistics.IntegrateDistribution(densities[i], DomainIterations, Epsilon, 4, 20), 4);
            Assert.Equal(means[i], mean, 3);
            Assert.True(variance > 0);
        }
    }

    [Fact]
    public void Normal_and_log_normal_built_from_moments_keep_them()
    {
        var normal = new NormalFunction(2.0, 0.25);
        var logNormal = new LogNormalFunction(2.0, 0.5);

        Assert.Equal((2.0, 0.5), (normal.Mu, normal.Sigma));
        // The static overload takes sigma (0.5), whereas the constructor takes the variance
        // (0.25); mixing them up would still compile.
        Assert.Equal(NormalFunction.Evaluate(2.5, 2.0, 0.5), normal.Evaluate(2.5));
        var logVariance = Statistics.CalcDistributionVariance(out _, logNormal, DomainIterations, Epsilon, 4, 20);
        Assert.Equal(0.5, logVariance, 3);
    }

    [Fact]
    public void Density_constructors_log_as_written()
    {
        using var log = new LogCapture();
        var h = new Histogram();
        h.Add(1, 1);
        // The bins have logs 0 and 2, so the log mean is 1, the log variance is ((0−1)² +
        // (2−1)²)/2 = 1, and the hint is e¹.
        h.Add(Math.E * Math.E, 1);

        _ = new NormalFunction(1.5, 4.0);
        var ln = new LogNormalFunction(h);
        var gamma = new GammaFunction(2.0, 1.0, DomainIterations, Epsilon, 4, 20);

        Assert.Equal((StatisticsLogLevel.Info, "NormalDistribution: 1.5 4".Replace(".", System.Globalization.CultureInfo.CurrentCulture.NumberFormat.NumberDecimalSeparator)), log.Lines[0]);
        Assert.Equal(StatisticsLogLevel.Warning, log.Lines[1].Level);
        Assert.Equal("LogNormalFunction average: " + 1.0 + " E(X)=" + Math.E + " variance: " + 1.0 + " non0HintX:" + Math.E, log.Lines[1].Text);
        Assert.Equal((1.0, 1.0, Math.E), (ln.Mu, ln.Sigma, ln.NonZeroHintX));
        var last = log.Lines[^1];
        Assert.Equal(StatisticsLogLevel.Error, last.Level);
        // For mean 2 and variance 1, k = 2²/1 = 4 and theta = 1/2. The value after "gamma=" is
        // left unchecked.
        Assert.StartsWith("k=" + 4.0 + " theta=" + 0.5 + " normalization=" + gamma.Normalization + " gamma=", last.Text);
    }

    [Fact]
    public void Samplers_reproduce_their_moments()
    {
        IDistribution[] dists = [new NormalDistribution(1.0, 4.0), new LogNormalDistribution(2.0, 0.5), new ExponentialDistribution(3.0)];
        (double mean, double variance)[] expected = [(1.0, 4.0), (2.0, 0.5), (3.0, 9.0)];

        for (var i = 0; i < dists.Length; i++)
        {
            Statistics.SampleProbabilityDensityAmounts(out var mean, out var variance, dists[i], new Rand64(11), 400000);
            Assert.Equal(expected[i].mean, mean, 1);
            Assert.InRange(variance, expected[i].variance * 0.95, expected[i].variance * 1.05);
        }
    }

    [Fact]
    public void Standard_normal_sample_uses_u_then_v()
    {
        var r = new Rand64(5);
        var copy = new Rand64(5);
        // The copy shares the seed, so it yields the same two draws the sampler will consume. They
        // go into locals because the formula below reads v before u, and drawing inline would swap
        // them.
        var u = copy.NextDouble();
        var v = copy.NextDouble();

        Assert.Equal(Math.Sin(6.283185307179586 * v) * Math.Sqrt(-2.0 * Math.Log(u)), NormalDistribution.SampleStandard(r));
    }

    [Fact]
    public void Modified_exponential_log_parts()
    {
        var f = new ModifiedExponentialFunction(0.5, 2.0, 3.0);

        Assert.Equal(3.0 * Math.Exp(-1.0), f.Evaluate(2.0), 14);
        Assert.Equal(-1.0, f.EvaluateLogVariablePart(2.0), 14);
        Assert.Equal(-2.0 * 2.0 * 1.0, f.EvaluateLogPartialDerivativeA(2.0), 14);
        Assert.Equal(-Math.Log(1.0), f.EvaluateLogPartialDerivativeB(2.0), 14);
        const double h = 1e-6;
        // A central difference in a cross-checks the analytic derivative: −b·x·(ax)^(b−1) =
        // −2·3·1.5 = −9 at x = 3. The differing third arguments (1 and 3) do not matter, since the
        // log variable part leaves out that factor.
        var numericA = (new ModifiedExponentialFunction(0.5 + h, 2.0, 1).EvaluateLogVariablePart(3.0) - new ModifiedExponentialFunction(0.5 - h, 2.0, 1).EvaluateLogVariablePart(3.0)) / (2 * h);
        Assert.Equal(numericA, f.EvaluateLogPartialDerivativeA(3.0), 5);
    }
}
