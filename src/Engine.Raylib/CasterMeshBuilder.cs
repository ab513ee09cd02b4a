using System.Numerics;

namespace Engine.Raylib;

/// <summary>
/// Builds what a mesh chunk draws into the shadow map: the same surface with its unit grid squares (voxel faces,
/// two triangles each) merged, plane by plane and axis by axis, into as few rectangles as a greedy sweep finds.
/// Depth is all the shadow pass writes, so colours and normals do not matter and a rectangle covers exactly the
/// texels its squares did; the shadow map then costs the rasteriser a fraction of the triangles. Triangles that are
/// not halves of such squares (slanted, off the grid, or a square with only one half) are kept as they are.
/// Positions only. Buffers are reused between calls. Main thread only.
/// </summary>
internal sealed class CasterMeshBuilder
{
    // Grid coordinates are packed 20 bits each into a 64-bit key; the offset makes them non-negative.
    private const int CoordBits = 20;
    private const int CoordOffset = 1 << (CoordBits - 1);
    private const long CoordMask = (1L << CoordBits) - 1;

    private readonly List<Vector3> _positions = new();
    private readonly List<ushort> _indices = new();
    private long[] _keys = Array.Empty<long>();
    private int[] _triangles = Array.Empty<int>();
    private long[] _cells = Array.Empty<long>();
    private byte[] _plane = Array.Empty<byte>();

    /// <summary>Positions of the last build, in the mesh's own space.</summary>
    public List<Vector3> Positions => _positions;

    /// <summary>Triangles of the last build (each facing as the faces it replaces), not yet grouped.</summary>
    public List<ushort> Indices => _indices;

    /// <summary>
    /// Merges the triangles of <paramref name="indices"/> over <paramref name="positions"/>, grouped as
    /// <paramref name="groups"/> says. False when the result would not fit 16-bit indices (then nothing is merged).
    /// </summary>
    public bool Build(ReadOnlySpan<Vector3> positions, ReadOnlySpan<ushort> indices, FaceGroups groups)
    {
        _positions.Clear();
        _indices.Clear();
        int most = indices.Length / 3;
        if (_keys.Length < most)
        {
            _keys = new long[most];
            _triangles = new int[most];
            _cells = new long[most];
        }
        for (int g = 0; g < 6; g++)
        {
            if (!MergeGroup(positions, indices, groups, g)) return false;
        }
        for (int i = groups.Start(FaceGroups.Other); i < groups.Start(FaceGroups.Other) + groups.Count(FaceGroups.Other); i += 3)
        {
            if (!Keep(positions, indices, i)) return false;
        }
        return true;
    }

    private bool MergeGroup(ReadOnlySpan<Vector3> positions, ReadOnlySpan<ushort> indices, FaceGroups groups, int group)
    {
        int a = group % 3, u = (a + 1) % 3, v = (a + 2) % 3;
        int start = groups.Start(group), end = start + groups.Count(group);
        int n = 0;
        for (int i = start; i < end; i += 3)
        {
            if (HalfSquare(positions[indices[i]], positions[indices[i + 1]], positions[indices[i + 2]], a, u, v, out long key))
            {
                _keys[n] = key;
                _triangles[n] = i;
                n++;
            }
            else if (!Keep(positions, indices, i))
            {
                return false;
            }
        }
        Array.Sort(_keys, _triangles, 0, n);

        // Whole squares: exactly two halves of one cell whose missing corners are opposite.
        int cells = 0;
        for (int i = 0; i < n;)
        {
            long cell = _keys[i] >> 2;
            int j = i + 1;
            while (j < n && _keys[j] >> 2 == cell) j++;
            if (j - i == 2 && ((_keys[i] & 3) ^ (_keys[i + 1] & 3)) == 2)
            {
                _cells[cells++] = cell;
            }
            else
            {
                for (int k = i; k < j; k++)
                {
                    if (!Keep(positions, indices, _triangles[k])) return false;
                }
            }
            i = j;
        }

        // Plane by plane (the cells come sorted by plane, then v, then u): a greedy sweep into rectangles.
        for (int i = 0; i < cells;)
        {
            long plane = _cells[i] >> (2 * CoordBits);
            int j = i;
            int uMin = int.MaxValue, uMax = int.MinValue, vMin = int.MaxValue, vMax = int.MinValue;
            for (; j < cells && _cells[j] >> (2 * CoordBits) == plane; j++)
            {
                int cu = (int)(_cells[j] & CoordMask), cv = (int)((_cells[j] >> CoordBits) & CoordMask);
                uMin = Math.Min(uMin, cu);
                uMax = Math.Max(uMax, cu);
                vMin = Math.Min(vMin, cv);
                vMax = Math.Max(vMax, cv);
            }
            int width = uMax - uMin + 1, height = vMax - vMin + 1;
            if (_plane.Length < width * height) _plane = new byte[Math.Max(width * height, 2 * _plane.Length)];
            var marks = _plane.AsSpan(0, width * height);
            marks.Clear();
            for (int k = i; k < j; k++)
            {
                int cu = (int)(_cells[k] & CoordMask), cv = (int)((_cells[k] >> CoordBits) & CoordMask);
                marks[(cv - vMin) * width + (cu - uMin)] = 1;
            }
            float depth = (int)plane - CoordOffset;
            for (int y = 0; y < height; y++)
            {
                for (int x = 0; x < width; x++)
                {
                    if (marks[y * width + x] == 0) continue;
                    int w = 1;
                    while (x + w < width && marks[y * width + x + w] != 0) w++;
                    int h = 1;
                    while (y + h < height && Filled(marks, width, x, y + h, w)) h++;
                    for (int yy = y; yy < y + h; yy++) marks.Slice(yy * width + x, w).Clear();
                    if (!Rectangle(group, a, u, v, depth, uMin + x - CoordOffset, vMin + y - CoordOffset, w, h)) return false;
                }
            }
            i = j;
        }
        return true;
    }

    private static bool Filled(ReadOnlySpan<byte> marks, int width, int x, int y, int w)
    {
        for (int k = 0; k < w; k++)
        {
            if (marks[y * width + x + k] == 0) return false;
        }
        return true;
    }

    /// <summary>
    /// Whether (p0, p1, p2) is half of a unit grid square in a plane across axis <paramref name="a"/>; the key packs
    /// the plane, the square's lower corner and the corner the triangle leaves out (0 to 3 round the square).
    /// </summary>
    private static bool HalfSquare(Vector3 p0, Vector3 p1, Vector3 p2, int a, int u, int v, out long key)
    {
        key = 0;
        float k = p0[a];
        if (p1[a] != k || p2[a] != k || !OnGrid(k)) return false;
        float u0 = MathF.Min(p0[u], MathF.Min(p1[u], p2[u])), v0 = MathF.Min(p0[v], MathF.Min(p1[v], p2[v]));
        if (!OnGrid(u0) || !OnGrid(v0)) return false;
        int seen = Corner(p0[u] - u0, p0[v] - v0) | Corner(p1[u] - u0, p1[v] - v0) | Corner(p2[u] - u0, p2[v] - v0);
        int missing = seen switch { 0b1110 => 0, 0b1101 => 1, 0b1011 => 2, 0b0111 => 3, _ => -1 };
        if (missing < 0) return false;
        key = (((long)((int)k + CoordOffset) << (2 * CoordBits)) | ((long)((int)v0 + CoordOffset) << CoordBits) | (long)((int)u0 + CoordOffset)) << 2 | (long)missing;
        return true;
    }

    /// <summary>Bit of a square's corner (0: lower left, then round: 1 lower right, 2 upper right, 3 upper left); 16 when not a corner.</summary>
    private static int Corner(float du, float dv) => (du, dv) switch
    {
        (0f, 0f) => 1,
        (1f, 0f) => 2,
        (1f, 1f) => 4,
        (0f, 1f) => 8,
        _ => 16,
    };

    private static bool OnGrid(float x) => x == MathF.Floor(x) && Math.Abs(x) < CoordOffset - 2;

    /// <summary>Copies one triangle as it is.</summary>
    private bool Keep(ReadOnlySpan<Vector3> positions, ReadOnlySpan<ushort> indices, int at)
    {
        if (_positions.Count + 3 > MeshChunker.MaxChunkVertices) return false;
        for (int k = 0; k < 3; k++)
        {
            _indices.Add((ushort)_positions.Count);
            _positions.Add(positions[indices[at + k]]);
        }
        return true;
    }

    /// <summary>A rectangle w × h squares from (u0, v0) in the plane at <paramref name="depth"/>, facing as <paramref name="group"/>.</summary>
    private bool Rectangle(int group, int a, int u, int v, float depth, int u0, int v0, int w, int h)
    {
        if (_positions.Count + 4 > MeshChunker.MaxChunkVertices) return false;
        var p = Vector3.Zero;
        p[a] = depth;
        p[u] = u0;
        p[v] = v0;
        var du = Vector3.Zero;
        du[u] = w;
        var dv = Vector3.Zero;
        dv[v] = h;
        // cross(u axis, v axis) is the +a axis: the corners run u then v for a +a face and the other way round for −a.
        if (group >= 3) (du, dv) = (dv, du);
        int at = _positions.Count;
        _positions.Add(p);
        _positions.Add(p + du);
        _positions.Add(p + du + dv);
        _positions.Add(p + dv);
        _indices.Add((ushort)at);
        _indices.Add((ushort)(at + 1));
        _indices.Add((ushort)(at + 2));
        _indices.Add((ushort)at);
        _indices.Add((ushort)(at + 2));
        _indices.Add((ushort)(at + 3));
        return true;
    }
}
