namespace Tarvo.Statistics;

public partial class ModifiedExponentialFunction
{
    /// <summary>
    /// The negative log-likelihood of a histogram's bins under the normalised density with parameters
    /// (a, b); a ≤ 0 or b ≤ 0 gives <see cref="double.MaxValue"/>. Each evaluation runs one normalising
    /// integration and keeps the function it built as <see cref="LastFunc"/>.
    /// </summary>
    public class LikelihoodFunc : IFunction2
    {
        private readonly Histogram histogram;
        private readonly int domainEstimateIteration;
        private readonly double epsilon;
        private readonly int minIntegrationIteration;
        private readonly int maxIntegrationIteration;
        private ModifiedExponentialFunction? lastFunc;

        public LikelihoodFunc(Histogram histogram, int domainEstimateIteration, double epsilon, int minIntegrationIteration, int maxIntegrationIteration)
        {
            ArgumentNullException.ThrowIfNull(histogram);
            this.histogram = histogram;
            this.domainEstimateIteration = domainEstimateIteration;
            this.epsilon = epsilon;
            this.minIntegrationIteration = minIntegrationIteration;
            this.maxIntegrationIteration = maxIntegrationIteration;
        }

        /// <summary>The normalised function of the last evaluation with valid parameters; null before one.</summary>
        public ModifiedExponentialFunction? LastFunc => lastFunc;

        public double Evaluate(double a, double b)
        {
            if (a <= 0.0 || b <= 0.0)
            {
                return double.MaxValue;
            }
            var f = new ModifiedExponentialFunction(a, b, domainEstimateIteration, epsilon, minIntegrationIteration, maxIntegrationIteration);
            lastFunc = f;
            var sum = 0.0;
            long n = 0;
            foreach (var e in histogram.Entries)
            {
                sum += e.count * f.EvaluateLogVariablePart(e.binCenter);
                n += e.count;
            }
            return -(sum + n * Math.Log(f.c));
        }

        /// <summary>Central differences of half width epsilon ÷ 2 (four evaluations).</summary>
        public void PartialDifferentiate(out double dx0, out double dx1, double x0, double x1, double epsilon)
        {
            var half = epsilon * 0.5;
            dx0 = (Evaluate(x0 + half, x1) - Evaluate(x0 - half, x1)) / epsilon;
            dx1 = (Evaluate(x0, x1 + half) - Evaluate(x0, x1 - half)) / epsilon;
        }
    }
}
