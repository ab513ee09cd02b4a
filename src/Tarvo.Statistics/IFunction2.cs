namespace Tarvo.Statistics;

/// <summary>A real function of two variables, the objective that <see cref="GradientDescent"/> minimises.</summary>
public interface IFunction2
{
    double Evaluate(double x0, double x1);

    /// <summary>
    /// The two partial derivatives at (<paramref name="x0"/>, <paramref name="x1"/>), estimated by finite
    /// differences whose step is <paramref name="epsilon"/>; each implementation says which differences it uses.
    /// </summary>
    void PartialDifferentiate(out double dx0, out double dx1, double x0, double x1, double epsilon);
}
