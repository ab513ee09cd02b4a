/*
 * Turns the bytes of a VOX file into a VoxFile in one forward pass followed by a colour lookup.
 * Read checks the header, then walks the direct children of MAIN; ReadChunkHeader proves that each
 * chunk fits its parent before a handler sees its content. The handlers share one ParseState per
 * call, which pairs each SIZE with the XYZI after it and holds voxels as raw bytes. Colours are
 * resolved by Resolve after the walk, because the palette chunk may follow the models that use it.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Voxels;

/// <summary>
/// Reads the published VOX voxel-model format: the "VOX " header and version, the MAIN chunk and, among its
/// children, the optional PACK count, SIZE + XYZI pairs (one pair per model) and the RGBA palette. Every other
/// chunk (scene-graph nodes nTRN/nGRP/nSHP, MATL, LAYR, rOBJ, rCAM, NOTE, IMAP and anything newer) is skipped by
/// its declared sizes.
/// </summary>
/// <remarks>
/// Input is treated as untrusted: every declared size is checked against the bytes that enclose it before
/// anything is read or allocated, so memory use is bounded by a small multiple of the input length and reading
/// always ends. Any violation raises <see cref="VoxFormatException"/> naming the chunk and its byte offset.
/// Stateless and thread-safe.
/// </remarks>
public static class VoxReader
{
    /// <summary>File versions this reader understands; both share the chunk layout read here.</summary>
    public static IReadOnlyList<int> SupportedVersions { get; } = [150, 200];

    /// <summary>Largest model edge the format allows, in cells.</summary>
    public const int MaxModelEdge = 256;

    /// <summary>
    /// Four magic bytes and a 32-bit version; also the offset at which MAIN must start.
    /// </summary>
    private const int HeaderSize = 8;
    /// <summary>
    /// A four-byte id, then the content size and the children size as 32-bit little-endian
    /// integers.
    /// </summary>
    private const int ChunkHeaderSize = 12;
    private const int PaletteChunkSize = VoxPalette.Count * 4;

    public static VoxFile Read(ReadOnlySpan<byte> data)
    {
        if (data.Length < HeaderSize) throw new VoxFormatException("header", 0, $"only {data.Length} bytes; a VOX file starts with an 8-byte header");
        if (!data[..4].SequenceEqual("VOX "u8)) throw new VoxFormatException("header", 0, $"magic is '{Printable(data[..4])}', expected 'VOX '");
        int version = BinaryPrimitives.ReadInt32LittleEndian(data[4..]);
        // The reported offset is 4, where the version field starts, rather than the start of the
        // header.
        if (!SupportedVersions.Contains(version)) throw new VoxFormatException("header", 4, $"version {version} is not supported (supported: {string.Join(", ", SupportedVersions)})");

        var main = ReadChunkHeader(data, HeaderSize, data.Length);
        if (main.Id != "MAIN") throw new VoxFormatException(main.Id, main.Offset, "the first chunk must be MAIN");

        // The walk starts after any content MAIN itself has and stops at MAIN's declared end, so
        // bytes behind that end are ignored.
        var state = new ParseState();
        long pos = main.ChildrenStart;
        long end = main.End;
        while (pos < end)
        {
            var chunk = ReadChunkHeader(data, pos, end);
            // The casts to int cannot lose bits: ReadChunkHeader has shown that the content lies
            // inside the span, whose length is an int.
            var content = data.Slice((int)chunk.ContentStart, chunk.ContentSize);
            switch (chunk.Id)
            {
                case "PACK": ReadPack(chunk, content, state); break;
                case "SIZE": ReadSize(chunk, content, state); break;
                case "XYZI": ReadVoxels(chunk, content, state); break;
                case "RGBA": ReadPalette(chunk, content, state); break;
                default: break; // Scene graph, materials, layers, cameras, notes, index maps: not needed here.
            }
            // Steps over content and children alike, so chunks nested in a child are not visited.
            // A chunk at 20 with 12 content bytes and no children ends at 20 + 12 + 12 = 44. Each
            // step is at least the 12 header bytes, which is why the loop ends.
            pos = chunk.End;
        }

        // These checks need the whole walk: only now is it certain that no XYZI follows the last
        // SIZE and how many models there are. Without a PACK chunk any number of models passes,
        // even none.
        if (state.PendingSize is { } pending) throw new VoxFormatException("SIZE", pending.Offset, "no XYZI chunk follows this SIZE chunk");
        if (state.PackCount is { } packed && packed != state.Models.Count)
            throw new VoxFormatException("PACK", state.PackOffset, $"declares {packed} models but the file holds {state.Models.Count}");

        var palette = state.Palette ?? VoxPalette.Default;
        var models = new List<VoxModel>(state.Models.Count);
        foreach (var raw in state.Models) models.Add(Resolve(raw, palette));
        return new VoxFile(version, models, palette, state.Palette is not null);
    }

    /// <summary>
    /// Records the declared model count; Read compares it with the models found once the walk is
    /// over.
    /// </summary>
    private static void ReadPack(ChunkHeader chunk, ReadOnlySpan<byte> content, ParseState state)
    {
        RequireContent(chunk, 4);
        if (state.PackCount is not null) throw new VoxFormatException("PACK", chunk.Offset, "second PACK chunk");
        if (state.Models.Count > 0 || state.PendingSize is not null) throw new VoxFormatException("PACK", chunk.Offset, "PACK must come before the first model");
        int count = BinaryPrimitives.ReadInt32LittleEndian(content);
        if (count < 1) throw new VoxFormatException("PACK", chunk.Offset, $"model count {count} is not positive");
        state.PackCount = count;
        state.PackOffset = chunk.Offset;
    }

    /// <summary>
    /// Leaves the size pending for the next XYZI. Other chunks may stand between the two, but a
    /// second SIZE may not.
    /// </summary>
    private static void ReadSize(ChunkHeader chunk, ReadOnlySpan<byte> content, ParseState state)
    {
        RequireContent(chunk, 12);
        if (state.PendingSize is { } previous) throw new VoxFormatException("SIZE", previous.Offset, $"no XYZI chunk follows this SIZE chunk (next SIZE at byte {chunk.Offset})");
        int x = BinaryPrimitives.ReadInt32LittleEndian(content);
        int y = BinaryPrimitives.ReadInt32LittleEndian(content[4..]);
        int z = BinaryPrimitives.ReadInt32LittleEndian(content[8..]);
        if (x is < 1 or > MaxModelEdge || y is < 1 or > MaxModelEdge || z is < 1 or > MaxModelEdge)
            throw new VoxFormatException("SIZE", chunk.Offset, $"model size {x} × {y} × {z} is outside 1–{MaxModelEdge} per axis");
        state.PendingSize = new PendingSize(x, y, z, chunk.Offset);
    }

    private static void ReadVoxels(ChunkHeader chunk, ReadOnlySpan<byte> content, ParseState state)
    {
        if (state.PendingSize is not { } size) throw new VoxFormatException("XYZI", chunk.Offset, "no SIZE chunk precedes this XYZI chunk");
        RequireContent(chunk, 4);
        int count = BinaryPrimitives.ReadInt32LittleEndian(content);
        // Whole four-byte voxels that fit after the count: 14 content bytes give (14 − 4) / 4 = 2,
        // and the 2 bytes over are ignored. Holding count to this also keeps count * 4 within an
        // int.
        long room = (content.Length - 4L) / 4;
        if (count < 0 || count > room)
            throw new VoxFormatException("XYZI", chunk.Offset, $"declares {count} voxels but its content holds room for {room}");

        // The count is now bounded by the chunk's bytes, so this allocation is bounded by the input length.
        var cells = new byte[count * 4];
        content.Slice(4, count * 4).CopyTo(cells);
        for (int v = 0; v < count; v++)
        {
            // Coordinates are unsigned bytes, so only the upper bounds need a test.
            int x = cells[v * 4], y = cells[v * 4 + 1], z = cells[v * 4 + 2], index = cells[v * 4 + 3];
            if (index == 0) throw new VoxFormatException("XYZI", chunk.Offset, $"voxel {v} at ({x}, {y}, {z}) uses palette index 0, which marks an empty cell");
            if (x >= size.X || y >= size.Y || z >= size.Z)
                throw new VoxFormatException("XYZI", chunk.Offset, $"voxel {v} at ({x}, {y}, {z}) lies outside the model size {size.X} × {size.Y} × {size.Z}");
        }
        state.Models.Add(new RawModel(size.X, size.Y, size.Z, cells));
        // Uses up the size, so another XYZI without its own SIZE is rejected.
        state.PendingSize = null;
    }

    /// <summary>
    /// Passes the entries on in file order; FromFileEntries does the shift by one, so entry 0
    /// becomes palette index 1.
    /// </summary>
    private static void ReadPalette(ChunkHeader chunk, ReadOnlySpan<byte> content, ParseState state)
    {
        RequireContent(chunk, PaletteChunkSize);
        if (state.Palette is not null) throw new VoxFormatException("RGBA", chunk.Offset, "second RGBA chunk");
        Span<VoxColor> entries = stackalloc VoxColor[VoxPalette.Count];
        for (int i = 0; i < entries.Length; i++)
            entries[i] = new VoxColor(content[i * 4], content[i * 4 + 1], content[i * 4 + 2], content[i * 4 + 3]);
        state.Palette = VoxPalette.FromFileEntries(entries);
    }

    /// <summary>
    /// Expects cells already checked by ReadVoxels: a length that is a multiple of four, and no
    /// palette index of 0.
    /// </summary>
    private static VoxModel Resolve(RawModel raw, VoxPalette palette)
    {
        var voxels = new VoxVoxel[raw.Cells.Length / 4];
        for (int v = 0; v < voxels.Length; v++)
        {
            byte index = raw.Cells[v * 4 + 3];
            voxels[v] = new VoxVoxel(raw.Cells[v * 4], raw.Cells[v * 4 + 1], raw.Cells[v * 4 + 2], index, palette[index]);
        }
        return new VoxModel(raw.X, raw.Y, raw.Z, voxels);
    }

    /// <summary>
    /// Reads the header at offset and guarantees that the chunk's content and children both end at
    /// or before parentEnd. The callers slice and advance on the strength of that.
    /// </summary>
    private static ChunkHeader ReadChunkHeader(ReadOnlySpan<byte> data, long offset, long parentEnd)
    {
        if (parentEnd - offset < ChunkHeaderSize)
        {
            // Name the chunk when at least its id survived the cut.
            string name = parentEnd - offset >= 4 ? ChunkId(data.Slice((int)offset, 4)) : "chunk";
            throw new VoxFormatException(name, offset, $"truncated chunk header: {parentEnd - offset} bytes left of the 12 a header needs");
        }
        var header = data.Slice((int)offset, ChunkHeaderSize);
        string id = ChunkId(header[..4]);
        int contentSize = BinaryPrimitives.ReadInt32LittleEndian(header[4..]);
        int childrenSize = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
        if (contentSize < 0) throw new VoxFormatException(id, offset, $"negative content size {contentSize}");
        if (childrenSize < 0) throw new VoxFormatException(id, offset, $"negative children size {childrenSize}");
        long contentStart = offset + ChunkHeaderSize;
        long available = parentEnd - contentStart;
        if (contentSize > available)
            throw new VoxFormatException(id, offset, $"content of {contentSize} bytes runs past the end of its parent ({available} bytes left)");
        // The content check comes first so this difference is not negative. With offset 60 and
        // parentEnd 100, 28 bytes are available; content of 20 leaves at most 8 for children.
        if (childrenSize > available - contentSize)
            throw new VoxFormatException(id, offset, $"children of {childrenSize} bytes run past the end of their parent ({available - contentSize} bytes left)");
        return new ChunkHeader(id, offset, contentSize, childrenSize);
    }

    /// <summary>
    /// Sets a minimum only: longer content is accepted and the handlers ignore the surplus.
    /// </summary>
    private static void RequireContent(ChunkHeader chunk, int bytes)
    {
        if (chunk.ContentSize < bytes) throw new VoxFormatException(chunk.Id, chunk.Offset, $"content is {chunk.ContentSize} bytes, at least {bytes} expected");
    }

    private static string ChunkId(ReadOnlySpan<byte> id) => Printable(id);

    /// <summary>
    /// Bytes outside printable ASCII become '?', which keeps error messages readable. No handled id
    /// contains '?', so such a chunk id matches none of them.
    /// </summary>
    private static string Printable(ReadOnlySpan<byte> bytes)
    {
        var text = new StringBuilder(bytes.Length);
        foreach (byte b in bytes) text.Append(b is >= 0x20 and < 0x7F ? (char)b : '?');
        return text.ToString();
    }

    /// <summary>
    /// Offsets are long, so adding two int sizes to them cannot overflow.
    /// </summary>
    private readonly record struct ChunkHeader(string Id, long Offset, int ContentSize, int ChildrenSize)
    {
        public long ContentStart => Offset + ChunkHeaderSize;

        public long ChildrenStart => ContentStart + ContentSize;

        public long End => ChildrenStart + ChildrenSize;
    }

    private readonly record struct PendingSize(int X, int Y, int Z, long Offset);

    /// <summary>
    /// Cells holds four bytes per voxel: x, y, z and palette index.
    /// </summary>
    private sealed record RawModel(int X, int Y, int Z, byte[] Cells);

    /// <summary>
    /// Created afresh by each Read call, so calls share no mutable state. PendingSize is set only
    /// between a SIZE and its XYZI, and PackOffset has meaning only once PackCount is set.
    /// </summary>
    private sealed class ParseState
    {
        public List<RawModel> Models { get; } = new();
        public PendingSize? PendingSize { get; set; }
        public VoxPalette? Palette { get; set; }
        public int? PackCount { get; set; }
        public long PackOffset { get; set; }
    }
}
