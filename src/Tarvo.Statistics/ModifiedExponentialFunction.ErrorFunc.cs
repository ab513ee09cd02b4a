namespace Tarvo.Statistics;

public partial class ModifiedExponentialFunction
{
    /// <summary>
    /// How far the normalised density with parameters (a, b) is from a target mean and variance: the sum of
    /// the squared differences, each divided by (target + 1); a ≤ 0 or b ≤ 0 gives
    /// <see cref="double.MaxValue"/>. Each evaluation runs three integrations and keeps the function it
    /// built as <see cref="LastFunc"/>.
    /// </summary>
    public class ErrorFunc : IFunction2
    {
        private readonly double average;
        private readonly double variance;
        private readonly int domainEstimateIteration;
        private readonly double epsilon;
        private readonly int minIntegrationIteration;
        private readonly int maxIntegrationIteration;
        private ModifiedExponentialFunction? lastFunc;

        public ErrorFunc(double average, double variance, int domainEstimateIteration, double epsilon, int minIntegrationIteration, int maxIntegrationIteration)
        {
            this.average = average;
            this.variance = variance;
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
            var sigmaSq = Statistics.CalcDistributionVariance(out var mu, f, domainEstimateIteration, epsilon, minIntegrationIteration, maxIntegrationIteration);
            var da = (mu - average) / (average + 1.0);
            var dv = (sigmaSq - variance) / (variance + 1.0);
            return da * da + dv * dv;
        }

        /// <summary>Forward differences with step epsilon (three evaluations).</summary>
        public void PartialDifferentiate(out double dx0, out double dx1, double x0, double x1, double epsilon)
        {
            var f = Evaluate(x0, x1);
            dx0 = (Evaluate(x0 + epsilon, x1) - f) / epsilon;
            dx1 = (Evaluate(x0, x1 + epsilon) - f) / epsilon;
        }
    }
}
