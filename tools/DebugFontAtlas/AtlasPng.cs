/*
 * Turns the atlas's one-byte-per-pixel buffer into the bytes of a complete PNG, built in memory.
 * Encode packs the rows into bits, ZlibStored wraps them in a zlib stream, and Chunk frames each
 * piece with its length, type and checksum. The order of the chunks is fixed by the format: the
 * header first, the palette before its transparency, both before the image data, and the end
 * marker last.
 */
using System.Buffers.Binary;
using System.Text;

namespace DebugFontAtlas;

/// <summary>
/// Encodes a two-level image as a 1-bit palette PNG: index 0 transparent white, index 1 opaque white (the text
/// graphic tints it). The image data is stored uncompressed in deflate "stored" blocks, so the bytes depend on the
/// pixels alone, not on a compressor's version; at one bit per pixel the file stays small.
/// </summary>
internal static class AtlasPng
{
    /// <summary>
    /// Expects Atlas.Width × Atlas.Height bytes, top row first; a shorter array fails on indexing,
    /// and any non-zero value counts as set.
    /// </summary>
    public static byte[] Encode(byte[] pixels)
    {
        int rowBytes = (Atlas.Width + 7) / 8;
        // 256 pixels pack into 32 bytes, plus the filter byte makes 33 per row, so 512 rows take
        // 16,896 bytes.
        var raw = new byte[Atlas.Height * (1 + rowBytes)];
        for (int y = 0; y < Atlas.Height; y++)
        {
            int o = y * (1 + rowBytes); // filter byte 0: none
            for (int x = 0; x < Atlas.Width; x++)
            {
                // The leftmost pixel is the highest bit: x = 10 sets mask 0x20 in the row's second
                // pixel byte.
                if (pixels[y * Atlas.Width + x] != 0) raw[o + 1 + x / 8] |= (byte)(0x80 >> (x % 8));
            }
        }

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Atlas.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Atlas.Height);
        header[8] = 1;  // bit depth
        header[9] = 3;  // palette
        Chunk(png, "IHDR", header);
        Chunk(png, "PLTE", [255, 255, 255, 255, 255, 255]);
        Chunk(png, "tRNS", [0, 255]);
        Chunk(png, "IDAT", ZlibStored(raw));
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static byte[] ZlibStored(byte[] data)
    {
        using var z = new MemoryStream();
        z.Write([0x78, 0x01]);
        int offset = 0;
        Span<byte> len = stackalloc byte[4];
        do
        {
            // A stored block's length field has 16 bits, hence the cap; longer data continues in
            // further blocks, and only the last carries the final flag.
            int n = Math.Min(65535, data.Length - offset);
            bool last = offset + n == data.Length;
            z.WriteByte(last ? (byte)1 : (byte)0);
            BinaryPrimitives.WriteUInt16LittleEndian(len, (ushort)n);
            BinaryPrimitives.WriteUInt16LittleEndian(len[2..], (ushort)~n);
            z.Write(len);
            z.Write(data, offset, n);
            offset += n;
        } while (offset < data.Length);
        Span<byte> adler = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(adler, Adler32(data));
        z.Write(adler);
        return z.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers type and data but not the length, so the running value passes
        // through two calls and is inverted once at the end.
        uint crc = Crc32(typeBytes, 0xFFFFFFFFu);
        crc = Crc32(data, crc) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    private static uint Crc32(byte[] data, uint crc)
    {
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc;
    }

    private static uint Adler32(byte[] data)
    {
        uint a = 1, b = 0;
        foreach (byte x in data)
        {
            a = (a + x) % 65521;
            b = (b + a) % 65521;
        }
        return (b << 16) | a;
    }
}
