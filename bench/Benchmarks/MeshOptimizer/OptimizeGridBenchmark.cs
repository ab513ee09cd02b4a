/*
 * Builds a triangle list in which no vertex is shared and times the mesh optimizer on it. Setup
 * fills the source lists once and runs Optimize a first time to print the counts; the benchmark
 * then repeats that call on the same source and destination lists.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Optimizer = Tarvo.MeshOptimizer;

namespace Benchmarks.MeshOptimizer;

/// <summary>
/// The whole optimizer on a flat-shaded 6 × 6 grid of coplanar unit quads (72 triangles, 216 vertices);
/// the triangle counts before and after are printed once at set-up.
/// </summary>
[MemoryDiagnoser]
public class OptimizeGridBenchmark
{
    private const int N = 6;
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<int> indices = new();
    private readonly List<Vector3> dstPositions = new();
    private readonly List<Vector3> dstNormals = new();
    private readonly List<int> dstIndices = new();

    [GlobalSetup]
    public void Setup()
    {
        for (var y = 0; y < N; y++)
        {
            for (var x = 0; x < N; x++)
            {
                // Both triangles share the diagonal from (x, y) to (x + 1, y + 1) and run
                // counter-clockwise seen from +Z, which agrees with the normal given in Triangle.
                Triangle(new(x, y, 0), new(x + 1, y, 0), new(x + 1, y + 1, 0));
                Triangle(new(x, y, 0), new(x + 1, y + 1, 0), new(x, y + 1, 0));
            }
        }
        Optimize();
        Console.WriteLine($"// triangles {indices.Count / 3} -> {dstIndices.Count / 3}, vertices {positions.Count} -> {dstPositions.Count}");
    }

    [Benchmark]
    public int Optimize()
    {
        dstIndices.Clear();
        Optimizer.Optimize(positions, normals, indices, dstPositions, dstNormals, dstIndices, 0.999f, 10);
        return dstIndices.Count;
    }

    private void Triangle(Vector3 a, Vector3 b, Vector3 c)
    {
        foreach (var p in new[] { a, b, c })
        {
            // The index is the count before the add, so the first triangle gets 0, 1, 2 and the
            // second 3, 4, 5.
            indices.Add(positions.Count);
            positions.Add(p);
            normals.Add(Vector3.UnitZ);
        }
    }
}
