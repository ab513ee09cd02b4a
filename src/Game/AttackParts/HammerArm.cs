using System.Collections;
using Engine;
using Engine.Tweening;

/// <summary>
/// A two-joint hammer that swings down: <see cref="arm1"/> lifts it and brings it down, <see cref="arm2"/> snaps the
/// head through and bounces, and an optional chain of trailing segments follows one after another. The strike ends
/// for the state machine 0.2 s after the release, while the head's bounce and the segments play on to the end of
/// their sequence.
/// </summary>
/// <remarks>
/// Angles are degrees of each joint's driven Euler angle (numbers are tweened as they stand, the long way round when
/// they say so), times seconds of real time. The requested aim duration is ignored: the hammer's wind-up has its own
/// timing. Main thread only.
/// </remarks>
public sealed class HammerArm : AttackPartsBase
{
    private const float Arm2StartTime = 0.1f;
    private const float Arm1StartTime = 0.3f;
    private const float Arm1SwingDuration = 0.3f;
    private const float Arm1StrikeDuration = 0.2f;

    public RotaryJoint arm1 = new();
    public RotaryJoint arm2 = new();

    /// <summary>Trailing segments, each an arm and a forearm joint; may be empty.</summary>
    [Serialized] private List<Segment> _segments = new();

    [Serialized] private float _arm1AimAngle = 220f;
    [Serialized] private float _arm1RetractAngle = 200f;
    [Serialized] private float _arm1PunchAngle = 180f;

    /// <summary><see cref="arm2"/> at rest and when aimed.</summary>
    [Serialized] private float _arm2RetractAngle = 165f;
    [Serialized] private float _arm2PunchAngle = -100f;
    [Serialized] private float _segmentArmRetractAngle = -165f;
    [Serialized] private float _segmentArmPunchAngle = 0f;
    [Serialized] private float _segmentForearmRetractAngle = 165f;
    [Serialized] private float _segmentForearmPunchAngle = 0f;

    /// <summary>Duration of the segments' strike tweens.</summary>
    [Serialized] private float _attackDuration = 0.2f;

    /// <summary>Duration of the segments' and <see cref="arm2"/>'s tweens in the aim and the retract.</summary>
    [Serialized] private float _retractDuration = 0.2f;

    /// <summary>Delay between consecutive segments.</summary>
    [Serialized] private float _staggerDelay = 0.02f;

    protected override void Awake()
    {
        base.Awake();
        arm1.Init(_arm1RetractAngle);
        arm2.Init(_arm2RetractAngle);
        foreach (var segment in _segments)
        {
            segment.arm.Init(_segmentArmRetractAngle);
            segment.forearm.Init(_segmentForearmRetractAngle);
        }
    }

    protected override IEnumerator CoAim(float duration)
    {
        var sequence = new Sequence();
        aimSequence = sequence;
        InsertSegmentsAtRest(sequence);
        sequence.Insert(Arm2StartTime, arm2.RotateTo(_arm2RetractAngle, _retractDuration));
        sequence.Insert(Arm1StartTime, arm1.RotateTo(_arm1AimAngle, Arm1SwingDuration));
        sequence.OnComplete(HandleAfterAim);
        BindGlowToAimSequence();
        sequence.SetUpdate(true).Play();
        yield return null;
    }

    protected override IEnumerator CoAttack()
    {
        BeginStrike();
        CorrectStrikeStart(arm1, _arm1AimAngle, _arm1RetractAngle);
        var sequence = new Sequence();
        attackSequence = sequence;
        sequence.Append(arm1.RotateTo(_arm1PunchAngle, Arm1StrikeDuration));
        // The strike ends for the state machine here, while the head and the segments play on.
        sequence.AppendCallback(HandleAfterAttack);
        sequence.Insert(0f, arm2.RotateToWithBounce(_arm2PunchAngle, 0.1f, PlayJointSpringSE, 10f, 0.3f, Ease.OutCirc, 20, 1f));
        for (int i = 0; i < _segments.Count; i++)
        {
            float at = i * _staggerDelay;
            sequence.Insert(at, _segments[i].arm.RotateTo(_segmentArmPunchAngle, _attackDuration));
            sequence.Insert(at, _segments[i].forearm.RotateTo(_segmentForearmPunchAngle, _attackDuration));
        }
        sequence.SetUpdate(true).Play();
        yield return null;
    }

    protected override void HandleAfterAttack()
    {
        HideReticle();
        base.HandleAfterAttack();
    }

    protected override IEnumerator CoRetract()
    {
        var sequence = new Sequence();
        retractSequence = sequence;
        InsertSegmentsAtRest(sequence);
        sequence.Insert(Arm2StartTime, arm2.RotateTo(_arm2RetractAngle, _retractDuration));
        sequence.Insert(Arm1StartTime, arm1.RotateTo(_arm1RetractAngle, Arm1SwingDuration));
        sequence.OnComplete(HandleAfterRetract);
        sequence.SetUpdate(true).Play();
        ResetGlow();
        yield return null;
    }

    private void InsertSegmentsAtRest(Sequence sequence)
    {
        for (int i = 0; i < _segments.Count; i++)
        {
            float at = i * _staggerDelay;
            sequence.Insert(at, _segments[i].arm.RotateTo(_segmentArmRetractAngle, _retractDuration));
            sequence.Insert(at, _segments[i].forearm.RotateTo(_segmentForearmRetractAngle, _retractDuration));
        }
    }
}
