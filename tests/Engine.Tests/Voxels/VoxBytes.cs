/*
 * Builds byte arrays in the VOX layout for the reader tests. Chunk writes the common framing,
 * Size, Xyzi and Rgba fill in particular contents, and File wraps finished chunks in MAIN behind
 * the file header. Sizes are computed from the data unless a caller overrides them.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Tests.Voxels;

/// <summary>Hand-assembles VOX files chunk by chunk, including broken ones.</summary>
internal static class VoxBytes
{
    /// <summary>
    /// Layout: a four-character id, content size, children size, then both payloads from byte 12.
    /// The overrides change just the written numbers, not the buffer, which is how a chunk comes to
    /// claim more or less than it holds.
    /// </summary>
    public static byte[] Chunk(string id, byte[] content, byte[]? children = null, int? contentSize = null, int? childrenSize = null)
    {
        children ??= [];
        var bytes = new byte[12 + content.Length + children.Length];
        Encoding.ASCII.GetBytes(id).CopyTo(bytes, 0);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), contentSize ?? content.Length);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), childrenSize ?? children.Length);
        content.CopyTo(bytes, 12);
        children.CopyTo(bytes, 12 + content.Length);
        return bytes;
    }

    /// <summary>
    /// The header takes bytes 0-7 and MAIN's own header 8-19, so the first child starts at byte 20.
    /// </summary>
    public static byte[] File(params byte[][] mainChildren) => FileWithHeader("VOX ", 150, Chunk("MAIN", [], Concat(mainChildren)));

    public static byte[] FileWithHeader(string magic, int version, byte[] body) =>
        Concat(Encoding.ASCII.GetBytes(magic), Ints(version), body);

    public static byte[] Size(int x, int y, int z) => Chunk("SIZE", Ints(x, y, z));

    /// <summary>
    /// The content is a voxel count followed by four bytes per voxel; one voxel makes a 20-byte
    /// chunk with its header.
    /// </summary>
    public static byte[] Xyzi(params (byte X, byte Y, byte Z, byte I)[] voxels)
    {
        var content = new byte[4 + 4 * voxels.Length];
        BinaryPrimitives.WriteInt32LittleEndian(content, voxels.Length);
        for (int i = 0; i < voxels.Length; i++)
        {
            content[4 + 4 * i] = voxels[i].X;
            content[5 + 4 * i] = voxels[i].Y;
            content[6 + 4 * i] = voxels[i].Z;
            content[7 + 4 * i] = voxels[i].I;
        }
        return Chunk("XYZI", content);
    }

    /// <summary>
    /// Calls entry with the zero-based position in the chunk, 0 to 255. The chunk is 1036 bytes
    /// long, header included.
    /// </summary>
    public static byte[] Rgba(Func<int, (byte R, byte G, byte B, byte A)> entry)
    {
        var content = new byte[1024];
        for (int i = 0; i < 256; i++)
        {
            var (r, g, b, a) = entry(i);
            content[4 * i] = r;
            content[4 * i + 1] = g;
            content[4 * i + 2] = b;
            content[4 * i + 3] = a;
        }
        return Chunk("RGBA", content);
    }

    public static byte[] Ints(params int[] values)
    {
        var bytes = new byte[4 * values.Length];
        for (int i = 0; i < values.Length; i++) BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4 * i), values[i]);
        return bytes;
    }

    public static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();
}
