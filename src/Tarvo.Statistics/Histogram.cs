namespace Tarvo.Statistics;

/// <summary>
/// Binned samples: a list of (bin centre, count) pairs in the order they were added, with their average,
/// variance and log-space moments. Plain object, not thread-safe.
/// </summary>
/// <remarks>
/// The moments of an empty histogram are undefined; asking for them throws
/// <see cref="InvalidOperationException"/> rather than handing NaN to the density constructors built on them.
/// Counts are summed in 64 bits so that large histograms cannot wrap to a negative total.
/// </remarks>
public class Histogram
{
    private readonly List<HistogramEntry> entries = new();

    /// <summary>The bins in the order they were added.</summary>
    public IReadOnlyList<HistogramEntry> Entries => entries;

    /// <summary>Appends a bin; a count of 0 or less is ignored.</summary>
    public void Add(double binCenter, int count)
    {
        if (count <= 0)
        {
            return;
        }
        entries.Add(new HistogramEntry(binCenter, count));
    }

    /// <summary>Σ binCenter × count ÷ Σ count.</summary>
    /// <exception cref="InvalidOperationException">The histogram has no entries.</exception>
    public double CalcAverage()
    {
        var total = TotalCount();
        var sum = 0.0;
        foreach (var e in entries)
        {
            sum += e.binCenter * e.count;
        }
        return sum / total;
    }

    /// <summary>The count-weighted average and the (population) variance of the bin centres.</summary>
    /// <exception cref="InvalidOperationException">The histogram has no entries.</exception>
    public void CalcAverageAndVariance(out double average, out double variance)
    {
        var total = TotalCount();
        average = CalcAverage();
        var sum = 0.0;
        foreach (var e in entries)
        {
            var d = e.binCenter - average;
            sum += e.count * d * d;
        }
        variance = sum / total;
    }

    /// <summary>The count-weighted average and variance of ln(binCenter).</summary>
    /// <exception cref="InvalidOperationException">A bin centre is 0 or less ("binCenter must be positive."), or the histogram has no entries.</exception>
    public void CalcLogAverageAndVariance(out double average, out double variance)
    {
        var total = TotalCount();
        var sum = 0.0;
        foreach (var e in entries)
        {
            if (e.binCenter <= 0.0)
            {
                throw new InvalidOperationException("binCenter must be positive.");
            }
            sum += e.count * Math.Log(e.binCenter);
        }
        average = sum / total;
        var sq = 0.0;
        foreach (var e in entries)
        {
            var d = Math.Log(e.binCenter) - average;
            sq += e.count * d * d;
        }
        variance = sq / total;
    }

    /// <summary>
    /// The smallest and the largest bin centre. With no entries <paramref name="min"/> stays at
    /// <see cref="double.MaxValue"/> and <paramref name="max"/> at its negative.
    /// </summary>
    public void CalcMinMax(out double min, out double max)
    {
        min = double.MaxValue;
        max = -double.MaxValue;
        foreach (var e in entries)
        {
            min = Math.Min(min, e.binCenter);
            max = Math.Max(max, e.binCenter);
        }
    }

    private long TotalCount()
    {
        if (entries.Count == 0)
        {
            throw new InvalidOperationException("Histogram has no entries.");
        }
        long total = 0;
        foreach (var e in entries)
        {
            total += e.count;
        }
        return total;
    }
}
