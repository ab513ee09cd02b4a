/*
 * Pins down the state machine in AttackPartsBase: where each request leads, which operations run
 * on the way and what remains of a motion that is cut short. ProbePart replaces the three motions
 * with timed sequences and records them in Calls, so a test can compare both the state and the
 * order of operations. DriveTo brings a spawned part to a starting state through its public
 * requests, then Send issues the request under test. ArmRig supplies the scene objects, the audio
 * record and the clock.
 */
using System.Collections;
using Engine;
using Engine.Tweening;
using static AttackPartsBase.PartState;

namespace Game.Tests.AttackParts;

/// <summary>
/// A part whose three motions each take one second of real time, so that a test can catch it in every state; it
/// logs the operations the state machine runs and which motions reach their end.
/// </summary>
public sealed class ProbePart : AttackPartsBase
{
    /// <summary>
    /// DriveTo and the table test derive their waits from this value, but the test of the creation
    /// retract uses literal waits of 0.5, 0.6 and 0.45 s that assume one second, so they must
    /// change together.
    /// </summary>
    public const float MotionSeconds = 1f;

    public List<string> Calls { get; } = new();

    /// <summary>
    /// The requested duration is ignored, so the aim lasts MotionSeconds whatever a test passes.
    /// Storing the sequence in the inherited field gives the base class a hold on the motion under
    /// way.
    /// </summary>
    protected override IEnumerator CoAim(float duration)
    {
        // The table test reads Calls without stepping a frame after the request, so this body has
        // to run up to its first yield inside the request itself.
        Calls.Add("CoAim");
        aimSequence = Motion("aim", HandleAfterAim);
        yield return null;
    }

    protected override IEnumerator CoAttack()
    {
        Calls.Add("CoAttack");
        attackSequence = Motion("attack", HandleAfterAttack);
        yield return null;
    }

    protected override IEnumerator CoRetract()
    {
        Calls.Add("CoRetract");
        retractSequence = Motion("retract", HandleAfterRetract);
        yield return null;
    }

    /// <summary>
    /// Reached in two ways: from the end of the sequence, after "aim ended", or from a strike that
    /// cuts the aim, without that entry. Recording before the base call keeps anything the base
    /// triggers later in the list.
    /// </summary>
    protected override void HandleAfterAim()
    {
        Calls.Add("HandleAfterAim");
        base.HandleAfterAim();
    }

    protected override void HandleAfterAttack()
    {
        Calls.Add("HandleAfterAttack");
        base.HandleAfterAttack();
    }

    protected override void HandleAfterRetract()
    {
        Calls.Add("HandleAfterRetract");
        base.HandleAfterRetract();
    }

    /// <summary>
    /// The "ended" entry is written from OnComplete alone, which separates a motion that ran its
    /// full length from one that was stopped and merely had its handler called. SetUpdate(true)
    /// keeps the length independent of the time scale.
    /// </summary>
    private Sequence Motion(string name, Action end) =>
        new Sequence().AppendInterval(MotionSeconds).SetUpdate(true).OnComplete(() =>
        {
            Calls.Add(name + " ended");
            end();
        });
}

public class StateMachineTests : IDisposable
{
    private readonly ArmRig _rig = new();

    public void Dispose() => _rig.Dispose();

    public enum Request
    {
        Aim,
        Attack,
        Retract,
        Interrupt,
        Complete,
    }

    // Every cell of the transition table: the state reached and the operations run, in order, by the request itself
    // ("Complete" lets the motion under way run to its end).
    public static TheoryData<AttackPartsBase.PartState, Request, AttackPartsBase.PartState, string> Table => new()
    {
        { AttackIdle, Request.Aim, AttackIdle, "" },
        { AttackIdle, Request.Attack, AttackIdle, "" },
        { AttackIdle, Request.Retract, Retracting, "CoRetract" },
        { AttackIdle, Request.Interrupt, AttackIdle, "" },
        { AttackIdle, Request.Complete, AttackIdle, "" },

        { RetractIdle, Request.Aim, Aiming, "CoAim" },
        { RetractIdle, Request.Attack, Attacking, "CoAttack" },
        { RetractIdle, Request.Retract, RetractIdle, "" },
        { RetractIdle, Request.Interrupt, RetractIdle, "" },
        { RetractIdle, Request.Complete, RetractIdle, "" },

        { AimIdle, Request.Aim, AimIdle, "" },
        { AimIdle, Request.Attack, Attacking, "CoAttack" },
        { AimIdle, Request.Retract, AimIdle, "" },
        { AimIdle, Request.Interrupt, AimIdle, "" },
        { AimIdle, Request.Complete, AimIdle, "" },

        { Attacking, Request.Aim, Attacking, "" },
        { Attacking, Request.Attack, Attacking, "" },
        { Attacking, Request.Retract, Retracting, "HandleAfterAttack CoRetract" },
        { Attacking, Request.Interrupt, AttackIdle, "" },
        { Attacking, Request.Complete, AttackIdle, "attack ended, HandleAfterAttack" },

        { Retracting, Request.Aim, Aiming, "HandleAfterRetract CoAim" },
        { Retracting, Request.Attack, Attacking, "HandleAfterRetract CoAttack" },
        { Retracting, Request.Retract, Retracting, "" },
        { Retracting, Request.Interrupt, Retracting, "" },
        { Retracting, Request.Complete, RetractIdle, "retract ended, HandleAfterRetract" },

        { Aiming, Request.Aim, Aiming, "" },
        { Aiming, Request.Attack, Attacking, "HandleAfterAim CoAttack" },
        { Aiming, Request.Retract, Aiming, "" },
        { Aiming, Request.Interrupt, Aiming, "" },
        { Aiming, Request.Complete, AimIdle, "aim ended, HandleAfterAim" },
    };

    /// <summary>
    /// The rows cover six states times five requests, 30 cases; a new state or request needs its
    /// own rows here and a case in DriveTo or Send.
    /// </summary>
    [Theory]
    [MemberData(nameof(Table))]
    public void Each_request_in_each_state_follows_the_transition_table(AttackPartsBase.PartState from, Request request,
        AttackPartsBase.PartState expected, string calls)
    {
        var part = _rig.Spawn<ProbePart>();
        DriveTo(part, from);
        // Reaching the starting state has already recorded operations; they are dropped so that
        // the comparison sees those of the request alone.
        part.Calls.Clear();

        // The margin of 0.05 s carries the clock past the end of a one-second motion. In the idle
        // states nothing is under way and the wait must change nothing.
        if (request == Request.Complete) _rig.Run(ProbePart.MotionSeconds + 0.05);
        else Send(part, request);

        Assert.Equal(expected, part.State);
        // Entries are joined by spaces, so "attack ended" and "HandleAfterAttack" become "attack
        // ended, HandleAfterAttack" as the table writes it. The replacement needs the space after
        // "ended", so an ending in last place would get no comma.
        Assert.Equal(calls, string.Join(" ", part.Calls).Replace(" ended ", " ended, "));
    }

    [Theory]
    [InlineData(Retracting, Request.Aim, "retract ended")]
    [InlineData(Retracting, Request.Attack, "retract ended")]
    [InlineData(Aiming, Request.Attack, "aim ended")]
    [InlineData(Attacking, Request.Retract, "attack ended")]
    [InlineData(Attacking, Request.Interrupt, "attack ended")]
    public void A_motion_cut_short_never_reaches_its_end(AttackPartsBase.PartState from, Request request, string stoppedEnd)
    {
        var part = _rig.Spawn<ProbePart>();
        DriveTo(part, from);
        part.Calls.Clear();

        Send(part, request);
        // Three motion lengths outlast whatever the stopped motion had left, so a sequence that
        // was still alive would have logged its end by now.
        _rig.Run(3 * ProbePart.MotionSeconds);

        Assert.DoesNotContain(stoppedEnd, part.Calls);
    }

    [Fact]
    public void A_retract_asked_before_the_first_frame_runs_and_its_end_does_not_overwrite_a_later_strike()
    {
        var part = SpawnUnstarted();
        // The part starts in AttackIdle, a state that accepts a retract; after its first frame it
        // would rest in RetractIdle, where the table ignores one.
        Assert.Equal(AttackIdle, part.State);

        part.Retract();
        _rig.Run(0.5);
        Assert.Equal(Retracting, part.State);

        // The strike cuts the creation retract short, so that retract can no longer end the strike early.
        part.Attack();
        // The clock is now 1.1 s past the retract request, beyond the point where that motion
        // would have ended, but just 0.6 s into the strike. The next 0.45 s bring the strike to
        // 1.05 s, past its own end.
        _rig.Run(0.6);
        Assert.Equal(Attacking, part.State);
        Assert.DoesNotContain("retract ended", part.Calls);

        _rig.Run(0.45);
        Assert.Equal(AttackIdle, part.State);
    }

    [Fact]
    public void A_part_nobody_touched_rests_retracted_from_its_first_frame()
    {
        var part = SpawnUnstarted();
        // The first frame moves the untouched part from AttackIdle to RetractIdle without running
        // CoRetract, as the empty Calls shows.
        _rig.Host.Step(ArmRig.Dt);
        Assert.Equal(RetractIdle, part.State);
        Assert.Empty(part.Calls);
    }

    [Fact]
    public void A_blocked_strike_rests_in_attack_idle_with_the_trail_off_and_the_reticle_as_it_was()
    {
        var part = _rig.Spawn<ProbePart>();
        part.Aim(0.5f);
        Assert.True(_rig.ReticleObject.ActiveSelf);
        part.Attack();
        // ProbePart's strike does not run the base motion, so the trail is switched on by hand;
        // otherwise the check that Interrupt turns it off would prove nothing.
        _rig.Trail.SetActive(true);

        part.Interrupt();

        Assert.Equal(AttackIdle, part.State);
        Assert.False(_rig.Trail.ActiveSelf);
        Assert.True(_rig.ReticleObject.ActiveSelf);
        // An interrupt skips the handler, unlike a retract during the strike, which calls
        // HandleAfterAttack before CoRetract.
        Assert.DoesNotContain("HandleAfterAttack", part.Calls);
    }

    [Fact]
    public void Without_the_aim_motion_holding_only_shows_the_reticle_and_the_release_strikes_from_rest()
    {
        var part = _rig.Spawn<ProbePart>(aimMotion: false);
        Assert.False(_rig.ReticleObject.ActiveSelf);

        part.Aim(0.5f);
        Assert.True(_rig.ReticleObject.ActiveSelf);
        Assert.Equal(RetractIdle, part.State);
        Assert.Empty(part.Calls);

        // As the state never left RetractIdle, there is no aim to close and HandleAfterAim must
        // not appear before CoAttack.
        part.Attack();
        Assert.Equal(Attacking, part.State);
        Assert.Equal(["CoAttack"], part.Calls);
    }

    [Fact]
    public void Pointer_down_and_up_in_one_frame_cuts_the_aim_and_strikes_at_once()
    {
        var part = _rig.Spawn<ProbePart>();
        part.Aim(0.5f);
        // No frame is stepped between the two requests, so the aim has to be closed and the strike
        // begun inside this call.
        part.Attack();
        Assert.Equal(Attacking, part.State);
        Assert.Equal(["CoAim", "HandleAfterAim", "CoAttack"], part.Calls);
    }

    [Fact]
    public void The_base_motions_are_empty_and_end_on_the_next_frame_with_the_strike_sound_and_joint_spring()
    {
        // Spawning the base class itself runs its default motions, which ProbePart otherwise
        // hides; one step is enough to finish each.
        var part = _rig.Spawn<AttackPartsBase>();

        part.Aim(0.5f);
        Assert.Equal(Aiming, part.State);
        _rig.Host.Step(ArmRig.Dt);
        Assert.Equal(AimIdle, part.State);

        // The spring plays carry absolute times, so the moment of release is kept to turn them
        // into offsets.
        double released = _rig.Now;
        part.Attack();
        Assert.Equal(Attacking, part.State);
        Assert.True(_rig.Trail.ActiveSelf);
        var strike = Assert.Single(_rig.Audio.Of(_rig.AttackClip));
        Assert.Equal((1f, 1.2f), (strike.Volume, strike.Pitch));

        // A tenth of a second leaves room for the last spring play, due 0.05 s after the release.
        _rig.Run(0.1);
        Assert.Equal(AttackIdle, part.State);
        Assert.False(_rig.Trail.ActiveSelf);
        var springs = _rig.Audio.Of(_rig.SpringClip).ToList();
        Assert.Equal(3, springs.Count);
        Assert.All(springs, s => Assert.Equal(0.7f, s.Volume, 5));
        Assert.All(springs, s => Assert.InRange(s.Pitch, 0.6f, 0.8f));
        // Three plays 0.02 s of real time apart, from the first frame after the release.
        Assert.Equal([0.01, 0.03, 0.05], springs.Select(s => Math.Round(s.At - released, 3)));

        part.Retract();
        Assert.Equal(Retracting, part.State);
        _rig.Host.Step(ArmRig.Dt);
        Assert.Equal(RetractIdle, part.State);
    }

    [Fact]
    public void The_part_registers_with_its_detector_and_counts_as_broken_once_the_piece_is_torn_off()
    {
        var part = _rig.Spawn<ProbePart>();
        var detector = _rig.Piece.GetComponent<TestHitDetector>()!;
        Assert.Same(part, detector.Owner);
        Assert.False(part.IsBreakHitDetector);

        // The piece and its detector still exist after this; just the parent changes, so the
        // broken state has to follow from the hierarchy and not from a missing component.
        _rig.Piece.Transform.SetParent(null, keepWorldPose: true);

        Assert.True(part.IsBreakHitDetector);
    }

    [Fact]
    public void A_part_without_a_detector_is_reported_and_counts_as_broken()
    {
        // Capturing starts before the spawn so that a warning logged while the part is set up is
        // not lost.
        var log = _rig.Host.CaptureLog();
        var part = _rig.Spawn<ProbePart>(withDetector: false);

        Assert.True(part.IsBreakHitDetector);
        Assert.Contains(log, m => m.Type == LogType.Warning && m.Text.Contains("Part") && m.Text.Contains("hitDetector"));
    }

    /// <summary>
    /// NaN needs its own row because comparisons such as "less than zero" are false for it, and
    /// infinity because it passes a check for negative values.
    /// </summary>
    [Theory]
    [InlineData(-0.1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void An_aim_duration_that_is_no_time_span_is_refused_naming_the_part_and_changes_nothing(float duration)
    {
        var part = _rig.Spawn<ProbePart>();

        var e = Assert.Throws<ArgumentOutOfRangeException>(() => part.Aim(duration));

        Assert.Contains("Part", e.Message);
        // The refusal has to come before any change: neither the state nor the reticle may have
        // moved when the exception is thrown.
        Assert.Equal(RetractIdle, part.State);
        Assert.False(_rig.ReticleObject.ActiveSelf);
    }

    private ProbePart SpawnUnstarted()
    {
        // Spawn runs the first frame; build a second part by copying the first one's template without stepping.
        var part = _rig.Spawn<ProbePart>();
        // The parent is copied, not the part alone, so the copy keeps the hierarchy around it. The
        // first part stays in the scene but is not the one returned.
        var copy = _rig.Host.Scene.Instantiate(part.Transform.Parent!.SceneObject);
        return copy.GetComponentInChildren<ProbePart>()!;
    }

    /// <summary>
    /// Works from a freshly spawned part, which already rests in RetractIdle; calling it on a part
    /// in another state would lead elsewhere.
    /// </summary>
    private void DriveTo(ProbePart part, AttackPartsBase.PartState state)
    {
        double motion = ProbePart.MotionSeconds + 0.05;
        switch (state)
        {
            case RetractIdle:
                break;
            case Aiming:
                part.Aim(0.5f);
                break;
            case AimIdle:
                part.Aim(0.5f);
                _rig.Run(motion);
                break;
            case Attacking:
                part.Attack();
                break;
            case AttackIdle:
                part.Attack();
                _rig.Run(motion);
                break;
            // A retract is ignored in RetractIdle, so the part has to finish a strike and rest in
            // AttackIdle first.
            case Retracting:
                part.Attack();
                _rig.Run(motion);
                part.Retract();
                break;
        }
        // Checking here makes a broken setup fail as such, before the request under test can be
        // blamed.
        Assert.Equal(state, part.State);
    }

    /// <summary>
    /// Complete has no case because it is no call on the part: the table test runs the clock for
    /// it, and here it would do nothing.
    /// </summary>
    private static void Send(ProbePart part, Request request)
    {
        switch (request)
        {
            case Request.Aim: part.Aim(0.5f); break;
            case Request.Attack: part.Attack(); break;
            case Request.Retract: part.Retract(); break;
            case Request.Interrupt: part.Interrupt(); break;
        }
    }
}
