/*
 * Checks that PNG files on disk load as textures and sprites, and that unreadable ones yield null
 * plus a logged message. Each test writes its files into a temporary asset folder, then creates a
 * host rooted there and loads by path without extension. The images come from a small encoder kept
 * here, which packs the rows, wraps them in chunks and adds a checksum to each.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class ImageAssetTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the fresh GUID gives every test
    /// its own folder and files cannot leak between them.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "moltgrip-ui-assets-" + Guid.NewGuid().ToString("N"));

    public ImageAssetTests() => Directory.CreateDirectory(Path.Combine(_root, "Ui"));

    /// <summary>
    /// Runs after the test method has returned, when its host has already been disposed by the
    /// using declaration.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void A_png_loads_as_a_texture_with_rows_top_first_and_as_a_sprite_sharing_it()
    {
        // 2 × 2: top row red, green; bottom row blue, half-transparent white.
        byte[] rgba =
        [
            255, 0, 0, 255, 0, 255, 0, 255,
            0, 0, 255, 255, 255, 255, 255, 128,
        ];
        File.WriteAllBytes(Path.Combine(_root, "Ui", "dots.png"), EncodePng(2, 2, rgba));
        using var host = TestHost.Create(assetsRoot: _root);

        var texture = host.Resources.Load<Texture>("Ui/dots");
        Assert.NotNull(texture);
        Assert.Equal((2, 2), (texture.Width, texture.Height));
        Assert.Equal(rgba, texture.Pixels);
        // Pixels stores the top row first, while GetPixel counts y from the bottom. So (0, 0)
        // reads the third pixel in the array, blue, and (1, 1) reads the second, green.
        Assert.Equal(Color.Blue, texture.GetPixel(0, 0)); // bottom left
        Assert.Equal(Color.Green, texture.GetPixel(1, 1)); // top right
        Assert.Equal("dots", texture.Name);

        var sprite = host.Resources.Load<Sprite>("Ui/dots");
        Assert.NotNull(sprite);
        // Loading the same path as a sprite reuses the texture already loaded rather than decoding
        // a second copy.
        Assert.Same(texture, sprite.Texture);
        Assert.Equal(new Rect(0, 0, 2, 2), sprite.Rect);
        Assert.Equal("Ui/dots", sprite.ResourcePath);
    }

    [Fact]
    public void A_broken_png_gives_null_with_an_error_naming_the_file()
    {
        File.WriteAllBytes(Path.Combine(_root, "Ui", "junk.png"), Encoding.ASCII.GetBytes("not an image at all"));
        var truncated = EncodePng(4, 4, new byte[64]);
        // The signature takes 8 bytes and the header chunk 4 + 4 + 13 + 4 = 25, so a cut at 40
        // leaves both whole and ends inside the next chunk's type name. The file passes as a PNG
        // but has no pixel data.
        File.WriteAllBytes(Path.Combine(_root, "Ui", "cut.png"), truncated[..40]);
        using var host = TestHost.Create(assetsRoot: _root);
        var errors = new List<string>();
        host.Log.MessageReceived += m => errors.Add(m.Text);

        Assert.Null(host.Resources.Load<Texture>("Ui/junk"));
        Assert.Null(host.Resources.Load<Texture>("Ui/cut"));
        Assert.Null(host.Resources.Load<Sprite>("Ui/missing"));
        // Collection demands exactly these two messages in this order, so the missing sprite must
        // return null without logging anything.
        Assert.Collection(errors,
            e => Assert.Contains("junk.png: not a PNG file", e),
            e => Assert.Contains("cut.png: the PNG image cannot be decoded", e));
    }

    /// <summary>A minimal PNG writer: 8-bit RGBA, no filtering, one zlib stream.</summary>
    internal static byte[] EncodePng(int width, int height, byte[] rgba)
    {
        using var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Each PNG row starts with a filter byte, and 0 means unfiltered. A 2 × 2 image thus
            // packs 2 × (1 + 8) = 18 bytes.
            raw.WriteByte(0);
            raw.Write(rgba, y * width * 4, width * 4);
        }
        using var packed = new MemoryStream();
        // The stream must be disposed before packed is read, because closing it writes the last
        // compressed block and the zlib checksum.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(z);

        // The last three bytes stay 0: standard compression, standard filtering and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bit depth
        header[9] = 6; // RGBA

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        WriteChunk(png, "IHDR", header);
        WriteChunk(png, "IDAT", packed.ToArray());
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes big-endian length, type, data and checksum. The length counts the data alone, while
    /// the checksum covers type and data, so the empty IEND chunk has length 0 and takes 12 bytes.
    /// </summary>
    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(four, Crc32([.. typeBytes, .. data]));
        s.Write(four);
    }

    /// <summary>
    /// Bitwise CRC-32 as PNG requires: it starts with all bits set, shifts eight times per byte
    /// with the reflected polynomial, and inverts the result. Without the starting value or the
    /// inversion, decoders that check the sum would reject the chunk.
    /// </summary>
    private static uint Crc32(byte[] bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
