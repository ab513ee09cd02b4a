using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Triangle mesh data: positions, vertex colours, UVs, normals and tangents per vertex, and 32-bit triangle indices
/// (three per triangle, clockwise seen from the front in the left-handed world). <see cref="Version"/> moves on every
/// change so a renderer uploads only meshes that changed. Set methods copy their input; buffers are reused across
/// rebuilds, so rebuilding a mesh of the same size allocates nothing.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class Mesh : Asset
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Color> _colors = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector4> _tangents = new();
    private readonly List<int> _indices = new();
    private Bounds _bounds;

    public int VertexCount => _positions.Count;
    public int IndexCount => _indices.Count;

    /// <summary>Counts every change; starts at 0 for an empty mesh.</summary>
    public int Version { get; private set; }

    public ReadOnlySpan<Vector3> Positions => CollectionsMarshal.AsSpan(_positions);
    public ReadOnlySpan<Color> Colors => CollectionsMarshal.AsSpan(_colors);
    public ReadOnlySpan<Vector2> Uvs => CollectionsMarshal.AsSpan(_uvs);
    public ReadOnlySpan<Vector3> Normals => CollectionsMarshal.AsSpan(_normals);
    public ReadOnlySpan<Vector4> Tangents => CollectionsMarshal.AsSpan(_tangents);
    public ReadOnlySpan<int> Indices => CollectionsMarshal.AsSpan(_indices);

    /// <summary>Box around the positions in mesh space, as of the last <see cref="RecalculateBounds"/> (done by SetVertices).</summary>
    public Bounds Bounds => _bounds;

    /// <summary>Empties the mesh, keeping its buffers.</summary>
    public void Clear()
    {
        _positions.Clear();
        _colors.Clear();
        _uvs.Clear();
        _normals.Clear();
        _tangents.Clear();
        _indices.Clear();
        _bounds = default;
        Version++;
    }

    /// <summary>
    /// Makes room for at least <paramref name="vertexCount"/> vertices and <paramref name="indexCount"/> indices
    /// without changing the content, so that later edits up to that size (see <see cref="BeginEdit"/>) allocate nothing.
    /// </summary>
    public void Reserve(int vertexCount, int indexCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(vertexCount);
        ArgumentOutOfRangeException.ThrowIfNegative(indexCount);
        _positions.EnsureCapacity(vertexCount);
        _colors.EnsureCapacity(vertexCount);
        _uvs.EnsureCapacity(vertexCount);
        _normals.EnsureCapacity(vertexCount);
        _tangents.EnsureCapacity(vertexCount);
        _indices.EnsureCapacity(indexCount);
    }

    public void SetVertices(ReadOnlySpan<Vector3> positions)
    {
        Replace(_positions, positions);
        RecalculateBounds();
        Version++;
    }

    public void SetColors(ReadOnlySpan<Color> colors) { Replace(_colors, colors); Version++; }

    public void SetUvs(ReadOnlySpan<Vector2> uvs) { Replace(_uvs, uvs); Version++; }

    public void SetNormals(ReadOnlySpan<Vector3> normals) { Replace(_normals, normals); Version++; }

    public void SetTangents(ReadOnlySpan<Vector4> tangents) { Replace(_tangents, tangents); Version++; }

    /// <summary>Sets the triangle indices; every index must name an existing vertex and the count be a multiple of 3.</summary>
    public void SetTriangles(ReadOnlySpan<int> indices)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException($"{indices.Length} indices do not make whole triangles.", nameof(indices));
        int n = _positions.Count;
        foreach (int i in indices)
        {
            if ((uint)i >= (uint)n) throw new ArgumentException($"Index {i} is outside the {n} vertices.", nameof(indices));
        }
        Replace(_indices, indices);
        Version++;
    }

    /// <summary>
    /// Opens the mesh for writing in place, for a caller that changes a small part of a large mesh (the Set methods
    /// copy everything): every vertex stream is resized to <paramref name="vertexCount"/> entries and the indices to
    /// <paramref name="indexCount"/>, keeping the entries below both the old and the new size; entries past the old
    /// size hold leftovers until written. May be called again to resize before <see cref="EndEdit"/>, which must
    /// follow before the mesh is drawn or its bounds are read. Growing past a stream's capacity allocates.
    /// </summary>
    public MeshEdit BeginEdit(int vertexCount, int indexCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(vertexCount);
        ArgumentOutOfRangeException.ThrowIfNegative(indexCount);
        CollectionsMarshal.SetCount(_positions, vertexCount);
        CollectionsMarshal.SetCount(_colors, vertexCount);
        CollectionsMarshal.SetCount(_uvs, vertexCount);
        CollectionsMarshal.SetCount(_normals, vertexCount);
        CollectionsMarshal.SetCount(_tangents, vertexCount);
        CollectionsMarshal.SetCount(_indices, indexCount);
        Version++;
        return new MeshEdit(CollectionsMarshal.AsSpan(_positions), CollectionsMarshal.AsSpan(_colors), CollectionsMarshal.AsSpan(_uvs),
            CollectionsMarshal.AsSpan(_normals), CollectionsMarshal.AsSpan(_tangents), CollectionsMarshal.AsSpan(_indices));
    }

    /// <summary>
    /// Closes an edit opened by <see cref="BeginEdit"/>: checks the indices from <paramref name="firstWrittenIndex"/>
    /// on as <see cref="SetTriangles(ReadOnlySpan{int})"/> does (throwing <see cref="InvalidOperationException"/> on a
    /// broken one, with the mesh left as edited), recalculates the bounds and counts the change. An edit that wrote
    /// no index below <paramref name="firstWrittenIndex"/> and removed no vertex those indices name may skip the
    /// check of that part: on a large mesh with a few quads patched, the check would read more than the edit wrote.
    /// A caller that knows the box around the edited positions passes it as <paramref name="bounds"/>, which then is
    /// taken as it is instead of being worked out from every position.
    /// </summary>
    public void EndEdit(int firstWrittenIndex = 0, Bounds? bounds = null)
    {
        var indices = CollectionsMarshal.AsSpan(_indices);
        if (indices.Length % 3 != 0) throw new InvalidOperationException($"The edited mesh has {indices.Length} indices, which do not make whole triangles.");
        int n = _positions.Count;
        for (int k = Math.Clamp(firstWrittenIndex, 0, indices.Length); k < indices.Length; k++)
        {
            if ((uint)indices[k] >= (uint)n) throw new InvalidOperationException($"Index {k} of the edited mesh is {indices[k]}, outside its {n} vertices.");
        }
        if (bounds is { } known) _bounds = known;
        else RecalculateBounds();
        Version++;
    }

    public void SetVertices(List<Vector3> positions) => SetVertices(CollectionsMarshal.AsSpan(positions));
    public void SetColors(List<Color> colors) => SetColors(CollectionsMarshal.AsSpan(colors));
    public void SetUvs(List<Vector2> uvs) => SetUvs(CollectionsMarshal.AsSpan(uvs));
    public void SetNormals(List<Vector3> normals) => SetNormals(CollectionsMarshal.AsSpan(normals));
    public void SetTriangles(List<int> indices) => SetTriangles(CollectionsMarshal.AsSpan(indices));

    public void RecalculateBounds()
    {
        if (_positions.Count == 0) { _bounds = default; return; }
        var min = _positions[0];
        var max = min;
        foreach (var p in CollectionsMarshal.AsSpan(_positions))
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        _bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Area-weighted vertex normals from the triangles (faces that share no vertices stay flat).</summary>
    public void RecalculateNormals()
    {
        int n = _positions.Count;
        Resize(_normals, n);
        var normals = CollectionsMarshal.AsSpan(_normals);
        normals.Clear();
        var pos = CollectionsMarshal.AsSpan(_positions);
        var idx = CollectionsMarshal.AsSpan(_indices);
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            // Clockwise winding in a left-handed world: (b - a) × (c - a) points out of the front face.
            var face = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
            normals[a] += face;
            normals[b] += face;
            normals[c] += face;
        }
        for (int i = 0; i < n; i++) normals[i] = MathX.SafeNormalize(normals[i]);
        Version++;
    }

    /// <summary>Tangents from positions, normals and UVs (w = ±1 for the bitangent's handedness); without UVs, any axis perpendicular to the normal.</summary>
    public void RecalculateTangents()
    {
        int n = _positions.Count;
        if (_normals.Count != n) RecalculateNormals();
        Resize(_tangents, n);
        var tangents = CollectionsMarshal.AsSpan(_tangents);
        var normals = CollectionsMarshal.AsSpan(_normals);
        var pos = CollectionsMarshal.AsSpan(_positions);
        var idx = CollectionsMarshal.AsSpan(_indices);
        bool hasUv = _uvs.Count == n;
        var tan = new Vector3[n];
        var bit = new Vector3[n];
        if (hasUv)
        {
            var uv = CollectionsMarshal.AsSpan(_uvs);
            for (int t = 0; t + 2 < idx.Length; t += 3)
            {
                int a = idx[t], b = idx[t + 1], c = idx[t + 2];
                var e1 = pos[b] - pos[a];
                var e2 = pos[c] - pos[a];
                var d1 = uv[b] - uv[a];
                var d2 = uv[c] - uv[a];
                float det = d1.X * d2.Y - d2.X * d1.Y;
                if (MathF.Abs(det) < 1e-12f) continue;
                float r = 1f / det;
                var sdir = (e1 * d2.Y - e2 * d1.Y) * r;
                var tdir = (e2 * d1.X - e1 * d2.X) * r;
                tan[a] += sdir; tan[b] += sdir; tan[c] += sdir;
                bit[a] += tdir; bit[b] += tdir; bit[c] += tdir;
            }
        }
        for (int i = 0; i < n; i++)
        {
            var nrm = normals[i];
            var t = tan[i];
            t = MathX.SafeNormalize(t - nrm * Vector3.Dot(nrm, t));
            if (t == Vector3.Zero)
            {
                var axis = MathF.Abs(nrm.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
                t = MathX.SafeNormalize(Vector3.Cross(axis, nrm));
            }
            float w = Vector3.Dot(Vector3.Cross(nrm, t), bit[i]) < 0f ? -1f : 1f;
            tangents[i] = new Vector4(t, w);
        }
        Version++;
    }

    private static void Replace<T>(List<T> list, ReadOnlySpan<T> values)
    {
        list.Clear();
        list.AddRange(values);
    }

    private static void Resize<T>(List<T> list, int count)
    {
        if (list.Count > count) list.RemoveRange(count, list.Count - count);
        while (list.Count < count) list.Add(default!);
    }
}
