public sealed partial class VoxelBody
{
    /// <summary>Rebuilds the whole neighbour graph from <see cref="VoxelToChunk"/>: every chunk gets a set, empty if it touches no other.</summary>
    public void BuildChunkAdjacency()
    {
        ChunkAdjacency.Clear();
        foreach (int chunk in ChunkToVoxels.Keys) ChunkAdjacency[chunk] = new HashSet<int>();
        var directions = VoxelFaces.directions;
        foreach (var (cell, chunk) in VoxelToChunk)
        {
            for (int d = 0; d < directions.Length; d++)
            {
                if (VoxelToChunk.TryGetValue(cell + directions[d], out int other) && other != chunk)
                {
                    Neighbours(chunk).Add(other);
                    Neighbours(other).Add(chunk);
                }
            }
        }
    }

    /// <summary>
    /// Rebuilds the neighbour sets of <paramref name="affectedChunks"/> after they lost voxels, touching other
    /// chunks' sets only to drop or add the affected ones. An affected chunk left with no voxels loses its set.
    /// Costs six look-ups per voxel of the affected chunks.
    /// </summary>
    public void RebuildAdjacencyFor(HashSet<int> affectedChunks)
    {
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
            if (!ChunkToVoxels.TryGetValue(a, out var voxels) || voxels.Count == 0)
            {
                ChunkAdjacency.Remove(a);
                continue;
            }
            if (!ChunkAdjacency.TryGetValue(a, out var set))
            {
                set = new HashSet<int>();
                ChunkAdjacency[a] = set;
            }
            foreach (var cell in voxels.Keys)
            {
                for (int d = 0; d < directions.Length; d++)
                {
                    if (VoxelToChunk.TryGetValue(cell + directions[d], out int b) && b != a)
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
