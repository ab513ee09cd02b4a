using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;
using Engine.Voxels;
using Color = Engine.Color;

/// <summary>
/// Builds the mesh of one chunk: for each voxel of the chunk, one quad (four vertices, six indices) per face whose
/// neighbour cell is empty or belongs to another chunk, so each chunk is closed on its own and stays closed when a
/// neighbour falls away. Positions are grid units in the chunk object's space; colours are the voxel's palette
/// colour; normals and tangents are those of the flat faces.
/// </summary>
/// <remarks>
/// A pure function of the two maps it is given. The builder keeps its vertex lists between calls, so rebuilding
/// chunks of similar size allocates only the mesh itself. Not thread-safe; one builder per thread.
/// </remarks>
public sealed class ChunkMeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Color> _colors = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<int> _indices = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector4> _tangents = new();
    private readonly ChunkGrid _grid = new();

    // Every face is flat and its texture runs along its own edges (u from corner 0 to 1, v from corner 0 to 3), so
    // its normal and tangent are fixed per face; taking them from a table gives what the mesh's own recalculation
    // gives, without its per-call scratch arrays.
    private static readonly Vector3[] FaceNormals = BuildFaceNormals();
    private static readonly Vector4[] FaceTangents = BuildFaceTangents();

    /// <summary>A new mesh for <paramref name="chunkVoxels"/>; faces toward cells of <paramref name="allVoxels"/> outside the chunk are kept.</summary>
    public Mesh Build(Dictionary<VoxelCoord, VoxVoxel> allVoxels, Dictionary<VoxelCoord, VoxVoxel> chunkVoxels)
    {
        var mesh = new Mesh();
        BuildInto(mesh, allVoxels, chunkVoxels);
        return mesh;
    }

    /// <summary>
    /// Like <see cref="Build"/>, but fills <paramref name="mesh"/>, replacing its content and reusing its buffers.
    /// <paramref name="chunkWithinAll"/> promises that every voxel of the chunk is also in <paramref name="allVoxels"/>
    /// (as in a consistent body), which saves a look-up per voxel.
    /// </summary>
    public void BuildInto(Mesh mesh, Dictionary<VoxelCoord, VoxVoxel> allVoxels, Dictionary<VoxelCoord, VoxVoxel> chunkVoxels, bool chunkWithinAll = false)
    {
        // Size the buffers for the worst case (six open faces a voxel) and write through spans: list appends
        // cost more than the face tests themselves on chunks of a few hundred voxels.
        Reserve(chunkVoxels.Count);

        int faces = _grid.Fill(chunkVoxels, chunkWithinAll ? null : allVoxels)
            ? EmitFromGrid(_grid)
            : EmitFromMaps(allVoxels, chunkVoxels);
        Finish(mesh, faces);
    }

    /// <summary>
    /// Fills <paramref name="mesh"/> from a chunk's cell grid, as <see cref="BuildInto(Mesh, Dictionary{VoxelCoord, VoxVoxel}, Dictionary{VoxelCoord, VoxVoxel}, bool)"/>
    /// would from the chunk's maps: a chunk rebuild that reads no map.
    /// </summary>
    public void BuildInto(Mesh mesh, ChunkGrid grid)
    {
        Reserve(grid.Count);
        Finish(mesh, EmitFromGrid(grid));
    }

    private void Reserve(int voxels)
    {
        int maxVertices = voxels * 24;
        CollectionsMarshal.SetCount(_positions, maxVertices);
        CollectionsMarshal.SetCount(_colors, maxVertices);
        CollectionsMarshal.SetCount(_uvs, maxVertices);
        CollectionsMarshal.SetCount(_normals, maxVertices);
        CollectionsMarshal.SetCount(_tangents, maxVertices);
        CollectionsMarshal.SetCount(_indices, voxels * 36);
    }

    private void Finish(Mesh mesh, int faces)
    {
        int vertexCount = faces * 4, indexCount = faces * 6;

        CollectionsMarshal.SetCount(_positions, vertexCount);
        CollectionsMarshal.SetCount(_colors, vertexCount);
        CollectionsMarshal.SetCount(_uvs, vertexCount);
        CollectionsMarshal.SetCount(_normals, vertexCount);
        CollectionsMarshal.SetCount(_tangents, vertexCount);
        CollectionsMarshal.SetCount(_indices, indexCount);

        mesh.Clear();
        mesh.SetVertices(_positions);
        mesh.SetColors(_colors);
        mesh.SetUvs(_uvs);
        mesh.SetTriangles(_indices);
        mesh.SetNormals(_normals);
        mesh.SetTangents(CollectionsMarshal.AsSpan(_tangents));
    }

    /// <summary>Walks the chunk's padded cell grid (z, y, x) and emits the open faces of its voxels; returns the face count.</summary>
    private int EmitFromGrid(ChunkGrid grid)
    {
        var states = grid.States;
        var colors = grid.Colors;
        int px = grid.SizeX, py = grid.SizeY, pz = grid.SizeZ;
        int layer = px * py;
        ReadOnlySpan<int> step = [1, -1, px, -px, layer, -layer];
        var writer = new QuadWriter(this);
        for (int z = 1; z < pz - 1; z++)
        {
            for (int y = 1; y < py - 1; y++)
            {
                int row = (z * py + y) * px;
                for (int x = 1; x < px - 1; x++)
                {
                    int index = row + x;
                    if (states[index] == ChunkGrid.Empty) continue;
                    var origin = new Vector3(grid.MinX + x - 1, grid.MinY + y - 1, grid.MinZ + z - 1);
                    // Most voxels of a chunk are buried: convert the colour only for one that shows a face.
                    Color color = default;
                    bool converted = false;
                    for (int face = 0; face < 6; face++)
                    {
                        if (states[index + step[face]] == ChunkGrid.Hiding) continue;
                        if (!converted)
                        {
                            color = colors[index].ToColor();
                            converted = true;
                        }
                        writer.Emit(face, origin, color);
                    }
                }
            }
        }
        return writer.Quads;
    }

    /// <summary>The same walk by map look-ups, for a chunk too spread out for a grid.</summary>
    private int EmitFromMaps(Dictionary<VoxelCoord, VoxVoxel> allVoxels, Dictionary<VoxelCoord, VoxVoxel> chunkVoxels)
    {
        var directions = VoxelFaces.directions;
        var writer = new QuadWriter(this);
        foreach (var (cell, voxel) in chunkVoxels)
        {
            var origin = cell.ToVector3();
            var color = voxel.Color.ToColor();
            for (int face = 0; face < directions.Length; face++)
            {
                var next = cell + directions[face];
                if (chunkVoxels.ContainsKey(next) && allVoxels.ContainsKey(next)) continue;
                writer.Emit(face, origin, color);
            }
        }
        return writer.Quads;
    }

    /// <summary>Writes quads into the builder's buffers, which are sized for the worst case before a build.</summary>
    private ref struct QuadWriter
    {
        private readonly Span<Vector3> _positions;
        private readonly Span<Color> _colors;
        private readonly Span<Vector2> _uvs;
        private readonly Span<Vector3> _normals;
        private readonly Span<Vector4> _tangents;
        private readonly Span<int> _indices;
        private readonly ReadOnlySpan<Vector3> _corners;
        private readonly ReadOnlySpan<Vector2> _faceUvs;

        public int Quads;

        public QuadWriter(ChunkMeshBuilder builder)
        {
            _positions = CollectionsMarshal.AsSpan(builder._positions);
            _colors = CollectionsMarshal.AsSpan(builder._colors);
            _uvs = CollectionsMarshal.AsSpan(builder._uvs);
            _normals = CollectionsMarshal.AsSpan(builder._normals);
            _tangents = CollectionsMarshal.AsSpan(builder._tangents);
            _indices = CollectionsMarshal.AsSpan(builder._indices);
            _corners = VoxelFaces.faceVertices;
            _faceUvs = VoxelFaces.faceUVs;
            Quads = 0;
        }

        /// <summary>Four vertices of face <paramref name="face"/> of the voxel at <paramref name="origin"/> and its two triangles.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Emit(int face, Vector3 origin, Color color)
        {
            int b = Quads * 4;
            var positions = _positions.Slice(b, 4);
            var corners = _corners.Slice(face * 4, 4);
            positions[0] = corners[0] + origin;
            positions[1] = corners[1] + origin;
            positions[2] = corners[2] + origin;
            positions[3] = corners[3] + origin;
            _colors.Slice(b, 4).Fill(color);
            _faceUvs.CopyTo(_uvs.Slice(b, 4));
            _normals.Slice(b, 4).Fill(FaceNormals[face]);
            _tangents.Slice(b, 4).Fill(FaceTangents[face]);
            var indices = _indices.Slice(Quads * 6, 6);
            indices[0] = b;
            indices[1] = b + 1;
            indices[2] = b + 2;
            indices[3] = b;
            indices[4] = b + 2;
            indices[5] = b + 3;
            Quads++;
        }
    }

    private static Vector3[] BuildFaceNormals()
    {
        var normals = new Vector3[6];
        for (int face = 0; face < 6; face++) normals[face] = VoxelFaces.directions[face].ToVector3();
        return normals;
    }

    private static Vector4[] BuildFaceTangents()
    {
        var corners = VoxelFaces.faceVertices;
        var tangents = new Vector4[6];
        for (int face = 0; face < 6; face++)
        {
            var normal = VoxelFaces.directions[face].ToVector3();
            var tangent = corners[face * 4 + 1] - corners[face * 4];
            var bitangent = corners[face * 4 + 3] - corners[face * 4];
            float handedness = Vector3.Dot(Vector3.Cross(normal, tangent), bitangent) < 0f ? -1f : 1f;
            tangents[face] = new Vector4(tangent, handedness);
        }
        return tangents;
    }
}
