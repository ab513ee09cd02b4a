using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Physics;
using Engine.Voxels;

namespace Benchmarks.Voxels;

/// <summary>
/// The strike of <see cref="VoxelStrikeBenchmark"/> on a fresh body cut into its steps, each measured alone on a
/// body whose earlier steps ran in the (unmeasured) setup: the cell search (<c>Collect</c>), the debris draw
/// (<c>Debris</c>), the removal from the maps (<c>Remove</c>), the hit-point log (<c>Damage</c>), the refill of
/// the touched chunks' meshes (<c>Meshes</c>), the greedy merge of their boxes (<c>Merge</c>), the whole rebuild of the touched chunks, meshes and trigger boxes
/// (<c>Rebuild</c>), and the connectivity check (<c>Detach</c>).
/// </summary>
/// <remarks>
/// Sixteen bodies are made per iteration, far more voxel data than the caches hold, so the body each invocation
/// works on has been pushed out of them by the later bodies' setup, as the first strike on a robot is in a level.
/// </remarks>
[MemoryDiagnoser]
[MedianColumn]
[InvocationCount(Invocations, 1)]
public class VoxelStrikeStepsBenchmark
{
    private const int Invocations = 16;
    private const float VoxelEdge = 0.05f;
    private const float Inner = 0.2f, Outer = 0.23f;
    private static readonly Vector3 Direction = new(0f, 0f, -1f);
    private EngineHost _host = null!;
    private SceneObject _template = null!;
    private readonly List<SceneObject> _robots = new();
    private readonly List<VoxelGenerator> _bodies = new();
    private readonly List<List<VoxelCoord>> _destroyed = new();
    private readonly List<HashSet<int>> _affected = new();
    private readonly ChunkMeshBuilder _builder = new();
    private readonly GreedyBoxMerger _merger = new();
    private readonly List<VoxelBox> _boxes = new();
    private int _next;

    [Params("Face", "Centre")]
    public string Target { get; set; } = "Face";

    [Params("Collect", "Debris", "Remove", "Damage", "Meshes", "Merge", "Rebuild", "Detach")]
    public string Step { get; set; } = "Collect";

    [GlobalSetup]
    public void Setup()
    {
        _host = SolidCubeFixture.CreateHost();
        _template = SolidCubeFixture.CreateTemplate(VoxelEdge);

        SolidCubeFixture.AddDebrisPool(_host);
        for (int i = 0; i < Invocations; i++)
        {
            _destroyed.Add(new List<VoxelCoord>());
            _affected.Add(new HashSet<int>());
        }
    }

    [IterationSetup]
    public void FreshBodies()
    {
        SolidCubeFixture.ReplaceBodies(_host, _template, Invocations, _robots, _bodies);
        int stop = Array.IndexOf(Steps, Step);
        for (int i = 0; i < Invocations; i++)
        {
            for (int s = 0; s < stop; s++) Run(s, i);
        }
        _next = 0;
    }

    private static readonly string[] Steps = ["Collect", "Debris", "Remove", "Damage", "Meshes", "Merge", "Rebuild", "Detach"];

    [Benchmark]
    public int StrikeStep()
    {
        int n = _next++;
        Run(Array.IndexOf(Steps, Step), n);
        return _destroyed[n].Count;
    }

    private void Run(int step, int n)
    {
        var body = _bodies[n];
        var destroyed = _destroyed[n];
        var affected = _affected[n];
        switch (Steps[step])
        {
            case "Collect":
                destroyed.Clear();
                var grid = Target == "Face" ? new Vector3(8f, 8f, 16f) : new Vector3(8f);
                body.CollectDestroyed(grid, Inner / VoxelEdge, Outer / VoxelEdge, destroyed);
                break;
            case "Debris":
                body.LaunchDebris(VoxelDebrisPool.Instance!, destroyed, Direction, body.Transform, VoxelEdge);
                break;
            case "Remove":
                affected.Clear();
                body.Body.RemoveVoxels(destroyed, affected);
                break;
            case "Damage":
                body.Damage(destroyed.Count);
                body.Body.DropEmptiedChunks(affected);
                break;
            case "Meshes":
                // Measured alone; the setup of the later steps leaves the meshes to the rebuild.
                if (Step != "Meshes") break;
                foreach (int chunk in affected)
                {
                    if (body.Body.GridOf(chunk) is { } cells && cells.Count > 0 && body.SurfaceOf(chunk) is { } surface)
                        _builder.Patch(body.ChunkObjects[chunk].GetComponent<MeshFilter>()!.SharedMesh!, cells, surface);
                }
                break;
            case "Merge":
                if (Step != "Merge") break;
                foreach (int chunk in affected)
                {
                    if (body.Body.GridOf(chunk) is { } cells) _merger.Merge(cells, _boxes);
                }
                break;
            case "Rebuild":
                foreach (int chunk in affected) body.RegenerateChunk(chunk);
                break;
            case "Detach":
                body.DetachDisconnectedChunks();
                break;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
