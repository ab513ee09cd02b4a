/*
 * Drives the hammer, punch, scissor and two-step punch arms through Aim, Attack and Retract and
 * checks their state, joint angles, reticle and sounds at exact moments. A timing test spawns an
 * arm through the rig, notes the release time, calls Attack, then lets Sample step the host and
 * take one reading per frame. At looks a reading up by its time, and StartsOf turns recorded clip
 * starts into offsets from the same release. The release time has to be read before any frame is
 * stepped, or the offsets shift.
 */
using Engine;
using Game.Tests.Sound;
using static AttackPartsBase.PartState;
using Axis = RotaryJoint.Axis;

namespace Game.Tests.AttackParts;

/// <summary>
/// The arm kinds' strikes, frame by frame on a 10 ms real-time step. Every case also runs with game time slowed to
/// 0.3 (a hit stop): the arms play on real time, so nothing may change.
/// </summary>
public class ArmTimingTests : IDisposable
{
    /// <summary>
    /// xunit creates the class anew for each test case, so a changed time scale or a spawned robot
    /// does not carry over to the next case.
    /// </summary>
    private readonly ArmRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>One sample per frame after the release: seconds since the release and what the test reads then.</summary>
    private List<(double T, T Value)> Sample<T>(double seconds, Func<T> read)
    {
        // The step comes before the read, so the first sample lies at 0.01 s and none exists for
        // the release itself; 0.4 s gives 40 samples, the last at 0.4.
        var samples = new List<(double, T)>();
        double released = _rig.Now;
        int frames = (int)Math.Round(seconds / ArmRig.Dt);
        for (int i = 0; i < frames; i++)
        {
            _rig.Host.Step(ArmRig.Dt);
            // Rounding to the millisecond removes the drift of summed 0.01 steps, so tests can
            // compare times with literals such as 0.1.
            samples.Add((Math.Round(_rig.Now - released, 3), read()));
        }
        return samples;
    }

    /// <summary>
    /// Single makes a time that was not sampled, such as 0 or 0.005, fail the test with an
    /// exception instead of matching a neighbour.
    /// </summary>
    private static T At<T>(List<(double T, T Value)> samples, double t) => samples.Single(s => Math.Abs(s.T - t) < 1e-6).Value;

    /// <summary>
    /// The same rounding as in Sample lets a list of starts be compared exactly with literals.
    /// </summary>
    private List<double> StartsOf(AudioClip clip, double released) =>
        _rig.Audio.Of(clip).Select(p => Math.Round(p.At - released, 3)).ToList();

    private HammerArm SpawnHammer() => _rig.Spawn<HammerArm>(t =>
    {
        // The rig hangs each new joint below the one before, so calling Joint for arm1 first makes
        // arm2 its child, with the striking piece below arm2.
        t.Part.arm1 = t.Joint("Arm1", Axis.Z);
        t.Part.arm2 = t.Joint("Arm2", Axis.Z);
    });

    [Fact]
    public void A_piece_broken_off_mid_motion_is_no_longer_turned_by_its_joint()
    {
        var hammer = SpawnHammer();
        var elbow = hammer.arm2.Target!;
        hammer.Aim(0.5f);
        _rig.Run(0.15); // the aim's arm2 tween is under way

        // Broken off as a break detacher does it: out of the part, keeping its world pose.
        elbow.SetParent(null, keepWorldPose: true);
        // Read after the detaching: keeping the world pose under a new parent may change the local
        // rotation, so an earlier reading could not serve as the baseline.
        var loose = elbow.LocalRotation;
        var upper = hammer.arm1.Target!.LocalRotation;
        _rig.Run(0.6);
        // The full cycle of strike, retract and new aim follows, so that each motion gets its
        // chance to turn the detached joint.
        hammer.Attack();
        _rig.Run(1.0);
        hammer.Retract();
        _rig.Run(0.5);
        hammer.Aim(0.5f);
        _rig.Run(0.5);

        // The striking piece hangs below arm2, so the detector left the part together with the
        // elbow.
        Assert.True(hammer.IsBreakHitDetector);
        Assert.Equal(loose, elbow.LocalRotation);
        Assert.NotEqual(upper, hammer.arm1.Target!.LocalRotation); // the joint still in the part goes on turning
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.3f)]
    public void Hammer_fully_aimed_jumps_back_to_rest_swings_in_0_2_s_and_its_head_bounces_on(float timeScale)
    {
        var hammer = SpawnHammer();
        Assert.Equal((200f, 165f), (hammer.arm1.Angle, hammer.arm2.Angle));
        _rig.Host.Time.TimeScale = timeScale;

        hammer.Aim(0.5f);
        // 0.7 s outlasts the 0.5 s aim, so arm1 stands at its aim angle of 220 before the release.
        _rig.Run(0.7);
        Assert.Equal(AimIdle, hammer.State);
        Assert.Equal(220f, hammer.arm1.Angle);
        Assert.True(_rig.ReticleObject.ActiveSelf);

        double released = _rig.Now;
        hammer.Attack();
        // No frame has run since Attack, so the jump from 220 to 200 must happen inside the call.
        Assert.Equal(200f, hammer.arm1.Angle);
        var s = Sample(0.4, () => (hammer.State, Arm1: hammer.arm1.Angle, Arm2: hammer.arm2.Angle, Reticle: _rig.ReticleObject.ActiveSelf));

        // The head takes the long way, 265° down from 165 to −100, in 0.1 s, then bounces up to 10° back for 0.3 s.
        var approach = s.Where(x => x.T <= 0.1).Select(x => x.Value.Arm2).Prepend(165f).ToList();
        Assert.True(approach.Zip(approach.Skip(1)).All(p => p.Second < p.First), "the head swings down all the way");
        Assert.Equal(-100f, At(s, 0.1).Arm2);
        float bounce = s.Where(x => x.T > 0.1).Max(x => x.Value.Arm2);
        // A bounce of 10° from −100 peaks at −90; the lower bound allows for a peak that falls
        // between two frames, the upper one for float error.
        Assert.InRange(bounce, -95f, -89.999f);
        Assert.Equal(-100f, At(s, 0.4).Arm2);

        Assert.Equal(Attacking, At(s, 0.19).State);
        // The strike ends when arm1 arrives at 180, at 0.2 s, although the head goes on bouncing
        // until 0.4 s; the reticle goes out in that same frame.
        Assert.Equal(AttackIdle, At(s, 0.2).State);
        Assert.Equal(180f, At(s, 0.2).Arm1);
        Assert.True(At(s, 0.19).Reticle);
        Assert.False(At(s, 0.2).Reticle);

        Assert.Equal([0.0], StartsOf(_rig.AttackClip, released));
        // The spring clip starts three times, 0.02 s apart, the first time when the head reaches
        // −100.
        Assert.Equal([0.1, 0.12, 0.14], StartsOf(_rig.SpringClip, released));
    }

    /// <summary>
    /// The three holds catch arm1 before it has moved (200), on its way (201 to 219) and at the end
    /// of the aim (220).
    /// </summary>
    [Theory]
    [InlineData(0.1, 200f, 200f)]
    [InlineData(0.45, 201f, 219f)]
    [InlineData(0.7, 220f, 220f)]
    public void Hammer_released_during_the_aim_strikes_from_the_rest_angle_wherever_arm1_stood(double heldFor, float lowest, float highest)
    {
        var hammer = SpawnHammer();
        hammer.Aim(0.5f);
        _rig.Run(heldFor);
        Assert.InRange(hammer.arm1.Angle, lowest, highest);

        hammer.Attack();
        Assert.Equal(200f, hammer.arm1.Angle);
        _rig.Run(0.1);
        // After half of the 0.2 s strike arm1 has left 200 and is on its way to 180, whichever
        // hold came before.
        Assert.InRange(hammer.arm1.Angle, 180f, 199f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.3f)]
    public void Punch_hides_the_reticle_at_the_release_springs_at_0_06_s_and_ends_its_strike_at_0_36_s(float timeScale)
    {
        var punch = _rig.Spawn<PunchArm>(t =>
        {
            t.Part.arm = t.Joint("Arm");
            t.Part.forearm = t.Joint("Forearm");
            t.Part.armAimAngle = -60f;
            t.Part.armRetractAngle = 0f;
            t.Part.armPunchAngle = 80f;
            t.Part.forearmRetractAngle = 90f;
            t.Part.forearmPunchAngle = 0f;
        });
        Assert.Equal((0f, 90f), (punch.arm.Angle, punch.forearm.Angle));
        _rig.Host.Time.TimeScale = timeScale;
        punch.Aim(0.5f);
        _rig.Run(0.25);
        // Half of the aim has passed, so the arm is released somewhere between 0 and −60, not from
        // an end position.
        Assert.InRange(punch.arm.Angle, -59f, -1f);

        double released = _rig.Now;
        punch.Attack();
        // Unlike the hammer, which keeps its reticle to the end of the strike, the punch hides it
        // within the Attack call.
        Assert.False(_rig.ReticleObject.ActiveSelf);
        var s = Sample(0.4, () => (punch.State, Arm: punch.arm.Angle, Forearm: punch.forearm.Angle));

        Assert.Equal((80f, 0f), (At(s, 0.06).Arm, At(s, 0.06).Forearm));
        Assert.Equal(Attacking, At(s, 0.35).State);
        // Both joints reach their punch angles at 0.06 s and the strike lasts 0.3 s longer, hence
        // 0.36; the arm then reads 80 again.
        Assert.Equal(AttackIdle, At(s, 0.36).State);
        Assert.Equal(80f, At(s, 0.36).Arm);
        Assert.Equal([0.0], StartsOf(_rig.AttackClip, released));
        Assert.Equal([0.06, 0.08, 0.1], StartsOf(_rig.SpringClip, released));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.3f)]
    public void Scissor_with_three_blades_staggered_by_0_02_s_springs_when_the_last_one_has_closed(float timeScale)
    {
        var blades = new List<AttackPartsBase.Segment>();
        var scissor = _rig.Spawn<ScissorArm>(t =>
        {
            for (int i = 0; i < 3; i++) blades.Add(new AttackPartsBase.Segment { arm = t.Joint("Blade" + i), forearm = t.Joint("Tip" + i, Axis.Z) });
            t.Set("_segments", blades);
            t.Set("_staggerDelay", 0.02f);
            t.Set("_arm1AimAngle", -30f);
            t.Set("_arm1RetractAngle", 10f);
            t.Set("_armRetractAngle", 5f);
            t.Set("_forearmRetractAngle", 20f);
        });
        // Read from the spawned part, because the joints in `blades` were made for the template
        // and target its transforms.
        var segments = (List<AttackPartsBase.Segment>)ArmRig.Get(scissor, "_segments");
        // The first segment rests at _arm1RetractAngle, the others at _armRetractAngle.
        Assert.Equal([10f, 5f, 5f], segments.Select(x => x.arm.Angle));
        Assert.All(segments, x => Assert.Equal(20f, x.forearm.Angle));
        _rig.Host.Time.TimeScale = timeScale;

        double released = _rig.Now;
        scissor.Attack();
        var s = Sample(0.4, () => scissor.State);

        // The third blade starts after two delays of 0.02 s and cuts for 0.06 s: 0.04 + 0.06 =
        // 0.1, the first spring.
        Assert.Equal([0.1, 0.12, 0.14], StartsOf(_rig.SpringClip, released));
        // Segment 0 cuts in 0.06 s and bounces for 0.3 s; the strike ends with it.
        Assert.Equal(Attacking, At(s, 0.35));
        Assert.Equal(AttackIdle, At(s, 0.36));
        // Sampling ran to 0.4 s, which also covers the last blade: 0.04 s of delay, 0.06 s of cut
        // and 0.3 s of bounce.
        Assert.Equal([60f, 60f, 60f], segments.Select(x => x.arm.Angle));
        Assert.All(segments, x => Assert.Equal(-60f, x.forearm.Angle));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.3f)]
    public void Two_step_punch_sounds_twice_0_23_s_apart_and_ends_its_strike_at_0_73_s(float timeScale)
    {
        var punch = _rig.Spawn<TwoStepPunchArm>(t =>
        {
            t.Part.arm = t.Joint("Arm");
            t.Part.forearm1 = t.Joint("Forearm1");
            t.Part.forearm2 = t.Joint("Forearm2");
            t.Part.armPunchAngle = 70f;
            t.Part.forearm1PunchAngle = -40f;
            t.Part.forearm2RetractAngle = 30f;
            t.Part.forearm2PunchAngle = -80f;
        });
        _rig.Host.Time.TimeScale = timeScale;

        double released = _rig.Now;
        punch.Attack();
        var s = Sample(0.8, () => (punch.State, Forearm2: punch.forearm2.Angle));

        // The second attack sound and the first spring fall on the same frame, 0.23 s after the
        // release, and forearm2 is still at its rest angle one frame earlier.
        Assert.Equal([0.0, 0.23], StartsOf(_rig.AttackClip, released));
        Assert.All(_rig.Audio.Of(_rig.AttackClip), p => Assert.Equal((1f, 1.2f), (p.Volume, p.Pitch)));
        Assert.Equal([0.23, 0.25, 0.27], StartsOf(_rig.SpringClip, released));
        Assert.Equal(30f, At(s, 0.22).Forearm2);
        Assert.Equal(Attacking, At(s, 0.72).State);
        Assert.Equal(AttackIdle, At(s, 0.73).State);
        Assert.Equal(-80f, At(s, 0.73).Forearm2);
    }

    [Fact]
    public void Aiming_during_a_retract_takes_the_arm_on_from_where_it_stands_and_the_retract_lets_go_of_it()
    {
        var punch = _rig.Spawn<PunchArm>(t =>
        {
            t.Part.arm = t.Joint("Arm");
            t.Part.forearm = t.Joint("Forearm");
            t.Part.armAimAngle = -60f;
            t.Part.armPunchAngle = 80f;
        });
        punch.Attack();
        // 0.4 s carries the punch past the end of its strike at 0.36 s, so the retract starts from
        // a finished attack.
        _rig.Run(0.4);
        punch.Retract();
        _rig.Run(0.1);
        float midway = punch.arm.Angle;
        Assert.InRange(midway, 1f, 79f);

        punch.Aim(0.5f);
        var s = Sample(0.6, () => (punch.State, Arm: punch.arm.Angle));

        var path = s.Select(x => x.Value.Arm).Prepend(midway).ToList();
        // Equal neighbours are allowed because the arm may stand still for some frames, for
        // instance once it has reached −60; a retract still pulling on it would show up as a rise
        // or a jump.
        Assert.True(path.Zip(path.Skip(1)).All(p => p.Second <= p.First), "only the aim drives the arm: straight down to its aim angle");
        Assert.Equal(-60f, path[^1]);
        // A retract that was still running would finish by setting RetractIdle, so the state is
        // checked in each sampled frame.
        Assert.DoesNotContain(s, x => x.Value.State == AttackPartsBase.PartState.RetractIdle);
        Assert.Equal(AimIdle, s[^1].Value.State);
    }

    [Fact]
    public void A_retract_begun_after_the_hammer_strike_ended_runs_beside_the_head_still_bouncing()
    {
        var hammer = SpawnHammer();
        hammer.Attack();
        // 0.25 s lies between the end of the strike at 0.2 s and the end of the head's bounce at
        // 0.4 s, so retract and bounce overlap.
        _rig.Run(0.25);
        Assert.Equal(AttackIdle, hammer.State);

        hammer.Retract();
        Assert.Equal(Retracting, hammer.State);
        _rig.Run(0.6);

        Assert.Equal(RetractIdle, hammer.State);
        // Both joints must end exactly at rest, so the bounce may not write over the angle the
        // retract gives the head.
        Assert.Equal((200f, 165f), (hammer.arm1.Angle, hammer.arm2.Angle));
    }

    [Fact]
    public void Arms_strike_in_silence_and_without_error_when_no_sound_manager_exists()
    {
        using var rig = new ArmRig(withSoundManager: false);
        // Capturing begins before the spawn, so errors from the part's start count as well as
        // those from the strike.
        var log = rig.Host.CaptureLog();
        var punch = rig.Spawn<PunchArm>(t =>
        {
            t.Part.arm = t.Joint("Arm");
            t.Part.forearm = t.Joint("Forearm");
        });

        punch.Attack();
        rig.Run(0.5);

        Assert.Equal(AttackIdle, punch.State);
        Assert.Empty(rig.Audio.Played);
        Assert.DoesNotContain(log, m => m.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void A_scissor_without_blades_reports_it_and_ends_its_strike_at_once()
    {
        var log = _rig.Host.CaptureLog();
        var scissor = _rig.Spawn<ScissorArm>();

        scissor.Attack();

        // No frame is stepped after Attack, so the strike has to end within the call.
        Assert.Equal(AttackIdle, scissor.State);
        Assert.Contains(log, m => m.Type == LogType.Error && m.Text.Contains("_segments"));
    }
}
