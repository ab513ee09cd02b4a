/*
 * Presents the body's slot arrays as read-only dictionaries, so that callers can look up or list
 * voxels and chunks without a second copy of the data. The views hold the body and not its arrays,
 * because Build replaces the arrays while the views made in the constructor stay in use. Lookups
 * by cell go through the body's cell lookup; walks go over the slots, or over the chunk order and
 * then a chunk's slot list, skipping entries that removals left behind.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Engine.Voxels;

public sealed partial class VoxelBody
{
    // Read views over the slot arrays, for the readers that think in maps (tests, tools, the build of a chunk too
    // spread out for a grid). None of the strike's steps goes through them.

    /// <summary>Every voxel still in the body, by cell, in slot order.</summary>
    private sealed class AllVoxelsView(VoxelBody body) : IReadOnlyDictionary<VoxelCoord, VoxVoxel>
    {
        public int Count => body._voxelCount;

        public VoxVoxel this[VoxelCoord key] => TryGetValue(key, out var value) ? value : throw new KeyNotFoundException($"The body holds no voxel at {key}.");

        public IEnumerable<VoxelCoord> Keys => this.Select(static p => p.Key);

        public IEnumerable<VoxVoxel> Values => this.Select(static p => p.Value);

        public bool ContainsKey(VoxelCoord key) => body.SlotOf(key) >= 0;

        public bool TryGetValue(VoxelCoord key, [MaybeNullWhen(false)] out VoxVoxel value)
        {
            int slot = body.SlotOf(key);
            // A miss hands back a default voxel, so callers must test the returned bool and not
            // the value.
            value = slot >= 0 ? body._slotVoxels[slot] : default;
            return slot >= 0;
        }

        public IEnumerator<KeyValuePair<VoxelCoord, VoxVoxel>> GetEnumerator()
        {
            // The walk reads the arrays as it goes and has no change check: a voxel removed ahead
            // of it is skipped, with no exception.
            for (int slot = 0; slot < body._slotCount; slot++)
            {
                // Removal marks a slot Gone and never closes the gap: with three slots and the
                // middle one gone, slots 0 and 2 are listed. A NoChunk voxel still counts as in
                // the body.
                if (body._slotChunks[slot] != Gone) yield return new(body._slotCells[slot], body._slotVoxels[slot]);
            }
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>The chunk of each voxel that has one, chunk by chunk.</summary>
    private sealed class VoxelToChunkView(VoxelBody body) : IReadOnlyDictionary<VoxelCoord, int>
    {
        /// <summary>
        /// Falls to 0 after ForgetChunks, although AllVoxels keeps its voxels.
        /// </summary>
        public int Count => body._chunkedCount;

        public int this[VoxelCoord key] => TryGetValue(key, out int value) ? value : throw new KeyNotFoundException($"The body holds no chunked voxel at {key}.");

        public IEnumerable<VoxelCoord> Keys => this.Select(static p => p.Key);

        public IEnumerable<int> Values => this.Select(static p => p.Value);

        public bool ContainsKey(VoxelCoord key) => body.TryChunkAt(key, out _);

        public bool TryGetValue(VoxelCoord key, out int value) => body.TryChunkAt(key, out value);

        public IEnumerator<KeyValuePair<VoxelCoord, int>> GetEnumerator()
        {
            foreach (int chunk in body._chunkOrder)
            {
                // RemoveChunk and ForgetChunks leave their ids in the order list, so presence is
                // tested here.
                if (!body.IsChunk(chunk)) continue;
                foreach (var cell in new ChunkView(body, chunk).Keys) yield return new(cell, chunk);
            }
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>The voxels of each chunk still in the body, in the order the chunks got their first voxel.</summary>
    private sealed class ChunkToVoxelsView(VoxelBody body) : IReadOnlyDictionary<int, IReadOnlyDictionary<VoxelCoord, VoxVoxel>>
    {
        /// <summary>
        /// Walks the order list on every call. A chunk emptied by RemoveVoxel still counts while
        /// its present flag is set.
        /// </summary>
        public int Count => body._chunkOrder.Count(body.IsChunk);

        public IReadOnlyDictionary<VoxelCoord, VoxVoxel> this[int key] =>
            TryGetValue(key, out var value) ? value : throw new KeyNotFoundException($"The body has no chunk {key}.");

        public IEnumerable<int> Keys => body._chunkOrder.Where(body.IsChunk);

        public IEnumerable<IReadOnlyDictionary<VoxelCoord, VoxVoxel>> Values => Keys.Select(c => (IReadOnlyDictionary<VoxelCoord, VoxVoxel>)new ChunkView(body, c));

        public bool ContainsKey(int key) => body.IsChunk(key);

        public bool TryGetValue(int key, [MaybeNullWhen(false)] out IReadOnlyDictionary<VoxelCoord, VoxVoxel> value)
        {
            // Makes a new view per lookup, so two results for one id are different objects over
            // the same data.
            value = body.IsChunk(key) ? new ChunkView(body, key) : null;
            return value is not null;
        }

        public IEnumerator<KeyValuePair<int, IReadOnlyDictionary<VoxelCoord, VoxVoxel>>> GetEnumerator()
        {
            // RemoveChunk inside this loop does not disturb the walk, since the order list stays
            // as it is; Build clears that list, and the next step then throws.
            foreach (int chunk in Keys) yield return new(chunk, new ChunkView(body, chunk));
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>The voxels of one chunk, in the order they were given to it; empty once the chunk has left the body.</summary>
    private sealed class ChunkView(VoxelBody body, int chunk) : IReadOnlyDictionary<VoxelCoord, VoxVoxel>
    {
        /// <summary>
        /// Uses the live count, not the slot list's length: five joined and two removed gives 3.
        /// </summary>
        public int Count => body.ChunkVoxelCount(chunk);

        public VoxVoxel this[VoxelCoord key] => TryGetValue(key, out var value) ? value : throw new KeyNotFoundException($"Chunk {chunk} holds no voxel at {key}.");

        public IEnumerable<VoxelCoord> Keys => this.Select(static p => p.Key);

        public IEnumerable<VoxVoxel> Values => this.Select(static p => p.Value);

        public bool ContainsKey(VoxelCoord key) => body.TryChunkAt(key, out int c) && c == chunk;

        public bool TryGetValue(VoxelCoord key, [MaybeNullWhen(false)] out VoxVoxel value)
        {
            int slot = body.SlotOf(key);
            // The cell may hold a voxel of another chunk, which counts as a miss here.
            bool found = slot >= 0 && body._slotChunks[slot] == chunk;
            value = found ? body._slotVoxels[slot] : default;
            return found;
        }

        public IEnumerator<KeyValuePair<VoxelCoord, VoxVoxel>> GetEnumerator()
        {
            if (!body.IsChunk(chunk)) yield break;
            var slots = body._chunkSlots[chunk];
            int count = body._chunkSlotCounts[chunk];
            for (int i = 0; i < count; i++)
            {
                int slot = slots[i];
                // A removed voxel keeps its entry in the slot list, so the slot's current chunk
                // decides whether it is listed.
                if (body._slotChunks[slot] == chunk) yield return new(body._slotCells[slot], body._slotVoxels[slot]);
            }
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
