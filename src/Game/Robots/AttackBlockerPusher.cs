using System.Numerics;
using Engine;
using Engine.Physics;

/// <summary>
/// Keeps other robots' bodies out of a blocker's volume: every physics step it pushes each rigid body that entered
/// its trigger colliders out of them, with a force proportional to the penetration depth. Bodies of its own robot
/// and bodies on layers outside <c>_pushLayers</c> are left alone; solid-free bodies (only triggers) are never pushed.
/// </summary>
/// <remarks>
/// Main thread: trigger reports and the push run in the physics step. The overlapping set follows the trigger reports
/// (a body leaves it when the first of its colliders exits). Allocation-free per step: the colliders of a body are
/// gathered into one static list shared by all pushers. Each push writes "PushOut" to the information log.
/// </remarks>
public sealed class AttackBlockerPusher : Behaviour
{
    // One per thread: the headless simulator plays several levels on parallel threads, each in its own host.
    [ThreadStatic] private static List<Collider>? _otherColliderBuffer;
    private static List<Collider> OtherColliderBuffer => _otherColliderBuffer ??= new List<Collider>(16);

    [Serialized] private float _pushStrength = 20f;
    [Serialized] private LayerMask _pushLayers = LayerMask.Everything;
    [Serialized] private ForceMode _forceMode = ForceMode.Acceleration;

    private Collider[] _myColliders = Array.Empty<Collider>();
    private Robot? _ownerRobot;
    private readonly HashSet<Rigidbody> _overlapping = new();

    /// <summary>The bodies currently inside the trigger volume.</summary>
    public IReadOnlyCollection<Rigidbody> Overlapping => _overlapping;

    protected override void Awake()
    {
        var list = new List<Collider>();
        SceneObject.GetComponents(list);
        _myColliders = list.ToArray();
        _ownerRobot = GetComponentInParent<Robot>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!_pushLayers.Contains(other.SceneObject.Layer)) return;
        var body = other.AttachedRigidbody;
        if (body == null) return;
        if (body.GetComponentInParent<Robot>() == _ownerRobot) return;
        _overlapping.Add(body);
    }

    protected override void OnTriggerExit(Collider other)
    {
        var body = other.AttachedRigidbody;
        if (body != null) _overlapping.Remove(body);
    }

    protected override void FixedUpdate()
    {
        if (_overlapping.Count == 0) return;
        foreach (var body in _overlapping)
        {
            if (body == null || body.IsDestroyed) continue;
            OtherColliderBuffer.Clear();
            body.SceneObject.GetComponentsInChildren(OtherColliderBuffer);
            foreach (var c in OtherColliderBuffer)
            {
                if (c.Enabled && !c.IsTrigger) PushOut(body, c);
            }
            OtherColliderBuffer.Clear();
        }
    }

    private void PushOut(Rigidbody body, Collider c)
    {
        Log.Info("PushOut");
        var ct = c.Transform;
        foreach (var m in _myColliders)
        {
            if (m == null || m.IsDestroyed) continue;
            var mt = m.Transform;
            if (Physics.ComputePenetration(c, ct.Position, ct.Rotation, m, mt.Position, mt.Rotation, out var direction, out float distance))
                body.AddForce(direction * distance * _pushStrength, _forceMode);
        }
    }
}
