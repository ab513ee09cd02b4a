using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Physics;
using Engine.Voxels;

namespace Benchmarks.Voxels;

/// <summary>
/// One strike on a fresh 16 × 16 × 16 solid voxel body (voxel edge 0.05 world units, 19 chunks) with the robots'
/// default radii (inner 0.2, outer 0.23 world units, so about 4.6 voxels) and a hit direction, as a landing punch
/// does: the cell search, the debris draw (25 cubes from a pool of 100), the removal and hit points, the rebuild of
/// the touched chunks' meshes and trigger boxes, and the connectivity check. The body hangs below a kinematic
/// rigid body as a robot part does, so its boxes belong to that body's compound.
/// </summary>
/// <remarks>
/// Each iteration gets fresh bodies (one per invocation) and a refilled debris pool in its setup, which is not
/// measured. <c>Face</c> strikes the middle of a face (a half ball of voxels goes), <c>Centre</c> the middle of the
/// body (a whole ball, more chunks touched); both strike a body no earlier strike touched, whose maps are out of
/// the caches. <c>Repeated</c> strikes one body sixteen times, four spots on each of four faces, as a fight does. <see cref="StrikeAndSyncPhysics"/> adds the physics world's catch-up
/// with the new boxes, which the next fixed step or query would otherwise pay; <see cref="VoxelStrikeCatchUpBenchmark"/>
/// measures that catch-up alone.
/// </remarks>
[MemoryDiagnoser]
[MedianColumn]
[InvocationCount(Invocations, 1)]
public class VoxelStrikeBenchmark
{
    private const int Invocations = 16;
    private const float VoxelEdge = 0.05f;
    private EngineHost _host = null!;
    private SceneObject _template = null!;
    private readonly List<SceneObject> _robots = new();
    private readonly List<VoxelGenerator> _bodies = new();
    private int _next;

    [Params("Face", "Centre", "Repeated")]
    public string Target { get; set; } = "Face";

    [GlobalSetup]
    public void Setup()
    {
        _host = SolidCubeFixture.CreateHost();
        _template = SolidCubeFixture.CreateTemplate(VoxelEdge);

        SolidCubeFixture.AddDebrisPool(_host);
    }

    [IterationSetup]
    public void FreshBodies()
    {
        SolidCubeFixture.ReplaceBodies(_host, _template, Invocations, _robots, _bodies);
        _next = 0;
    }

    [Benchmark]
    public int Strike() => StrikeNext();

    [Benchmark]
    public int StrikeAndSyncPhysics()
    {
        int count = StrikeNext();
        global::Engine.Physics.Physics.SyncTransforms();
        return count;
    }

    private int StrikeNext()
    {
        int n = _next++;
        var body = Target == "Repeated" ? _bodies[0] : _bodies[n];
        var grid = Target switch
        {
            "Face" => new Vector3(8f, 8f, 16f),
            "Centre" => new Vector3(8f),
            _ => Spot(n),
        };
        return body.DestroyVoxelsAt(body.Transform.TransformPoint(grid), 0.2f, 0.23f, new Vector3(0f, 0f, -1f));
    }

    /// <summary>Spot <paramref name="n"/> of sixteen: a 2 × 2 pattern on each of the +z, −z, +x and −x faces.</summary>
    private static Vector3 Spot(int n)
    {
        float u = 4f + 8f * (n & 1), v = 4f + 8f * ((n >> 1) & 1);
        return (n >> 2) switch
        {
            0 => new Vector3(u, v, 16f),
            1 => new Vector3(u, v, 0f),
            2 => new Vector3(16f, u, v),
            _ => new Vector3(0f, u, v),
        };
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
