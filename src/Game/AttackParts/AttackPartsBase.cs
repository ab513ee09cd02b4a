using System.Collections;
using Engine;
using Engine.Tweening;

/// <summary>
/// Base of a robot's attack parts: an arm of <see cref="RotaryJoint"/>s that aims (winds back while the finger is
/// held), attacks (strikes on release) and retracts (returns to rest). It owns the six-state machine that decides
/// which request is accepted in which state, remembers the tween sequence of the motion under way so that a newer
/// request can cut it short, makes the arm glow while it aims, plays the strike and joint-spring sounds, shows the
/// aiming reticle and tells whether the striking piece has been broken off.
/// </summary>
/// <remarks>
/// <para>The arm kinds supply the motions through the six virtual operations (<see cref="CoAim"/>,
/// <see cref="HandleAfterAim"/>, <see cref="CoAttack"/>, <see cref="HandleAfterAttack"/>, <see cref="CoRetract"/>,
/// <see cref="HandleAfterRetract"/>). The three frame tasks do all their work in their first step, inside the request
/// that starts them, then wait one frame and end; the motion itself is the sequence, whose completion callback is the
/// matching end operation. The arm kinds play their sequences on real time, so a hit stop never slows an arm.</para>
/// <para>Requests made in a state that does not accept them are ignored silently; there is no queue. Main thread
/// only; sequence callbacks run inside the tween update. A missing reticle, trail, glow renderer, sound clip or sound
/// manager is tolerated: nothing is shown, glows or sounds.</para>
/// </remarks>
public partial class AttackPartsBase : Behaviour
{
    /// <summary>What the part is doing; a robot is punching while any of its parts is <see cref="Attacking"/>.</summary>
    public enum PartState
    {
        /// <summary>The strike has ended; the arm rests in its struck pose.</summary>
        AttackIdle = 0,

        /// <summary>The arm rests in its retracted pose.</summary>
        RetractIdle = 1,

        /// <summary>The arm rests in its aimed pose, ready to strike.</summary>
        AimIdle = 2,

        /// <summary>The strike motion runs.</summary>
        Attacking = 3,

        /// <summary>The retract motion runs.</summary>
        Retracting = 4,

        /// <summary>The aim motion runs.</summary>
        Aiming = 5,
    }

    /// <summary>An upper arm and a forearm joint, the repeating unit of the multi-joint arm kinds.</summary>
    public sealed class Segment
    {
        public RotaryJoint arm = new();
        public RotaryJoint forearm = new();
    }

    /// <summary>Strike sound: volume 1, pitch 1.2.</summary>
    private const float AttackSEVolume = 1f;
    private const float AttackSEPitch = 1.2f;

    /// <summary>The hit detector on the striking piece; every template gives each part one.</summary>
    public IAttackPartHitDetector? hitDetector;

    /// <summary>The aiming marker; may be empty.</summary>
    public Reticle? reticle;

    /// <summary>Played at the start of every strike.</summary>
    public AudioClip? attackSE;

    /// <summary>Played three times in quick succession when a joint snaps into place.</summary>
    public AudioClip? jointSpringSE;

    /// <summary>Trail effect, active only during a strike; may be empty.</summary>
    public SceneObject? trail;

    /// <summary>The strike motion under way, or null.</summary>
    protected Sequence? attackSequence;

    /// <summary>The retract motion under way, or null.</summary>
    protected Sequence? retractSequence;

    /// <summary>The aim motion under way, or null.</summary>
    protected Sequence? aimSequence;

    private IAttackPartOwner? _owner;

    /// <summary>The current state: <see cref="PartState.AttackIdle"/> until the first frame, then <see cref="PartState.RetractIdle"/>.</summary>
    public PartState State { get; private set; }

    /// <summary>
    /// True when the piece carrying the hit detector no longer lies at or below this part, which is what happens when
    /// it has been broken off and re-parented. A part without a detector (or whose detector was destroyed) cannot
    /// strike and counts as broken too.
    /// </summary>
    public bool IsBreakHitDetector
    {
        get
        {
            var detector = hitDetector;
            if (detector == null || detector is Component { IsDestroyed: true }) return true;
            return !detector.Transform.IsChildOf(Transform);
        }
    }

    /// <summary>The robot's aim-motion switch, read at each request; off when no owner sits above the part.</summary>
    protected bool AimMotion => (_owner ??= GetComponentInParent<IAttackPartOwner>())?.AimMotion ?? false;

    protected override void Awake()
    {
        _owner = GetComponentInParent<IAttackPartOwner>();
        if (hitDetector == null)
            Log.Warning($"{Name}: {GetType().Name} has no hit detector (hitDetector is empty); the part counts as broken and cannot land a strike.");
        else
            hitDetector.SetOwner(this);
    }

    protected override void Start()
    {
        // A request made before the first frame (the robot retracts its parts at creation) keeps its state; only a
        // part nobody has touched leaves the enumeration's zero for its resting state here. Forcing RetractIdle over
        // a running retract would let that retract's completion later overwrite whatever state the part is in then.
        if (State == PartState.AttackIdle) State = PartState.RetractIdle;
    }

    /// <summary>
    /// Asks the part to wind back over <paramref name="duration"/> seconds (the arm kinds may use their own timing).
    /// With the aim motion on it is accepted from <see cref="PartState.RetractIdle"/> and, cutting the retract
    /// short, from <see cref="PartState.Retracting"/>; it shows the reticle. With the aim motion off it only shows the
    /// reticle.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="duration"/> is negative, infinite or not a number.</exception>
    public void Aim(float duration)
    {
        if (!(duration >= 0f) || float.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, $"{Name}: {GetType().Name}.Aim takes a finite duration of 0 or more seconds.");
        if (!AimMotion)
        {
            ShowReticle();
            return;
        }
        if (State is PartState.AttackIdle or PartState.AimIdle or PartState.Attacking or PartState.Aiming) return;
        if (State == PartState.Retracting)
        {
            StopSequence(ref retractSequence);
            HandleAfterRetract();
        }
        ShowReticle();
        State = PartState.Aiming;
        StartTask(CoAim(duration));
    }

    /// <summary>
    /// Asks the part to strike. Accepted from every state but <see cref="PartState.AttackIdle"/> and
    /// <see cref="PartState.Attacking"/>; a running aim or retract is cut short, so an early release strikes from
    /// wherever the joints are.
    /// </summary>
    public void Attack()
    {
        if (State is PartState.AttackIdle or PartState.Attacking) return;
        if (State == PartState.Retracting)
        {
            StopSequence(ref retractSequence);
            HandleAfterRetract();
        }
        if (State == PartState.Aiming)
        {
            StopSequence(ref aimSequence);
            HandleAfterAim();
        }
        State = PartState.Attacking;
        StartTask(CoAttack());
    }

    /// <summary>
    /// Asks the part to return to rest. Only a part that has struck or is striking retracts (a running strike is
    /// ended through <see cref="HandleAfterAttack"/>); an aimed part stays aimed.
    /// </summary>
    public void Retract()
    {
        if (State is PartState.RetractIdle or PartState.AimIdle or PartState.Retracting or PartState.Aiming) return;
        if (State == PartState.Attacking)
        {
            StopSequence(ref attackSequence);
            HandleAfterAttack();
        }
        State = PartState.Retracting;
        StartTask(CoRetract());
    }

    /// <summary>
    /// Cuts a running strike short because it was blocked: the strike motion stops where it is, the trail goes off and
    /// the part rests in <see cref="PartState.AttackIdle"/>. The end-of-strike operation does not run, so the reticle
    /// stays as it was. Ignored in every other state.
    /// </summary>
    public void Interrupt()
    {
        if (State != PartState.Attacking) return;
        StopSequence(ref attackSequence);
        trail?.SetActive(false);
        State = PartState.AttackIdle;
    }

    /// <summary>Builds and plays the aim sequence; the base one is empty and binds the glow to it.</summary>
    protected virtual IEnumerator CoAim(float duration)
    {
        aimSequence = new Sequence().OnComplete(HandleAfterAim).SetUpdate(true);
        BindGlowToAimSequence();
        aimSequence.Play();
        yield return null;
    }

    /// <summary>End of the aim: the part rests aimed.</summary>
    protected virtual void HandleAfterAim()
    {
        aimSequence = null;
        State = PartState.AimIdle;
    }

    /// <summary>Builds and plays the strike: trail on, strike sound, and a sequence that springs the joints at once.</summary>
    protected virtual IEnumerator CoAttack()
    {
        BeginStrike();
        attackSequence = new Sequence().SetUpdate(true);
        attackSequence.InsertCallback(0f, PlayJointSpringSE).OnComplete(HandleAfterAttack);
        attackSequence.Play();
        yield return null;
    }

    /// <summary>End of the strike: trail off; the part rests in its struck pose.</summary>
    protected virtual void HandleAfterAttack()
    {
        trail?.SetActive(false);
        attackSequence = null;
        State = PartState.AttackIdle;
    }

    /// <summary>Builds and plays the retract after putting the glow out; the base sequence is empty.</summary>
    protected virtual IEnumerator CoRetract()
    {
        ResetGlow();
        retractSequence = new Sequence().OnComplete(HandleAfterRetract).SetUpdate(true);
        retractSequence.Play();
        yield return null;
    }

    /// <summary>End of the retract: the part rests retracted.</summary>
    protected virtual void HandleAfterRetract()
    {
        retractSequence = null;
        State = PartState.RetractIdle;
    }

    /// <summary>What every strike starts with: the trail goes on and the strike sound plays.</summary>
    protected void BeginStrike()
    {
        trail?.SetActive(true);
        PlayAttackSE();
    }

    /// <summary>Plays the strike sound (volume 1, pitch 1.2), when there is a clip and a sound manager.</summary>
    protected void PlayAttackSE() => SoundManager.Instance?.PlayOneShot(attackSE, AttackSEVolume, AttackSEPitch);

    /// <summary>Hides the reticle, when there is one.</summary>
    protected void HideReticle() => reticle?.SceneObject.SetActive(false);

    /// <summary>
    /// True when a joint stands on the aim side of its rest angle (within 0.01° past the aim angle), from where the
    /// strike restarts at the rest angle so it always covers the full swing.
    /// </summary>
    protected static bool IsOnAimSide(float angle, float aimAngle, float restAngle) =>
        (aimAngle > restAngle && restAngle < angle && angle <= aimAngle + 0.01f) ||
        (aimAngle < restAngle && aimAngle - 0.01f <= angle && angle < restAngle);

    /// <summary>Puts <paramref name="joint"/> back to its rest angle when it stands on the aim side (see <see cref="IsOnAimSide"/>).</summary>
    protected static void CorrectStrikeStart(RotaryJoint joint, float aimAngle, float restAngle)
    {
        if (IsOnAimSide(joint.Angle, aimAngle, restAngle)) joint.SetAngle(restAngle);
    }

    private void ShowReticle() => reticle?.SceneObject.SetActive(true);

    /// <summary>Pauses and kills a sequence without running its completion, and forgets it.</summary>
    private static void StopSequence(ref Sequence? sequence)
    {
        var s = sequence;
        sequence = null;
        if (s == null || !s.IsActive) return;
        s.Pause();
        s.Kill(complete: false);
    }
}
