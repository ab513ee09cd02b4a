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
        // Size the buffers for the worst case (six open faces a voxel) and write through refs: list appends
        // cost more than the face tests themselves on chunks of a few hundred voxels.
        int maxVertices = chunkVoxels.Count * 24;
        CollectionsMarshal.SetCount(_positions, maxVertices);
        CollectionsMarshal.SetCount(_colors, maxVertices);
        CollectionsMarshal.SetCount(_uvs, maxVertices);
        CollectionsMarshal.SetCount(_normals, maxVertices);
        CollectionsMarshal.SetCount(_tangents, maxVertices);
        CollectionsMarshal.SetCount(_indices, chunkVoxels.Count * 36);

        var faces = _grid.Fill(chunkVoxels, chunkWithinAll ? null : allVoxels)
            ? EmitFromGrid()
            : EmitFromMaps(allVoxels, chunkVoxels);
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
    private int EmitFromGrid()
    {
        var grid = _grid;
        var states = grid.States;
        var colors = grid.Colors;
        int px = grid.SizeX, py = grid.SizeY, pz = grid.SizeZ;
        int layer = px * py;
        Span<int> step = [1, -1, px, -px, layer, -layer];
        int faces = 0;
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
                    var color = colors[index];
                    for (int face = 0; face < 6; face++)
                    {
                        if (states[index + step[face]] == ChunkGrid.Hiding) continue;
                        EmitFace(faces++, face, origin, color);
                    }
                }
            }
        }
        return faces;
    }

    /// <summary>The same walk by map look-ups, for a chunk too spread out for a grid.</summary>
    private int EmitFromMaps(Dictionary<VoxelCoord, VoxVoxel> allVoxels, Dictionary<VoxelCoord, VoxVoxel> chunkVoxels)
    {
        var directions = VoxelFaces.directions;
        int faces = 0;
        foreach (var (cell, voxel) in chunkVoxels)
        {
            var origin = cell.ToVector3();
            var color = voxel.Color.ToColor();
            for (int face = 0; face < directions.Length; face++)
            {
                var next = cell + directions[face];
                if (chunkVoxels.ContainsKey(next) && allVoxels.ContainsKey(next)) continue;
                EmitFace(faces++, face, origin, color);
            }
        }
        return faces;
    }

    /// <summary>Writes quad number <paramref name="quad"/>: four vertices of face <paramref name="face"/> of the voxel at <paramref name="origin"/> and its two triangles.</summary>
    private void EmitFace(int quad, int face, Vector3 origin, Color color)
    {
        int b = quad * 4;
        ref var position = ref CollectionsMarshal.AsSpan(_positions)[b];
        ref var tint = ref CollectionsMarshal.AsSpan(_colors)[b];
        ref var uv = ref CollectionsMarshal.AsSpan(_uvs)[b];
        ref var normal = ref CollectionsMarshal.AsSpan(_normals)[b];
        ref var tangent = ref CollectionsMarshal.AsSpan(_tangents)[b];
        var corners = VoxelFaces.faceVertices.Slice(face * 4, 4);
        var uvs = VoxelFaces.faceUVs;
        var n = FaceNormals[face];
        var t = FaceTangents[face];
        for (int j = 0; j < 4; j++)
        {
            Unsafe.Add(ref position, j) = corners[j] + origin;
            Unsafe.Add(ref tint, j) = color;
            Unsafe.Add(ref uv, j) = uvs[j];
            Unsafe.Add(ref normal, j) = n;
            Unsafe.Add(ref tangent, j) = t;
        }
        var indices = CollectionsMarshal.AsSpan(_indices).Slice(quad * 6, 6);
        indices[0] = b;
        indices[1] = b + 1;
        indices[2] = b + 2;
        indices[3] = b;
        indices[4] = b + 2;
        indices[5] = b + 3;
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
