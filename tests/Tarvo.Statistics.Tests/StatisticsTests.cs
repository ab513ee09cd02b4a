/*
 * Tests the numeric helpers in Statistics: domain search, gamma function, moments by integration,
 * trapezoid and sampled estimates, and the table dumps. The domain search underlies the
 * integral-based helpers: it walks outward from the function's hint until the density drops below
 * epsilon, and the adaptive integrator then works on the range found. Expected values come from
 * closed forms or from probe sequences worked out by hand. Argument checks are tested through the
 * exception type and, where it matters, the parameter name.
 */
namespace Tarvo.Statistics.Tests;

public sealed class StatisticsTests
{
    private const int DomainIterations = 64;
    private const double Epsilon = 1e-8;

    [Fact]
    public void Range_of_a_positive_domain_function_starts_at_epsilon_without_probing_below()
    {
        var f = new CountingFunction(x => Math.Exp(-x), 0.0, positive: true);

        Statistics.EstimateDistributionDomain(out var minX, out var maxX, f, 10, 0.01);

        Assert.Equal(0.01, minX);
        // Upper probes at 0.01, 0.03, 0.07, … until e^−x < 0.01 (x > 4.6): the 9th probe, 5.11.
        Assert.Equal(0.01 * 511, maxX, 10);
        // All nine evaluations belong to the upper side, which shows that the lower end was set to
        // epsilon without calling the function.
        Assert.Equal(9, f.Evaluations);
    }

    [Fact]
    public void Range_probes_double_their_step_and_stop_below_epsilon()
    {
        var normal = new NormalFunction(5.0, 1.0);

        Statistics.EstimateDistributionDomain(out var minX, out var maxX, normal, 64, 1e-3);

        // Probe offsets are 0.001·(2ⁿ − 1). Measured from the mean, 2.047 still has density about
        // 0.049 while 4.095 has about 9e−5, so the search ends near 4.1 on each side.
        Assert.InRange(5.0 - minX, 3.0, 8.0);
        Assert.InRange(maxX - 5.0, 3.0, 8.0);
        Assert.True(normal.Evaluate(minX) < 1e-3 && normal.Evaluate(maxX) < 1e-3);
    }

    [Fact]
    public void Range_without_iterations_is_the_hint_and_a_stuck_end_stays_at_its_last_probe()
    {
        // The constant 1 never drops below epsilon 0.5, so only the iteration limit ends the
        // search. Three steps of 0.5, 1 and 2 add up to 3.5 on either side of the hint 2.
        var flat = new Function(_ => 1.0, 2.0, false);

        Statistics.EstimateDistributionDomain(out var min0, out var max0, flat, 0, 0.5);
        Statistics.EstimateDistributionDomain(out var min3, out var max3, flat, 3, 0.5);

        Assert.Equal((2.0, 2.0), (min0, max0));
        Assert.Equal((2.0 - 3.5, 2.0 + 3.5), (min3, max3));
    }

    [Fact]
    public void Range_estimate_stops_on_NaN_naming_the_probe()
    {
        // Downward probes from 1 land on 0.75 and then 0.25, the first point below 0.5. Without a
        // NaN check the search would go on, as NaN < epsilon is false.
        var f = new Function(x => x < 0.5 ? double.NaN : 1.0, 1.0, false);

        var error = Assert.Throws<InvalidOperationException>(() => Statistics.EstimateDistributionDomain(out _, out _, f, 10, 0.25));

        Assert.Equal("func.Evaluate(" + 0.25 + ") is NaN", error.Message);
    }

    /// <summary>
    /// The values are √π, 0!, 4! and 0.75·√π. The argument 0.5 is the hard case, because the
    /// integrand t^(x−1)·e^(−t) is unbounded near 0.
    /// </summary>
    [Theory]
    [InlineData(0.5, 1.7724538509055159)]
    [InlineData(1.0, 1.0)]
    [InlineData(5.0, 24.0)]
    [InlineData(2.5, 1.329340388179137)]
    public void Gamma_function(double x, double expected)
        => Assert.Equal(expected, Statistics.GammaFunction(x, DomainIterations, Epsilon, 4, 20), 4);

    [Theory]
    // Γ(−0.5) is −3.545 and Γ(−1.5) 2.363, which the integral form cannot give; 0 is a pole.
    [InlineData(-0.5, Epsilon, "x")]
    [InlineData(-1.5, Epsilon, "x")]
    [InlineData(0.0, Epsilon, "x")]
    [InlineData(double.NaN, Epsilon, "x")]
    [InlineData(2.5, 0.0, "epsilon")]
    [InlineData(2.5, -0.01, "epsilon")]
    public void Gamma_function_refuses_what_it_cannot_compute(double x, double epsilon, string parameter)
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => Statistics.GammaFunction(x, DomainIterations, epsilon, 4, 20));
        // The parameter name proves which check fired. NaN needs a check that fails for it, since
        // a plain x <= 0 would be false and let it through.
        Assert.Equal(parameter, error.ParamName);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(-0.01)]
    [InlineData(double.NaN)]
    public void Range_estimate_refuses_an_epsilon_that_is_not_positive(double epsilon)
    {
        // Epsilon is both the first probe step and the stopping threshold. With 0 the probes would
        // never leave the hint, and a density cannot drop below it.
        var normal = new NormalFunction(5.0, 1.0);
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => Statistics.EstimateDistributionDomain(out _, out _, normal, 64, epsilon));
        Assert.Equal("epsilon", error.ParamName);
    }

    [Fact]
    public void Moments_of_a_normal_density()
    {
        var normal = new NormalFunction(3.0, 4.0);

        var area = Statistics.IntegrateDistribution(normal, DomainIterations, Epsilon, 4, 16);
        var variance = Statistics.CalcDistributionVariance(out var mean, normal, DomainIterations, Epsilon, 4, 16);

        Assert.Equal(1.0, area, 6);
        Assert.Equal(3.0, mean, 6);
        Assert.Equal(4.0, variance, 5);
        // The mean square is variance plus squared mean: 4 + 3² = 13.
        Assert.Equal(13.0, Statistics.CalcDistributionSqAverage(normal, DomainIterations, Epsilon, 4, 16), 5);
        Assert.Equal(3.0, Statistics.CalcDistributionAverage(normal, DomainIterations, Epsilon, 4, 16), 6);
    }

    [Fact]
    public void Trapezoid_amounts_span_exactly_the_given_range()
    {
        var uniform = new Function(x => x >= 0 && x <= 2 ? 0.5 : 0.0, 1.0, false);

        // 2001 points over a width of 2 give steps of 0.001 with both ends included, where this
        // function is still 0.5. A single point spans no interval, so it is refused below.
        Statistics.CalcProbabilityDensityAmounts(out var area, out var mean, out var variance, uniform, 0.0, 2.0, 2001);

        Assert.Equal(1.0, area, 12);
        Assert.Equal(1.0, mean, 12);
        Assert.Equal(1.0 / 3.0, variance, 5);
        Assert.Throws<ArgumentOutOfRangeException>(() => Statistics.CalcProbabilityDensityAmounts(out _, out _, out _, uniform, 0.0, 2.0, 1));
    }

    [Fact]
    public void Sampled_estimates_match_the_distribution()
    {
        var dist = new NormalDistribution(2.0, 9.0);

        // Each call gets a fresh generator with seed 7. The draws are therefore identical, and the
        // averages can be compared exactly instead of within a tolerance.
        var mean = Statistics.CalcSampledAverage(dist, new Rand64(7), 200000);
        Statistics.SampleProbabilityDensityAmounts(out var xMin, out var xMax, out var avg, out var variance, dist, new Rand64(7), 200000);
        Statistics.SampleProbabilityDensityAmounts(out var avg2, out var variance2, dist, new Rand64(7), 200000);

        Assert.Equal(2.0, mean, 1);
        Assert.Equal(mean, avg);
        Assert.Equal((avg, variance), (avg2, variance2));
        Assert.Equal(9.0, variance, 0);
        // The bounds lie 10/3 standard deviations from the mean; with 200000 draws, some 86 are
        // expected beyond each.
        Assert.True(xMin < -8 && xMax > 12);
        Assert.Throws<ArgumentOutOfRangeException>(() => Statistics.CalcSampledAverage(dist, new Rand64(7), 0));
    }

    [Fact]
    public void Sample_amounts_of_a_float_slice()
    {
        float[] samples = [100f, 1f, 2f, 3f, 100f];

        // Start 1 and count 3 select 1, 2, 3; reading either 100 would spoil the mean. The
        // variance is (1 + 0 + 1)/3, divided by the full count.
        Statistics.SampleProbabilityDensityAmounts(out float mean, out float variance, samples, 1, 3);

        Assert.Equal(2f, mean);
        Assert.Equal(2f / 3f, variance, 5);
        // Start 3 plus count 3 runs past the five elements, and a count of 0 leaves nothing to
        // average.
        Assert.Throws<ArgumentOutOfRangeException>(() => Statistics.SampleProbabilityDensityAmounts(out float _, out float _, samples, 3, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => Statistics.SampleProbabilityDensityAmounts(out float _, out float _, samples, 0, 0));
    }

    [Fact]
    public void Dump_tables_are_written_to_the_named_file()
    {
        // The GUID keeps parallel runs from sharing a file, and the finally block removes it even
        // when an assertion fails.
        var path = Path.Combine(Path.GetTempPath(), "tarvo-stats-" + Guid.NewGuid().ToString("N") + ".csv");
        try
        {
            var f1 = new Function(x => x, 0, false);
            var f2 = new Function(x => 2 * x, 0, false);

            Statistics.DumpFunctions(f1, f2, 0.0, 1.0, 3, path);
            Assert.Equal("0, 0, 0\n0.5, 0.5, 1\n1, 1, 2\n", File.ReadAllText(path));

            // Here the rows are set by count, step and offset: 0.25 + i·0.5 for two rows. The
            // exact match also shows that the earlier table is overwritten, not appended to.
            Statistics.DumpPositiveDistributionsToCsv([f1, f2], 2, 0.5, path, 0.25);
            Assert.Equal("0.25, 0.25, 0.5\n0.75, 0.75, 1.5\n", File.ReadAllText(path));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
