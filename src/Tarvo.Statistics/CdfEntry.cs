namespace Tarvo.Statistics;

/// <summary>One point of a cumulative distribution table: the cumulative amount up to and including <see cref="x"/>.</summary>
public struct CdfEntry
{
    public double x;
    public double cdf;

    public CdfEntry(double x, double cdf)
    {
        this.x = x;
        this.cdf = cdf;
    }

    public override readonly string ToString() => "CdfEntry(" + x + "," + cdf + ")";
}
