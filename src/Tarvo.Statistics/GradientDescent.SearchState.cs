namespace Tarvo.Statistics;

public static partial class GradientDescent
{
    /// <summary>
    /// The broad phase's progress: the best grid point so far (<see cref="int.MaxValue"/> while none),
    /// its value (starting at the largest single-precision value), the number of visits made and the set
    /// of visited grid points.
    /// </summary>
    public class SearchState
    {
        public int bestI0 = int.MaxValue;
        public int bestI1 = int.MaxValue;
        public double bestY = float.MaxValue;
        public int currentIterationIndex;
        public readonly HashSet<(int, int)> history = new();

        /// <summary>False until a visit found a value below the starting <see cref="bestY"/>.</summary>
        public bool HasBest => bestY < float.MaxValue;
    }
}
