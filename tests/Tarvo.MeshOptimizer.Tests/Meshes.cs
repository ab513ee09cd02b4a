using System.Numerics;

namespace Tarvo.Tests;

/// <summary>Small flat-shaded meshes in the z = 0 plane, wound counter-clockwise about +z.</summary>
internal sealed class Meshes
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<int> Indices = new();

    /// <summary>Adds a triangle with its own three vertices, all with the given normal (default +z).</summary>
    public Meshes Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3? normal = null)
    {
        var n = normal ?? Vector3.UnitZ;
        foreach (var p in new[] { a, b, c })
        {
            Indices.Add(Positions.Count);
            Positions.Add(p);
            Normals.Add(n);
        }
        return this;
    }

    public static Vector3 V(float x, float y) => new(x, y, 0f);

    public static Meshes UnitSquare() => new Meshes()
        .Triangle(V(0, 0), V(1, 0), V(1, 1))
        .Triangle(V(0, 0), V(1, 1), V(0, 1));

    /// <summary>A unit square cut into four triangles around its centre.</summary>
    public static Meshes FanSquare()
    {
        var c = V(0.5f, 0.5f);
        return new Meshes()
            .Triangle(V(0, 0), V(1, 0), c)
            .Triangle(V(1, 0), V(1, 1), c)
            .Triangle(V(1, 1), V(0, 1), c)
            .Triangle(V(0, 1), V(0, 0), c);
    }

    /// <summary>An n × n grid of unit quads, two triangles each, every triangle with its own vertices.</summary>
    public static Meshes Grid(int n)
    {
        var m = new Meshes();
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                m.Triangle(V(x, y), V(x + 1, y), V(x + 1, y + 1));
                m.Triangle(V(x, y), V(x + 1, y + 1), V(x, y + 1));
            }
        }
        return m;
    }

    /// <summary>A disc of radius 1 cut into <paramref name="n"/> triangles around its centre, its rim on the 1/1024 grid.</summary>
    public static Meshes Fan(int n)
    {
        var m = new Meshes();
        for (var i = 0; i < n; i++)
        {
            m.Triangle(V(0, 0), OnCircle(i, n), OnCircle(i + 1, n));
        }
        return m;
    }

    /// <summary>
    /// The point <paramref name="i"/> of <paramref name="n"/> round the unit circle, snapped to the 1/1024 grid
    /// so that snapping at 10 bits or more leaves it where it is; the n-th is the first.
    /// </summary>
    public static Vector3 OnCircle(int i, int n)
    {
        var angle = (i % n) * MathF.Tau / n;
        return V(MathF.Round(MathF.Cos(angle) * 1024f) / 1024f, MathF.Round(MathF.Sin(angle) * 1024f) / 1024f);
    }

    /// <summary>
    /// A unit square with an extra vertex in the middle of its bottom edge, listed first as the zero-area
    /// sliver (0, 0)–(1, 0)–(0.5, 0) that the other three triangles close around.
    /// </summary>
    public static Meshes SliverFirst()
    {
        var m = V(0.5f, 0);
        return new Meshes()
            .Triangle(V(0, 0), V(1, 0), m)
            .Triangle(V(0, 0), m, V(0, 1))
            .Triangle(m, V(1, 0), V(1, 1))
            .Triangle(m, V(1, 1), V(0, 1));
    }

    /// <summary>Unit cells at the given grid points, each two triangles cut along the diagonal the flag asks for.</summary>
    public static Meshes Cells(IEnumerable<(int X, int Y, bool Rising)> cells)
    {
        var m = new Meshes();
        foreach (var (x, y, rising) in cells)
        {
            if (rising)
            {
                m.Triangle(V(x, y), V(x + 1, y), V(x + 1, y + 1));
                m.Triangle(V(x, y), V(x + 1, y + 1), V(x, y + 1));
            }
            else
            {
                m.Triangle(V(x, y), V(x + 1, y), V(x, y + 1));
                m.Triangle(V(x + 1, y), V(x + 1, y + 1), V(x, y + 1));
            }
        }
        return m;
    }

    /// <summary>
    /// A random flat mesh: each cell of a 5 × 5 grid kept with probability 0.6 and cut along a random
    /// diagonal, the triangles in random order. The same seed gives the same mesh.
    /// </summary>
    public static Meshes RandomFlat(int seed)
    {
        var random = new Random(seed);
        var cells = new List<(int, int, bool)>();
        for (var y = 0; y < 5; y++)
        {
            for (var x = 0; x < 5; x++)
            {
                var keep = random.NextDouble() < 0.6;
                var rising = random.Next(2) == 0;
                if (keep)
                {
                    cells.Add((x, y, rising));
                }
            }
        }
        var grid = Cells(cells);
        var order = Enumerable.Range(0, grid.Indices.Count / 3).OrderBy(_ => random.Next()).ToList();
        var m = new Meshes();
        foreach (var t in order)
        {
            m.Triangle(grid.Positions[3 * t], grid.Positions[3 * t + 1], grid.Positions[3 * t + 2]);
        }
        return m;
    }

    /// <summary>Total area of the triangles, signed about +z.</summary>
    public static float Area(IReadOnlyList<Vector3> positions, IReadOnlyList<int> indices)
    {
        var sum = 0f;
        for (var i = 0; i < indices.Count; i += 3)
        {
            var a = positions[indices[i]];
            var b = positions[indices[i + 1]];
            var c = positions[indices[i + 2]];
            sum += Vector3.Cross(b - a, c - a).Z * 0.5f;
        }
        return sum;
    }
}
