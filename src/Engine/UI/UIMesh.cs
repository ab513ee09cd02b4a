using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The triangles a <see cref="Graphic"/> draws, in the graphic's local units (relative to its pivot); the renderer
/// maps them to the screen with the graphic's <see cref="Transform.LocalToWorldMatrix"/>. Reused between rebuilds,
/// so building does not allocate once the lists have room. Main thread only.
/// </summary>
public sealed class UIMesh
{
    private readonly List<UIVertex> _vertices = new();
    private readonly List<int> _indices = new();

    public IReadOnlyList<UIVertex> Vertices => _vertices;

    /// <summary>Vertex indices, three per triangle.</summary>
    public IReadOnlyList<int> Indices => _indices;

    public int VertexCount => _vertices.Count;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    /// <summary>Adds a vertex and returns its index.</summary>
    public int AddVertex(Vector3 position, Color color, Vector2 uv)
    {
        _vertices.Add(new UIVertex(position, color, uv));
        return _vertices.Count - 1;
    }

    /// <summary>Adds a triangle of three existing vertices.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        int n = _vertices.Count;
        if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n)
            throw new ArgumentOutOfRangeException(nameof(a), $"Triangle ({a}, {b}, {c}) refers past the {n} vertices of the mesh.");
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Adds a rectangle as two triangles, corners bottom left, top left, top right, bottom right, with <paramref name="uv"/> spread over it.</summary>
    public void AddQuad(Rect rect, Color color, Rect uv)
    {
        int i = AddVertex(new Vector3(rect.XMin, rect.YMin, 0f), color, new Vector2(uv.XMin, uv.YMin));
        AddVertex(new Vector3(rect.XMin, rect.YMax, 0f), color, new Vector2(uv.XMin, uv.YMax));
        AddVertex(new Vector3(rect.XMax, rect.YMax, 0f), color, new Vector2(uv.XMax, uv.YMax));
        AddVertex(new Vector3(rect.XMax, rect.YMin, 0f), color, new Vector2(uv.XMax, uv.YMin));
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i + 2, i + 3, i);
    }

    /// <summary>Segments each rounded corner is drawn with; a quarter circle of 8 chords strays under 0.5 % of its radius.</summary>
    public const int CornerSegments = 8;

    /// <summary>
    /// Adds a rectangle with corners rounded to <paramref name="radius"/> (capped at half the shorter side) as a fan
    /// of triangles around its centre, its texture coordinates spread over it as <see cref="AddQuad"/> does, so a
    /// sprite is clipped at the corners. A radius of 0 or less adds a plain quad.
    /// </summary>
    public void AddRoundedRect(Rect rect, float radius, Color color, Rect uv)
    {
        float r = MathF.Min(radius, MathF.Min(rect.Width, rect.Height) * 0.5f);
        if (!(r > 0f))
        {
            AddQuad(rect, color, uv);
            return;
        }
        var centre = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
        int first = AddVertex(rect, uv, centre, color);
        // Corner centres counter-clockwise from the bottom right, each swept through its quarter turn.
        Span<Vector2> corners =
        [
            new(rect.XMax - r, rect.YMin + r),
            new(rect.XMax - r, rect.YMax - r),
            new(rect.XMin + r, rect.YMax - r),
            new(rect.XMin + r, rect.YMin + r),
        ];
        for (int k = 0; k < 4; k++)
        {
            float start = (k - 1) * MathF.PI * 0.5f;
            for (int s = 0; s <= CornerSegments; s++)
            {
                float a = start + s * (MathF.PI * 0.5f / CornerSegments);
                AddVertex(rect, uv, corners[k] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r, color);
            }
        }
        int ring = 4 * (CornerSegments + 1);
        // Clockwise like the quads (bottom left, top left, top right), so both face the same way.
        for (int i = 0; i < ring; i++) AddTriangle(first, first + 1 + (i + 1) % ring, first + 1 + i);
    }

    private int AddVertex(Rect rect, Rect uv, Vector2 p, Color color)
    {
        float u = rect.Width > 0f ? (p.X - rect.X) / rect.Width : 0f;
        float v = rect.Height > 0f ? (p.Y - rect.Y) / rect.Height : 0f;
        return AddVertex(new Vector3(p, 0f), color, new Vector2(uv.X + u * uv.Width, uv.Y + v * uv.Height));
    }
}
