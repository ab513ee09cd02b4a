using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Physics;
using Engine.Tests.Physics;

namespace Benchmarks.Physics;

/// <summary>
/// What a voxel strike does to the physics world, then one fixed step: four kinematic robots, each carrying 520
/// trigger boxes on 20 chunk objects (as a voxel body does), stand on a floor beside a dynamic crate; a strike re-places
/// the boxes of three chunks, disables and destroys two boxes of each and adds two fresh ones, and one host frame of
/// exactly one fixed step follows (sync, simulate, write back, trigger reports, end-of-frame destroys).
/// </summary>
/// <remarks>
/// The strike touches the next three chunks of the next robot each time, so the box count of every robot stays at 520
/// over any number of invocations; each re-placed box moves half a voxel (see <see cref="PhysicsScenes.PlaceVoxelBox"/>). <see cref="StepOnly"/> is the same frame without a strike, for the difference.
/// </remarks>
[MemoryDiagnoser]
[MedianColumn]
public class TriggerCompoundStrikeBenchmark
{
    private const int Robots = 4;
    private const int Chunks = 20;
    private const int BoxesPerChunk = 26;
    private EngineHost _host = null!;
    private readonly SceneObject[,] _chunks = new SceneObject[Robots, Chunks];
    private readonly int[,] _variants = new int[Robots, Chunks];
    private readonly List<BoxCollider> _scratch = new();
    private int _strike;

    [GlobalSetup]
    public void Setup()
    {
        _host = PhysicsArena.CreateHost();
        PhysicsScenes.Floor();
        PhysicsScenes.DynamicBox(new Vector3(0, 0.5f, 3f), new Vector3(0.5f), 5f);
        for (int r = 0; r < Robots; r++)
        {
            var chunks = PhysicsScenes.VoxelRobot(new Vector3(r * 2f - 3f, 0.5f, 0f), Chunks, BoxesPerChunk, arm: false, name: $"Robot{r}").Chunks;
            for (int c = 0; c < Chunks; c++) _chunks[r, c] = chunks[c].SceneObject;
        }
        _host.StepPhysics(5);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void StrikeThenStep()
    {
        int n = _strike++;
        int robot = n % Robots;
        for (int k = 0; k < 3; k++)
        {
            int c = (n / Robots * 3 + k) % Chunks;
            var chunk = _chunks[robot, c];
            int variant = _variants[robot, c] ^= 1;
            chunk.GetComponents(_scratch);
            int live = 0;
            foreach (var box in _scratch)
            {
                if (box.IsDestroyed || !box.Enabled) continue;
                if (live < BoxesPerChunk - 2) PhysicsScenes.PlaceVoxelBox(box, c, live, variant);
                else
                {
                    box.Enabled = false;
                    _host.Scene.Destroy(box);
                }
                live++;
            }
            _scratch.Clear();
            PhysicsScenes.PlaceVoxelBox(chunk.AddComponent<BoxCollider>(), c, BoxesPerChunk - 2, 0);
            PhysicsScenes.PlaceVoxelBox(chunk.AddComponent<BoxCollider>(), c, BoxesPerChunk - 1, 0);
        }
        _host.Step(PhysicsScenes.StepSeconds);
    }

    [Benchmark]
    public void StepOnly() => _host.Step(PhysicsScenes.StepSeconds);
}
