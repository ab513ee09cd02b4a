namespace Tarvo.Statistics.Tests;

public sealed class GradientDescentTests
{
    /// <summary>A function with scripted gradients that records every point it is evaluated at.</summary>
    private sealed class Scripted(Func<double, double, double> f, Queue<(double, double)> gradients) : IFunction2
    {
        public readonly List<(double, double)> Points = new();

        public double Evaluate(double x0, double x1)
        {
            Points.Add((x0, x1));
            return f(x0, x1);
        }

        public void PartialDifferentiate(out double dx0, out double dx1, double x0, double x1, double epsilon)
            => (dx0, dx1) = gradients.Dequeue();
    }

    private static double Bowl(double x, double y) => (x - 3) * (x - 3) + 2 * (y + 1) * (y + 1);

    [Fact]
    public void Broad_phase_without_visits_evaluates_nothing_and_keeps_the_start()
    {
        var f = new Scripted(Bowl, new());
        using var log = new LogCapture();

        GradientDescent.SearchBroadPhase(out var x0, out var x1, f, 1.0, 2.0, 0.5, 0.25, 0, 2.0);

        Assert.Empty(f.Points);
        Assert.Equal((1.0, 2.0), (x0, x1));
        Assert.Equal("BroadSearchEnd: 1 2 " + (double)float.MaxValue, log.Texts.Single().Replace(",", "."));
    }

    [Fact]
    public void Broad_phase_floods_down_to_the_grid_minimum()
    {
        var f = new Function2(Bowl);
        var state = new GradientDescent.SearchState();

        GradientDescent.SearchBroadPhaseSub(state, 0, 0, f, 0.0, 0.0, 1.0, 1.0, 1000, 2.0);
        GradientDescent.SearchBroadPhase(out var x0, out var x1, f, 0.0, 0.0, 1.0, 1.0, 1000, 2.0);

        Assert.Equal((3, -1, 0.0), (state.bestI0, state.bestI1, state.bestY));
        Assert.Equal((3.0, -1.0), (x0, x1));
        Assert.True(state.currentIterationIndex < 1000);
        Assert.Equal(state.currentIterationIndex, state.history.Count);
    }

    [Fact]
    public void Broad_phase_visits_neighbours_depth_first_in_order()
    {
        // Every value improves, so the flood runs left first until the budget is spent.
        var f = new Scripted((x, y) => -x * 10 - y - 1000, new());

        GradientDescent.SearchBroadPhase(out var x0, out _, f, 0.0, 0.0, -1.0, -1.0, 4, 2.0);

        // Negative values never pass "below best × 2", so only the start is visited.
        Assert.Single(f.Points);

        var g = new Scripted((x, y) => 1000 - x * 10 - y, new());
        GradientDescent.SearchBroadPhase(out x0, out _, g, 0.0, 0.0, 1.0, 1.0, 4, 2.0);
        Assert.Equal([(0.0, 0.0), (-1.0, 0.0), (-2.0, 0.0), (-3.0, 0.0)], g.Points);
        Assert.Equal(0.0, x0);
    }

    [Fact]
    public void A_step_that_finds_nothing_better_stays_and_clears_the_momentum()
    {
        // Gradients: a true one, then one pointing uphill, then a true one again.
        var gradients = new Queue<(double, double)>([(-1.0, 0.0), (-1.0, 0.0), (-1.0, 0.0)]);
        var f = new Scripted((x, _) => Math.Abs(x - 1.0), gradients);

        GradientDescent.Optimize(out var x0, out var x1, f, 0.0, 0.0, 1, 1, 1e-6, 1.0, 1, 1, 0, 2);
        Assert.Equal((1.0, 0.0), (x0, x1));

        // From x = 1 every trial along the same gradient is worse: the point stays.
        f.Points.Clear();
        gradients.Enqueue((-1.0, 0.0));
        gradients.Enqueue((-0.5, 0.0));
        var g = new Scripted((x, _) => Math.Abs(x - 1.5), new Queue<(double, double)>([(-1.0, 0.0), (-4.0, 0.0), (-0.25, 0.0)]));
        GradientDescent.Optimize(out x0, out _, g, 0.0, 0.0, 3, 1, 1e-6, 1.0, 1, 1, 0, 2);

        // Iteration 1 moves 0 → 1 (step e = 1). Iteration 2 tries 1 + 0.9 + 4 = 5.9: worse, so it stays at 1
        // and forgets e. Iteration 3 then tries 1 + 0 + 0.25 without momentum.
        Assert.Equal(
            [(0.0, 0.0), (1.0, 0.0), (1.0, 0.0), (5.9, 0.0), (1.0, 0.0), (1.25, 0.0)],
            g.Points.Select(p => (Math.Round(p.Item1, 12), p.Item2)));
        Assert.Equal(1.25, x0, 12);
    }

    [Fact]
    public void Descent_converges_on_a_bowl_and_logs_its_time()
    {
        using var log = new LogCapture();

        GradientDescent.Optimize(out var x0, out var x1, new Function2(Bowl), 0.0, 0.0, 200, 20, 1e-7, 1.0, 0.5, 0.5, 64, 2.0);

        Assert.Equal(3.0, x0, 4);
        Assert.Equal(-1.0, x1, 4);
        Assert.Matches(@"^GradientDescent: [\d.,E-]+ms \(eval=[\d.,E-]+ms, diff=[\d.,E-]+ms\)$", log.Texts.Last());
        Assert.Contains(log.Texts, t => t.StartsWith("UpdateBest 0 0 ", StringComparison.Ordinal));
    }
}
