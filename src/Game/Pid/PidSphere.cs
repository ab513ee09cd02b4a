using Engine;
using Engine.Physics;

/// <summary>
/// Drives the rigid body on its object towards a target transform with a PID force each physics step: the robot's
/// body follower. The robot switches it off (disables the behaviour) while it reels from a hit and for good at death;
/// switched on again, it starts its controller afresh (<see cref="PidVector3Controller.Reset"/>).
/// </summary>
/// <remarks>
/// <see cref="targets"/> must hold at least one transform; the first is followed from creation, and
/// <see cref="ChangeTarget"/> steps through the list. Forces are plain forces (newtons) applied in FixedUpdate; the
/// controller is made at the first frame from a copy of <see cref="gains"/>. Main thread only.
/// </remarks>
public sealed class PidSphere : Behaviour
{
    [Serialized] private Gains gains = new(60f, 0f, 8f);
    [Serialized] private List<Transform?> targets = new();
    private Transform? target;
    private int index;
    private Rigidbody? rb;
    private PidVector3Controller? pidController;

    /// <summary>The transform followed now.</summary>
    public Transform? Target => target;

    public Gains Gains => gains;

    protected override void Awake()
    {
        target = targets.Count > 0 ? targets[0] : null;
        rb = GetComponent<Rigidbody>();
        if (target == null) Log.Warning($"{Name}: PidSphere has no target (targets is empty); the body is not driven.");
        if (rb == null) Log.Warning($"{Name}: PidSphere has no Rigidbody on its object; the body is not driven.");
    }

    protected override void Start() => pidController = new PidVector3Controller(gains);

    // Switched back on after a hit: the body was knocked away meanwhile, so the old error says nothing about now.
    protected override void OnEnable() => pidController?.Reset();

    protected override void FixedUpdate()
    {
        if (pidController == null || rb == null || target == null) return;
        var force = pidController.ComputeRequiredForce(Transform.Position, target.Position, Time.FixedDeltaTime);
        rb.AddForce(force);
    }

    /// <summary>Follows the next entry of <see cref="targets"/>, wrapping at the end.</summary>
    public void ChangeTarget()
    {
        if (targets.Count == 0) return;
        index++;
        target = targets[index % targets.Count];
    }
}
