/*
 * Tests fitting of the modified exponential c·exp(−(ax)^b), by likelihood to a histogram and by
 * matching a mean and variance. The objectives LikelihoodFunc and ErrorFunc build a normalised
 * density for each (a, b) they are given and keep it in LastFunc. The constructor, CalcParameters
 * and PlotError search for the pair with the best objective. Fits are judged by recovering known
 * parameters or by integrating the fitted density again.
 */
namespace Tarvo.Statistics.Tests;

public sealed class FitTests
{
    private const int DomainIterations = 64;
    private const double Epsilon = 1e-6;

    [Fact]
    public void Likelihood_fit_recovers_the_parameters_a_histogram_was_sampled_from()
    {
        const double a = 0.5, b = 1.5;
        var source = new Distribution(new ModifiedExponentialFunction(a, b, DomainIterations, Epsilon, 4, 16), DomainIterations, Epsilon, 10, 16);
        var random = new Rand64(2024);
        const double binWidth = 0.1;
        var counts = new int[200];
        for (var i = 0; i < 20000; i++)
        {
            var bin = (int)(source.Sample(random) / binWidth);
            // The 200 bins reach x = 20, and samples beyond are dropped. With a = 0.5 and b = 1.5
            // the density there has fallen by exp(−10^1.5) ≈ 2e−14, so the fit loses nothing
            // noticeable.
            if (bin < counts.Length)
            {
                counts[bin]++;
            }
        }
        var histogram = new Histogram();
        for (var i = 0; i < counts.Length; i++)
        {
            // Bins are entered by centre, so bin 0 becomes 0.05; using left edges would shift the
            // data by half a bin and bias the fit. Empty bins are ignored by Add.
            histogram.Add((i + 0.5) * binWidth, counts[i]);
        }
        using var log = new LogCapture();

        var fit = new ModifiedExponentialFunction(histogram, DomainIterations, Epsilon, 4, 16, 100, 20, 1e-5, 0.05, 0.05);

        // 20000 samples pin both parameters to about 2 %.
        Assert.InRange(fit.A, a * 0.97, a * 1.03);
        Assert.InRange(fit.B, b * 0.97, b * 1.03);
        Assert.Equal(1.0, Statistics.IntegrateDistribution(fit, DomainIterations, Epsilon, 4, 16), 4);
        Assert.Equal("mExF: " + fit.A + " " + fit.B + " " + fit.C, log.Texts.Last());
    }

    [Fact]
    public void Objectives_refuse_non_positive_parameters()
    {
        var h = new Histogram();
        h.Add(1, 1);
        var likelihood = new ModifiedExponentialFunction.LikelihoodFunc(h, DomainIterations, Epsilon, 4, 12);
        var error = new ModifiedExponentialFunction.ErrorFunc(1.0, 1.0, DomainIterations, Epsilon, 4, 12);

        // A rejected point scores double.MaxValue, so a minimiser sees it as worse than a valid
        // one, and no density is built: LastFunc stays null.
        Assert.Equal(double.MaxValue, likelihood.Evaluate(0.0, 1.0));
        Assert.Equal(double.MaxValue, error.Evaluate(1.0, -1.0));
        Assert.Null(likelihood.LastFunc);
        Assert.Null(error.LastFunc);
    }

    [Fact]
    public void Moment_error_is_zero_for_the_exponential_it_describes()
    {
        // a = 1/2, b = 1 is the exponential density with mean 2 and variance 4.
        var error = new ModifiedExponentialFunction.ErrorFunc(2.0, 4.0, DomainIterations, Epsilon, 6, 16);

        Assert.Equal(0.0, error.Evaluate(0.5, 1.0), 6);
        Assert.True(error.Evaluate(0.6, 1.0) > 1e-3);
        // LastFunc now belongs to the evaluation at a = 0.6. For b = 1 the normalising factor
        // equals a, so 0.6 / 1.2 = 0.5.
        Assert.Equal(0.5, error.LastFunc!.C / 1.2, 3);
    }

    [Fact]
    public void Moment_fit_matches_mean_and_variance()
    {
        ModifiedExponentialFunction.CalcParameters(out var a, out var b, out var c, 2.0, 4.0, DomainIterations, Epsilon, 4, 14, 30, 10, 0.5);

        var fitted = new ModifiedExponentialFunction(a, b, c);
        var variance = Statistics.CalcDistributionVariance(out var mean, fitted, DomainIterations, Epsilon, 4, 14);
        Assert.Equal(2.0, mean, 1);
        Assert.Equal(4.0, variance, 0);
    }

    [Fact]
    public void Error_map_scans_rows_of_a_and_columns_of_b()
    {
        // The leftover 42 shows that PlotError empties the list it is given. The later call with a
        // grid size of 0 must also remove the errors from the first call, return null and report
        // double.MaxValue.
        var errors = new List<double> { 42 };

        var best = ModifiedExponentialFunction.PlotError(out var minError, out var bestA, out var bestB, errors, 2.0, 4.0, DomainIterations, Epsilon, 6, 14, 3, 0.1, 0.25);
        var none = ModifiedExponentialFunction.PlotError(out var noError, out var noA, out var noB, errors, 2.0, 4.0, DomainIterations, Epsilon, 6, 14, 0, 0.1, 0.25);

        Assert.NotNull(best);
        Assert.Equal((0.5, 1.0), (bestA, bestB));
        Assert.Equal((best.A, best.B), (bestA, bestB));
        Assert.Equal(0.0, minError, 6);
        Assert.Null(none);
        Assert.Empty(errors);
        Assert.Equal((double.MaxValue, 0.0, 0.0), (noError, noA, noB));
    }
}
