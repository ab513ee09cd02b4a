using EventServer.Reports;

namespace EventServer.Tests.Reports;

public sealed class DropOffFitTests
{
    /// <summary>
    /// 2000 players whose progress follows the exponential density 0.2·exp(−0.2·x) (a = 0.2, b = 1), taken at
    /// evenly spaced quantiles so the data hold no noise; each cleared the whole levels below its progress.
    /// </summary>
    private static List<long> ExponentialPlayers()
    {
        const int n = 2000;
        return Enumerable.Range(0, n).Select(i => (long)Math.Floor(-Math.Log(1 - (i + 0.5) / n) / 0.2)).ToList();
    }

    [Fact]
    public void Fit_recovers_an_exponential_drop_off_and_predicts_its_tail()
    {
        var fit = DropOffFit.Fit(ExponentialPlayers(), 30);

        Assert.Null(fit.Problem);
        Assert.InRange(fit.A!.Value, 0.19, 0.21);
        Assert.InRange(fit.B!.Value, 0.96, 1.04);
        Assert.Equal(31, fit.Curve.Count);
        Assert.Equal(1.0, fit.Curve[0].Share);
        // Reaching level L means clearing L − 1 levels: exp(−0.2 · 9) = 0.165, exp(−0.2 · 19) = 0.022, exp(−0.2 · 49) = 0.00006.
        Assert.Equal([10, 20, 50], fit.Predictions.Select(p => p.Level));
        Assert.InRange(fit.Predictions[0].Share, 0.150, 0.180);
        Assert.InRange(fit.Predictions[1].Share, 0.015, 0.030);
        Assert.InRange(fit.Predictions[2].Share, 0.0, 0.0005);
        // exp(−0.2 · 5) = 0.368 for "cleared at least 5".
        Assert.InRange(fit.Curve[5].Share, 0.35, 0.39);
    }

    [Theory]
    [InlineData(new long[0], "no installs to fit")]
    [InlineData(new long[] { 3, 3, 3 }, "every install cleared 3 levels; a curve needs installs that got different distances")]
    public void Data_a_curve_cannot_describe_give_a_problem_and_no_curve(long[] cleared, string problem)
    {
        var fit = DropOffFit.Fit(cleared, 20);

        Assert.Equal(problem, fit.Problem);
        Assert.Empty(fit.Curve);
        Assert.Null(fit.A);
    }

    [Fact]
    public void A_likelihood_without_a_minimum_is_reported_as_not_converged()
    {
        // All but one install cleared nothing: the likelihood keeps growing as the density piles up at 0, so the
        // minimiser stops wherever its iterations run out.
        var fit = DropOffFit.Fit([.. Enumerable.Repeat(0L, 5000), 1], 20);

        Assert.Equal("the likelihood fit did not converge", fit.Problem);
        Assert.Empty(fit.Curve);
        Assert.Empty(fit.Predictions);
    }
}
