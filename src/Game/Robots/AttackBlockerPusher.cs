using System.Numerics;
using Engine;
using Engine.Physics;

/// <summary>
/// Keeps other robots' bodies out of a blocker's volume: every physics step it pushes each rigid body that entered
/// its trigger colliders out of them, with a force proportional to the penetration depth. Bodies of its own robot
/// and bodies on layers outside <c>_pushLayers</c> are left alone; solid-free bodies (only triggers) are never pushed.
/// </summary>
/// <remarks>
/// Main thread: trigger reports and the push run in the physics step. The overlapping set follows the trigger reports,
/// counted per body: a body with several colliders inside stays pushed until the last of them has left. Allocation-free
/// per step: the colliders of a body are gathered into one static list shared by all pushers. "PushOut" goes to the
/// information log once per stay of a body, at the first step that pushes it, not on every step of the push.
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

    /// <summary>Each body inside, with how many of its reported colliders are inside.</summary>
    private readonly Dictionary<Rigidbody, Occupant> _overlapping = new();

    /// <summary>Each collider counted in <see cref="_overlapping"/>: the body it was counted for, and how many of this pusher's triggers it is in.</summary>
    private readonly Dictionary<Collider, (Rigidbody Body, int Count)> _inside = new();

    /// <summary>The bodies currently inside the trigger volume.</summary>
    public IReadOnlyCollection<Rigidbody> Overlapping => _overlapping.Keys;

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
        if (_inside.TryGetValue(other, out var entry))
        {
            _inside[other] = (entry.Body, entry.Count + 1);
            return;
        }
        _inside[other] = (body, 1);
        if (_overlapping.TryGetValue(body, out var occupant)) occupant.Colliders++;
        else _overlapping[body] = new Occupant { Colliders = 1 };
    }

    protected override void OnTriggerExit(Collider other)
    {
        // The body the collider was counted for, even if the collider has moved to another body since.
        if (!_inside.TryGetValue(other, out var entry)) return;
        if (entry.Count > 1)
        {
            _inside[other] = (entry.Body, entry.Count - 1);
            return;
        }
        _inside.Remove(other);
        var occupant = _overlapping[entry.Body];
        if (--occupant.Colliders == 0) _overlapping.Remove(entry.Body);
    }

    protected override void FixedUpdate()
    {
        if (_overlapping.Count == 0) return;
        foreach (var (body, occupant) in _overlapping)
        {
            if (body == null || body.IsDestroyed) continue;
            OtherColliderBuffer.Clear();
            body.SceneObject.GetComponentsInChildren(OtherColliderBuffer);
            foreach (var c in OtherColliderBuffer)
            {
                if (!c.Enabled || c.IsTrigger) continue;
                if (!occupant.Pushed)
                {
                    occupant.Pushed = true;
                    Log.Info("PushOut");
                }
                PushOut(body, c);
            }
            OtherColliderBuffer.Clear();
        }
    }

    private void PushOut(Rigidbody body, Collider c)
    {
        var ct = c.Transform;
        foreach (var m in _myColliders)
        {
            if (m == null || m.IsDestroyed) continue;
            var mt = m.Transform;
            if (Physics.ComputePenetration(c, ct.Position, ct.Rotation, m, mt.Position, mt.Rotation, out var direction, out float distance))
                body.AddForce(direction * distance * _pushStrength, _forceMode);
        }
    }

    /// <summary>A body inside the volume: how many of its colliders are in, and whether its push has been logged.</summary>
    private sealed class Occupant
    {
        public int Colliders;
        public bool Pushed;
    }
}
