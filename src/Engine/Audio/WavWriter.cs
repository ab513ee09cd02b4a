/*
 * Builds a WAVE file in memory: a fixed 44-byte header, then the samples in the chosen format.
 * ToBytes checks its arguments, sizes the buffer once and fills it in place, passing integer
 * samples through Quantize. WriteFile saves the result for a clip.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// Writes clips as RIFF/WAVE files that <see cref="WavReader"/> reads back: the asset tools generate sound effects
/// with it and tests build fixtures. Samples outside [-1, 1] are clipped for integer formats.
/// </summary>
/// <remarks>Stateless and thread-safe.</remarks>
public static class WavWriter
{
    /// <summary>The whole file for interleaved <paramref name="samples"/>.</summary>
    public static byte[] ToBytes(ReadOnlySpan<float> samples, int channels, int sampleRate, WavSampleFormat format = WavSampleFormat.Pcm16)
    {
        if (channels <= 0 || channels > ushort.MaxValue) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A WAVE file has 1 to 65535 channels.");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate is more than 0 Hz.");
        if (samples.Length % channels != 0) throw new ArgumentException($"{samples.Length} samples do not make whole frames of {channels} channels.", nameof(samples));
        int bytesPerSample = format switch
        {
            WavSampleFormat.Pcm8 => 1,
            WavSampleFormat.Pcm16 => 2,
            WavSampleFormat.Pcm24 => 3,
            WavSampleFormat.Pcm32 or WavSampleFormat.Float32 => 4,
            _ => throw new ArgumentOutOfRangeException(nameof(format), format, "Unknown sample format."),
        };
        // Checked, so a size beyond int throws OverflowException instead of wrapping to a wrong
        // buffer length.
        int dataBytes = checked(samples.Length * bytesPerSample);
        // Odd data gets one padding byte, left at zero, which the RIFF size counts but the "data"
        // size does not. Three mono 8-bit samples give a 48-byte file, RIFF size 40 and data size
        // 3.
        var file = new byte[checked(44 + dataBytes + (dataBytes & 1))];
        var s = file.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(file.Length - 8));
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        // The same tags as FormatFloat and FormatPcm in WavReader; the extensible form is never
        // written.
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], (ushort)(format == WavSampleFormat.Float32 ? 3 : 1));
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], (uint)sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], (uint)(sampleRate * channels * bytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(channels * bytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], (ushort)(bytesPerSample * 8));
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], (uint)dataBytes);
        var d = s[44..];
        for (int i = 0; i < samples.Length; i++)
        {
            float v = samples[i];
            var o = d.Slice(i * bytesPerSample, bytesPerSample);
            switch (format)
            {
                // Shifts the signed result to unsigned: -1, 0 and 1 become 1, 128 and 255, so the
                // cast to byte loses nothing.
                case WavSampleFormat.Pcm8: o[0] = (byte)(128 + Quantize(v, 127)); break;
                case WavSampleFormat.Pcm16: BinaryPrimitives.WriteInt16LittleEndian(o, (short)Quantize(v, 32767)); break;
                case WavSampleFormat.Pcm24:
                    // The low three bytes of the two's complement value, lowest first; WavReader
                    // restores the sign from the top one.
                    int x = (int)Quantize(v, 8388607);
                    o[0] = (byte)x;
                    o[1] = (byte)(x >> 8);
                    o[2] = (byte)(x >> 16);
                    break;
                case WavSampleFormat.Pcm32: BinaryPrimitives.WriteInt32LittleEndian(o, (int)Quantize(v, 2147483647)); break;
                // Only Float32 gets here, as the size switch above threw for unknown formats. The
                // value is stored as it is, unclipped.
                default: BinaryPrimitives.WriteSingleLittleEndian(o, v); break;
            }
        }
        return file;
    }

    /// <summary>Writes <paramref name="clip"/> to <paramref name="filePath"/>, replacing the file.</summary>
    public static void WriteFile(string filePath, AudioClip clip, WavSampleFormat format = WavSampleFormat.Pcm16) =>
        File.WriteAllBytes(filePath, ToBytes(clip.Samples, clip.Channels, clip.SampleRate, format));

    /// <summary>
    /// Scales to the symmetric range -full to full, so 16-bit output never holds -32768. NaN
    /// becomes silence first, because Clamp would pass it through. The product is a double since a
    /// float cannot hold 2147483647 and would round it up, out of int range. Ties go to the even
    /// number: 0.5 at 16 bits is 16383.5, stored as 16384.
    /// </summary>
    private static long Quantize(float v, long full) => (long)Math.Round(Math.Clamp(float.IsNaN(v) ? 0f : v, -1f, 1f) * (double)full);
}
