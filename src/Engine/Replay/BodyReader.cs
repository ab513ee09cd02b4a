using System.Buffers.Binary;

namespace Engine.Replay;

/// <summary>
/// Reads the decompressed record stream of a replay with bounds on every read: running out of bytes or a value
/// outside its range throws <see cref="ReplayFormatException"/> naming what was being read and where.
/// </summary>
internal sealed class BodyReader
{
    private readonly byte[] _data;
    private int _at;

    public BodyReader(byte[] data) => _data = data;

    public bool AtEnd => _at == _data.Length;

    public ReplayFormatException Fail(string what) => new($"{what} (at byte {_at} of the record stream)");

    public byte Byte(string what)
    {
        if (_at >= _data.Length) throw Truncated(what);
        return _data[_at++];
    }

    public ReadOnlySpan<byte> Bytes(int count, string what)
    {
        if (_data.Length - _at < count) throw Truncated(what);
        var span = _data.AsSpan(_at, count);
        _at += count;
        return span;
    }

    /// <summary>A variable-length whole number (7 bits a byte, low bits first) from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public int Int(string what, int min, int max)
    {
        long v = Long(what);
        if (v < min || v > max) throw Fail($"{what} is {v}, outside {min} to {max}");
        return (int)v;
    }

    /// <summary>A variable-length 64-bit pattern (at most ten bytes).</summary>
    public long Long(string what)
    {
        ulong result = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            byte b = Byte(what);
            if (shift == 63 && b > 1) throw Fail($"{what} does not fit in 64 bits");
            result |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return (long)result;
        }
        throw Fail($"{what} runs on past ten bytes");
    }

    public float Float(string what) => BinaryPrimitives.ReadSingleLittleEndian(Bytes(4, what));

    public float FiniteFloat(string what)
    {
        float v = Float(what);
        if (!float.IsFinite(v)) throw Fail($"{what} is {v}");
        return v;
    }

    public double Double(string what) => BinaryPrimitives.ReadDoubleLittleEndian(Bytes(8, what));

    private ReplayFormatException Truncated(string what) => Fail($"the records end early, while reading {what}");
}
