using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks.Engine;

/// <summary>
/// Steps a scene of 1,000 behaviours that each move their transform, for 1,000 frames per operation.
/// Divide the mean by 1,000,000 for nanoseconds per behaviour-frame, and the allocation by 1,000 for bytes per frame.
/// </summary>
[MemoryDiagnoser]
public class SceneStepBenchmark
{
    private EngineHost _host = null!;

    private sealed class Mover : Behaviour
    {
        private float _phase;

        protected internal override void Update()
        {
            _phase += Time.DeltaTime;
            var p = Transform.LocalPosition;
            p.X = MathF.Sin(_phase);
            Transform.LocalPosition = p;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new HeadlessBackend(), new EngineHostOptions { Seed = 1, LogConsole = null, AssetsRoot = Path.GetTempPath() });
        for (int i = 0; i < 1000; i++) new SceneObject($"b{i}").AddComponent<Mover>();
        _host.StepFrames(10); // start everything: the steady state is what is measured
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(OperationsPerInvoke = 1)]
    public void ThousandFrames()
    {
        for (int i = 0; i < 1000; i++) _host.Step();
    }
}
