using BenchmarkDotNet.Attributes;
using Tarvo.Statistics;
using Integrator = Tarvo.Statistics.Integration;

namespace Benchmarks.Statistics;

/// <summary>
/// Adaptive integration of a standard normal density over [−8, 8]; the evaluation count per call is
/// printed once at set-up (it does not change between runs).
/// </summary>
[MemoryDiagnoser]
public class AdaptiveIntegrationBenchmark
{
    private sealed class CountingNormal : IFunction
    {
        public long Evaluations;

        public double Evaluate(double x)
        {
            Evaluations++;
            return NormalFunction.Evaluate(x, 0.0, 1.0);
        }

        public double NonZeroHintX => 0.0;

        public bool DomainPositive => false;
    }

    private readonly CountingNormal normal = new();
    private readonly List<CdfEntry> cdf = new();

    [Params(1e-6, 1e-9)]
    public double Epsilon { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        normal.Evaluations = 0;
        var area = Integrator.IntegrateAdaptive(normal, -8.0, 8.0, 3, 16, Epsilon, cdf);
        Console.WriteLine($"// epsilon={Epsilon}: evaluations={normal.Evaluations} leaves={cdf.Count} area={area}");
    }

    [Benchmark]
    public double Integrate() => Integrator.IntegrateAdaptive(normal, -8.0, 8.0, 3, 16, Epsilon, null);

    [Benchmark]
    public double IntegrateWithTable() => Integrator.IntegrateAdaptive(normal, -8.0, 8.0, 3, 16, Epsilon, cdf);
}
