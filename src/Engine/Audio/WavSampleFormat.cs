namespace Engine;

/// <summary>How <see cref="WavWriter"/> stores each sample.</summary>
public enum WavSampleFormat
{
    /// <summary>Unsigned 8-bit integers, 128 is silence.</summary>
    Pcm8,

    /// <summary>Signed 16-bit little-endian integers.</summary>
    Pcm16,

    /// <summary>Signed 24-bit little-endian integers.</summary>
    Pcm24,

    /// <summary>Signed 32-bit little-endian integers.</summary>
    Pcm32,

    /// <summary>32-bit IEEE floats.</summary>
    Float32,
}
