namespace Tarvo.Statistics;

/// <summary>Wraps a delegate as an <see cref="IFunction"/> with a fixed hint point and domain flag.</summary>
public class Function : IFunction
{
    private readonly Func<double, double> func;
    private readonly double nonZeroHintX;
    private readonly bool domainPositive;

    public Function(Func<double, double> func, double nonZeroHintX, bool domainPositive)
    {
        ArgumentNullException.ThrowIfNull(func);
        this.func = func;
        this.nonZeroHintX = nonZeroHintX;
        this.domainPositive = domainPositive;
    }

    public double Evaluate(double x) => func(x);

    public double NonZeroHintX => nonZeroHintX;

    public bool DomainPositive => domainPositive;
}
