/// <summary>
/// The pseudo-random generator of a body's chunk seed draw (SplitMix64). Each body makes its own from its seed,
/// so the cut of a model into chunks depends only on the model and the seed — never on the engine's shared
/// generator or on the runtime version. Not thread-safe; one instance per draw.
/// </summary>
public sealed class VoxelSeedRandom
{
    private ulong _state;

    public VoxelSeedRandom(int seed) => _state = unchecked((ulong)(uint)seed * 0xD1B54A32D192ED03UL);

    public ulong NextUInt64()
    {
        unchecked
        {
            ulong z = _state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }

    /// <summary>A uniform integer in [0, <paramref name="maxExclusive"/>); <paramref name="maxExclusive"/> must be positive.</summary>
    public int Next(int maxExclusive)
    {
        if (maxExclusive <= 0) throw new ArgumentOutOfRangeException(nameof(maxExclusive), maxExclusive, "The range must hold at least one value.");
        // Multiply-and-reject: unbiased without a division on the common path.
        uint bound = (uint)maxExclusive;
        ulong m = (ulong)(uint)NextUInt64() * bound;
        uint low = (uint)m;
        if (low < bound)
        {
            uint threshold = unchecked(0u - bound) % bound;
            while (low < threshold)
            {
                m = (ulong)(uint)NextUInt64() * bound;
                low = (uint)m;
            }
        }
        return (int)(m >> 32);
    }
}
