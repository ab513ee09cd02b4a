using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Physics;
using Engine.Tests.Physics;

namespace Benchmarks.Physics;

/// <summary>
/// One fixed step after something moved below a body with many colliders, as in a fight: four kinematic robots of
/// 520 trigger boxes on 20 chunk objects, each with an arm (a kinematic joint body below the robot's body, carrying a
/// chunk of 26 boxes; <see cref="PhysicsScenes.VoxelRobot"/>), beside a dynamic crate on a floor. Each operation makes
/// one change and runs one host frame of exactly one fixed step (sync, simulate, write back, trigger reports):
/// <list type="bullet">
/// <item><see cref="ArmsTurned"/>: every robot's arm joint turns a little, as a strike's swing does each frame;</item>
/// <item><see cref="ChunkMoved"/>: one chunk object of one robot moves within its body;</item>
/// <item><see cref="ArmsTurnedAndChunkStruck"/>: the arms turn and one chunk of one robot has its boxes re-placed, as
/// a strike's rebuild does;</item>
/// <item><see cref="StepOnly"/>: the same frame with no change, for the difference.</item>
/// </list>
/// The sync's share of each is <see cref="PhysicsWorld.Profile"/>'s figure; this measures the whole step.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class MovedChildStepBenchmark
{
    private const int Robots = 4;
    private const int Chunks = 20;
    private const int BoxesPerChunk = 26;
    private EngineHost _host = null!;
    private readonly Transform[][] _chunks = new Transform[Robots][];
    private readonly Transform[] _shoulders = new Transform[Robots];
    private readonly int[,] _variants = new int[Robots, Chunks];
    private readonly List<BoxCollider> _scratch = new();
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _host = PhysicsArena.CreateHost();
        PhysicsScenes.Floor();
        PhysicsScenes.DynamicBox(new Vector3(0, 0.5f, 3f), new Vector3(0.5f), 5f);
        for (int r = 0; r < Robots; r++)
        {
            var (_, chunks, shoulder, _) = PhysicsScenes.VoxelRobot(new Vector3(r * 2f - 3f, 0.5f, 0f), Chunks, BoxesPerChunk, name: $"Robot{r}");
            _chunks[r] = chunks;
            _shoulders[r] = shoulder!.Transform;
        }
        _host.StepPhysics(5);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private void TurnArms()
    {
        var turn = MathX.Euler(_n % 2 == 0 ? 3f : -3f, 0f, 0f);
        foreach (var shoulder in _shoulders) shoulder.LocalRotation = turn * shoulder.LocalRotation;
    }

    [Benchmark]
    public void ArmsTurned()
    {
        _n++;
        TurnArms();
        _host.Step(PhysicsScenes.StepSeconds);
    }

    [Benchmark]
    public void ChunkMoved()
    {
        int n = _n++;
        var chunk = _chunks[n % Robots][n / Robots % Chunks];
        chunk.LocalPosition = new Vector3(n / (Robots * Chunks) % 2 == 0 ? 0.5f : 0f, 0f, 0f);
        _host.Step(PhysicsScenes.StepSeconds);
    }

    [Benchmark]
    public void ArmsTurnedAndChunkStruck()
    {
        int n = _n++;
        TurnArms();
        int robot = n % Robots, c = n / Robots % Chunks;
        int variant = _variants[robot, c] ^= 1;
        _chunks[robot][c].SceneObject.GetComponents(_scratch);
        for (int b = 0; b < _scratch.Count; b++) PhysicsScenes.PlaceVoxelBox(_scratch[b], c, b, variant);
        _scratch.Clear();
        _host.Step(PhysicsScenes.StepSeconds);
    }

    [Benchmark]
    public void StepOnly() => _host.Step(PhysicsScenes.StepSeconds);
}
