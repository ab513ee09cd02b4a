namespace AssetForge.Sounds;

/// <summary>
/// A seeded generator (SplitMix64) for noise and parameter variation. Its sequence depends only on the seed, never
/// on the runtime, so generated sounds are byte-identical between runs and machines.
/// </summary>
public sealed class Noise
{
    private ulong _state;

    public Noise(ulong seed) => _state = seed;

    /// <summary>A generator seeded from a name (FNV-1a), so each clip has its own stable sequence.</summary>
    public static Noise For(string name)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in name)
        {
            h ^= c;
            h *= 1099511628211UL;
        }
        return new Noise(h);
    }

    public ulong NextBits()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Next() => (NextBits() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform in [<paramref name="min"/>, <paramref name="max"/>).</summary>
    public double Range(double min, double max) => min + (max - min) * Next();

    /// <summary>Uniform in [-1, 1).</summary>
    public double Bipolar() => 2 * Next() - 1;

    /// <summary>A buffer of white noise in [-1, 1) lasting <paramref name="seconds"/>.</summary>
    public SoundBuffer White(double seconds)
    {
        var b = new SoundBuffer(seconds);
        for (int i = 0; i < b.Length; i++) b.Samples[i] = Bipolar();
        return b;
    }
}
