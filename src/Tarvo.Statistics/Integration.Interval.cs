namespace Tarvo.Statistics;

public static partial class Integration
{
    /// <summary>
    /// One node of the adaptive integration tree: an interval with its midpoint, the function at the three
    /// points and its area (the Simpson estimate, or once refined the sum of its halves' areas).
    /// <see cref="leftIndex"/> and <see cref="rightIndex"/> are list indices of the halves, −1 for a leaf.
    /// </summary>
    public struct Interval
    {
        public double x0;
        public double x1;
        public double x2;
        public double y0;
        public double y1;
        public double y2;
        public double area;
        public int leftIndex;
        public int rightIndex;

        public readonly bool IsLeaf => leftIndex < 0;

        public override readonly string ToString() => string.Format(
            "Interval({0},{1},{2}) y({3},{4},{5}) area={6} left={7} right={8}",
            x0, x1, x2, y0, y1, y2, area, leftIndex, rightIndex);
    }
}
