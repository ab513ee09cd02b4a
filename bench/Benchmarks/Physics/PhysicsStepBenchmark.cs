using BenchmarkDotNet.Attributes;

namespace Benchmarks.Physics;

/// <summary>One fixed step (sync, simulate, write back, trigger reports) of four awake 150-box robots on a floor.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsStepBenchmark
{
    private PhysicsArena _arena = null!;

    [GlobalSetup]
    public void Setup() => _arena = new PhysicsArena();

    [GlobalCleanup]
    public void Cleanup() => _arena.Dispose();

    [Benchmark]
    public void StepFourRobots()
    {
        // Fighting robots never rest: keep them awake so that every step does the full work.
        foreach (var robot in _arena.Robots) robot.WakeUp();
        _arena.World.Simulate(0.02f);
    }
}
