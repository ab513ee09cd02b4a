/*
 * Wraps a delegate as an IFunction and raises a counter before each call, so tests can assert how
 * many evaluations an algorithm spends.
 */
namespace Tarvo.Statistics.Tests;

/// <summary>An <see cref="IFunction"/> that counts its evaluations.</summary>
internal sealed class CountingFunction(Func<double, double> f, double hint = 0.0, bool positive = false) : IFunction
{
    public int Evaluations { get; private set; }

    public double Evaluate(double x)
    {
        Evaluations++;
        return f(x);
    }

    public double NonZeroHintX => hint;

    public bool DomainPositive => positive;
}
