namespace Tarvo.Statistics;

/// <summary>
/// Wraps a delegate as an <see cref="IFunction2"/>; its partial derivatives are forward differences
/// with step epsilon (three evaluations per call).
/// </summary>
public class Function2 : IFunction2
{
    private readonly Func<double, double, double> func;

    public Function2(Func<double, double, double> func)
    {
        ArgumentNullException.ThrowIfNull(func);
        this.func = func;
    }

    public double Evaluate(double x0, double x1) => func(x0, x1);

    public void PartialDifferentiate(out double dx0, out double dx1, double x0, double x1, double epsilon)
    {
        var f = func(x0, x1);
        dx0 = (func(x0 + epsilon, x1) - f) / epsilon;
        dx1 = (func(x0, x1 + epsilon) - f) / epsilon;
    }
}
