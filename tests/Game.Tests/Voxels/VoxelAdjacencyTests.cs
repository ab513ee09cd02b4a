using static Game.Tests.Voxels.VoxelFixtures;

namespace Game.Tests.Voxels;

public class VoxelAdjacencyTests
{
    [Fact]
    public void Neighbours_are_the_chunks_sharing_a_face()
    {
        // chunk size 1 puts every voxel in a chunk of its own; (0,0,0)-(1,1,0) touch only along an edge.
        var body = Body([Voxel(0, 0, 0), Voxel(1, 0, 0), Voxel(1, 1, 0), Voxel(3, 0, 0)], chunkSize: 1);
        int Chunk(int x, int y) => body.VoxelToChunk[new VoxelCoord(x, y, 0)];

        Assert.Equal(new[] { Chunk(1, 0) }, body.ChunkAdjacency[Chunk(0, 0)]);
        Assert.Equal(new[] { Chunk(0, 0), Chunk(1, 1) }.Order(), body.ChunkAdjacency[Chunk(1, 0)].Order());
        Assert.Empty(body.ChunkAdjacency[Chunk(3, 0)]);
        Assert.Empty(InvariantViolations(body));
    }

    // Removals keep the graph current on their own (a strike only drops the emptied chunks' sets); the partial
    // rebuild must agree with that, and both with the graph worked out from scratch.
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(1, false)]
    [InlineData(4, false)]
    public void Partial_rebuild_after_removals_matches_the_graph_worked_out_from_scratch(int seed, bool rebuild)
    {
        var body = Body(Block(14, 10, 8), chunkSize: 3, seed: seed);
        var random = new System.Random(seed);
        var cells = body.AllVoxels.Keys.ToList();

        for (int hit = 0; hit < 12; hit++)
        {
            // Carve a ball out of the body, as a strike would, and rebuild only the chunks that lost voxels.
            var centre = cells[random.Next(cells.Count)];
            int radius = 1 + random.Next(3);
            var affected = new HashSet<int>();
            foreach (var cell in cells)
            {
                int dx = cell.X - centre.X, dy = cell.Y - centre.Y, dz = cell.Z - centre.Z;
                if (dx * dx + dy * dy + dz * dz <= radius * radius && body.RemoveVoxel(cell, out int chunk) && chunk >= 0) affected.Add(chunk);
            }
            if (rebuild) body.RebuildAdjacencyFor(affected);
            else body.DropEmptiedChunks(affected);

            Assert.Equal(FaceContacts(body), Snapshot(body));
            Assert.Empty(InvariantViolations(body));
        }
    }

    [Fact]
    public void An_emptied_chunk_loses_its_set_and_leaves_its_neighbours_sets()
    {
        var body = Body(Block(12, 6, 6), chunkSize: 3);
        int victim = body.ChunkAdjacency.First(e => e.Value.Count > 0).Key;
        var neighbours = body.ChunkAdjacency[victim].ToList();

        foreach (var cell in body.ChunkToVoxels[victim].Keys.ToList()) Assert.True(body.RemoveVoxel(cell, out _));
        body.RebuildAdjacencyFor([victim]);

        Assert.False(body.ChunkAdjacency.ContainsKey(victim));
        Assert.All(neighbours, n => Assert.DoesNotContain(victim, body.ChunkAdjacency[n]));
        Assert.Empty(InvariantViolations(body));
    }

    [Fact]
    public void Removing_a_voxel_updates_every_map()
    {
        var body = Body(Block(3, 3, 3));
        var cell = new VoxelCoord(1, 1, 1);

        Assert.True(body.RemoveVoxel(cell, out int chunk));
        Assert.Equal(0, chunk);
        Assert.False(body.AllVoxels.ContainsKey(cell));
        Assert.False(body.VoxelToChunk.ContainsKey(cell));
        Assert.False(body.ChunkToVoxels[0].ContainsKey(cell));
        Assert.False(body.RemoveVoxel(cell, out chunk));
        Assert.Equal(-1, chunk);
    }

    // The neighbour graph worked out from scratch: every chunk that still has voxels, with the chunks it touches.
    private static Dictionary<int, string> FaceContacts(VoxelBody body)
    {
        var sets = body.ChunkToVoxels.Where(e => e.Value.Count > 0).ToDictionary(e => e.Key, _ => new SortedSet<int>());
        foreach (var (cell, chunk) in body.VoxelToChunk)
        {
            foreach (var d in VoxelFaces.directions.ToArray())
            {
                if (body.VoxelToChunk.TryGetValue(cell + d, out int other) && other != chunk) sets[chunk].Add(other);
            }
        }
        return sets.ToDictionary(e => e.Key, e => string.Join(",", e.Value));
    }

    private static Dictionary<int, string> Snapshot(VoxelBody body) =>
        body.ChunkAdjacency.ToDictionary(e => e.Key, e => string.Join(",", e.Value.Order()));
    // A compact block is answered from the body's cell grid; two blocks far apart leave the grid out and the maps answer.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_voxel_look_up_agrees_with_the_voxel_map_through_every_kind_of_removal(bool spreadOut)
    {
        var voxels = Block(6, 5, 4);
        if (spreadOut) voxels.AddRange(Block(2, 2, 2, ox: 200, oy: -150, oz: 90));
        var body = Body(voxels, chunkSize: 2);
        var box = voxels.Select(v => new VoxelCoord(v.X, v.Y, v.Z)).ToList();
        void Agrees(string after)
        {
            foreach (var cell in box.SelectMany(c => VoxelFaces.directions.ToArray().Append(new VoxelCoord(0, 0, 0)).Select(d => c + d)))
                Assert.True(body.AllVoxels.ContainsKey(cell) == body.HasVoxel(cell), $"{cell} after {after}");
        }

        Agrees("the build");
        body.RemoveVoxels(box.Where(c => c.Y == 2).ToList(), new HashSet<int>());
        Agrees("a strike");
        body.RemoveVoxel(new VoxelCoord(0, 0, 0), out _);
        Agrees("one removal");
        body.RemoveChunk(body.VoxelToChunk[new VoxelCoord(5, 4, 3)]);
        Agrees("a cut-off chunk");
        body.ForgetChunks();
        Agrees("forgetting the chunks");
        body.RemoveVoxel(new VoxelCoord(1, 0, 0), out int chunk);
        Assert.Equal(-1, chunk);
        Agrees("a removal without chunks");
    }
}
