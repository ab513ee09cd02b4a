/*
 * Tests the 64-bit xorshift generator behind the samplers. Update advances the state, and Range
 * and NextDouble derive their results from the advanced state, so equal seeds give equal
 * sequences. The tests predict results by stepping a second instance with the same seed, by
 * working out one step by hand, or by running a step backwards with Preimage to reach a chosen
 * state.
 */
namespace Tarvo.Statistics.Tests;

public sealed class Rand64Tests
{
    [Fact]
    public void Same_seed_same_sequence()
    {
        var a = new Rand64(12345);
        var b = new Rand64(12345);

        for (var i = 0; i < 100; i++)
        {
            Assert.Equal(a.NextDouble(), b.NextDouble());
        }
    }

    [Fact]
    public void One_step_from_seed_one()
    {
        var r = new Rand64(1);

        r.Update();

        // From state 1 the right shift by 21 adds nothing, the left shift by 35 sets bit 35, and
        // the final shift by 4 is applied in the assertion.
        const ulong s = (1UL << 35) + 1;
        Assert.Equal(s ^ (s >> 4), r.State);
    }

    /// <summary>
    /// A zero state would stay zero under shifts and XOR, so the seed 0 cannot be used as it is.
    /// </summary>
    [Fact]
    public void Seed_zero_is_replaced_by_the_clock()
        => Assert.NotEqual(0UL, new Rand64(0).State);

    [Fact]
    public void Range_of_zero_width_returns_min_plus_the_new_state()
    {
        var r = new Rand64(99);
        var expected = new Rand64(99);
        expected.Update();

        // With no width to reduce by, the state is added unreduced, and both the cast and the sum
        // may wrap.
        Assert.Equal(unchecked(5L + (long)expected.State), r.Range(5L, 5L));
        Assert.Equal(unchecked(5UL + expected.State), new Rand64(99).Range(5UL, 5UL));
    }

    [Fact]
    public void Range_stays_in_bounds_and_refuses_a_reversed_range()
    {
        var r = new Rand64(3);

        for (var i = 0; i < 1000; i++)
        {
            // The upper bound is exclusive: 4 is never returned, so 3 is the largest result
            // allowed.
            Assert.InRange(r.Range(-3L, 4L), -3L, 3L);
            Assert.InRange(r.Range(10UL, 12UL), 10UL, 11UL);
        }
        Assert.Throws<ArgumentException>(() => r.Range(4L, -3L));
        Assert.Throws<ArgumentException>(() => r.Range(12UL, 10UL));
    }

    [Fact]
    public void NextDouble_guards_against_rounding_up_to_one()
    {
        // The state whose next step is 2^64 − 1: (2^64 − 2) × 2^−64 rounds to 1 in double precision.
        var r = new Rand64(Preimage(ulong.MaxValue));

        var error = Assert.Throws<InvalidOperationException>(() => r.NextDouble());

        Assert.Equal("Rand64.NextDouble() : BAKANA: x=" + ulong.MaxValue + " r=" + 1.0, error.Message);
    }

    [Fact]
    public void Self_test_logs_mean_and_filled_bins()
    {
        using var log = new LogCapture();

        new Rand64(42).Test();

        var line = Assert.Single(log.Texts);
        Assert.StartsWith("Average: 0.49", line.Replace(",", "."));
        var filled = int.Parse(line[(line.IndexOf("filled=") + 7)..]);
        // 100000 draws into 100000 bins fill about 1 − 1/e of them.
        Assert.InRange(filled, 62000, 64500);
    }

    // Undoes one step: x ^= x >> 21; x ^= x << 35; x ^= x >> 4.
    private static ulong Preimage(ulong y)
    {
        var s2 = y;
        // Undoing x ^= x >> 4 takes all multiples of 4 below 64. The loop must stop there, because
        // C# masks shift counts to six bits and y >> 64 would be y again.
        for (var k = 4; k < 64; k += 4)
        {
            s2 ^= y >> k;
        }
        // One term undoes the left shift, since the next would move by 70 bits and vanish;
        // likewise 21, 42 and 63 suffice below.
        var s1 = s2 ^ (s2 << 35);
        return s1 ^ (s1 >> 21) ^ (s1 >> 42) ^ (s1 >> 63);
    }
}
