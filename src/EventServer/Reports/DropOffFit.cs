using Tarvo.Statistics;

namespace EventServer.Reports;

/// <summary>
/// The modified exponential density c·exp(−(a·x)^b) fitted by maximum likelihood to a build's levels-cleared data,
/// with the curve of "cleared at least k levels" it predicts. A user who cleared n levels stopped somewhere in
/// [n, n + 1), so the data go to the fit as a histogram with bins centred on n + ½, and the predicted share with at
/// least k levels cleared is the density's mass above k.
/// </summary>
/// <remarks>
/// When the fit cannot serve, <see cref="Problem"/> says why in words for the page and the parameters and curve are
/// empty: no installs, no spread in the data, a library error, or a minimiser that stopped where a neighbouring
/// point is clearly more likely (not converged). The page then shows the problem instead of a curve.
/// </remarks>
public sealed record DropOffFit(
    string? Problem, double? A, double? B, double? C, IReadOnlyList<SharePoint> Curve, IReadOnlyList<LevelPrediction> Predictions)
{
    /// <summary>The levels whose reach the fit predicts.</summary>
    public static IReadOnlyList<int> PredictedLevels { get; } = [10, 20, 50];

    private const int DomainIterations = 64;
    private const double Epsilon = 1e-6;
    private const int MinIntegration = 4;
    private const int MaxIntegration = 16;
    private const int OuterIterations = 100;
    private const int InnerIterations = 20;
    private const double BroadStep = 0.05;

    /// <summary>A step of this share of a parameter must not find a clearly more likely point, else the fit did not converge.</summary>
    private const double ConvergenceProbe = 0.02;

    /// <summary>Fits the per-user counts of cleared levels; the curve runs from 0 to <paramref name="curveLevels"/>.</summary>
    public static DropOffFit Fit(IReadOnlyList<long> levelsCleared, int curveLevels)
    {
        ArgumentNullException.ThrowIfNull(levelsCleared);
        if (levelsCleared.Count == 0) return Failed("no installs to fit");
        var counts = levelsCleared.GroupBy(n => n).OrderBy(g => g.Key).Select(g => (Levels: g.Key, Users: g.Count())).ToList();
        if (counts.Count < 2)
            return Failed($"every install cleared {counts[0].Levels} levels; a curve needs installs that got different distances");

        var histogram = new Histogram();
        foreach (var (levels, users) in counts) histogram.Add(levels + 0.5, users);
        // The likelihood grows with the number of users, and so do its slopes: scale the step so that the descent
        // moves the parameters by similar amounts for a small and for a large market test.
        var speed = 0.02 / levelsCleared.Count;
        try
        {
            var fit = new ModifiedExponentialFunction(
                histogram, DomainIterations, Epsilon, MinIntegration, MaxIntegration, OuterIterations, InnerIterations, speed, BroadStep, BroadStep);
            if (!(double.IsFinite(fit.A) && double.IsFinite(fit.B) && double.IsFinite(fit.C)) || fit.A <= 0 || fit.B <= 0 || fit.C <= 0)
                return Failed($"the fit ended on unusable parameters (a = {fit.A}, b = {fit.B}, c = {fit.C})");
            if (!IsLocalMinimum(histogram, fit.A, fit.B))
                return Failed("the likelihood fit did not converge");

            Statistics.EstimateDistributionDomain(out var xMin, out var xMax, fit, DomainIterations, Epsilon);
            var curve = new List<SharePoint>(curveLevels + 1);
            for (int k = 0; k <= curveLevels; k++) curve.Add(new SharePoint(k, MassAbove(fit, k, xMin, xMax)));
            var predictions = PredictedLevels.Select(level => new LevelPrediction(level, MassAbove(fit, level - 1, xMin, xMax))).ToList();
            return new DropOffFit(null, fit.A, fit.B, fit.C, curve, predictions);
        }
        catch (InvalidOperationException e)
        {
            return Failed("the statistics library refused the data: " + e.Message);
        }
    }

    private static DropOffFit Failed(string problem) => new(problem, null, null, null, [], []);

    private static bool IsLocalMinimum(Histogram histogram, double a, double b)
    {
        var likelihood = new ModifiedExponentialFunction.LikelihoodFunc(histogram, DomainIterations, Epsilon, MinIntegration, MaxIntegration);
        var best = likelihood.Evaluate(a, b);
        if (!double.IsFinite(best)) return false;
        // Integration noise is far below this; a real slope over a 2 % step is far above it.
        var tolerance = 1e-6 * Math.Abs(best) + 1e-9;
        double da = a * ConvergenceProbe, db = b * ConvergenceProbe;
        foreach (var (x, y) in new[] { (a - da, b), (a + da, b), (a, b - db), (a, b + db) })
        {
            if (likelihood.Evaluate(x, y) < best - tolerance) return false;
        }
        return true;
    }

    private static double MassAbove(ModifiedExponentialFunction fit, double x, double xMin, double xMax)
    {
        if (x <= 0) return 1;
        if (x >= xMax) return 0;
        var mass = Integration.IntegrateAdaptive(fit, Math.Max(x, xMin), xMax, MinIntegration, MaxIntegration, Epsilon, null);
        return Math.Clamp(mass, 0, 1);
    }
}
