/*
 * Checks the rotation and scalar helpers of MathX against hand-worked values, with angles in
 * degrees. Rotations are mostly judged by what they do to a unit vector, through AssertClose, or
 * by the angle between two of them, since different numbers can describe the same rotation. The
 * scalar checks cover the edges: clamping, empty ranges, overshoot and wrap-around.
 */
using System.Numerics;

namespace Engine.Tests.Mathematics;

public class MathXTests
{
    /// <summary>
    /// Pitch, yaw and roll; the rows with pitch 89 and 271 lie one degree from the poles at 90 and
    /// 270.
    /// </summary>
    public static TheoryData<float, float, float> Angles => new()
    {
        { 0, 0, 0 }, { 30, 0, 0 }, { 0, 45, 0 }, { 0, 0, 60 }, { 10, 20, 30 }, { 350, 10, 200 },
        { 80, 270, 15 }, { 300, 123, 359 }, { 45, 180, 90 }, { 89, 10, 0 }, { 271, 5, 0 },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void Euler_round_trips_through_quaternions_with_angles_read_back_in_0_to_360(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        var e = MathX.ToEuler(q);
        foreach (float c in new[] { e.X, e.Y, e.Z }) Assert.InRange(c, 0f, 359.9999f);
        // Same rotation (Euler triples are not unique near the poles, so compare rotations).
        Assert.True(MathX.Angle(q, MathX.Euler(e)) < 0.05f, $"{e} does not rebuild ({x}, {y}, {z})");
        // Near a pole yaw and roll turn about almost the same axis and can't be told apart well,
        // so the 89 and 271 rows are only compared as rotations.
        if (x is < 89 or > 271)
        {
            Assert.Equal(MathX.Repeat360(x), e.X, 2);
            Assert.Equal(MathX.Repeat360(y), e.Y, 2);
            Assert.Equal(MathX.Repeat360(z), e.Z, 2);
        }
    }

    [Fact]
    public void Euler_applies_z_then_x_then_y_in_a_left_handed_world()
    {
        // Forward is +Z, right +X and up +Y. The last check tells the orders apart: yawing first
        // would send X to -Z, where the roll leaves it.
        AssertClose(new Vector3(1, 0, 0), Vector3.Transform(Vector3.UnitZ, MathX.Euler(0, 90, 0)));   // yaw right
        AssertClose(new Vector3(0, -1, 0), Vector3.Transform(Vector3.UnitZ, MathX.Euler(90, 0, 0)));  // pitch down
        AssertClose(new Vector3(0, 1, 0), Vector3.Transform(Vector3.UnitX, MathX.Euler(0, 0, 90)));   // roll
        // z first: rolling x onto y, then yawing, leaves it on y.
        AssertClose(new Vector3(0, 1, 0), Vector3.Transform(Vector3.UnitX, MathX.Euler(0, 90, 90)));
    }

    /// <summary>
    /// Halves go to the even neighbour, so 1.5 and 2.5 both give 2; other values go to the nearest
    /// integer.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(59.94f, 60)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    public void RoundToEven_sends_halves_to_even(float value, int expected) => Assert.Equal(expected, MathX.RoundToEven(value));

    [Fact]
    public void LookRotation_points_forward_along_the_target_and_keeps_up()
    {
        var q = MathX.LookRotation(new Vector3(1, 0, 1), Vector3.UnitY);
        AssertClose(Vector3.Normalize(new Vector3(1, 0, 1)), Vector3.Transform(Vector3.UnitZ, q));
        AssertClose(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, q));
        // Up parallel to forward still yields a valid rotation.
        var down = MathX.LookRotation(-Vector3.UnitY, Vector3.UnitY);
        AssertClose(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, down));
        // A zero direction has nothing to look along and gives the identity.
        Assert.Equal(Quaternion.Identity, MathX.LookRotation(Vector3.Zero));
    }

    [Fact]
    public void Scalar_helpers_clamp_and_move()
    {
        // A factor of 2 is clamped to 1, so the result stops at the target rotation.
        Assert.True(MathX.Angle(MathX.Euler(0, 90, 0), MathX.Slerp(Quaternion.Identity, MathX.Euler(0, 90, 0), 2f)) < 0.01f);
        Assert.Equal(0.25f, MathX.InverseLerp(2, 6, 3));
        // An empty range gives 0 instead of dividing by zero.
        Assert.Equal(0f, MathX.InverseLerp(3, 3, 3));
        Assert.Equal(1f, MathX.InverseLerp(2, 6, 10));
        Assert.Equal(5f, MathX.Lerp(0, 10, 0.5f));
        Assert.Equal(10f, MathX.Lerp(0, 10, 3f));
        Assert.Equal(3f, MathX.MoveTowards(2, 10, 1));
        // The last step is cut short: 9.5 + 1 would overshoot 10.
        Assert.Equal(10f, MathX.MoveTowards(9.5f, 10, 1));
        AssertClose(new Vector3(1, 0, 0), MathX.MoveTowards(Vector3.Zero, new Vector3(5, 0, 0), 1));
        // The difference runs from the first angle to the second and keeps its sign: 5 - 175 =
        // -170.
        Assert.Equal(-170f, MathX.DeltaAngle(175, 5), 3);
        // Adding 360 to so small a negative rounds to exactly 360 in a float, which is outside the
        // range and must become 0.
        Assert.Equal(0f, MathX.Repeat360(-1e-8f));
    }

    /// <summary>
    /// Compares by distance, so the tolerance covers the whole vector and not each component.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
