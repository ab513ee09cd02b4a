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
