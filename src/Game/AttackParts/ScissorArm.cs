using System.Collections;
using Engine;
using Engine.Tweening;

/// <summary>
/// A chain of blade segments that snap shut like scissors, one after another: segment 0 leads (its arm winds back
/// while aiming and bounces after the cut), the others follow at a fixed stagger. The joint-spring sound starts when
/// the last segment has closed.
/// </summary>
/// <remarks>
/// Needs at least one segment: a strike without one is logged as an error naming the arm and ends at once. Angles in degrees of
/// each joint's driven Euler angle, times in seconds of real time. Main thread only.
/// </remarks>
public sealed class ScissorArm : AttackPartsBase
{
    /// <summary>The blades; segment 0 leads.</summary>
    [Serialized] private List<Segment> _segments = new();

    [Serialized] private float _arm1AimAngle = 0f;
    [Serialized] private float _arm1RetractAngle = 0f;
    [Serialized] private float _arm1PunchAngle = 60f;

    /// <summary>The other segments' arm at rest and when aimed.</summary>
    [Serialized] private float _armRetractAngle = 0f;
    [Serialized] private float _armPunchAngle = 60f;

    /// <summary>Every forearm at rest and when aimed.</summary>
    [Serialized] private float _forearmRetractAngle = 0f;
    [Serialized] private float _forearmPunchAngle = -60f;

    /// <summary>Duration of every strike tween.</summary>
    [Serialized] private float _attackDuration = 0.06f;

    /// <summary>Duration of the retract tweens and of the aim tweens other than segment 0's arm.</summary>
    [Serialized] private float _retractDuration = 0.2f;

    /// <summary>Delay between consecutive segments.</summary>
    [Serialized] private float _staggerDelay = 0f;

    protected override void Awake()
    {
        base.Awake();
        for (int i = 0; i < _segments.Count; i++)
        {
            _segments[i].arm.Init(i == 0 ? _arm1RetractAngle : _armRetractAngle);
            _segments[i].forearm.Init(_forearmRetractAngle);
        }
    }

    protected override IEnumerator CoAim(float duration)
    {
        var sequence = new Sequence();
        aimSequence = sequence;
        for (int i = 0; i < _segments.Count; i++)
        {
            float at = i * _staggerDelay;
            var segment = _segments[i];
            sequence.Insert(at, i == 0 ? segment.arm.RotateTo(_arm1AimAngle, duration) : segment.arm.RotateTo(_armRetractAngle, _retractDuration));
            sequence.Insert(at, segment.forearm.RotateTo(_forearmRetractAngle, _retractDuration));
        }
        sequence.OnComplete(HandleAfterAim);
        BindGlowToAimSequence();
        sequence.SetUpdate(true).Play();
        yield return null;
    }

    protected override IEnumerator CoAttack()
    {
        if (_segments.Count == 0)
        {
            // Without a blade there is nothing to swing: end the strike at once rather than leave the part striking.
            Log.Error($"{Name}: ScissorArm has no segments (_segments is empty); it needs at least one blade to strike.");
            HandleAfterAttack();
            yield break;
        }
        BeginStrike();
        CorrectStrikeStart(_segments[0].arm, _arm1AimAngle, _arm1RetractAngle);
        var sequence = new Sequence();
        attackSequence = sequence;
        for (int i = 0; i < _segments.Count; i++)
        {
            float at = i * _staggerDelay;
            var segment = _segments[i];
            sequence.Insert(at, i == 0
                ? segment.arm.RotateToWithBounce(_arm1PunchAngle, _attackDuration, null, 5f, 0.3f, Ease.OutCirc, 20, 1f)
                : segment.arm.RotateTo(_armPunchAngle, _attackDuration).SetEase(Ease.OutCirc));
            sequence.Insert(at, segment.forearm.RotateTo(_forearmPunchAngle, _attackDuration).SetEase(Ease.OutCirc));
        }
        sequence.InsertCallback(_attackDuration + _staggerDelay * (_segments.Count - 1), PlayJointSpringSE);
        sequence.OnComplete(HandleAfterAttack);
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
        for (int i = 0; i < _segments.Count; i++)
        {
            float at = i * _staggerDelay;
            var segment = _segments[i];
            sequence.Insert(at, segment.arm.RotateTo(i == 0 ? _arm1RetractAngle : _armRetractAngle, _retractDuration));
            sequence.Insert(at, segment.forearm.RotateTo(_forearmRetractAngle, _retractDuration));
        }
        sequence.OnComplete(HandleAfterRetract);
        sequence.SetUpdate(true).Play();
        ResetGlow();
        yield return null;
    }
}
