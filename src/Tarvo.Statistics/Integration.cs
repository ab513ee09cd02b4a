using System.Runtime.InteropServices;

namespace Tarvo.Statistics;

/// <summary>
/// Adaptive Simpson integration of one-variable functions, with an optional cumulative table of the leaves.
/// Stateless; every call builds its own interval list, so calls on different threads do not interfere.
/// </summary>
/// <remarks>
/// A split reuses the parent's three values for the ends and the midpoint of its halves and evaluates the
/// function only at the two new quarter points, so a tree of n splits costs 3 + 2n evaluations. The tree
/// holds at most 2^(maxIteration + 1) − 1 intervals; keep maxIteration small.
/// </remarks>
public static partial class Integration
{
    /// <summary>Simpson's rule over [x0, x2] with midpoint x1.</summary>
    public static double IntegrateSimpson(double x0, double x1, double x2, double y0, double y1, double y2)
        => (x2 - x0) * (y0 + 4.0 * y1 + y2) / 6.0;

    /// <summary>
    /// The integral of <paramref name="func"/> over [<paramref name="xMin"/>, <paramref name="xMax"/>]. Every
    /// interval is split down to depth <paramref name="minIteration"/> and never beyond depth
    /// <paramref name="maxIteration"/>; between the two a split stops once its halves agree with it within
    /// <paramref name="epsilon"/> (relative to area + 1). When <paramref name="cdfOut"/> is given it is cleared
    /// and receives one entry per leaf, left to right: the leaf's right end and the running sum of leaf areas.
    /// </summary>
    public static double IntegrateAdaptive(IFunction func, double xMin, double xMax, int minIteration, int maxIteration, double epsilon, List<CdfEntry>? cdfOut)
    {
        ArgumentNullException.ThrowIfNull(func);
        // The first minIteration levels are always built: size the list for them up front.
        var intervals = new List<Interval>((2 << Math.Clamp(minIteration, 0, 12)) - 1);
        intervals.Add(MakeInterval(func, xMin, xMax));
        if (maxIteration > 0)
        {
            TryDivide(intervals, 0, minIteration, maxIteration, epsilon, func, 0);
        }
        if (cdfOut is not null)
        {
            FillCdf(intervals, cdfOut);
        }
        return intervals[0].area;
    }

    /// <summary>
    /// Estimates the significant range of <paramref name="func"/> with
    /// <see cref="Statistics.EstimateDistributionDomain"/> and integrates over it as the overload taking a range does.
    /// </summary>
    /// <exception cref="InvalidOperationException">The function returned NaN during the range estimate.</exception>
    public static double IntegrateAdaptive(IFunction func, int domainEstimateIteration, double epsilon, int minIteration, int maxIteration, List<CdfEntry>? cdfOut)
    {
        Statistics.EstimateDistributionDomain(out var xMin, out var xMax, func, domainEstimateIteration, epsilon);
        return IntegrateAdaptive(func, xMin, xMax, minIteration, maxIteration, epsilon, cdfOut);
    }

    /// <summary>
    /// The refinement step: splits the interval at <paramref name="index"/> (which sits at
    /// <paramref name="depth"/> in the tree) unless it is deep enough and its halves agree with it, appends
    /// the halves to <paramref name="intervals"/>, refines them in turn and sets the interval's area to theirs.
    /// </summary>
    public static void TryDivide(List<Interval> intervals, int index, int minIteration, int maxIteration, double epsilon, IFunction func, int depth)
    {
        ArgumentNullException.ThrowIfNull(intervals);
        ArgumentNullException.ThrowIfNull(func);
        var parent = intervals[index];
        var left = MakeHalf(func, parent.x0, parent.x1, parent.y0, parent.y1);
        var right = MakeHalf(func, parent.x1, parent.x2, parent.y1, parent.y2);

        if (depth >= minIteration)
        {
            var converged = Math.Abs(parent.area - (left.area + right.area)) / (parent.area + 1.0) < epsilon;
            if (converged || depth >= maxIteration)
            {
                return;
            }
        }

        var n = intervals.Count;
        intervals.Add(left);
        intervals.Add(right);
        parent.leftIndex = n;
        parent.rightIndex = n + 1;
        intervals[index] = parent;

        if (depth + 1 < maxIteration)
        {
            TryDivide(intervals, n, minIteration, maxIteration, epsilon, func, depth + 1);
            TryDivide(intervals, n + 1, minIteration, maxIteration, epsilon, func, depth + 1);
        }

        var span = CollectionsMarshal.AsSpan(intervals);
        span[index].area = span[n].area + span[n + 1].area;
    }

    private static Interval MakeInterval(IFunction func, double x0, double x2)
    {
        var x1 = (x0 + x2) * 0.5;
        return MakeInterval(x0, x1, x2, func.Evaluate(x0), func.Evaluate(x1), func.Evaluate(x2));
    }

    // The ends of a half are points of its parent, whose values are already known.
    private static Interval MakeHalf(IFunction func, double x0, double x2, double y0, double y2)
    {
        var x1 = (x0 + x2) * 0.5;
        return MakeInterval(x0, x1, x2, y0, func.Evaluate(x1), y2);
    }

    private static Interval MakeInterval(double x0, double x1, double x2, double y0, double y1, double y2) => new()
    {
        x0 = x0,
        x1 = x1,
        x2 = x2,
        y0 = y0,
        y1 = y1,
        y2 = y2,
        area = IntegrateSimpson(x0, x1, x2, y0, y1, y2),
        leftIndex = -1,
        rightIndex = -1,
    };

    private static void FillCdf(List<Interval> intervals, List<CdfEntry> cdfOut)
    {
        cdfOut.Clear();
        var stack = new Stack<int>();
        stack.Push(0);
        var sum = 0.0;
        while (stack.Count > 0)
        {
            var node = intervals[stack.Pop()];
            if (node.IsLeaf)
            {
                sum += node.area;
                cdfOut.Add(new CdfEntry(node.x2, sum));
            }
            else
            {
                stack.Push(node.rightIndex);
                stack.Push(node.leftIndex);
            }
        }
    }
}
