namespace Tarvo.Statistics;

/// <summary>One bin of a <see cref="Histogram"/>: the bin's centre and how many samples fell into it.</summary>
public struct HistogramEntry
{
    public double binCenter;
    public int count;

    public HistogramEntry(double binCenter, int count)
    {
        this.binCenter = binCenter;
        this.count = count;
    }
}
