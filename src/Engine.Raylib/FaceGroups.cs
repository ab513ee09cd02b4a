using System.Numerics;

namespace Engine.Raylib;

/// <summary>
/// The triangles of one GPU mesh chunk sorted by the way they face: six groups of faces that look along +x, +y, +z,
/// −x, −y, −z of the mesh's own space (voxel quads are all of these), then every other triangle. For each axis group
/// it keeps the range of the faces' planes, so a view can tell a whole group faces away (the eye lies behind every
/// one of its planes) and leave it out of the draw instead of sending its triangles through the rasteriser's vertex
/// and set-up stages only to be culled there. What is left out is exactly what back-face culling would drop.
/// The engine's front side is that of <c>cross(b − a, c − a)</c> for a triangle (a, b, c), clockwise seen from the
/// front. Rebuilt with the chunk; read each frame. Main thread only.
/// </summary>
internal sealed class FaceGroups
{
    /// <summary>Groups: +x, +y, +z, −x, −y, −z, then other.</summary>
    public const int GroupCount = 7;

    /// <summary>The group of triangles that are not axis-aligned (or degenerate): always drawn.</summary>
    public const int Other = 6;

    // Index offset at which each group starts, and one past the last (_start[GroupCount] = index count).
    private readonly int[] _start = new int[GroupCount + 1];
    // Per axis group: the lowest plane coordinate of a +axis face, the highest of a −axis face.
    private readonly float[] _bound = new float[6];
    // Sizes of the bounds, for a tolerance in the mesh's own units.
    private float _scale = 1f;

    /// <summary>First index (into the sorted index list) of <paramref name="group"/>.</summary>
    public int Start(int group) => _start[group];

    /// <summary>Index count of <paramref name="group"/>.</summary>
    public int Count(int group) => _start[group + 1] - _start[group];

    /// <summary>
    /// Sorts the triangles of <paramref name="indices"/> (over <paramref name="positions"/>) into
    /// <paramref name="sorted"/> by group, each group in its triangles' original order, and records the groups.
    /// <paramref name="scratch"/> holds at least one byte per triangle.
    /// </summary>
    public void Sort(ReadOnlySpan<ushort> indices, ReadOnlySpan<Vector3> positions, Span<ushort> sorted, Span<byte> scratch)
    {
        int triangles = indices.Length / 3;
        Span<int> counts = stackalloc int[GroupCount];
        counts.Clear();
        for (int a = 0; a < 3; a++)
        {
            _bound[a] = float.MaxValue;
            _bound[a + 3] = float.MinValue;
        }
        float scale = 0f;
        for (int t = 0; t < triangles; t++)
        {
            var pa = positions[indices[3 * t]];
            var pb = positions[indices[3 * t + 1]];
            var pc = positions[indices[3 * t + 2]];
            int group = Classify(Vector3.Cross(pb - pa, pc - pa));
            scratch[t] = (byte)group;
            counts[group]++;
            if (group == Other) continue;
            int axis = group % 3;
            if (group < 3) _bound[group] = Math.Min(_bound[group], Math.Min(pa[axis], Math.Min(pb[axis], pc[axis])));
            else _bound[group] = Math.Max(_bound[group], Math.Max(pa[axis], Math.Max(pb[axis], pc[axis])));
            scale = Math.Max(scale, Math.Abs(pa[axis]));
        }
        _scale = Math.Max(1f, scale);
        _start[0] = 0;
        for (int g = 0; g < GroupCount; g++) _start[g + 1] = _start[g] + 3 * counts[g];
        Span<int> next = stackalloc int[GroupCount];
        for (int g = 0; g < GroupCount; g++) next[g] = _start[g];
        for (int t = 0; t < triangles; t++)
        {
            int at = next[scratch[t]];
            sorted[at] = indices[3 * t];
            sorted[at + 1] = indices[3 * t + 1];
            sorted[at + 2] = indices[3 * t + 2];
            next[scratch[t]] = at + 3;
        }
    }

    /// <summary>The group of a face with normal <paramref name="n"/> (not normalised): an axis when the other two components vanish.</summary>
    internal static int Classify(Vector3 n)
    {
        float x = Math.Abs(n.X), y = Math.Abs(n.Y), z = Math.Abs(n.Z);
        float m = Math.Max(x, Math.Max(y, z));
        if (!(m > 0f) || float.IsInfinity(m)) return Other;
        float rest = 1e-4f * m;
        if (x == m && y <= rest && z <= rest) return n.X > 0 ? 0 : 3;
        if (y == m && x <= rest && z <= rest) return n.Y > 0 ? 1 : 4;
        if (z == m && x <= rest && y <= rest) return n.Z > 0 ? 2 : 5;
        return Other;
    }

    /// <summary>
    /// Whether some face of <paramref name="group"/> may face the eye: <paramref name="eye"/> in the mesh's own space
    /// with w = 1 for a point (a perspective camera) or w = 0 for the direction towards an eye infinitely far away
    /// (a directional light's view). Errs towards true: a group only goes when the eye lies behind all of its planes.
    /// </summary>
    public bool MayFace(int group, Vector4 eye)
    {
        if (group == Other) return Count(group) > 0;
        if (Count(group) == 0) return false;
        int axis = group % 3;
        float e = axis == 0 ? eye.X : axis == 1 ? eye.Y : eye.Z;
        float side = group < 3 ? e - _bound[group] * eye.W : _bound[group] * eye.W - e;
        return side > -1e-4f * (_scale + Math.Abs(e));
    }
}
