using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Voxels;

/// <summary>
/// The voxel maps of one destructible body and the operations that keep them consistent: building them from a
/// model (a seeded Voronoi cut into chunks plus the chunk neighbour graph), removing voxels, and rebuilding the
/// neighbour graph of chunks that lost voxels. It holds no scene objects; <c>VoxelGenerator</c> builds those from it.
/// </summary>
/// <remarks>
/// Between operations: a cell is a key of <see cref="VoxelToChunk"/> exactly when it is a key of the voxel map of
/// the chunk it names, and then also a key of <see cref="AllVoxels"/>; <see cref="ChunkAdjacency"/> is symmetric
/// and never lists a chunk as its own neighbour; chunk ids are 0 to k − 1 for the k seeds drawn by the last
/// <see cref="Build"/> and are never reused. Main thread only.
/// </remarks>
public sealed partial class VoxelBody
{
    /// <summary>Every voxel still in the body, by cell.</summary>
    public Dictionary<VoxelCoord, VoxVoxel> AllVoxels { get; } = new();

    /// <summary>The voxels of each chunk, by chunk id; an emptied chunk keeps an empty map.</summary>
    public Dictionary<int, Dictionary<VoxelCoord, VoxVoxel>> ChunkToVoxels { get; } = new();

    /// <summary>The chunk of each voxel.</summary>
    public Dictionary<VoxelCoord, int> VoxelToChunk { get; } = new();

    /// <summary>The chunks that share at least one voxel face with each chunk.</summary>
    public Dictionary<int, HashSet<int>> ChunkAdjacency { get; } = new();

    /// <summary>The seed point of each chunk, in grid units (the centre of its seed voxel).</summary>
    public Dictionary<int, Vector3> ChunkSeeds { get; } = new();

    // The cells of each chunk as a dense grid, kept with every removal, so a chunk rebuild after a strike reads
    // no map. A chunk too spread out for a grid has none and is rebuilt from its map.
    private readonly Dictionary<int, ChunkGrid> _grids = new();

    /// <summary>The cell grid of a chunk, or null when it has none (too spread out, or no longer in the body).</summary>
    public ChunkGrid? GridOf(int chunkId) => _grids.GetValueOrDefault(chunkId);

    /// <summary>
    /// Replaces the whole content with <paramref name="voxels"/> (a later voxel on the same cell replaces the
    /// earlier one but the cell keeps its first place in the order), cuts it into chunks of about
    /// <paramref name="chunkSize"/>³ voxels around seeds drawn with <paramref name="seed"/>, and builds the
    /// neighbour graph. The result depends only on the voxels in order, the chunk size and the seed.
    /// </summary>
    public void Build(IReadOnlyList<VoxVoxel> voxels, int chunkSize, int seed)
    {
        _contacts.Clear();
        _grids.Clear();
        AllVoxels.Clear();
        ChunkToVoxels.Clear();
        VoxelToChunk.Clear();
        ChunkAdjacency.Clear();
        ChunkSeeds.Clear();

        // The cut walks the cells in first-seen order, which a hash map does not promise to keep; keep it here.
        var order = new List<VoxelCoord>(voxels.Count);
        for (int i = 0; i < voxels.Count; i++)
        {
            var v = voxels[i];
            var cell = new VoxelCoord(v.X, v.Y, v.Z);
            if (AllVoxels.TryAdd(cell, v)) order.Add(cell);
            else AllVoxels[cell] = v;
        }

        AssignVoxelsToChunks(order, chunkSize, seed);
        BuildCells();
        BuildChunkAdjacency();
        foreach (var (chunk, map) in ChunkToVoxels)
        {
            var grid = new ChunkGrid();
            if (grid.Fill(map, null)) _grids[chunk] = grid;
        }
    }

    /// <summary>
    /// Takes one voxel out of the body. Returns false when the cell holds none; otherwise <paramref name="chunkId"/>
    /// is the chunk it left, or −1 when it had none. Two chunks stop being neighbours as soon as their last shared
    /// face goes; a chunk left empty keeps its (empty) neighbour set until <see cref="DropEmptiedChunks"/> or
    /// <see cref="RebuildAdjacencyFor"/> runs for it. Costs six look-ups.
    /// </summary>
    public bool RemoveVoxel(VoxelCoord cell, out int chunkId)
    {
        chunkId = -1;
        if (VoxelToChunk.Remove(cell, out int chunk))
        {
            chunkId = chunk;
            var grid = _grids.GetValueOrDefault(chunk);
            if (ChunkToVoxels.TryGetValue(chunk, out var map)) map.Remove(cell);
            grid?.Remove(cell);
            LoseContacts(cell, chunk, grid);
        }
        ClearCell(cell);
        return AllVoxels.Remove(cell);
    }

    /// <summary>
    /// <see cref="RemoveVoxel"/> for each of <paramref name="cells"/> in order, adding the chunks that lost voxels to
    /// <paramref name="affectedChunks"/>. A strike's cells come in runs of one chunk, whose maps are looked up once a run.
    /// </summary>
    public void RemoveVoxels(List<VoxelCoord> cells, HashSet<int> affectedChunks)
    {
        if (_cells is not null)
        {
            RemoveVoxelsInPasses(CollectionsMarshal.AsSpan(cells), affectedChunks);
            return;
        }
        int runChunk = -1;
        Dictionary<VoxelCoord, VoxVoxel>? map = null;
        ChunkGrid? grid = null;
        foreach (var cell in cells)
        {
            if (VoxelToChunk.Remove(cell, out int chunk))
            {
                if (chunk != runChunk)
                {
                    runChunk = chunk;
                    map = ChunkToVoxels.GetValueOrDefault(chunk);
                    grid = _grids.GetValueOrDefault(chunk);
                    affectedChunks.Add(chunk);
                }
                map?.Remove(cell);
                grid?.Remove(cell);
                LoseContacts(cell, chunk, grid);
            }
            ClearCell(cell);
            AllVoxels.Remove(cell);
        }
    }

    /// <summary>
    /// <see cref="RemoveVoxels"/> for a body with a cell grid, which says whose each voxel is: the chunk maps, the
    /// grids and the neighbour counts are updated in one pass, and each of the two big maps then loses its cells in a
    /// pass of its own. On a body just out of the caches every map entry is a miss, and a loop of nothing but
    /// independent removals lets the processor wait for several misses at once. Each map sees the same removals in
    /// the same order as in a single pass, so it ends up the same.
    /// </summary>
    private void RemoveVoxelsInPasses(ReadOnlySpan<VoxelCoord> cells, HashSet<int> affectedChunks)
    {
        int runChunk = -1;
        Dictionary<VoxelCoord, VoxVoxel>? map = null;
        ChunkGrid? grid = null;
        foreach (var cell in cells)
        {
            if (TryChunkAt(cell, out int chunk))
            {
                if (chunk != runChunk)
                {
                    runChunk = chunk;
                    map = ChunkToVoxels.GetValueOrDefault(chunk);
                    grid = _grids.GetValueOrDefault(chunk);
                    affectedChunks.Add(chunk);
                }
                map?.Remove(cell);
                grid?.Remove(cell);
                // Neighbours taken out before this cell are already clear in the cell grid, as they would be gone
                // from the voxel → chunk map in a single pass.
                LoseContacts(cell, chunk, grid);
            }
            ClearCell(cell);
        }
        foreach (var cell in cells) VoxelToChunk.Remove(cell);
        foreach (var cell in cells) AllVoxels.Remove(cell);
    }

    /// <summary>
    /// Takes a whole chunk out of the body: its voxels leave <see cref="AllVoxels"/> and <see cref="VoxelToChunk"/>,
    /// and its voxel map, neighbour set (and its place in its neighbours' sets) and seed point go. Returns the
    /// number of voxels it held. Faces toward it need no rebuild: chunk meshes are closed on their own.
    /// </summary>
    public int RemoveChunk(int chunkId)
    {
        int count = 0;
        if (ChunkToVoxels.Remove(chunkId, out var voxels))
        {
            foreach (var cell in voxels.Keys)
            {
                AllVoxels.Remove(cell);
                VoxelToChunk.Remove(cell);
                ClearCell(cell);
                count++;
            }
        }
        if (ChunkAdjacency.Remove(chunkId, out var neighbours))
        {
            ForgetContacts(chunkId, neighbours);
            foreach (int other in neighbours)
            {
                if (ChunkAdjacency.TryGetValue(other, out var set)) set.Remove(chunkId);
            }
        }
        ChunkSeeds.Remove(chunkId);
        _grids.Remove(chunkId);
        return count;
    }

    /// <summary>
    /// Forgets every chunk (voxel maps, voxel → chunk map, neighbour graph, seed points) while keeping
    /// <see cref="AllVoxels"/>: the voxels stay in the body, no longer in any chunk.
    /// </summary>
    public void ForgetChunks()
    {
        _contacts.Clear();
        _grids.Clear();
        UnassignCells();
        ChunkToVoxels.Clear();
        VoxelToChunk.Clear();
        ChunkAdjacency.Clear();
        ChunkSeeds.Clear();
    }
}
