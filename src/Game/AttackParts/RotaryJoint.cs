using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;

/// <summary>
/// Turns one transform of an arm about one of its local Euler axes while the other two Euler angles stay as they
/// were authored. The driven angle is kept as a plain number of degrees that is never wrapped, so a tween from 200
/// to 180 turns 20° backwards and one from −165 to 165 turns 330°: the numbers say which way the joint goes.
/// </summary>
/// <remarks>
/// Plain data embedded in the arm behaviours (no per-frame update of its own). The fixed angles are read from
/// <see cref="target"/> on first use, so an arm can drive a joint that was never initialised without losing its
/// authored pose. Main thread only. A joint without <see cref="target"/> throws on first use, naming the joint. A target
/// that has left the attack part it belonged to at initialisation (a broken-off piece) is no longer turned: the angle
/// still follows its tweens, the loose piece does not.
/// </remarks>
public sealed class RotaryJoint
{
    /// <summary>Which local Euler angle the joint drives.</summary>
    public enum Axis
    {
        X = 0,
        Y = 1,
        Z = 2,
    }

    /// <summary>The scene-object name whose joint writes every tweened angle to the log, for tuning that arm.</summary>
    internal const string TracedObjectName = "LeftForearm2";

    /// <summary>The transform that is turned.</summary>
    public Transform? target;

    /// <summary>Which local Euler angle is driven.</summary>
    public Axis axis = Axis.Y;

    /// <summary>The first of the two Euler angles that stay fixed, in degrees (see <see cref="axis"/> for which).</summary>
    [Serialized] private float _fixedA;

    /// <summary>The second fixed Euler angle, in degrees.</summary>
    [Serialized] private float _fixedB;

    /// <summary>The driven angle in degrees, never wrapped.</summary>
    [Serialized] private float _angle;

    [Serialized] private bool _initialized;

    /// <summary>
    /// The attack part the target belonged to when the joint was initialised. Once the target has left it (its piece
    /// was broken off and is a loose body now) the joint no longer turns it.
    /// </summary>
    private Transform? _part;

    /// <summary>The driven angle in degrees, as last set or tweened (not wrapped into [0, 360)).</summary>
    public float Angle => _angle;

    public Transform? Target => target;

    /// <summary>True once the fixed angles were read from <see cref="target"/>.</summary>
    public bool IsInitialized => _initialized;

    /// <summary>
    /// Reads <see cref="target"/>'s local Euler angles (each in [0, 360)) into the driven and the two fixed angles,
    /// overwriting what was there. For an <see cref="axis"/> outside the enumeration only the mark is set.
    /// </summary>
    public void Init()
    {
        var t = RequireTarget();
        _part = t.SceneObject.GetComponentInParent<AttackPartsBase>()?.Transform;
        var e = t.LocalEulerAngles;
        switch (axis)
        {
            case Axis.X: _angle = e.X; _fixedA = e.Y; _fixedB = e.Z; break;
            case Axis.Y: _angle = e.Y; _fixedA = e.X; _fixedB = e.Z; break;
            case Axis.Z: _angle = e.Z; _fixedA = e.X; _fixedB = e.Y; break;
        }
        _initialized = true;
    }

    /// <summary><see cref="Init()"/>, then sets the driven angle to <paramref name="startAngle"/> degrees and turns the target there.</summary>
    public void Init(float startAngle)
    {
        Init();
        _angle = startAngle;
        Apply();
    }

    /// <summary>Initialises on first use, then sets the driven angle (degrees) and turns the target there at once.</summary>
    public void SetAngle(float angle)
    {
        EnsureInitialized();
        _angle = angle;
        Apply();
    }

    /// <summary>
    /// A tween of the driven angle from its value when the tween starts to <paramref name="targetAngle"/> degrees over
    /// <paramref name="duration"/> seconds, turning the target at every update. Returned unplaced, for the caller to
    /// ease and put into a sequence; left alone it plays by itself on game time.
    /// </summary>
    public Tweener RotateTo(float targetAngle, float duration)
    {
        EnsureInitialized();
        return Tween.To(() => _angle, WriteTweenedAngle, targetAngle, duration);
    }

    /// <summary><see cref="RotateTo"/> the current angle plus <paramref name="delta"/> degrees.</summary>
    public Tweener RotateBy(float delta, float duration) => RotateTo(_angle + delta, duration);

    /// <summary>
    /// A sequence that turns to <paramref name="targetAngle"/> over <paramref name="duration"/> seconds with
    /// <paramref name="approachEase"/>, then invokes <paramref name="onComplete"/> (when given), then punches the angle:
    /// it overshoots by up to <paramref name="bouncePunch"/> degrees and swings back <paramref name="vibrato"/> times
    /// over <paramref name="bounceDuration"/> seconds, settling on the target. <paramref name="elasticity"/> (0 to 1) is
    /// how far the back swings pass the target.
    /// </summary>
    public Sequence RotateToWithBounce(float targetAngle, float duration, Action? onComplete, float bouncePunch,
        float bounceDuration, Ease approachEase, int vibrato, float elasticity)
    {
        EnsureInitialized();
        var sequence = new Sequence();
        sequence.Append(RotateTo(targetAngle, duration).SetEase(approachEase));
        sequence.AppendCallback(() => onComplete?.Invoke());
        sequence.Append(Tween.Punch(
            () => new Vector3(_angle, 0f, 0f),
            v =>
            {
                _angle = v.X;
                Apply();
            },
            new Vector3(bouncePunch, 0f, 0f), bounceDuration, vibrato, elasticity));
        return sequence;
    }

    /// <summary><see cref="Init()"/> unless that was done already.</summary>
    public void EnsureInitialized()
    {
        if (!_initialized) Init();
    }

    /// <summary>False once the target has left the attack part it belonged to at initialisation.</summary>
    public bool DrivesTarget => target != null && (_part == null || target.IsChildOf(_part));

    private void WriteTweenedAngle(float value)
    {
        _angle = value;
        if (!DrivesTarget) return;
        Apply();
        if (target!.SceneObject.Name == TracedObjectName)
            Log.Info("[<color=cyan>RotaryJoint</color>] " + TracedObjectName + " angle " + value.ToString("R", CultureInfo.InvariantCulture));
    }

    private void Apply()
    {
        var t = RequireTarget();
        if (!DrivesTarget) return;
        switch (axis)
        {
            case Axis.X: t.LocalRotation = MathX.Euler(_angle, _fixedA, _fixedB); break;
            case Axis.Y: t.LocalRotation = MathX.Euler(_fixedA, _angle, _fixedB); break;
            case Axis.Z: t.LocalRotation = MathX.Euler(_fixedA, _fixedB, _angle); break;
        }
    }

    private Transform RequireTarget() =>
        target ?? throw new InvalidOperationException($"A RotaryJoint on axis {axis} has no target transform; wire 'target' on the arm that holds it.");
}
