using System.Diagnostics;

namespace Tarvo.Statistics;

/// <summary>
/// A two-parameter minimiser: a flood search over a grid around the start point (the broad phase),
/// then gradient descent with momentum 0.9 and step halving. Stateless; single-threaded per call.
/// </summary>
public static partial class GradientDescent
{
    private const double Momentum = 0.9;

    /// <summary>
    /// Minimises <paramref name="func"/> from (<paramref name="initialX0"/>, <paramref name="initialX1"/>):
    /// the broad phase makes at most <paramref name="broadSearchIterations"/> visits of the grid with steps
    /// <paramref name="broadSearchStep0"/>, <paramref name="broadSearchStep1"/>, then
    /// <paramref name="maxOuterIteration"/> descent iterations each try up to
    /// <paramref name="maxInnerIteration"/> step sizes, from <paramref name="speed"/> halving each time.
    /// Derivatives use <paramref name="epsilon"/>. Logs the time spent.
    /// </summary>
    public static void Optimize(
        out double x0,
        out double x1,
        IFunction2 func,
        double initialX0,
        double initialX1,
        int maxOuterIteration,
        int maxInnerIteration,
        double epsilon,
        double speed,
        double broadSearchStep0,
        double broadSearchStep1,
        int broadSearchIterations,
        double broadSearchCutThresholdMultiplier)
    {
        ArgumentNullException.ThrowIfNull(func);
        var start = Stopwatch.GetTimestamp();
        long evalTicks = 0;
        long diffTicks = 0;

        SearchBroadPhase(out x0, out x1, func, initialX0, initialX1, broadSearchStep0, broadSearchStep1, broadSearchIterations, broadSearchCutThresholdMultiplier);

        double e0 = 0.0, e1 = 0.0;
        for (var outer = 0; outer < maxOuterIteration; outer++)
        {
            var t = Stopwatch.GetTimestamp();
            var f = func.Evaluate(x0, x1);
            evalTicks += Stopwatch.GetTimestamp() - t;

            t = Stopwatch.GetTimestamp();
            func.PartialDifferentiate(out var g0, out var g1, x0, x1, epsilon);
            diffTicks += Stopwatch.GetTimestamp() - t;

            var m0 = Momentum * e0;
            var m1 = Momentum * e1;
            var r = speed;
            var best = f;
            var chosen = 0.0;
            t = Stopwatch.GetTimestamp();
            for (var inner = 0; inner < maxInnerIteration; inner++)
            {
                var y = func.Evaluate(x0 + m0 - r * g0, x1 + m1 - r * g1);
                if (double.IsFinite(y))
                {
                    if (y < best)
                    {
                        best = y;
                        chosen = r;
                    }
                    else if (y < f)
                    {
                        // Improving on f but no longer on the best: smaller steps will not do better.
                        break;
                    }
                }
                r *= 0.5;
            }
            evalTicks += Stopwatch.GetTimestamp() - t;

            if (chosen == 0.0)
            {
                // Nothing improved: stay, and let the next iteration start without momentum.
                e0 = 0.0;
                e1 = 0.0;
            }
            else
            {
                e0 = m0 - chosen * g0;
                e1 = m1 - chosen * g1;
                x0 += e0;
                x1 += e1;
            }
        }

        var total = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        StatisticsLog.Info(string.Format(
            "GradientDescent: {0}ms (eval={1}ms, diff={2}ms)",
            total,
            TicksToMilliseconds(evalTicks),
            TicksToMilliseconds(diffTicks)));
    }

    /// <summary>
    /// The broad phase: a depth-first flood search over the integer grid (i0, i1), the point standing for
    /// (initialX0 + i0 · step0, initialX1 + i1 · step1), from (0, 0). The neighbours of a visited point are
    /// visited only while its value is below the best so far times
    /// <paramref name="broadSearchCutThresholdMultiplier"/>. The result is the best point found; when no
    /// visit found a value below the largest single-precision value (including when
    /// <paramref name="broadSearchIterations"/> is 0), the result is the start point itself.
    /// </summary>
    public static void SearchBroadPhase(
        out double x0,
        out double x1,
        IFunction2 func,
        double initialX0,
        double initialX1,
        double broadSearchStep0,
        double broadSearchStep1,
        int broadSearchIterations,
        double broadSearchCutThresholdMultiplier)
    {
        ArgumentNullException.ThrowIfNull(func);
        var state = new SearchState();
        SearchBroadPhaseSub(state, 0, 0, func, initialX0, initialX1, broadSearchStep0, broadSearchStep1, broadSearchIterations, broadSearchCutThresholdMultiplier);
        if (state.HasBest)
        {
            x0 = initialX0 + state.bestI0 * broadSearchStep0;
            x1 = initialX1 + state.bestI1 * broadSearchStep1;
        }
        else
        {
            x0 = initialX0;
            x1 = initialX1;
        }
        StatisticsLog.Info("BroadSearchEnd: " + x0 + " " + x1 + " " + state.bestY);
    }

    /// <summary>
    /// One visit of the broad phase at (<paramref name="i0"/>, <paramref name="i1"/>) and, depth first, of
    /// the neighbours it opens, in the order (i0 − 1, i1), (i0 + 1, i1), (i0, i1 − 1), (i0, i1 + 1). Runs
    /// on an explicit stack, so large visit budgets cannot overflow the call stack.
    /// </summary>
    public static void SearchBroadPhaseSub(
        SearchState state,
        int i0,
        int i1,
        IFunction2 func,
        double initialX0,
        double initialX1,
        double broadSearchStep0,
        double broadSearchStep1,
        int broadSearchIterations,
        double broadSearchCutThresholdMultiplier)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(func);
        // Each frame is a point whose neighbours are being visited and the next neighbour to visit (0..3).
        var frames = new Stack<(int i0, int i1, int next)>();
        if (Visit(i0, i1))
        {
            frames.Push((i0, i1, 0));
        }
        while (frames.Count > 0)
        {
            var (c0, c1, next) = frames.Pop();
            if (next == 4)
            {
                continue;
            }
            frames.Push((c0, c1, next + 1));
            var (n0, n1) = next switch
            {
                0 => (c0 - 1, c1),
                1 => (c0 + 1, c1),
                2 => (c0, c1 - 1),
                _ => (c0, c1 + 1),
            };
            if (Visit(n0, n1))
            {
                frames.Push((n0, n1, 0));
            }
        }

        // Evaluates the point when it is new and the budget allows; true when its neighbours are to be visited.
        bool Visit(int v0, int v1)
        {
            if (state.currentIterationIndex >= broadSearchIterations || state.history.Contains((v0, v1)))
            {
                return false;
            }
            state.currentIterationIndex++;
            state.history.Add((v0, v1));
            var px0 = initialX0 + v0 * broadSearchStep0;
            var px1 = initialX1 + v1 * broadSearchStep1;
            var y = func.Evaluate(px0, px1);
            if (y < state.bestY)
            {
                state.bestI0 = v0;
                state.bestI1 = v1;
                state.bestY = y;
                StatisticsLog.Info("UpdateBest " + v0 + " " + v1 + " " + state.bestY + " \t " + px0 + " " + px1);
            }
            return y < state.bestY * broadSearchCutThresholdMultiplier;
        }
    }

    private static double TicksToMilliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
