using Engine.Voxels;

namespace Game.Tests.Voxels;

/// <summary>Small voxel models and bodies for the voxel tests and benchmarks.</summary>
public static class VoxelFixtures
{
    public static VoxVoxel Voxel(int x, int y, int z, byte index = 1) => new(x, y, z, index, new VoxColor((byte)(10 * index), 20, 30, 255));

    /// <summary>A solid block of sx × sy × sz voxels from the origin, listed x fastest.</summary>
    public static List<VoxVoxel> Block(int sx, int sy, int sz, int ox = 0, int oy = 0, int oz = 0)
    {
        var list = new List<VoxVoxel>(sx * sy * sz);
        for (int z = 0; z < sz; z++)
            for (int y = 0; y < sy; y++)
                for (int x = 0; x < sx; x++)
                    list.Add(Voxel(ox + x, oy + y, oz + z, (byte)(1 + (x + y + z) % 5)));
        return list;
    }

    /// <summary>A row of n voxels along +x.</summary>
    public static List<VoxVoxel> Row(int n) => Enumerable.Range(0, n).Select(x => Voxel(x, 0, 0)).ToList();

    public static VoxelBody Body(IReadOnlyList<VoxVoxel> voxels, int chunkSize = 6, int seed = 12345)
    {
        var body = new VoxelBody();
        body.Build(voxels, chunkSize, seed);
        return body;
    }

    /// <summary>The bytes of a VOX file holding one solid block, as the asset tools would write it.</summary>
    public static byte[] BlockFile(int sx, int sy, int sz) =>
        VoxWriter.Write([new VoxModel(sx, sy, sz, Block(sx, sy, sz))], VoxPalette.Default);

    /// <summary>
    /// A mesh's quads as an order-free set of corner lists (position, colour, normal, tangent, UV), after checking
    /// that every quad is four consecutive vertices with the two triangles of its slot.
    /// </summary>
    public static HashSet<string> QuadSet(Engine.Mesh mesh)
    {
        var quads = new HashSet<string>();
        Assert.Equal(mesh.VertexCount / 4 * 6, mesh.IndexCount);
        for (int q = 0; q < mesh.VertexCount / 4; q++)
        {
            var corners = Enumerable.Range(q * 4, 4).Select(i => $"{mesh.Positions[i]}{mesh.Colors[i]}{mesh.Normals[i]}{mesh.Tangents[i]}{mesh.Uvs[i]}");
            Assert.Equal(new[] { q * 4, q * 4 + 1, q * 4 + 2, q * 4, q * 4 + 2, q * 4 + 3 }, mesh.Indices.Slice(q * 6, 6).ToArray());
            Assert.True(quads.Add(string.Join("|", corners)), $"quad {q} is drawn twice");
        }
        return quads;
    }

    /// <summary>Every violated invariant of the body's maps, as readable lines; empty when the body is consistent.</summary>
    public static List<string> InvariantViolations(VoxelBody body)
    {
        var problems = new List<string>();
        foreach (var (cell, chunk) in body.VoxelToChunk)
        {
            if (!body.ChunkToVoxels.TryGetValue(chunk, out var map) || !map.ContainsKey(cell)) problems.Add($"{cell} maps to chunk {chunk} but is not in its voxel map");
            if (!body.AllVoxels.ContainsKey(cell)) problems.Add($"{cell} has a chunk but is not in the body");
        }
        foreach (var (chunk, map) in body.ChunkToVoxels)
        {
            foreach (var cell in map.Keys)
            {
                if (!body.VoxelToChunk.TryGetValue(cell, out int owner) || owner != chunk) problems.Add($"{cell} is in chunk {chunk}'s map but maps elsewhere");
            }
        }
        foreach (var (a, set) in body.ChunkAdjacency)
        {
            if (set.Contains(a)) problems.Add($"chunk {a} is its own neighbour");
            foreach (int b in set)
            {
                if (!body.ChunkAdjacency.TryGetValue(b, out var back) || !back.Contains(a)) problems.Add($"{a} → {b} has no way back");
            }
        }
        return problems;
    }
}
