namespace Tarvo.Statistics;

/// <summary>
/// The library's 64-bit xorshift generator (shifts 21, 35, 4). Deterministic for a given seed, so a
/// sampled experiment can be replayed. Not thread-safe: give each thread its own instance.
/// </summary>
/// <remarks>
/// A state of 0 is a fixed point of the generator; the constructors never produce it because a seed of 0
/// is replaced by the clock.
/// </remarks>
public class Rand64
{
    private const double TwoPowMinus64 = 1.0 / 18446744073709551616.0;

    private ulong x;

    /// <summary>Seeds with the current local date and time in 100-nanosecond ticks.</summary>
    public Rand64()
        : this(0UL)
    {
    }

    /// <summary>Seeds with <paramref name="seed"/>, or with the clock's ticks when it is 0.</summary>
    public Rand64(ulong seed)
    {
        x = seed != 0 ? seed : (ulong)DateTime.Now.Ticks;
    }

    /// <summary>The current state.</summary>
    public ulong State => x;

    /// <summary>Advances the state one step.</summary>
    public void Update()
    {
        var v = x;
        v ^= v >> 21;
        v ^= v << 35;
        v ^= v >> 4;
        x = v;
    }

    /// <summary>Steps and returns (state − 1) × 2^−64, a double in [0, 1).</summary>
    /// <exception cref="InvalidOperationException">
    /// The state lies so close to 2^64 that the conversion rounds the result up to 1 (about one draw in 2^53).
    /// </exception>
    public double NextDouble()
    {
        Update();
        var r = (double)(x - 1UL) * TwoPowMinus64;
        if (r >= 1.0)
        {
            throw new InvalidOperationException("Rand64.NextDouble() : BAKANA: x=" + x + " r=" + r);
        }
        return r;
    }

    /// <summary>
    /// Steps and returns min + (state mod (maxExclusive − min)); a width of 0 returns min + state
    /// (wrapping). The result is slightly biased towards small offsets unless the width divides 2^64.
    /// </summary>
    /// <exception cref="ArgumentException"><paramref name="maxExclusive"/> is below <paramref name="min"/>.</exception>
    public long Range(long min, long maxExclusive)
    {
        if (maxExclusive < min)
        {
            throw new ArgumentException("Rand64.Range: maxExclusive (" + maxExclusive + ") is below min (" + min + ").", nameof(maxExclusive));
        }
        Update();
        var width = unchecked((ulong)(maxExclusive - min));
        return width == 0 ? unchecked(min + (long)x) : unchecked(min + (long)(x % width));
    }

    /// <inheritdoc cref="Range(long, long)"/>
    public ulong Range(ulong min, ulong maxExclusive)
    {
        if (maxExclusive < min)
        {
            throw new ArgumentException("Rand64.Range: maxExclusive (" + maxExclusive + ") is below min (" + min + ").", nameof(maxExclusive));
        }
        Update();
        var width = maxExclusive - min;
        return width == 0 ? unchecked(min + x) : min + x % width;
    }

    /// <summary>
    /// A quick self-check: draws 100000 values and logs their mean and how many of 100000 equal bins of
    /// [0, 1) received at least one.
    /// </summary>
    public void Test()
    {
        const int n = 100000;
        var filled = new bool[n];
        var sum = 0.0;
        var filledCount = 0;
        for (var i = 0; i < n; i++)
        {
            var r = NextDouble();
            sum += r;
            var bin = (int)(r * n);
            if (!filled[bin])
            {
                filled[bin] = true;
                filledCount++;
            }
        }
        StatisticsLog.Info("Average: " + sum / n + " filled=" + filledCount);
    }
}
