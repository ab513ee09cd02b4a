using System.Numerics;
using Engine;
using Engine.Voxels;

public sealed partial class VoxelBody
{
    /// <summary>
    /// The number of chunks a body of <paramref name="voxelCount"/> voxels is cut into: the voxel count over
    /// <paramref name="chunkSize"/>³ (a 64-bit product that saturates, at least 1), in single precision, rounded to
    /// the nearest integer with halves to the even neighbour, then held to 1…<paramref name="voxelCount"/>. 0 for no
    /// voxels. A chunk size whose cube exceeds the body makes one chunk.
    /// </summary>
    public static int SeedCount(int voxelCount, int chunkSize)
    {
        if (voxelCount <= 0) return 0;
        long perChunk = 1;
        if (chunkSize > 0)
        {
            long square = (long)chunkSize * chunkSize;
            perChunk = square > long.MaxValue / chunkSize ? long.MaxValue : square * chunkSize;
        }
        float q = voxelCount / (float)perChunk;
        return MathX.Clamp(MathX.RoundToEven(q), 1, voxelCount);
    }

    /// <summary>
    /// Voronoi cut: draws <see cref="SeedCount"/> seed voxels by a partial shuffle of the voxels in the model's order
    /// and gives every voxel to the nearest seed (squared distance between centres, ties to the lower chunk id).
    /// Every chunk gets at least its own seed voxel.
    /// </summary>
    private void AssignVoxelsToChunks(int chunkSize, int seed)
    {
        int n = _slotCount;
        if (n == 0) return;
        int k = SeedCount(n, chunkSize);
        var order = new int[n];
        for (int i = 0; i < n; i++) order[i] = i;
        var random = new VoxelSeedRandom(seed);
        for (int i = 0; i < k; i++)
        {
            int j = i + random.Next(n - i);
            (order[i], order[j]) = (order[j], order[i]);
        }

        var seeds = new Vector3[k];
        for (int i = 0; i < k; i++)
        {
            seeds[i] = _slotCells[order[i]].Center;
            ChunkSeeds[i] = seeds[i];
        }

        var owners = new int[n];
        var sizes = new int[k];
        foreach (int slot in order)
        {
            var centre = _slotCells[slot].Center;
            int best = 0;
            float bestDistance = float.PositiveInfinity;
            for (int s = 0; s < seeds.Length; s++)
            {
                float d = Vector3.DistanceSquared(centre, seeds[s]);
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = s;
                }
            }
            owners[slot] = best;
            if (sizes[best]++ == 0) _chunkOrder.Add(best);
        }

        // Each chunk lists its voxels in the order they were given to it.
        _chunkSlots = new int[k][];
        for (int c = 0; c < k; c++) _chunkSlots[c] = new int[sizes[c]];
        _chunkSlotCounts = new int[k];
        _chunkLive = new int[k];
        _chunkPresent = new bool[k];
        foreach (int slot in order)
        {
            int chunk = owners[slot];
            _chunkSlots[chunk][_chunkSlotCounts[chunk]++] = slot;
            _slotChunks[slot] = chunk;
        }
        for (int c = 0; c < k; c++)
        {
            _chunkLive[c] = sizes[c];
            _chunkPresent[c] = sizes[c] > 0;
        }
        _chunkedCount = n;
    }
}
