/*
 * Times sphere casts, box casts and sphere overlaps against a settled physics arena that is not
 * stepped between queries. Setup prepares one fixed set of origins and directions, which the three
 * benchmarks share, and they write their results into buffers made once. Each returns its summed
 * hit count, so the query results are used.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Physics;
using PhysicsApi = Engine.Physics.Physics;

namespace Benchmarks.Physics;

/// <summary>Batches of 100 queries against the arena's four 150-box robots; each batch must allocate nothing.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsQueryBenchmark
{
    private const int Queries = 100;
    private readonly RaycastHit[] _hits = new RaycastHit[16];
    private readonly Collider[] _overlaps = new Collider[64];
    private readonly Vector3[] _origins = new Vector3[Queries];
    private readonly Vector3[] _directions = new Vector3[Queries];
    private PhysicsArena _arena = null!;

    [GlobalSetup]
    public void Setup()
    {
        _arena = new PhysicsArena();
        // A fixed seed gives the same queries in each run, which keeps results comparable.
        var rng = new Random(5);
        for (int i = 0; i < Queries; i++)
        {
            // From a ring around the arena towards a random robot, at body height.
            float angle = (float)(rng.NextDouble() * Math.PI * 2);
            // Radius 10 in the ground plane, with heights from 0.4 up to 1.8.
            _origins[i] = new Vector3(MathF.Cos(angle) * 10f, 0.4f + (float)rng.NextDouble() * 1.4f, MathF.Sin(angle) * 10f);
            var target = _arena.Robots[rng.Next(_arena.Robots.Length)].WorldCenterOfMass;
            // Unit length, so the 9f in OverlapSphere is a true distance.
            _directions[i] = Vector3.Normalize(target - _origins[i]);
        }
        // The static query calls name no host, so the arena's host is made current first.
        _arena.Host.MakeCurrent();
    }

    [GlobalCleanup]
    public void Cleanup() => _arena.Dispose();

    [Benchmark(OperationsPerInvoke = Queries)]
    public int SphereCast()
    {
        int total = 0;
        for (int i = 0; i < Queries; i++) total += PhysicsApi.SphereCastNonAlloc(_origins[i], 0.15f, _directions[i], _hits, 20f);
        return total;
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public int BoxCast()
    {
        int total = 0;
        for (int i = 0; i < Queries; i++) total += PhysicsApi.BoxCastNonAlloc(_origins[i], new Vector3(0.1f), _directions[i], _hits, Quaternion.Identity, 20f);
        return total;
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public int OverlapSphere()
    {
        int total = 0;
        // Nine units from the ring towards the target robot, which puts the sphere near the middle
        // of the arena.
        for (int i = 0; i < Queries; i++) total += PhysicsApi.OverlapSphereNonAlloc(_origins[i] + _directions[i] * 9f, 0.5f, _overlaps);
        return total;
    }
}
