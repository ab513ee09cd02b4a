namespace Tarvo.Statistics;

/// <summary>
/// A real function of one variable, usually a probability density, as the integrator and the range
/// estimate see it.
/// </summary>
public interface IFunction
{
    /// <summary>The function's value at <paramref name="x"/>; must not have side effects the integrator could notice.</summary>
    double Evaluate(double x);

    /// <summary>A point where the function is clearly non-zero; the search for its significant range starts here.</summary>
    double NonZeroHintX { get; }

    /// <summary>True when the function is defined only for x &gt; 0; the range estimate then never probes below its epsilon.</summary>
    bool DomainPositive { get; }
}
