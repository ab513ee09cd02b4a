using System.Collections;
using Engine.Tweening;

/// <summary>
/// A punch in two steps: the arm and the first forearm lash out elastically on release, and 0.23 s later the second
/// forearm follows with a second strike sound and the joint spring. The strike ends 0.73 s after the release.
/// </summary>
/// <remarks>Angles in degrees of each joint's driven Euler angle, times in seconds of real time. Main thread only.</remarks>
public sealed class TwoStepPunchArm : AttackPartsBase
{
    private const float SecondStepTime = 0.23f;

    public RotaryJoint arm = new();
    public RotaryJoint forearm1 = new();
    public RotaryJoint forearm2 = new();
    public float armAimAngle;
    public float armRetractAngle;
    public float armPunchAngle;
    public float forearm1RetractAngle;
    public float forearm1PunchAngle;
    public float forearm2RetractAngle;
    public float forearm2PunchAngle;

    protected override void Awake()
    {
        base.Awake();
        arm.Init(armRetractAngle);
        forearm1.Init(forearm1RetractAngle);
        forearm2.Init(forearm2RetractAngle);
    }

    protected override IEnumerator CoAim(float duration)
    {
        var sequence = new Sequence();
        aimSequence = sequence;
        sequence.Insert(0f, arm.RotateTo(armAimAngle, duration));
        sequence.Insert(0f, forearm1.RotateTo(forearm1RetractAngle, duration));
        sequence.Insert(0f, forearm2.RotateTo(forearm2RetractAngle, duration));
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
        sequence.Insert(0f, arm.RotateTo(armPunchAngle, 0.2f).SetEase(Ease.OutElastic, 1f));
        sequence.Insert(0f, forearm1.RotateTo(forearm1PunchAngle, SecondStepTime).SetEase(Ease.OutElastic, 1f));
        sequence.Insert(SecondStepTime, forearm2.RotateTo(forearm2PunchAngle, 0.5f).SetEase(Ease.OutElastic, 1f, 0.1f));
        sequence.InsertCallback(SecondStepTime, () =>
        {
            PlayAttackSE();
            PlayJointSpringSE();
        });
        sequence.OnComplete(HandleAfterAttack);
        sequence.SetUpdate(true).Play();
        yield return null;
    }

    protected override IEnumerator CoRetract()
    {
        var sequence = new Sequence();
        retractSequence = sequence;
        sequence.Insert(0f, forearm2.RotateTo(forearm2RetractAngle, 0.2f));
        sequence.Insert(0.1f, arm.RotateTo(armRetractAngle, 0.2f));
        sequence.Insert(0.1f, forearm1.RotateTo(forearm1RetractAngle, 0.2f));
        sequence.OnComplete(HandleAfterRetract);
        sequence.SetUpdate(true).Play();
        ResetGlow();
        yield return null;
    }
}
