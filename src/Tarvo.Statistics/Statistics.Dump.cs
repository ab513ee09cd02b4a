using System.Globalization;
using System.Text;

namespace Tarvo.Statistics;

public static partial class Statistics
{
    /// <summary>
    /// Writes a comma-separated table of two functions at <paramref name="n"/> evenly spaced x from
    /// <paramref name="xMin"/> to <paramref name="xMax"/>, one "x, f1, f2" line each, to the file
    /// <paramref name="filaname"/> (replacing it). Numbers are written in the invariant culture so the table
    /// reads back the same on every machine. With n = 1 the one row is at xMin.
    /// </summary>
    /// <exception cref="IOException">The file cannot be written.</exception>
    public static void DumpFunctions(IFunction func1, IFunction func2, double xMin, double xMax, int n, string filaname)
    {
        ArgumentNullException.ThrowIfNull(func1);
        ArgumentNullException.ThrowIfNull(func2);
        ArgumentException.ThrowIfNullOrEmpty(filaname);
        var text = new StringBuilder();
        for (var i = 0; i < n; i++)
        {
            var x = n == 1 ? xMin : xMin + (xMax - xMin) * i / (n - 1);
            text.Append(Format(x)).Append(", ").Append(Format(func1.Evaluate(x))).Append(", ").Append(Format(func2.Evaluate(x))).Append('\n');
        }
        File.WriteAllText(filaname, text.ToString());
    }

    /// <summary>
    /// Writes a comma-separated table of every function of <paramref name="funcs"/> at x = i · step + epsilon
    /// for i from 0 to <paramref name="sampleCount"/> − 1 (starting at epsilon keeps positive-domain
    /// densities off 0) to the file <paramref name="filaname"/>, in the invariant culture.
    /// </summary>
    /// <exception cref="IOException">The file cannot be written.</exception>
    public static void DumpPositiveDistributionsToCsv(IReadOnlyList<IFunction> funcs, int sampleCount, double step, string filaname, double epsilon)
    {
        ArgumentNullException.ThrowIfNull(funcs);
        ArgumentException.ThrowIfNullOrEmpty(filaname);
        var text = new StringBuilder();
        for (var i = 0; i < sampleCount; i++)
        {
            var x = i * step + epsilon;
            text.Append(Format(x)).Append(", ");
            for (var f = 0; f < funcs.Count; f++)
            {
                if (f > 0)
                {
                    text.Append(", ");
                }
                text.Append(Format(funcs[f].Evaluate(x)));
            }
            text.Append('\n');
        }
        File.WriteAllText(filaname, text.ToString());
    }

    private static string Format(double value) => value.ToString(CultureInfo.InvariantCulture);
}
