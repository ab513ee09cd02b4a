/*
 * Turns the bytes of a WAVE file into an AudioClip of float samples. Read checks the 12-byte
 * header, then walks the chunks in file order: ReadFormat validates the "fmt " chunk into a
 * Format, and the first "data" chunk goes with it to Decode, which ends the walk. The format must
 * therefore come before the data. Errors are built by Fail and thrown by the caller, with the
 * offset of the header or chunk at fault. No state is kept between calls.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// Reads RIFF/WAVE files: integer PCM of 8, 16, 24 or 32 bits and IEEE float of 32 or 64 bits, plain or in the
/// extensible format, any channel count. Unknown chunks are skipped. Anything malformed fails with an
/// <see cref="AssetLoadException"/> naming the file, the byte offset and what is wrong.
/// </summary>
/// <remarks>Stateless and thread-safe.</remarks>
public static class WavReader
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    /// <summary>
    /// Says only that the real tag sits in the sub-format field; ReadFormat replaces it before
    /// validating, so Decode never sees it.
    /// </summary>
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>Reads the file at <paramref name="filePath"/>; the clip is named <paramref name="name"/>.</summary>
    public static AudioClip ReadFile(string filePath, string name) => Read(File.ReadAllBytes(filePath), filePath, name);

    /// <summary>Reads a whole WAVE file held in <paramref name="data"/>; <paramref name="source"/> names it in errors.</summary>
    public static AudioClip Read(ReadOnlySpan<byte> data, string source, string name)
    {
        // Guarantees the two fixed slices below are in range. The RIFF size in bytes 4 to 7 is not
        // read; the walk is bounded by the real length of the data.
        if (data.Length < 12) throw Fail(source, 0, $"the file is {data.Length} bytes long, too short for a RIFF header");
        if (!data[..4].SequenceEqual("RIFF"u8)) throw Fail(source, 0, "it does not start with \"RIFF\"; not a WAVE file");
        if (!data.Slice(8, 4).SequenceEqual("WAVE"u8)) throw Fail(source, 8, "the RIFF form type is not \"WAVE\"");

        Format? format = null;
        int offset = 12;
        // A chunk header takes 8 bytes, so a tail of fewer than 8 bytes ends the walk without an
        // error of its own.
        while (offset + 8 <= data.Length)
        {
            var id = data.Slice(offset, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(offset + 4, 4));
            int body = offset + 8;
            // The loop condition keeps data.Length - body at 0 or more, so the cast to uint is
            // exact. Passing this check also proves that size fits an int for the casts below.
            if (size > (uint)(data.Length - body))
                throw Fail(source, offset, $"chunk \"{ChunkName(id)}\" declares {size} bytes but only {data.Length - body} follow");
            var chunk = data.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                format = ReadFormat(chunk, source, offset);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (format == null) throw Fail(source, offset, "the \"data\" chunk comes before any \"fmt \" chunk");
                return Decode(chunk, format.Value, source, offset, name);
            }
            // Chunks are padded to an even length.
            offset = body + (int)size + (int)(size & 1);
        }
        // Reached when the walk runs out of chunks. The offset can be one past the end if an
        // odd-sized last chunk has no padding byte.
        throw Fail(source, offset, format == null ? "there is no \"fmt \" chunk" : "there is no \"data\" chunk");
    }

    /// <summary>
    /// Reads the fields at their fixed places in the chunk and rejects what Decode cannot handle.
    /// The byte rate at bytes 8 to 11 is skipped. The offset is that of the chunk header and serves
    /// only the error messages.
    /// </summary>
    private static Format ReadFormat(ReadOnlySpan<byte> chunk, string source, int offset)
    {
        if (chunk.Length < 16) throw Fail(source, offset, $"the \"fmt \" chunk is {chunk.Length} bytes, fewer than 16");
        ushort tag = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
        uint rate = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
        int blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(chunk[12..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
        if (tag == FormatExtensible)
        {
            if (chunk.Length < 40) throw Fail(source, offset, $"the extensible \"fmt \" chunk is {chunk.Length} bytes, fewer than 40");
            // The sub-format GUID starts with the plain format tag.
            tag = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
        }
        if (tag != FormatPcm && tag != FormatFloat) throw Fail(source, offset, $"sample format {tag} is not supported (only integer PCM and IEEE float)");
        if (channels == 0) throw Fail(source, offset, "the channel count is 0");
        // The upper bound keeps the cast to int below from turning a large rate negative.
        if (rate == 0 || rate > int.MaxValue) throw Fail(source, offset, $"the sample rate {rate} Hz is not valid");
        bool bitsOk = tag == FormatPcm ? bits is 8 or 16 or 24 or 32 : bits is 32 or 64;
        if (!bitsOk) throw Fail(source, offset, $"{bits}-bit {(tag == FormatPcm ? "integer PCM" : "float")} samples are not supported");
        // Decode steps through the data by channels times sample bytes, so the declared frame size
        // has to agree: 2 channels of 16 bits need 4.
        if (blockAlign != channels * (bits / 8))
            throw Fail(source, offset, $"the block size {blockAlign} does not match {channels} channels of {bits} bits");
        return new Format(tag == FormatFloat, channels, (int)rate, bits / 8);
    }

    /// <summary>
    /// Converts packed samples to floats, keeping the interleaved order. An empty chunk gives a
    /// clip with no frames. The divisor frameBytes cannot be 0, since ReadFormat refused zero
    /// channels and unsupported widths.
    /// </summary>
    private static AudioClip Decode(ReadOnlySpan<byte> bytes, Format f, string source, int offset, string name)
    {
        int frameBytes = f.Channels * f.BytesPerSample;
        if (bytes.Length % frameBytes != 0)
            throw Fail(source, offset, $"the \"data\" chunk holds {bytes.Length} bytes, not a whole number of {frameBytes}-byte frames");
        var samples = new float[bytes.Length / f.BytesPerSample];
        for (int i = 0, p = 0; i < samples.Length; i++, p += f.BytesPerSample)
        {
            var s = bytes.Slice(p, f.BytesPerSample);
            // Integers are divided by half their range, so 16-bit -32768 becomes -1 and 32767 just
            // under 1. Eight-bit samples are unsigned and are first centred on 128. For 24 bits,
            // shifting left then right by 8 copies the sign bit down: FF FF FF becomes -1, not
            // 16777215. The discards stand for the one width ReadFormat leaves: 4 bytes for
            // integers, 8 for floats. Float samples are not clamped.
            samples[i] = (f.IsFloat, f.BytesPerSample) switch
            {
                (false, 1) => (s[0] - 128) / 128f,
                (false, 2) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (false, 3) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                (false, _) => (float)(BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0),
                (true, 4) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (true, _) => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
            };
        }
        return new AudioClip(name, samples, f.Channels, f.SampleRate);
    }

    /// <summary>
    /// Keeps error text printable when the id is garbage: bytes 64 61 74 00 show as "dat?".
    /// </summary>
    private static string ChunkName(ReadOnlySpan<byte> id)
    {
        Span<char> c = stackalloc char[4];
        for (int i = 0; i < 4; i++) c[i] = id[i] is >= 0x20 and < 0x7F ? (char)id[i] : '?';
        return new string(c);
    }

    private static AssetLoadException Fail(string source, int offset, string what) => new($"{source}: at byte {offset}: {what}.");

    /// <summary>
    /// Built only at the end of ReadFormat, so a value here has passed its checks.
    /// </summary>
    private readonly record struct Format(bool IsFloat, int Channels, int SampleRate, int BytesPerSample);
}
