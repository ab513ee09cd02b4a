/*
 * Checks WavReader on files written by WavWriter, on files assembled byte by byte, and through the
 * resource store. Riff and Chunk build small files whose offsets can be worked out by hand: the
 * first chunk begins at byte 12, and each chunk has an 8-byte header. The malformed cases rely on
 * this, because the error messages name the byte where reading failed.
 */
using System.Buffers.Binary;

namespace Engine.Tests.Audio;

public class WavReaderTests
{
    /// <summary>
    /// Six samples divide evenly into frames of 1, 2 or 3 channels, and −1 covers the lowest value
    /// of the range.
    /// </summary>
    private static readonly float[] Ramp = [0f, 0.5f, -0.5f, 0.25f, -1f, 0.75f];

    [Theory]
    [InlineData(WavSampleFormat.Pcm8, 1, 1.0 / 64)]
    [InlineData(WavSampleFormat.Pcm16, 2, 1.0 / 16384)]
    [InlineData(WavSampleFormat.Pcm24, 1, 1e-6)]
    [InlineData(WavSampleFormat.Pcm32, 3, 1e-6)]
    [InlineData(WavSampleFormat.Float32, 2, 0)]
    public void Written_files_read_back_with_their_samples_and_length(WavSampleFormat format, int channels, double tolerance)
    {
        // Dividing both the samples and the rate by the channel count keeps the length the same in
        // every case: with 2 channels, 3 frames at 3000 Hz are 0.001 s. The tolerances allow for
        // rounding in the integer formats, while 32-bit floats must come back exactly.
        var bytes = WavWriter.ToBytes(Ramp, channels, 6000 / channels, format);

        var clip = WavReader.Read(bytes, "ramp.wav", "ramp");

        Assert.Equal(channels, clip.Channels);
        Assert.Equal(6000 / channels, clip.SampleRate);
        Assert.Equal(Ramp.Length / channels, clip.Frames);
        Assert.Equal(0.001, clip.LengthAsDouble, 9);
        for (int i = 0; i < Ramp.Length; i++) Assert.True(Math.Abs(Ramp[i] - clip.Samples[i]) <= tolerance, $"sample {i}: {clip.Samples[i]} for {Ramp[i]}");
    }

    [Fact]
    public void Extensible_64_bit_float_with_an_odd_sized_chunk_before_the_data_is_read()
    {
        // The extensible header is 40 bytes long: the usual 16, a size field of 22 and that many
        // bytes of extension. The real sample format stands at offset 24, so the reader must look
        // there instead of at the tag. Fields not written here, such as the byte rate at offset 8,
        // stay zero and must not be rejected.
        var fmt = new byte[40];
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, 0xFFFE);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(4), 100);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), 8);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), 64);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(16), 22);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(24), 3); // float sub-format
        // Two 8-byte frames at 100 Hz, hence the expected length of 0.02 s.
        var data = new byte[16];
        BinaryPrimitives.WriteDoubleLittleEndian(data, 0.125);
        BinaryPrimitives.WriteDoubleLittleEndian(data.AsSpan(8), -0.5);
        // The 3-byte LIST body is followed by a padding byte that its size field does not count. A
        // reader that skipped only 3 bytes would look for the data chunk one byte too early.
        var file = Riff(Chunk("fmt ", fmt), Chunk("LIST", [1, 2, 3]), Chunk("data", data));

        var clip = WavReader.Read(file, "x.wav", "x");

        Assert.Equal([0.125f, -0.5f], clip.Samples);
        Assert.Equal(0.02f, clip.Length);
    }

    /// <summary>
    /// Each case holds a label, the file's bytes and a piece of the expected message. Each file is
    /// meant to break one rule, so that the message can be tied to that rule.
    /// </summary>
    public static TheoryData<string, byte[], string> Malformed()
    {
        // Cuts the format fields out of a valid file: 12 bytes of RIFF header and 8 of chunk
        // header come before them. They describe 2-byte mono frames, which the partial-frame case
        // depends on.
        var goodFmt = WavWriter.ToBytes([0f, 0f], 1, 8000).AsSpan(20, 16).ToArray();
        // Builds a 16-byte format body with chosen values. The byte rate at offset 8 stays zero in
        // all of these cases.
        byte[] Fmt(int tag, int channels, int rate, int align, int bits)
        {
            var f = new byte[16];
            BinaryPrimitives.WriteUInt16LittleEndian(f, (ushort)tag);
            BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(2), (ushort)channels);
            BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(4), (uint)rate);
            BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(12), (ushort)align);
            BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(14), (ushort)bits);
            return f;
        }
        var truncated = Riff(Chunk("fmt ", goodFmt), Chunk("data", new byte[8]));
        // The data chunk starts at 12 + 8 + 16 = 36 and declares 8 bytes. Cutting 3 off the end
        // leaves 5, the numbers the message must give.
        Array.Resize(ref truncated, truncated.Length - 3);
        var notWave = Riff(Chunk("fmt ", goodFmt));
        "AVI "u8.CopyTo(notWave.AsSpan(8));
        return new()
        {
            { "too short", "RIFF"u8.ToArray(), "at byte 0: the file is 4 bytes long, too short for a RIFF header." },
            { "not riff", "RIFX\0\0\0\0WAVE"u8.ToArray(), "at byte 0: it does not start with \"RIFF\"" },
            { "not wave", notWave, "at byte 8: the RIFF form type is not \"WAVE\"" },
            { "no fmt", Riff(Chunk("junk", new byte[4])), "there is no \"fmt \" chunk" },
            { "no data", Riff(Chunk("fmt ", goodFmt)), "at byte 36: there is no \"data\" chunk" },
            { "data first", Riff(Chunk("data", new byte[2]), Chunk("fmt ", goodFmt)), "at byte 12: the \"data\" chunk comes before any \"fmt \" chunk" },
            { "chunk past end", truncated, "at byte 36: chunk \"data\" declares 8 bytes but only 5 follow" },
            { "short fmt", Riff(Chunk("fmt ", new byte[10])), "the \"fmt \" chunk is 10 bytes, fewer than 16" },
            { "compressed", Riff(Chunk("fmt ", Fmt(2, 1, 8000, 2, 16))), "sample format 2 is not supported" },
            { "12 bit", Riff(Chunk("fmt ", Fmt(1, 1, 8000, 2, 12))), "12-bit integer PCM samples are not supported" },
            { "16 bit float", Riff(Chunk("fmt ", Fmt(3, 1, 8000, 2, 16))), "16-bit float samples are not supported" },
            { "no channels", Riff(Chunk("fmt ", Fmt(1, 0, 8000, 2, 16))), "the channel count is 0" },
            { "zero rate", Riff(Chunk("fmt ", Fmt(1, 1, 0, 2, 16))), "the sample rate 0 Hz is not valid" },
            { "bad block", Riff(Chunk("fmt ", Fmt(1, 2, 8000, 2, 16))), "the block size 2 does not match 2 channels of 16 bits" },
            { "partial frame", Riff(Chunk("fmt ", goodFmt), Chunk("data", new byte[3])), "the \"data\" chunk holds 3 bytes, not a whole number of 2-byte frames" },
        };
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_files_fail_naming_the_file_the_offset_and_the_fault(string why, byte[] file, string expected)
    {
        var e = Assert.Throws<AssetLoadException>(() => WavReader.Read(file, "Sounds/bad.wav", "bad"));
        // This check covers every case, including those whose expected text names no offset. The
        // label only serves the failure message below.
        Assert.StartsWith("Sounds/bad.wav: at byte ", e.Message);
        Assert.True(e.Message.Contains(expected, StringComparison.Ordinal), $"{why}: {e.Message}");
    }

    [Fact]
    public void The_resource_store_loads_wav_clips_and_logs_malformed_ones()
    {
        using var assets = new TempAssets();
        assets.WriteWav("Sounds/beep", AudioClip.Silent("beep", 0.5, 2, 8000));
        // After the 12-byte header only 4 bytes remain, too few for a chunk header of id and size.
        // The reader therefore reports a missing chunk at byte 12, even though the letters "fmt "
        // are there.
        assets.WriteBytes("Sounds/broken.wav", "RIFF\0\0\0\0WAVEfmt "u8.ToArray());
        using var host = TestHost.Create(assetsRoot: assets.Root);
        var errors = new List<string>();
        host.Log.MessageReceived += m => errors.Add(m.Text);

        var clip = host.Resources.Load<AudioClip>("Sounds/beep");
        // The store turns the reader's exception into a null result and one log message, so a bad
        // file does not interrupt the caller.
        var broken = host.Resources.Load<AudioClip>("Sounds/broken");

        Assert.NotNull(clip);
        Assert.Equal(0.5f, clip.Length);
        Assert.Equal("beep", clip.Name);
        Assert.Equal("Sounds/beep", clip.ResourcePath);
        Assert.Null(broken);
        var error = Assert.Single(errors);
        Assert.Contains("broken.wav: at byte 12: there is no \"fmt \" chunk.", error);
    }

    /// <summary>
    /// Pads an odd body with one zero byte, as RIFF requires, but writes the unpadded size: 3 bytes
    /// of body give a 12-byte chunk that declares 3.
    /// </summary>
    private static byte[] Chunk(string id, byte[] body)
    {
        var c = new byte[8 + body.Length + (body.Length & 1)];
        System.Text.Encoding.ASCII.GetBytes(id).CopyTo(c, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(c.AsSpan(4), (uint)body.Length);
        body.CopyTo(c, 8);
        return c;
    }

    private static byte[] Riff(params byte[][] chunks)
    {
        var body = chunks.SelectMany(c => c).ToArray();
        var f = new byte[12 + body.Length];
        "RIFF"u8.CopyTo(f);
        // The RIFF size counts what follows the id and the size field itself, hence the 8 bytes
        // less.
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(4), (uint)(f.Length - 8));
        "WAVE"u8.CopyTo(f.AsSpan(8));
        body.CopyTo(f, 12);
        return f;
    }
}
