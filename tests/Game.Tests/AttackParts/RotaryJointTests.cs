/*
 * Checks how a RotaryJoint reads, sets and tweens one Euler component of its target transform.
 * Each test builds a joint through the Joint helper, drives it with Init, SetAngle or a rotation
 * tween, then reads back joint.Angle or the transform's local Euler angles. The tweens advance as
 * the test steps the host, so the stepped time decides what has been reached at each assertion.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;

namespace Game.Tests.AttackParts;

public class RotaryJointTests : IDisposable
{
    private readonly EngineHost _host = TestHost.Create();

    public void Dispose() => _host.Dispose();

    private static RotaryJoint Joint(RotaryJoint.Axis axis, Vector3 euler, string name = "Joint")
    {
        var o = new SceneObject(name);
        o.Transform.LocalEulerAngles = euler;
        return new RotaryJoint { target = o.Transform, axis = axis };
    }

    private static void AssertEuler(Vector3 expected, Transform t)
    {
        // The transform reads back in the 0 to 360 form, so callers must pass 270 for a joint set
        // to -90, while joint.Angle keeps the -90 it was given.
        var e = t.LocalEulerAngles;
        Assert.Equal(expected.X, e.X, 3);
        Assert.Equal(expected.Y, e.Y, 3);
        Assert.Equal(expected.Z, e.Z, 3);
    }

    /// <summary>
    /// In the first row the Y joint reads 30 from the pose (10, 30, 5) and is set to -90; the pose
    /// must then be (10, 270, 5), with X and Z untouched.
    /// </summary>
    [Theory]
    [InlineData(RotaryJoint.Axis.Y, 30f, -90f, 10f, 270f, 5f)]
    [InlineData(RotaryJoint.Axis.X, 10f, 40f, 40f, 30f, 5f)]
    [InlineData(RotaryJoint.Axis.Z, 5f, -45f, 10f, 30f, 315f)]
    public void Init_reads_the_authored_pose_and_SetAngle_turns_only_the_driven_component(RotaryJoint.Axis axis, float readAngle,
        float set, float x, float y, float z)
    {
        var joint = Joint(axis, new Vector3(10, 30, 5));

        joint.Init();
        Assert.Equal(readAngle, joint.Angle, 3);

        joint.SetAngle(set);
        Assert.Equal(set, joint.Angle);
        AssertEuler(new Vector3(x, y, z), joint.Target!);
    }

    [Fact]
    public void Init_with_a_start_angle_applies_it_and_a_second_Init_reads_the_transform_again()
    {
        var joint = Joint(RotaryJoint.Axis.Y, new Vector3(10, 30, 5));
        joint.Init(-90f);
        Assert.Equal(-90f, joint.Angle);

        // Moving the transform directly makes the stored -90 stale. The second Init must pick up
        // 45 for the driven axis and also 20 and 0 for the others, which SetAngle later writes
        // back.
        joint.Target!.LocalEulerAngles = new Vector3(20, 45, 0);
        joint.Init();
        Assert.Equal(45f, joint.Angle, 3);
        joint.SetAngle(0f);
        AssertEuler(new Vector3(20, 0, 0), joint.Target);
    }

    [Fact]
    public void RotateTo_on_a_joint_never_initialised_keeps_the_other_authored_angles()
    {
        var joint = Joint(RotaryJoint.Axis.Y, new Vector3(10, 30, 5));

        joint.RotateTo(90f, 1f).SetEase(Ease.Linear);
        // Half of a linear tween from the authored 30 to 90 gives 30 + 0.5 × 60 = 60, which shows
        // that RotateTo took its start from the pose without an Init.
        _host.StepSeconds(0.5, 0.05);

        Assert.Equal(60f, joint.Angle, 3);
        AssertEuler(new Vector3(10, 60, 5), joint.Target!);
    }

    /// <summary>
    /// From -165 to 165 the short way is 30 degrees through 180, but the plain-number tween passes
    /// 0 at half time. From 165 to -100 it has covered 132.5 of 265 degrees, hence 32.5.
    /// </summary>
    [Theory]
    [InlineData(200f, 180f, 190f)]
    [InlineData(-165f, 165f, 0f)]
    [InlineData(165f, -100f, 32.5f)]
    public void Angles_are_tweened_as_plain_numbers_without_taking_the_short_way(float from, float to, float halfway)
    {
        var joint = Joint(RotaryJoint.Axis.Z, Vector3.Zero);
        joint.SetAngle(from);

        joint.RotateTo(to, 1f).SetEase(Ease.Linear);
        _host.StepSeconds(0.5, 0.05);
        Assert.Equal(halfway, joint.Angle, 3);

        _host.StepSeconds(0.5, 0.05);
        Assert.Equal(to, joint.Angle);
    }

    [Fact]
    public void RotateBy_turns_from_the_current_angle()
    {
        var joint = Joint(RotaryJoint.Axis.Y, Vector3.Zero);
        joint.SetAngle(350f);
        joint.RotateBy(30f, 0.2f);
        // The extra 0.05 s carries the tween past its 0.2 s end. The sum 350 + 30 stays 380 and is
        // not wrapped to 20.
        _host.StepSeconds(0.25, 0.05);
        Assert.Equal(380f, joint.Angle);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RotateToWithBounce_approaches_then_calls_back_then_punches_past_the_target_and_settles(bool withCallback)
    {
        var joint = Joint(RotaryJoint.Axis.Y, Vector3.Zero);
        joint.SetAngle(0f);
        var calledAt = new List<float>();
        Action? onComplete = withCallback ? () => calledAt.Add(joint.Angle) : null;

        joint.RotateToWithBounce(90f, 0.1f, onComplete, 10f, 0.3f, Ease.OutCirc, 20, 1f).SetUpdate(true);
        _host.StepSeconds(0.1, 0.01);
        Assert.Equal(90f, joint.Angle);

        // The swing peaks somewhere inside the punch, so each of its 30 frames of 0.01 s is
        // sampled for the extremes.
        float max = float.MinValue, min = float.MaxValue;
        for (int i = 0; i < 30; i++)
        {
            _host.Step(0.01);
            max = Math.Max(max, joint.Angle);
            min = Math.Min(min, joint.Angle);
        }

        // The punch of 10 may reach 100, plus float slack; the lower bound of 95 allows for a peak
        // that falls between two frames.
        Assert.InRange(max, 95f, 100.001f);
        Assert.True(min < 90f, "with elasticity 1 the bounce swings back past the target");
        Assert.Equal(90f, joint.Angle);
        if (withCallback) Assert.Equal([90f], calledAt);
    }

    [Fact]
    public void The_joint_named_LeftForearm2_logs_every_tweened_angle_and_others_stay_quiet()
    {
        var log = _host.CaptureLog();
        var traced = Joint(RotaryJoint.Axis.Y, Vector3.Zero, "LeftForearm2");
        var quiet = Joint(RotaryJoint.Axis.Y, Vector3.Zero, "RightForearm2");

        traced.RotateTo(40f, 0.1f).SetEase(Ease.Linear);
        quiet.RotateTo(40f, 0.1f).SetEase(Ease.Linear);
        // The direct set happens while the tween is pending and must add no line: the two lines
        // counted below come from the two 0.05 s steps.
        traced.SetAngle(0f);
        _host.StepSeconds(0.1, 0.05);

        var lines = log.Where(m => m.Type == LogType.Info).Select(m => m.Text).ToList();
        Assert.Equal(2, lines.Count);
        Assert.All(lines, l => Assert.Contains("LeftForearm2", l));
        Assert.EndsWith("angle 40", lines[^1]);
    }

    [Fact]
    public void An_axis_outside_the_enumeration_only_marks_the_joint_initialised()
    {
        // No component corresponds to the value 7, so neither Init nor SetAngle may write to the
        // transform.
        var joint = Joint((RotaryJoint.Axis)7, new Vector3(10, 30, 5));
        joint.Init();
        joint.SetAngle(80f);

        Assert.True(joint.IsInitialized);
        AssertEuler(new Vector3(10, 30, 5), joint.Target!);
    }

    [Fact]
    public void A_joint_without_a_target_fails_on_first_use_naming_the_missing_wire()
    {
        var joint = new RotaryJoint();
        var e = Assert.Throws<InvalidOperationException>(() => joint.SetAngle(10f));
        Assert.Contains("target", e.Message);
    }
}
