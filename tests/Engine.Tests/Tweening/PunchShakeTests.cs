/*
 * Checks that punch and shake tweens move a value away from its start, stay within their bounds
 * and return to the start exactly. Sample steps a tween to its end and records the value after
 * each update; the tests then turn those values into offsets from the start and examine peak,
 * direction and size. The fixture is created for each test case and disposed after it. The last
 * test builds its own hosts, because it compares results under different seeds.
 */
using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class PunchShakeTests : IDisposable
{
    private readonly TweenFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>Runs a tween to its end in small real-time steps and returns every value it wrote.</summary>
    private List<Vector3> Sample(Func<Vector3> read, Tween tween, double step = 0.001)
    {
        var values = new List<Vector3>();
        // The value is read in the update callback, after the tween has written it, so the last
        // entry in the list is the final value.
        tween.SetUpdate(true).OnUpdate(() => values.Add(read()));
        _f.Step(step);
        while (tween.IsActive) _f.Step(step);
        return values;
    }

    [Theory]
    [InlineData(1, 1f)] //  the counter's scale pulse
    [InlineData(20, 1f)] // a joint's bounce
    [InlineData(5, 0f)]
    [InlineData(0, 0.5f)]
    public void Punch_peaks_at_the_punch_vector_and_ends_exactly_at_its_start(int vibrato, float elasticity)
    {
        var o = _f.NewObject("Punched", new Vector3(1, 2, 3));
        var punch = new Vector3(0.8f, -0.4f, 0f);
        var values = Sample(() => o.Transform.LocalPosition, o.Transform.PunchPosition(punch, 0.3f, vibrato, elasticity));

        // There is no tolerance here: the tween has to finish on the start value itself, not on a
        // sum of offsets that is merely close.
        Assert.Equal(new Vector3(1, 2, 3), values[^1]);
        Assert.Equal(new Vector3(1, 2, 3), o.Transform.LocalPosition);
        var offsets = values.Select(v => v - new Vector3(1, 2, 3)).ToList();
        float peak = offsets.Max(d => d.Length());
        // Sampling every millisecond can miss the exact top, so the peak is compared to two
        // decimals, while the next check forbids going beyond it.
        Assert.Equal(punch.Length(), peak, 2);
        Assert.True(peak <= punch.Length() + 1e-5f);
        var farthest = offsets.MaxBy(d => d.Length());
        Assert.True(Vector3.Distance(punch, farthest) < 0.01f, $"farthest {farthest}");
        // Elasticity bounds the swings that pass back through the start.
        float deepestBack = offsets.Min(d => Vector3.Dot(d, Vector3.Normalize(punch)));
        // With an elasticity of 0 the limit is the start itself, apart from rounding, so no swing
        // may pass behind it.
        Assert.True(deepestBack >= -elasticity * punch.Length() - 1e-4f);
        // The bound above would also hold if the punch never swung back, so with enough swings a
        // depth of at least a tenth of the limit is required.
        if (vibrato >= 2 && elasticity > 0) Assert.True(deepestBack < -0.1f * elasticity * punch.Length());
    }

    [Fact]
    public void Punch_of_a_vector_through_getter_and_setter_returns_to_the_value_at_its_start()
    {
        float angle = 30f;
        var t = Tween.Punch(() => new Vector3(angle, 0, 0), v => angle = v.X, new Vector3(10, 0, 0), 0.3f, 20, 1f);
        angle = 180f; // read when the punch starts, not when it is made
        var values = Sample(() => new Vector3(angle, 0, 0), t);
        Assert.Equal(180f, angle);
        // The peak is 180 + 10; a start value read at creation would give 40.
        Assert.Equal(190f, values.Max(v => v.X), 1);
    }

    [Fact]
    public void Punch_scale_pulses_the_local_scale()
    {
        var o = _f.NewObject();
        var values = Sample(() => o.Transform.LocalScale, o.Transform.PunchScale(new Vector3(0.8f, 0.8f, 0f), 0.3f, 1, 1f));
        // Only x is measured: 1 + 0.8 at the peak.
        Assert.Equal(1.8f, values.Max(v => v.X), 2);
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Shake_stays_within_its_strength_and_ends_at_its_start(bool fadeOut)
    {
        var o = _f.NewObject("Camera", new Vector3(0.5f, 1f, -2f));
        var strength = new Vector3(0.2f, 0.3f, 0.1f);
        var values = Sample(() => o.Transform.LocalPosition, o.Transform.ShakeLocalPosition(0.15f, strength, 5, 90f, false, fadeOut));
        Assert.Equal(new Vector3(0.5f, 1f, -2f), o.Transform.LocalPosition);
        var offsets = values.Select(v => v - new Vector3(0.5f, 1f, -2f)).ToList();
        // The limit holds for each axis separately, not just for the length of the offset.
        Assert.All(offsets, d =>
        {
            Assert.True(MathF.Abs(d.X) <= strength.X + 1e-5f && MathF.Abs(d.Y) <= strength.Y + 1e-5f && MathF.Abs(d.Z) <= strength.Z + 1e-5f, $"{d}");
        });
        // Without this check a shake that never moved would pass.
        Assert.Contains(offsets, d => d.Length() > 0.05f); // it does shake
        if (fadeOut)
        {
            // The last fifth of a fading shake stays within the last offsets' reduced size.
            var tail = offsets.Skip(offsets.Count * 4 / 5);
            // In the last fifth of the samples a fading shake may use at most 40% of its strength.
            Assert.All(tail, d => Assert.True(MathF.Abs(d.Y) <= strength.Y * 0.4f + 1e-5f, $"{d}"));
        }
    }

    [Fact]
    public void Shake_with_snapping_writes_whole_numbers_and_a_flat_strength_stays_in_its_plane()
    {
        var o = _f.NewObject("Ui", new Vector3(100, 50, 0));
        // The start lies on whole numbers, so rounded values can still end on it exactly. The z
        // strength of 0 must leave z untouched.
        var values = Sample(() => o.Transform.LocalPosition, o.Transform.ShakeLocalPosition(0.5f, new Vector3(10, 10, 0), 8, 45f, snapping: true));
        Assert.All(values, v =>
        {
            Assert.Equal(MathF.Round(v.X), v.X);
            Assert.Equal(MathF.Round(v.Y), v.Y);
            Assert.Equal(0f, v.Z);
        });
        Assert.Equal(new Vector3(100, 50, 0), o.Transform.LocalPosition);
    }

    [Fact]
    public void Shake_offsets_follow_the_host_seed()
    {
        // Each call builds a host of its own, so the seed is the only thing that differs between
        // runs.
        static Vector3 MidShake(int seed)
        {
            using var host = TestHost.Create(seed: seed);
            var o = new SceneObject("Camera");
            o.Transform.ShakeLocalPosition(1f, 1f, 10);
            host.Step(0.1);
            // The two steps add up to no more than 0.35 s of a 1 s shake, so the position is read
            // while it is still moving.
            host.Step(0.25);
            return o.Transform.LocalPosition;
        }
        Assert.Equal(MidShake(7), MidShake(7));
        Assert.NotEqual(MidShake(7), MidShake(8));
    }
}
