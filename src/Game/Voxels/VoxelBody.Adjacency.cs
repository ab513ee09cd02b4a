using System.Runtime.InteropServices;

public sealed partial class VoxelBody
{
    // The number of voxel faces each pair of touching chunks shares, keyed by PairKey. Kept with every removal so
    // that a strike updates the graph at six look-ups per removed voxel, instead of re-scanning the chunks it touched.
    private readonly Dictionary<long, int> _contacts = new();

    /// <summary>
    /// Counts the changes that may have split the neighbour graph: a link between two chunks dropped, a chunk
    /// taken out or forgotten, the graph built anew. While it stands still, chunks found connected stay connected.
    /// </summary>
    public int LinksCut { get; private set; }

    /// <summary>
    /// Rebuilds the whole neighbour graph from the voxels' chunks: every chunk gets a set, empty if it touches no
    /// other. Also recounts the faces each pair of chunks shares.
    /// </summary>
    public void BuildChunkAdjacency()
    {
        LinksCut++;
        ChunkAdjacency.Clear();
        _contacts.Clear();
        foreach (int chunk in _chunkOrder)
        {
            if (IsChunk(chunk)) ChunkAdjacency[chunk] = new HashSet<int>();
        }
        var directions = VoxelFaces.directions;
        for (int slot = 0; slot < _slotCount; slot++)
        {
            int chunk = _slotChunks[slot];
            if (chunk < 0) continue;
            var cell = _slotCells[slot];
            for (int d = 0; d < directions.Length; d++)
            {
                if (TryChunkAt(cell + directions[d], out int other) && other != chunk)
                {
                    Neighbours(chunk).Add(other);
                    Neighbours(other).Add(chunk);
                    // Each shared face is met from both sides; count it from its −x/−y/−z voxel only.
                    if ((d & 1) == 0) CollectionsMarshal.GetValueRefOrAddDefault(_contacts, PairKey(chunk, other), out _)++;
                }
            }
        }
    }

    /// <summary>
    /// Drops the neighbour sets of the chunks of <paramref name="affectedChunks"/> that have no voxels left. The
    /// other sets are already current: <see cref="RemoveVoxel"/> keeps them.
    /// </summary>
    public void DropEmptiedChunks(HashSet<int> affectedChunks)
    {
        foreach (int a in affectedChunks)
        {
            if (ChunkVoxelCount(a) > 0) continue;
            if (!ChunkAdjacency.Remove(a, out var set)) continue;
            LinksCut++;
            foreach (int b in set)
            {
                if (ChunkAdjacency.TryGetValue(b, out var other)) other.Remove(a);
            }
        }
    }

    /// <summary>
    /// The voxel at <paramref name="cell"/> of chunk <paramref name="chunk"/> is leaving: it no longer touches its
    /// neighbours' voxels. A neighbour in the chunk's own <paramref name="grid"/> is of the same chunk and needs no look-up.
    /// </summary>
    private void LoseContacts(VoxelCoord cell, int chunk, ChunkGrid? grid)
    {
        var directions = VoxelFaces.directions;
        for (int d = 0; d < directions.Length; d++)
        {
            var next = cell + directions[d];
            if (grid is not null && grid.Contains(next)) continue;
            if (!TryChunkAt(next, out int other) || other == chunk) continue;
            LoseContact(chunk, other);
        }
    }

    /// <summary>One face shared by chunks <paramref name="chunk"/> and <paramref name="other"/> goes; the last one unlinks them.</summary>
    private void LoseContact(int chunk, int other)
    {
        long key = PairKey(chunk, other);
        ref int count = ref CollectionsMarshal.GetValueRefOrNullRef(_contacts, key);
        if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref count) || --count > 0) return;
        _contacts.Remove(key);
        LinksCut++;
        if (ChunkAdjacency.TryGetValue(chunk, out var set)) set.Remove(other);
        if (ChunkAdjacency.TryGetValue(other, out var back)) back.Remove(chunk);
    }

    /// <summary>Forgets the face counts of a chunk that leaves the body, given its neighbours.</summary>
    private void ForgetContacts(int chunk, HashSet<int> neighbours)
    {
        foreach (int other in neighbours) _contacts.Remove(PairKey(chunk, other));
    }

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>
    /// Rebuilds the neighbour sets of <paramref name="affectedChunks"/> after they lost voxels, touching other
    /// chunks' sets only to drop or add the affected ones. An affected chunk left with no voxels loses its set.
    /// Costs six look-ups per voxel of the affected chunks.
    /// </summary>
    public void RebuildAdjacencyFor(HashSet<int> affectedChunks)
    {
        LinksCut++;
        foreach (int a in affectedChunks)
        {
            if (!ChunkAdjacency.TryGetValue(a, out var set)) continue;
            foreach (int b in set)
            {
                if (b != a && ChunkAdjacency.TryGetValue(b, out var other)) other.Remove(a);
            }
            set.Clear();
        }

        var directions = VoxelFaces.directions;
        foreach (int a in affectedChunks)
        {
            if (ChunkVoxelCount(a) == 0)
            {
                ChunkAdjacency.Remove(a);
                continue;
            }
            if (!ChunkAdjacency.TryGetValue(a, out var set))
            {
                set = new HashSet<int>();
                ChunkAdjacency[a] = set;
            }
            foreach (int slot in _chunkSlots[a].AsSpan(0, _chunkSlotCounts[a]))
            {
                if (_slotChunks[slot] != a) continue;
                var cell = _slotCells[slot];
                for (int d = 0; d < directions.Length; d++)
                {
                    if (TryChunkAt(cell + directions[d], out int b) && b != a)
                    {
                        set.Add(b);
                        if (ChunkAdjacency.TryGetValue(b, out var other)) other.Add(a);
                    }
                }
            }
        }
    }

    private HashSet<int> Neighbours(int chunk)
    {
        if (!ChunkAdjacency.TryGetValue(chunk, out var set))
        {
            set = new HashSet<int>();
            ChunkAdjacency[chunk] = set;
        }
        return set;
    }
}
