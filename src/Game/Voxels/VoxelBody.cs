using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Voxels;

/// <summary>
/// The voxels of one destructible body and the operations that keep them consistent: building them from a model (a
/// seeded Voronoi cut into chunks plus the chunk neighbour graph), removing voxels and whole chunks, and rebuilding
/// the neighbour graph of chunks that lost voxels. It holds no scene objects; <c>VoxelGenerator</c> builds those from it.
/// </summary>
/// <remarks>
/// The voxels live in dense arrays: one slot per distinct cell of the model, in the model's order, holding the cell,
/// the voxel record and the chunk (or that the voxel is gone), plus a lookup from cell to slot, a dense grid over the
/// body's box (a sparse map only for a body spread far wider than its voxel count). A strike therefore finds, takes
/// out and re-chunks its voxels with array reads and writes and no hash map. <see cref="AllVoxels"/>,
/// <see cref="VoxelToChunk"/> and <see cref="ChunkToVoxels"/> are read views over these arrays, in the order the
/// maps of the model would list them.
/// Between operations: a cell is in <see cref="VoxelToChunk"/> exactly when it is in the voxels of the chunk it names,
/// and then also in <see cref="AllVoxels"/>; <see cref="ChunkAdjacency"/> is symmetric and never lists a chunk as its
/// own neighbour; chunk ids are 0 to k − 1 for the k seeds drawn by the last <see cref="Build"/> and are never reused.
/// Main thread only.
/// </remarks>
public sealed partial class VoxelBody
{
    // What a slot's chunk entry holds besides a chunk id.
    private const int Gone = -1;
    private const int NoChunk = -2;

    private VoxelCoord[] _slotCells = [];
    private VoxVoxel[] _slotVoxels = [];
    private int[] _slotChunks = [];
    private int _slotCount;
    private int _voxelCount;
    private int _chunkedCount;

    // Per chunk id: its slots in the order they joined it, how many of them are still in it, and whether the chunk
    // is still in the body; and the chunk ids in the order their first voxel was given to them.
    private int[][] _chunkSlots = [];
    private int[] _chunkSlotCounts = [];
    private int[] _chunkLive = [];
    private bool[] _chunkPresent = [];
    private readonly List<int> _chunkOrder = new();

    // The cells of each chunk as a dense grid, kept with every removal, so a chunk rebuild after a strike reads
    // nothing else. A chunk too spread out for a grid has none and is rebuilt from its voxels.
    private ChunkGrid?[] _grids = [];

    public VoxelBody()
    {
        AllVoxels = new AllVoxelsView(this);
        VoxelToChunk = new VoxelToChunkView(this);
        ChunkToVoxels = new ChunkToVoxelsView(this);
    }

    /// <summary>Every voxel still in the body, by cell (a read view; in the model's order).</summary>
    public IReadOnlyDictionary<VoxelCoord, VoxVoxel> AllVoxels { get; }

    /// <summary>The voxels of each chunk, by chunk id (read views); an emptied chunk keeps an empty one.</summary>
    public IReadOnlyDictionary<int, IReadOnlyDictionary<VoxelCoord, VoxVoxel>> ChunkToVoxels { get; }

    /// <summary>The chunk of each voxel that has one (a read view).</summary>
    public IReadOnlyDictionary<VoxelCoord, int> VoxelToChunk { get; }

    /// <summary>The chunks that share at least one voxel face with each chunk.</summary>
    public Dictionary<int, HashSet<int>> ChunkAdjacency { get; } = new();

    /// <summary>The seed point of each chunk, in grid units (the centre of its seed voxel).</summary>
    public Dictionary<int, Vector3> ChunkSeeds { get; } = new();

    /// <summary>Voxels still in the body.</summary>
    public int VoxelCount => _voxelCount;

    /// <summary>The cell grid of a chunk, or null when it has none (too spread out, or no longer in the body).</summary>
    public ChunkGrid? GridOf(int chunkId) => (uint)chunkId < (uint)_grids.Length ? _grids[chunkId] : null;

    /// <summary>Voxels left in a chunk of the body; 0 for an emptied chunk or an id not in the body.</summary>
    public int ChunkVoxelCount(int chunkId) => IsChunk(chunkId) ? _chunkLive[chunkId] : 0;

    /// <summary>
    /// Replaces the whole content with <paramref name="voxels"/> (a later voxel on the same cell replaces the
    /// earlier one but the cell keeps its first place in the order), cuts it into chunks of about
    /// <paramref name="chunkSize"/>³ voxels around seeds drawn with <paramref name="seed"/>, and builds the
    /// neighbour graph. The result depends only on the voxels in order, the chunk size and the seed.
    /// </summary>
    public void Build(IReadOnlyList<VoxVoxel> voxels, int chunkSize, int seed)
    {
        LinksCut++;
        _contacts.Clear();
        ChunkAdjacency.Clear();
        ChunkSeeds.Clear();
        _chunkOrder.Clear();
        _chunkSlots = [];
        _chunkSlotCounts = [];
        _chunkLive = [];
        _chunkPresent = [];
        _grids = [];
        _slotCells = new VoxelCoord[voxels.Count];
        _slotVoxels = new VoxVoxel[voxels.Count];
        _slotChunks = new int[voxels.Count];
        _slotCount = 0;
        _chunkedCount = 0;
        PrepareLookup(voxels);

        for (int i = 0; i < voxels.Count; i++)
        {
            var v = voxels[i];
            var cell = new VoxelCoord(v.X, v.Y, v.Z);
            int slot = SlotOf(cell);
            if (slot >= 0)
            {
                _slotVoxels[slot] = v;
                continue;
            }
            slot = _slotCount++;
            _slotCells[slot] = cell;
            _slotVoxels[slot] = v;
            _slotChunks[slot] = NoChunk;
            SetSlot(cell, slot);
        }
        _voxelCount = _slotCount;

        AssignVoxelsToChunks(chunkSize, seed);
        BuildChunkAdjacency();
        _grids = new ChunkGrid?[_chunkPresent.Length];
        foreach (int chunk in _chunkOrder)
        {
            var grid = new ChunkGrid();
            if (grid.Fill(ChunkToVoxels[chunk], null)) _grids[chunk] = grid;
        }
    }

    /// <summary>
    /// Takes one voxel out of the body. Returns false when the cell holds none; otherwise <paramref name="chunkId"/>
    /// is the chunk it left, or −1 when it had none. Two chunks stop being neighbours as soon as their last shared
    /// face goes; a chunk left empty keeps its (empty) neighbour set until <see cref="DropEmptiedChunks"/> or
    /// <see cref="RebuildAdjacencyFor"/> runs for it.
    /// </summary>
    public bool RemoveVoxel(VoxelCoord cell, out int chunkId)
    {
        chunkId = -1;
        int slot = SlotOf(cell);
        if (slot < 0) return false;
        int chunk = _slotChunks[slot];
        if (chunk >= 0)
        {
            chunkId = chunk;
            var grid = _grids[chunk];
            grid?.Remove(cell);
            LoseContacts(cell, chunk, grid);
        }
        TakeOut(slot);
        return true;
    }

    /// <summary>
    /// <see cref="RemoveVoxel"/> for each of <paramref name="cells"/> in order, adding the chunks that lost voxels to
    /// <paramref name="affectedChunks"/>. A strike's cells come in runs of one chunk, whose grid is looked up once a run.
    /// </summary>
    public void RemoveVoxels(List<VoxelCoord> cells, HashSet<int> affectedChunks)
    {
        if (_cells is not null)
        {
            RemoveVoxelsDense(cells, affectedChunks);
            return;
        }
        // A sparse body (rare) takes its voxels out one by one.
        foreach (var cell in CollectionsMarshal.AsSpan(cells))
        {
            if (RemoveVoxel(cell, out int chunk) && chunk >= 0) affectedChunks.Add(chunk);
        }
    }

    /// <summary>
    /// <see cref="RemoveVoxels"/> on the dense cell lookup: each cell's index is worked out once, and its six
    /// neighbours are read at fixed offsets from it, in the body's lookup and in the chunk's grid (both padded by an
    /// empty cell on every side, so the neighbours of a voxel are always inside them).
    /// </summary>
    private void RemoveVoxelsDense(List<VoxelCoord> cells, HashSet<int> affectedChunks)
    {
        var lookup = _cells!;
        int sx = _cellsSizeX, layer = _cellsSizeX * _cellsSizeY;
        ReadOnlySpan<int> step = [1, -1, sx, -sx, layer, -layer];
        Span<int> gridStep = stackalloc int[6];
        int runChunk = -1;
        ChunkGrid? grid = null;
        ReadOnlySpan<byte> gridStates = default;
        foreach (var cell in CollectionsMarshal.AsSpan(cells))
        {
            int index = CellIndex(cell);
            if (index < 0) continue;
            int slot = lookup[index];
            if (slot < 0) continue;
            int chunk = _slotChunks[slot];
            if (chunk >= 0)
            {
                if (chunk != runChunk)
                {
                    runChunk = chunk;
                    grid = _grids[chunk];
                    affectedChunks.Add(chunk);
                    if (grid is not null)
                    {
                        gridStates = grid.States;
                        int gx = grid.SizeX, gl = grid.SizeX * grid.SizeY;
                        gridStep[0] = 1; gridStep[1] = -1; gridStep[2] = gx; gridStep[3] = -gx; gridStep[4] = gl; gridStep[5] = -gl;
                    }
                }
                int gridIndex = grid?.RemoveAt(cell) ?? -1;
                // Neighbours taken out before this cell are already gone, as they would be in a single pass.
                for (int d = 0; d < step.Length; d++)
                {
                    if (gridIndex >= 0 && gridStates[gridIndex + gridStep[d]] != ChunkGrid.Empty) continue;
                    int next = lookup[index + step[d]];
                    if (next < 0) continue;
                    int other = _slotChunks[next];
                    if (other < 0 || other == chunk) continue;
                    LoseContact(chunk, other);
                }
            }
            if (chunk >= 0)
            {
                _chunkLive[chunk]--;
                _chunkedCount--;
            }
            _slotChunks[slot] = Gone;
            _voxelCount--;
            lookup[index] = NoSlot;
        }
    }

    /// <summary>Marks a slot's voxel as gone: it leaves its chunk, the count and the cell lookup.</summary>
    private void TakeOut(int slot)
    {
        int chunk = _slotChunks[slot];
        if (chunk >= 0)
        {
            _chunkLive[chunk]--;
            _chunkedCount--;
        }
        _slotChunks[slot] = Gone;
        _voxelCount--;
        ClearSlot(_slotCells[slot]);
    }

    /// <summary>
    /// Takes a whole chunk out of the body: its voxels leave the body, and its voxels, neighbour set (and its place
    /// in its neighbours' sets) and seed point go. Returns the number of voxels it held. Faces toward it need no
    /// rebuild: chunk meshes are closed on their own.
    /// </summary>
    public int RemoveChunk(int chunkId)
    {
        LinksCut++;
        int count = 0;
        if (IsChunk(chunkId))
        {
            var slots = _chunkSlots[chunkId].AsSpan(0, _chunkSlotCounts[chunkId]);
            foreach (int slot in slots)
            {
                if (_slotChunks[slot] != chunkId) continue;
                TakeOut(slot);
                count++;
            }
            _chunkPresent[chunkId] = false;
            _grids[chunkId] = null;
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
        return count;
    }

    /// <summary>
    /// Forgets every chunk (the voxels of each, the voxel → chunk relation, neighbour graph, seed points) while
    /// keeping <see cref="AllVoxels"/>: the voxels stay in the body, no longer in any chunk.
    /// </summary>
    public void ForgetChunks()
    {
        LinksCut++;
        _contacts.Clear();
        for (int slot = 0; slot < _slotCount; slot++)
        {
            if (_slotChunks[slot] >= 0) _slotChunks[slot] = NoChunk;
        }
        _chunkedCount = 0;
        Array.Clear(_chunkPresent);
        Array.Clear(_grids);
        ChunkAdjacency.Clear();
        ChunkSeeds.Clear();
    }

    private bool IsChunk(int chunkId) => (uint)chunkId < (uint)_chunkPresent.Length && _chunkPresent[chunkId];

    /// <summary>The cells of the voxels still in the body, in the model's order; no allocation.</summary>
    public LiveCells Cells => new(this);

    /// <summary>The cells of a body's voxels, walked by slot.</summary>
    public readonly struct LiveCells(VoxelBody body)
    {
        public Enumerator GetEnumerator() => new(body);

        public struct Enumerator(VoxelBody body)
        {
            private int _slot = -1;

            public readonly VoxelCoord Current => body._slotCells[_slot];

            public bool MoveNext()
            {
                while (++_slot < body._slotCount)
                {
                    if (body._slotChunks[_slot] != Gone) return true;
                }
                return false;
            }
        }
    }
}
