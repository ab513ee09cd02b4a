namespace Tarvo.Statistics;

/// <summary>
/// The gamma density with shape <see cref="K"/> and scale <see cref="Theta"/>:
/// normalization · x^(k−1) · e^(−x/θ). Defined for x &gt; 0.
/// </summary>
public class GammaFunction : IFunction
{
    private readonly double k;
    private readonly double theta;
    private readonly double normalization;

    /// <summary>
    /// The gamma density with the given mean and variance; Γ(k) for the normalisation is integrated with
    /// the given settings (<see cref="Statistics.GammaFunction"/>).
    /// </summary>
    public GammaFunction(double average, double variance, int domainEstimateIteration, double epsilon, int minIntegrationIteration, int maxIntegrationIteration)
    {
        theta = variance / average;
        k = average / theta;
        var gamma = Statistics.GammaFunction(k, domainEstimateIteration, epsilon, minIntegrationIteration, maxIntegrationIteration);
        normalization = 1.0 / (gamma * Math.Pow(theta, k));
        StatisticsLog.Error("k=" + k + " theta=" + theta + " normalization=" + normalization + " gamma=" + gamma);
    }

    public double K => k;

    public double Theta => theta;

    public double Normalization => normalization;

    public double Evaluate(double x) => normalization * Math.Pow(x, k - 1.0) * Math.Exp(-x / theta);

    public double NonZeroHintX => k * theta;

    public bool DomainPositive => true;
}
