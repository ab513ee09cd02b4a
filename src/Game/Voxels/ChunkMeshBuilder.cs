using System.Numerics;
using Engine;
using Engine.Voxels;
using Color = Engine.Color;

/// <summary>
/// Builds the mesh of one chunk: for each voxel of the chunk, one quad (four vertices, six indices) per face whose
/// neighbour cell is empty or belongs to another chunk, so each chunk is closed on its own and stays closed when a
/// neighbour falls away. Positions are grid units in the chunk object's space; colours are the voxel's palette
/// colour; normals and tangents are computed from the flat faces.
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
        _positions.Clear();
        _colors.Clear();
        _uvs.Clear();
        _indices.Clear();
        var directions = VoxelFaces.directions;
        var corners = VoxelFaces.faceVertices;
        var uvs = VoxelFaces.faceUVs;
        foreach (var (cell, voxel) in chunkVoxels)
        {
            var origin = cell.ToVector3();
            var color = voxel.Color.ToColor();
            for (int face = 0; face < directions.Length; face++)
            {
                var next = cell + directions[face];
                if (allVoxels.ContainsKey(next) && chunkVoxels.ContainsKey(next)) continue;
                int b = _positions.Count;
                for (int j = 0; j < 4; j++)
                {
                    _positions.Add(corners[face * 4 + j] + origin);
                    _colors.Add(color);
                    _uvs.Add(uvs[j]);
                }
                _indices.Add(b);
                _indices.Add(b + 1);
                _indices.Add(b + 2);
                _indices.Add(b);
                _indices.Add(b + 2);
                _indices.Add(b + 3);
            }
        }

        mesh.Clear();
        mesh.SetVertices(_positions);
        mesh.SetColors(_colors);
        mesh.SetUvs(_uvs);
        mesh.SetTriangles(_indices);
        mesh.RecalculateNormals();
        mesh.RecalculateTangents();
    }
}
