/*
 * Checks how a voxel model is cut into chunks: how many seeds it gets, which seed a voxel belongs
 * to, and the seeded random generator. Bodies come from the helpers in VoxelFixtures, and the
 * tests read the maps that result. One theory fixes the count arithmetic alone and the next holds
 * real bodies to the same numbers, so a change in rounding shows in both. The tests share no
 * state.
 */
using System.Numerics;
using static Game.Tests.Voxels.VoxelFixtures;

namespace Game.Tests.Voxels;

public class VoxelPartitionTests
{
    /// <summary>
    /// The count is voxels / chunkSize³, so for size 6 the divisor is 216: 324 / 216 = 1.5 and 540
    /// / 216 = 2.5 both go to the even 2.
    /// </summary>
    [Theory]
    [InlineData(0, 6, 0)]
    [InlineData(1, 6, 1)]
    [InlineData(107, 6, 1)]   // 0.495 rounds to 0, raised to 1
    [InlineData(108, 6, 1)]   // 0.5 goes to the even 0, raised to 1
    [InlineData(323, 6, 1)]
    [InlineData(324, 6, 2)]   // 1.5 → 2
    [InlineData(540, 6, 2)]   // 2.5 → 2
    [InlineData(756, 6, 4)]   // 3.5 → 4
    [InlineData(5, 0, 5)]     // a chunk size of 0 counts as one voxel a chunk
    [InlineData(5, -2, 5)]
    [InlineData(10, 2000, 1)]  // 8·10⁹ voxels a chunk: one chunk (in 32 bits the cube wraps below 1)
    [InlineData(10, 1291, 1)]  // 1291³ is just above the 32-bit range
    [InlineData(10, int.MaxValue, 1)] // the cube is beyond 64 bits too
    public void Seed_count_rounds_half_to_even_and_is_clamped(int voxels, int chunkSize, int expected)
    {
        Assert.Equal(expected, VoxelBody.SeedCount(voxels, chunkSize));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(323, 1)]
    [InlineData(324, 2)]
    [InlineData(540, 2)]
    [InlineData(756, 4)]
    public void Body_is_cut_into_the_seed_count_of_non_empty_chunks(int voxels, int chunks)
    {
        var body = Body(Row(voxels));

        // Ids must run from 0 without a gap, since other checks index by them. The sum below would
        // change if a voxel were lost or put in two chunks.
        Assert.Equal(Enumerable.Range(0, chunks), body.ChunkToVoxels.Keys.Order());
        Assert.All(body.ChunkToVoxels.Values, m => Assert.NotEmpty(m));
        Assert.Equal(voxels, body.ChunkToVoxels.Values.Sum(m => m.Count));
        Assert.Empty(InvariantViolations(body));
    }

    [Fact]
    public void Every_voxel_belongs_to_its_nearest_seed_with_ties_to_the_lower_id()
    {
        var body = Body(Block(12, 9, 7), chunkSize: 3);

        // Sorted by id, so that an index into this array is the chunk id.
        var seeds = body.ChunkSeeds.OrderBy(s => s.Key).Select(s => s.Value).ToArray();
        Assert.Equal(28, seeds.Length); // 756 / 27 = 28
        foreach (var (cell, chunk) in body.VoxelToChunk)
        {
            var distances = seeds.Select(s => Vector3.DistanceSquared(s, cell.Center)).ToArray();
            // IndexOf returns the first of several equal minima, which is the tie rule: the lower
            // id wins.
            Assert.Equal(Array.IndexOf(distances, distances.Min()), chunk);
        }
        for (int i = 0; i < seeds.Length; i++)
        {
            var seedCell = new VoxelCoord((int)seeds[i].X, (int)seeds[i].Y, (int)seeds[i].Z);
            Assert.Equal(seedCell.Center, seeds[i]);
            // Two seeds in one cell would fail here, because a cell maps to a single chunk.
            Assert.Equal(i, body.VoxelToChunk[seedCell]);
        }
    }

    [Fact]
    public void Same_model_and_seed_give_the_same_cut_and_another_seed_another_cut()
    {
        var a = Body(Block(16, 16, 16));
        var b = Body(Block(16, 16, 16));
        var c = Body(Block(16, 16, 16), seed: 54321);

        Assert.Equal(a.VoxelToChunk, b.VoxelToChunk);
        Assert.Equal(a.ChunkSeeds, b.ChunkSeeds);
        Assert.NotEqual(a.ChunkSeeds.Values, c.ChunkSeeds.Values);
    }

    [Fact]
    public void A_repeated_cell_keeps_the_later_record()
    {
        var body = Body([Voxel(0, 0, 0, 1), Voxel(1, 0, 0, 2), Voxel(0, 0, 0, 3)]);

        Assert.Equal(2, body.AllVoxels.Count);
        Assert.Equal(3, body.AllVoxels[new VoxelCoord(0, 0, 0)].ColorIndex);
        // Two cells are far less than one full chunk, so the count is raised to 1 and chunk 0
        // holds both.
        Assert.Equal(3, body.ChunkToVoxels[0][new VoxelCoord(0, 0, 0)].ColorIndex);
    }

    [Fact]
    public void An_empty_model_gives_no_chunks()
    {
        var body = Body([]);

        Assert.Empty(body.ChunkToVoxels);
        Assert.Empty(body.ChunkAdjacency);
        Assert.Empty(body.ChunkSeeds);
    }

    [Fact]
    public void Seed_generator_is_deterministic_and_stays_in_range()
    {
        var a = new VoxelSeedRandom(7);
        var b = new VoxelSeedRandom(7);
        var counts = new int[5];
        for (int i = 0; i < 5000; i++)
        {
            int v = a.Next(5);
            Assert.Equal(v, b.Next(5));
            counts[v]++;
        }
        // 5000 draws over five values average 1000 each. The fixed seed gives the same counts on
        // every run.
        Assert.All(counts, n => Assert.InRange(n, 850, 1150));
        Assert.Throws<ArgumentOutOfRangeException>(() => a.Next(0));
    }
}
