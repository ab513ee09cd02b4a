using System.Numerics;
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

    /// <summary>Like <see cref="Build"/>, but fills <paramref name="mesh"/>, replacing its content and reusing its buffers.</summary>
    public void BuildInto(Mesh mesh, Dictionary<VoxelCoord, VoxVoxel> allVoxels, Dictionary<VoxelCoord, VoxVoxel> chunkVoxels)
    {
        // Size the buffers for the worst case (six open faces a voxel) and write through spans: list appends
        // cost more than the face tests themselves on chunks of a few hundred voxels.
        int maxVertices = chunkVoxels.Count * 24;
        CollectionsMarshal.SetCount(_positions, maxVertices);
        CollectionsMarshal.SetCount(_colors, maxVertices);
        CollectionsMarshal.SetCount(_uvs, maxVertices);
        CollectionsMarshal.SetCount(_normals, maxVertices);
        CollectionsMarshal.SetCount(_tangents, maxVertices);
        CollectionsMarshal.SetCount(_indices, chunkVoxels.Count * 36);
        var positions = CollectionsMarshal.AsSpan(_positions);
        var colors = CollectionsMarshal.AsSpan(_colors);
        var texcoords = CollectionsMarshal.AsSpan(_uvs);
        var normals = CollectionsMarshal.AsSpan(_normals);
        var tangents = CollectionsMarshal.AsSpan(_tangents);
        var indices = CollectionsMarshal.AsSpan(_indices);

        var directions = VoxelFaces.directions;
        var corners = VoxelFaces.faceVertices;
        var uvs = VoxelFaces.faceUVs;
        int vertexCount = 0, indexCount = 0;
        foreach (var (cell, voxel) in chunkVoxels)
        {
            var origin = cell.ToVector3();
            var color = voxel.Color.ToColor();
            for (int face = 0; face < directions.Length; face++)
            {
                var next = cell + directions[face];
                if (chunkVoxels.ContainsKey(next) && allVoxels.ContainsKey(next)) continue;
                int b = vertexCount;
                for (int j = 0; j < 4; j++)
                {
                    positions[b + j] = corners[face * 4 + j] + origin;
                    colors[b + j] = color;
                    texcoords[b + j] = uvs[j];
                    normals[b + j] = FaceNormals[face];
                    tangents[b + j] = FaceTangents[face];
                }
                indices[indexCount] = b;
                indices[indexCount + 1] = b + 1;
                indices[indexCount + 2] = b + 2;
                indices[indexCount + 3] = b;
                indices[indexCount + 4] = b + 2;
                indices[indexCount + 5] = b + 3;
                vertexCount += 4;
                indexCount += 6;
            }
        }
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
