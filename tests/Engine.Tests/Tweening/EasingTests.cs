/*
 * Checks Easing.Evaluate against known values of each curve and at the edges of its arguments. The
 * table pairs each ease with five expected values; one test runs through its rows, and another
 * compares it with the enum, so an ease added without a row fails. The remaining tests cover
 * elastic amplitude and period, and times outside the duration.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class EasingTests
{
    // Expected values from the closed forms at u = 0, 0.25, 0.5, 0.75, 1 (elastic with the default period 0.3 of the duration).
    public static TheoryData<Ease, double[]> Table => new()
    {
        { Ease.Linear, [0, 0.25, 0.5, 0.75, 1] },
        { Ease.InQuad, [0, 0.0625, 0.25, 0.5625, 1] },
        { Ease.OutQuad, [0, 0.4375, 0.75, 0.9375, 1] },
        { Ease.InOutQuad, [0, 0.125, 0.5, 0.875, 1] },
        { Ease.InCubic, [0, 0.015625, 0.125, 0.421875, 1] },
        { Ease.OutCubic, [0, 0.578125, 0.875, 0.984375, 1] },
        { Ease.InOutCubic, [0, 0.0625, 0.5, 0.9375, 1] },
        { Ease.InCirc, [0, 1 - Math.Sqrt(0.9375), 1 - Math.Sqrt(0.75), 1 - Math.Sqrt(0.4375), 1] },
        { Ease.OutCirc, [0, Math.Sqrt(0.4375), Math.Sqrt(0.75), Math.Sqrt(0.9375), 1] },
        { Ease.InOutCirc, [0, (1 - Math.Sqrt(0.75)) / 2, 0.5, (1 + Math.Sqrt(0.75)) / 2, 1] },
        { Ease.InElastic, [0, -0.0055243, -0.015625, 0.0883883, 1] },
        { Ease.OutElastic, [0, 0.9116117, 1.015625, 1.0055243, 1] },
        { Ease.InOutElastic, [0, 0.0119694, 0.5, 0.9880306, 1] },
        { Ease.OutBack, [0, 0.8174097, 1.0876975, 1.0641366, 1] },
        { Ease.OutBounce, [0, 0.47265625, 0.765625, 0.97265625, 1] },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Ease_matches_its_closed_form(Ease ease, double[] expected)
    {
        // These fractions are exact in floats and must stay in the order of the table's columns.
        float[] at = [0f, 0.25f, 0.5f, 0.75f, 1f];
        for (int i = 0; i < at.Length; i++)
        {
            Assert.Equal(expected[i], Easing.Evaluate(ease, at[i]), 5);
            // The curve depends on the fraction only: a 2-second tween gives the same values at the same fractions.
            Assert.Equal(expected[i], Easing.Evaluate(ease, at[i] * 2f, 2f), 5);
        }
    }

    [Fact]
    public void Every_ease_is_in_the_table()
    {
        // Rows hold plain objects, so the first entry is cast back to Ease.
        var listed = Table.Select(row => (Ease)row[0]).ToHashSet();
        Assert.All(Enum.GetValues<Ease>(), e => Assert.Contains(e, listed));
    }

    [Theory]
    // OutElastic over 0.5 s with amplitude 2 and a period of 0.1 s: a = 2, s = p / 2π · asin(1/2).
    [InlineData(0.125f, 1.3061862)]
    [InlineData(0.25f, 1.03125)]
    [InlineData(0.375f, 0.9904317)]
    public void Elastic_period_is_in_seconds_of_the_tween(float time, double expected)
    {
        // At 0.25 s the fraction is 0.5, so the swing is 2 · 2^-5 = 0.0625. The shift s is 0.1 /
        // 12 s, which puts the sine at 150°, or 0.5, and the result is 1 + 0.03125.
        Assert.Equal(expected, Easing.Evaluate(Ease.OutElastic, time, 0.5f, 2f, 0.1f), 5);
    }

    [Fact]
    public void Elastic_amplitude_below_one_counts_as_one_and_a_zero_period_is_the_default()
    {
        // The amplitude of 0.5 is raised to 1 and the period of 0 becomes the default, which makes
        // both calls the same curve.
        Assert.Equal(Easing.Evaluate(Ease.OutElastic, 0.3f), Easing.Evaluate(Ease.OutElastic, 0.3f, 1f, 0.5f, 0f), 6);
        // 0.6 s of 2 s is the fraction 0.3, and a period of 0.6 s is the default 0.3 of that
        // duration.
        Assert.Equal(Easing.Evaluate(Ease.OutElastic, 0.3f), Easing.Evaluate(Ease.OutElastic, 0.6f, 2f, 1f, 0.6f), 6);
    }

    [Fact]
    public void Time_outside_the_duration_is_clamped_and_zero_duration_is_finished()
    {
        Assert.Equal(0f, Easing.Evaluate(Ease.OutQuad, -1f));
        Assert.Equal(1f, Easing.Evaluate(Ease.InQuad, 3f));
        // A zero duration counts as finished; dividing by it would give no usable fraction.
        Assert.Equal(1f, Easing.Evaluate(Ease.InQuad, 0f, 0f));
    }
}
