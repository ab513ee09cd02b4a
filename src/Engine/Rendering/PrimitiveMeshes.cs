using System.Numerics;

namespace Engine;

/// <summary>
/// Meshes of simple shapes made in code, centred on the origin, with flat normals on flat faces, UVs, white vertex
/// colours and triangles wound clockwise seen from outside (the engine's front faces). Each call builds a new mesh.
/// </summary>
public static class PrimitiveMeshes
{
    /// <summary>A box of <paramref name="size"/> (world units per axis): 24 vertices, 12 triangles.</summary>
    public static Mesh Cube(float size = 1f) => Box(new Vector3(size));

    /// <summary>A box of the given edge lengths: 24 vertices (4 per face, so faces stay flat), 12 triangles.</summary>
    public static Mesh Box(Vector3 size)
    {
        if (!(size.X > 0 && size.Y > 0 && size.Z > 0)) throw new ArgumentOutOfRangeException(nameof(size), $"Box size {size} needs positive edges.");
        var b = new Builder(24, 36);
        var h = size * 0.5f;
        b.Face(Vector3.UnitX, Vector3.UnitY, h);
        b.Face(-Vector3.UnitX, Vector3.UnitY, h);
        b.Face(Vector3.UnitY, Vector3.UnitZ, h);
        b.Face(-Vector3.UnitY, Vector3.UnitZ, h);
        b.Face(Vector3.UnitZ, Vector3.UnitY, h);
        b.Face(-Vector3.UnitZ, Vector3.UnitY, h);
        return b.Build("Cube");
    }

    /// <summary>A flat square of side <paramref name="size"/> in the x–z plane facing +y, split into <paramref name="cells"/> × <paramref name="cells"/> quads.</summary>
    public static Mesh Plane(float size = 10f, int cells = 1)
    {
        if (!(size > 0)) throw new ArgumentOutOfRangeException(nameof(size), $"Plane size {size} must be positive.");
        if (cells is < 1 or > 256) throw new ArgumentOutOfRangeException(nameof(cells), $"Plane cells {cells} outside 1 to 256.");
        int n = cells + 1;
        var b = new Builder(n * n, cells * cells * 6);
        float half = size * 0.5f;
        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                float u = (float)x / cells, v = (float)z / cells;
                b.Vertex(new Vector3(-half + u * size, 0f, -half + v * size), Vector3.UnitY, new Vector2(u, v));
            }
        }
        for (int z = 0; z < cells; z++)
        {
            for (int x = 0; x < cells; x++)
            {
                int bl = z * n + x, br = bl + 1, tl = bl + n, tr = tl + 1;
                // Seen from above with +z up the page: bottom-left → top-left → top-right is clockwise.
                b.Triangle(bl, tl, tr);
                b.Triangle(bl, tr, br);
            }
        }
        return b.Build("Plane");
    }

    /// <summary>A latitude–longitude sphere of <paramref name="radius"/> with smooth normals.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        if (!(radius > 0)) throw new ArgumentOutOfRangeException(nameof(radius), $"Sphere radius {radius} must be positive.");
        if (segments < 3 || rings < 2) throw new ArgumentOutOfRangeException(nameof(segments), $"A sphere needs at least 3 segments and 2 rings (got {segments} and {rings}).");
        var b = new Builder((segments + 1) * (rings + 1), segments * rings * 6);
        for (int r = 0; r <= rings; r++)
        {
            float polar = MathF.PI * r / rings; // 0 at the top
            for (int s = 0; s <= segments; s++)
            {
                float azimuth = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(polar) * MathF.Cos(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(azimuth));
                b.Vertex(n * radius, n, new Vector2((float)s / segments, 1f - (float)r / rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, c = a + row;
                if (r != 0) b.OutwardTriangle(a, a + 1, c + 1);
                if (r != rings - 1) b.OutwardTriangle(a, c + 1, c);
            }
        }
        return b.Build("Sphere");
    }

    private sealed class Builder
    {
        private readonly List<Vector3> _positions;
        private readonly List<Vector3> _normals;
        private readonly List<Vector2> _uvs;
        private readonly List<int> _indices;

        public Builder(int vertices, int indices)
        {
            _positions = new List<Vector3>(vertices);
            _normals = new List<Vector3>(vertices);
            _uvs = new List<Vector2>(vertices);
            _indices = new List<int>(indices);
        }

        public void Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            _positions.Add(p);
            _normals.Add(n);
            _uvs.Add(uv);
        }

        public void Triangle(int a, int b, int c)
        {
            _indices.Add(a);
            _indices.Add(b);
            _indices.Add(c);
        }

        /// <summary>Adds the triangle wound so that its front faces along the vertices' normals.</summary>
        public void OutwardTriangle(int a, int b, int c)
        {
            var face = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
            if (Vector3.Dot(face, _normals[a] + _normals[b] + _normals[c]) < 0) (b, c) = (c, b);
            Triangle(a, b, c);
        }

        /// <summary>One face of a box: <paramref name="up"/> is the face's up seen from outside; right = normal × up.</summary>
        public void Face(Vector3 normal, Vector3 up, Vector3 half)
        {
            var right = Vector3.Cross(normal, up);
            var c = normal * half;
            var u = right * half;
            var v = up * half;
            int i = _positions.Count;
            Vertex(c - u - v, normal, new Vector2(0, 0));
            Vertex(c - u + v, normal, new Vector2(0, 1));
            Vertex(c + u + v, normal, new Vector2(1, 1));
            Vertex(c + u - v, normal, new Vector2(1, 0));
            // Bottom-left → top-left → top-right is clockwise seen from outside: up × right = normal.
            Triangle(i, i + 1, i + 2);
            Triangle(i, i + 2, i + 3);
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh { Name = name };
            mesh.SetVertices(_positions);
            mesh.SetNormals(_normals);
            mesh.SetUvs(_uvs);
            var white = new Color[_positions.Count];
            Array.Fill(white, Color.White);
            mesh.SetColors(white);
            mesh.SetTriangles(_indices);
            mesh.RecalculateTangents();
            return mesh;
        }
    }
}
