using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks.Voxels;

/// <summary>
/// The physics world's catch-up after one strike of <see cref="VoxelStrikeBenchmark"/>, alone: bringing Jitter2 up to
/// date with the struck chunks' re-placed, added and dropped trigger boxes (what the next fixed step or query pays).
/// Each of the sixteen bodies of an iteration stands in a host of its own and is struck in the (unmeasured) setup,
/// so each invocation syncs exactly one struck body's world.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[InvocationCount(Invocations, 1)]
public class VoxelStrikeCatchUpBenchmark
{
    private const int Invocations = 16;
    private const float VoxelEdge = 0.05f;
    private readonly EngineHost[] _hosts = new EngineHost[Invocations];
    private readonly List<SceneObject>[] _robots = new List<SceneObject>[Invocations];
    private readonly List<VoxelGenerator>[] _bodies = new List<VoxelGenerator>[Invocations];
    private SceneObject _template = null!;
    private int _next;

    [Params("Face", "Centre")]
    public string Target { get; set; } = "Face";

    [GlobalSetup]
    public void Setup()
    {
        _template = SolidCubeFixture.CreateTemplate(VoxelEdge);
        for (int i = 0; i < Invocations; i++)
        {
            _hosts[i] = SolidCubeFixture.CreateHost();
            SolidCubeFixture.AddDebrisPool(_hosts[i]);
            _robots[i] = new List<SceneObject>();
            _bodies[i] = new List<VoxelGenerator>();
        }
    }

    [IterationSetup]
    public void StrikeFreshBodies()
    {
        var grid = Target == "Face" ? new Vector3(8f, 8f, 16f) : new Vector3(8f);
        for (int i = 0; i < Invocations; i++)
        {
            _hosts[i].MakeCurrent();
            SolidCubeFixture.ReplaceBodies(_hosts[i], _template, 1, _robots[i], _bodies[i]);
            var body = _bodies[i][0];
            body.DestroyVoxelsAt(body.Transform.TransformPoint(grid), 0.2f, 0.23f, new Vector3(0f, 0f, -1f));
        }
        _next = 0;
    }

    [Benchmark]
    public void CatchUp()
    {
        _hosts[_next++].MakeCurrent();
        global::Engine.Physics.Physics.SyncTransforms();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var host in _hosts) host.Dispose();
    }
}
