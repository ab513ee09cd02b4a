/*
 * Checks that GreedyBoxMerger turns a chunk's voxels into boxes that cover them exactly, both from
 * a coordinate map and from a body's chunk grid. The tests merge into the shared _boxes list,
 * which a merge clears and refills, so results must be read or copied before the next one. Simple
 * shapes are compared with known boxes, while carved ones go through AssertExactCover, which reads
 * _boxes itself.
 */
using Engine.Voxels;
using static Game.Tests.Voxels.VoxelFixtures;

namespace Game.Tests.Voxels;

public class GreedyBoxMergerTests
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the merger and the list carry state only
    /// between merges of one case.
    /// </summary>
    private readonly GreedyBoxMerger _merger = new();
    private readonly List<VoxelBox> _boxes = new();

    [Fact]
    public void One_voxel_gives_one_unit_box_on_its_centre()
    {
        _merger.Merge(Map([Voxel(3, -2, 5)]), _boxes);

        var box = Assert.Single(_boxes);
        Assert.Equal(new System.Numerics.Vector3(3.5f, -1.5f, 5.5f), box.Center);
        Assert.Equal(System.Numerics.Vector3.One, box.Extent);
    }

    [Fact]
    public void A_solid_block_gives_one_box_covering_it()
    {
        _merger.Merge(Map(Block(4, 3, 5, ox: -2, oy: 1, oz: 7)), _boxes);

        var box = Assert.Single(_boxes);
        Assert.Equal(new VoxelCoord(-2, 1, 7), box.Min);
        Assert.Equal(new VoxelCoord(4, 3, 5), box.Size);
        // Centre is Min plus half of Size: (-2 + 2, 1 + 1.5, 7 + 2.5).
        Assert.Equal(new System.Numerics.Vector3(0f, 2.5f, 9.5f), box.Center);
    }

    [Fact]
    public void An_L_gives_two_boxes()
    {
        // A 3 × 1 foot along x with a 1 × 3 upright on its first cell, two layers deep.
        var voxels = Block(3, 1, 2).Concat(Block(1, 2, 2, oy: 1)).ToList();

        _merger.Merge(Map(voxels), _boxes);

        Assert.Equal(2, _boxes.Count);
        AssertExactCover(voxels);
    }

    [Fact]
    public void Empty_chunk_gives_no_boxes_and_clears_earlier_results()
    {
        // Fills the list first; without this the empty merge could pass without clearing anything.
        _merger.Merge(Map([Voxel(0, 0, 0)]), _boxes);
        _merger.Merge(new Dictionary<VoxelCoord, VoxVoxel>(), _boxes);
        Assert.Empty(_boxes);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Boxes_cover_every_chunk_of_a_carved_body_exactly(int seed)
    {
        var random = new System.Random(seed);
        var voxels = Block(12, 10, 8).Where(_ => random.Next(5) != 0).ToList();
        var body = Body(voxels, chunkSize: 4, seed: seed);

        foreach (var chunk in body.ChunkToVoxels.Values)
        {
            _merger.Merge(chunk, _boxes);
            // Boxes that do not overlap hold at least one voxel each, so their number cannot
            // exceed the chunk's voxel count.
            Assert.InRange(_boxes.Count, 1, chunk.Count);
            AssertExactCover(chunk.Values.ToList());
        }
    }

    [Fact]
    public void Same_chunk_gives_the_same_boxes()
    {
        var body = Body(Block(16, 16, 16));
        // The copy is needed because the next chunk's merge overwrites _boxes. The second pass
        // uses a new merger per chunk, so state carried over in _merger would show as a
        // difference.
        var first = body.ChunkToVoxels.Values.SelectMany(c => { _merger.Merge(c, _boxes); return _boxes.ToList(); }).ToList();
        var again = Body(Block(16, 16, 16));
        var second = again.ChunkToVoxels.Values.SelectMany(c => { new GreedyBoxMerger().Merge(c, _boxes); return _boxes.ToList(); }).ToList();
        Assert.Equal(first, second);
    }

    // One chunk per block; 64 cells is the widest row a grid keeps as one bit mask, 70 is merged cell by cell.
    [Theory]
    [InlineData(9)]
    [InlineData(64)]
    [InlineData(70)]
    public void A_struck_chunk_grid_gives_the_boxes_of_its_voxels_in_the_same_order(int width)
    {
        var body = Body(Block(width, 3, 3), chunkSize: 12);
        // Fetched once, before the removals, and merged again after them, so the same grid object
        // has to follow RemoveVoxel.
        var grid = body.GridOf(0)!;
        _merger.Merge(grid, _boxes);
        Assert.Equal(new VoxelBox(default, new VoxelCoord(width, 3, 3)), Assert.Single(_boxes));

        var random = new System.Random(width);
        foreach (var cell in Block(width, 3, 3).Where(_ => random.Next(4) == 0).Select(v => new VoxelCoord(v.X, v.Y, v.Z)).ToList())
            body.RemoveVoxel(cell, out _);

        var fromMap = new List<VoxelBox>();
        new GreedyBoxMerger().Merge(body.ChunkToVoxels[0], fromMap);
        _merger.Merge(grid, _boxes);

        Assert.Single(body.ChunkToVoxels);
        Assert.Equal(fromMap, _boxes);
        AssertExactCover(body.ChunkToVoxels[0].Values.ToList());
    }

    /// <summary>
    /// Expands the boxes into cells. Equal total and distinct counts rule out overlaps, and the
    /// sorted comparison rules out gaps and cells outside the voxels.
    /// </summary>
    private void AssertExactCover(List<VoxVoxel> voxels)
    {
        var covered = new List<VoxelCoord>();
        foreach (var b in _boxes)
            for (int z = 0; z < b.Size.Z; z++)
                for (int y = 0; y < b.Size.Y; y++)
                    for (int x = 0; x < b.Size.X; x++)
                        covered.Add(new VoxelCoord(b.Min.X + x, b.Min.Y + y, b.Min.Z + z));
        Assert.Equal(covered.Count, covered.Distinct().Count());
        Assert.Equal(voxels.Select(v => new VoxelCoord(v.X, v.Y, v.Z)).Order(Comparer), covered.Order(Comparer));
    }

    /// <summary>
    /// Sorts by Z, then Y, then X, so equal cell sets give equal sequences.
    /// </summary>
    private static readonly Comparer<VoxelCoord> Comparer = Comparer<VoxelCoord>.Create((a, b) => (a.Z, a.Y, a.X).CompareTo((b.Z, b.Y, b.X)));

    /// <summary>
    /// ToDictionary throws if two voxels share a coordinate.
    /// </summary>
    private static Dictionary<VoxelCoord, VoxVoxel> Map(IEnumerable<VoxVoxel> voxels) => voxels.ToDictionary(v => new VoxelCoord(v.X, v.Y, v.Z));
}
