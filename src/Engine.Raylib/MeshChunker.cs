namespace Engine.Raylib;

/// <summary>
/// Splits a triangle list with 32-bit indices into chunks whose vertices fit raylib's 16-bit indices
/// (at most <see cref="MaxChunkVertices"/> vertices each), keeping triangles whole and in order. A mesh small enough
/// for one chunk maps its vertices one to one. Buffers are reused between calls. Main thread only.
/// </summary>
internal sealed class MeshChunker
{
    /// <summary>The largest vertex count a 16-bit index can address.</summary>
    public const int MaxChunkVertices = 65535;

    private readonly List<Chunk> _chunks = new();
    private int[] _remap = Array.Empty<int>();

    /// <summary>Chunks made by the last <see cref="Split"/>; entries past <see cref="ChunkCount"/> are stale.</summary>
    public IReadOnlyList<Chunk> Chunks => _chunks;

    public int ChunkCount { get; private set; }

    /// <summary>Splits <paramref name="indices"/> (triangles over <paramref name="vertexCount"/> vertices).</summary>
    public void Split(ReadOnlySpan<int> indices, int vertexCount, int maxVertices = MaxChunkVertices)
    {
        if (maxVertices is < 3 or > MaxChunkVertices) throw new ArgumentOutOfRangeException(nameof(maxVertices));
        ChunkCount = 0;
        if (indices.Length < 3 || vertexCount == 0) return;

        if (vertexCount <= maxVertices)
        {
            var only = NextChunk(identity: true);
            only.VertexCount = vertexCount;
            foreach (int i in indices) only.Indices.Add((ushort)i);
            return;
        }

        if (_remap.Length < vertexCount) _remap = new int[vertexCount];
        Array.Fill(_remap, -1, 0, vertexCount);
        var chunk = NextChunk(identity: false);
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            int fresh = (_remap[a] < 0 ? 1 : 0) + (_remap[b] < 0 && b != a ? 1 : 0) + (_remap[c] < 0 && c != a && c != b ? 1 : 0);
            if (chunk.VertexCount + fresh > maxVertices)
            {
                foreach (int v in chunk.SourceVertices) _remap[v] = -1;
                chunk = NextChunk(identity: false);
            }
            chunk.Indices.Add(Local(chunk, a));
            chunk.Indices.Add(Local(chunk, b));
            chunk.Indices.Add(Local(chunk, c));
        }
    }

    private ushort Local(Chunk chunk, int source)
    {
        int local = _remap[source];
        if (local < 0)
        {
            local = chunk.VertexCount++;
            chunk.SourceVertices.Add(source);
            _remap[source] = local;
        }
        return (ushort)local;
    }

    private Chunk NextChunk(bool identity)
    {
        if (ChunkCount == _chunks.Count) _chunks.Add(new Chunk());
        var c = _chunks[ChunkCount++];
        c.Identity = identity;
        c.VertexCount = 0;
        c.SourceVertices.Clear();
        c.Indices.Clear();
        return c;
    }

    /// <summary>One drawable piece: its vertices (by source index unless <see cref="Identity"/>) and 16-bit triangle indices.</summary>
    internal sealed class Chunk
    {
        /// <summary>True when local vertex i is source vertex i (the whole mesh fits one chunk).</summary>
        public bool Identity;

        public int VertexCount;

        /// <summary>Source vertex of each local vertex (empty when <see cref="Identity"/>).</summary>
        public readonly List<int> SourceVertices = new();

        public readonly List<ushort> Indices = new();

        public int SourceOf(int local) => Identity ? local : SourceVertices[local];
    }
}
