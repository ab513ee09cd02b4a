/*
 * Splits index lists with MeshChunker and puts them back together to show that nothing was lost,
 * reordered or left out of range. Split fills the chunker, whose chunks hold local indices plus a
 * way back to the source vertex. Rebuild follows that way back for each chunk in turn, and the
 * result is compared with the triples of the input.
 */
namespace Engine.Raylib.Tests;

/// <summary>The split of 32-bit meshes into chunks that raylib's 16-bit indices can draw (no window needed).</summary>
public class MeshChunkerTests
{
    /// <summary>
    /// Chunks are read in order and corners are not sorted, so the comparison also catches moved
    /// triangles and changed winding. Along the way each chunk must have at least one vertex, stay
    /// within the limit and use only indices below its own vertex count.
    /// </summary>
    private static List<(int, int, int)> Rebuild(MeshChunker chunker, int maxVertices)
    {
        var triangles = new List<(int, int, int)>();
        for (int c = 0; c < chunker.ChunkCount; c++)
        {
            var chunk = chunker.Chunks[c];
            Assert.InRange(chunk.VertexCount, 1, maxVertices);
            foreach (var i in chunk.Indices) Assert.True(i < chunk.VertexCount, $"chunk {c} index {i} past its {chunk.VertexCount} vertices");
            for (int t = 0; t < chunk.Indices.Count; t += 3)
                triangles.Add((chunk.SourceOf(chunk.Indices[t]), chunk.SourceOf(chunk.Indices[t + 1]), chunk.SourceOf(chunk.Indices[t + 2])));
        }
        return triangles;
    }

    private static List<(int, int, int)> Triangles(int[] indices)
    {
        var list = new List<(int, int, int)>();
        for (int t = 0; t < indices.Length; t += 3) list.Add((indices[t], indices[t + 1], indices[t + 2]));
        return list;
    }

    /// <summary>A strip of quads sharing edges: vertices 2k and 2k+1 are one rung.</summary>
    private static int[] Strip(int quads)
    {
        var idx = new List<int>();
        for (int q = 0; q < quads; q++)
        {
            // Quad 0 gives the triangles (0, 2, 3) and (0, 3, 1), and quad 1 starts at vertex 2,
            // reusing the rung 2, 3. A strip therefore needs 2 * quads + 2 vertices, the number
            // its callers pass to Split.
            int a = 2 * q;
            idx.AddRange(new[] { a, a + 2, a + 3, a, a + 3, a + 1 });
        }
        return idx.ToArray();
    }

    /// <summary>
    /// The limit of 3 is the tightest that can hold a triangle. Any two triangles of the strip span
    /// at least four vertices, so each then needs a chunk of its own.
    /// </summary>
    [Theory]
    [InlineData(40, 7)]
    [InlineData(40, 3)]
    [InlineData(1000, 64)]
    public void Chunks_keep_every_triangle_in_order_within_the_vertex_limit(int quads, int maxVertices)
    {
        var indices = Strip(quads);
        var chunker = new MeshChunker();
        chunker.Split(indices, 2 * quads + 2, maxVertices);
        Assert.True(chunker.ChunkCount > 1);
        Assert.Equal(Triangles(indices), Rebuild(chunker, maxVertices));
    }

    [Fact]
    public void A_mesh_past_65535_vertices_splits_and_a_smaller_one_after_it_maps_one_to_one()
    {
        int vertices = 100_000;
        var big = new int[(vertices / 3) * 3];
        // 7919 shares no factor with 100,000, so the 99,999 indices are all different vertices:
        // too many for one range of 16-bit indices, yet few enough for two. The largest product is
        // about 792 million, which fits an int.
        for (int i = 0; i < big.Length; i++) big[i] = (i * 7919) % vertices; // scattered, so chunks must remap
        var chunker = new MeshChunker();
        chunker.Split(big, vertices);
        Assert.Equal(2, chunker.ChunkCount);
        Assert.Equal(Triangles(big), Rebuild(chunker, MeshChunker.MaxChunkVertices));

        var small = Strip(10);
        // The same chunker is used again on purpose: chunks and vertex mappings from the big mesh
        // must not leak into this one. Its 22 vertices fit in one chunk, which must report that
        // local and source indices agree.
        chunker.Split(small, 22);
        Assert.Equal(1, chunker.ChunkCount);
        Assert.True(chunker.Chunks[0].Identity);
        Assert.Equal(Triangles(small), Rebuild(chunker, MeshChunker.MaxChunkVertices));
    }

    [Fact]
    public void Degenerate_triangles_count_a_repeated_vertex_once()
    {
        // With room for exactly 3 vertices, (0,0,1) then (2,2,2) then (1,2,3) must not overflow a chunk.
        int[] indices = { 0, 0, 1, 2, 2, 2, 1, 2, 3 };
        var chunker = new MeshChunker();
        // The first triangle uses vertices 0 and 1, and the second adds only 2, filling the chunk
        // at three. The third would add vertex 3 as a fourth, so it opens the second chunk.
        chunker.Split(indices, 4, 3);
        Assert.Equal(Triangles(indices), Rebuild(chunker, 3));
        Assert.Equal(2, chunker.ChunkCount);
    }

    [Fact]
    public void Nothing_to_draw_gives_no_chunks()
    {
        var chunker = new MeshChunker();
        // The vertex count of 10 is deliberate: vertices that no index uses must not produce a
        // chunk.
        chunker.Split(ReadOnlySpan<int>.Empty, 10);
        Assert.Equal(0, chunker.ChunkCount);
    }
}
