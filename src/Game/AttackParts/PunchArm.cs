using System.Collections;
using Engine.Tweening;

/// <summary>
/// A straight punch of an arm and a forearm: the arm winds back while aiming, both snap out in 0.06 s on release and
/// the arm bounces for 0.3 s, so the strike ends 0.36 s after the release.
/// </summary>
/// <remarks>Angles in degrees of each joint's driven Euler angle, times in seconds of real time. Main thread only.</remarks>
public sealed class PunchArm : AttackPartsBase
{
    private const float StrikeDuration = 0.06f;
    private const float RetractDuration = 0.2f;

    public RotaryJoint arm = new();
    public RotaryJoint forearm = new();
    public float armAimAngle;
    public float armRetractAngle;
    public float armPunchAngle;
    public float forearmRetractAngle;
    public float forearmPunchAngle;

    protected override void Awake()
    {
        base.Awake();
        arm.Init(armRetractAngle);
        forearm.Init(forearmRetractAngle);
    }

    protected override IEnumerator CoAim(float duration)
    {
        var sequence = new Sequence();
        aimSequence = sequence;
        sequence.Insert(0f, arm.RotateTo(armAimAngle, duration));
        sequence.Insert(0f, forearm.RotateTo(forearmRetractAngle, duration));
        sequence.OnComplete(HandleAfterAim);
        BindGlowToAimSequence();
        sequence.SetUpdate(true).Play();
        yield return null;
    }

    protected override IEnumerator CoAttack()
    {
        HideReticle();
        BeginStrike();
        var sequence = new Sequence();
        attackSequence = sequence;
        sequence.Insert(0f, arm.RotateToWithBounce(armPunchAngle, StrikeDuration, null, 10f, 0.3f, Ease.OutCirc, 20, 1f));
        sequence.Insert(0f, forearm.RotateTo(forearmPunchAngle, StrikeDuration).SetEase(Ease.OutCirc));
        sequence.InsertCallback(StrikeDuration, PlayJointSpringSE);
        sequence.OnComplete(HandleAfterAttack);
        sequence.SetUpdate(true).Play();
        yield return null;
    }

    protected override IEnumerator CoRetract()
    {
        var sequence = new Sequence();
        retractSequence = sequence;
        sequence.Insert(0f, arm.RotateTo(armRetractAngle, RetractDuration));
        sequence.Insert(0f, forearm.RotateTo(forearmRetractAngle, RetractDuration));
        sequence.OnComplete(HandleAfterRetract);
        sequence.SetUpdate(true).Play();
        ResetGlow();
        yield return null;
    }
}
