using System.Numerics;
using Engine;
using Engine.Physics;

/// <summary>
/// Finds what a striking piece (hammer head, fist, blade tip) strikes. While its robot is punching it sweeps an
/// authored shape from the piece's pose in the previous frame to this frame's through the physics scene and keeps the
/// nearest acceptable contact: an opponent's <see cref="AttackBlocker"/> turns the strike into a block on its own
/// robot, an opponent's voxel body hands it to the struck robot's <see cref="Robot.ReceiveHit"/>. At most one contact
/// lands per strike. With an <see cref="AttackProfile"/> that enables grinding, the piece then keeps removing voxels
/// from every opponent body it overlaps, on a game-time tick, up to a voxel budget.
/// </summary>
/// <remarks>
/// Main thread only; runs in LateUpdate, after the arms' tweens have moved the piece. Queries see the physics world as
/// of the last step. All queries write into three static buffers shared by every detector (32 cast hits, 32 overlap
/// colliders, the set of bodies ground in one tick), so sweeping and grinding allocate nothing; results beyond a
/// buffer's size are not seen. Cylinders and cones are swept as series of spheres.
/// </remarks>
public sealed partial class PunchHitDetector : Behaviour, IAttackPartHitDetector
{
    /// <summary>The swept shape.</summary>
    public enum HitShape
    {
        Sphere = 0,
        Capsule = 1,
        Box = 2,
        Cylinder = 3,
        Cone = 4,
    }

    // Scratch buffers, one set per thread: the headless simulator plays several levels at once, each host on its own thread.
    [ThreadStatic] private static RaycastHit[]? _hitBuffer;
    private static RaycastHit[] HitBuffer => _hitBuffer ??= new RaycastHit[32];
    [ThreadStatic] private static Collider[]? _overlapBuffer;
    private static Collider[] OverlapBuffer => _overlapBuffer ??= new Collider[32];
    [ThreadStatic] private static HashSet<VoxelGenerator>? _grindTargets;
    private static HashSet<VoxelGenerator> GrindTargets => _grindTargets ??= new();

    [Serialized] private AttackProfile? _profile = null;
    [Serialized] private HitShape _shape = HitShape.Sphere;
    [Serialized] private float _castRadius = 0.1f;
    [Serialized] private float _shapeLength = 0.3f;
    [Serialized] private Vector3 _boxHalfExtents = new(0.1f, 0.1f, 0.1f);
    [Serialized] private Vector3 _shapeAxis = new(0f, 0f, 1f);
    [Serialized] private Vector3 _shapeOffset = Vector3.Zero;
    [Serialized] private int _approxSphereCount = 5;
    [Serialized] private LayerMask _hitLayers = LayerMask.Everything;
    [Serialized] private float _minSweepDistance = 0.001f;

    private Robot? _robot;
    private AttackPartsBase? _attackParts;
    private bool _punchLanded;
    private Vector3 _prevPosition;
    private bool _hasPrevPosition;
    private float _bestDistance;
    private RaycastHit _bestHit;
    private bool _bestIsBlocker;
    private bool _hasBestHit;

    /// <summary>The robot the detector strikes for: the nearest one at or above it when it was created.</summary>
    public Robot? Robot => _robot;

    /// <summary>The attack part that owns the detector.</summary>
    public AttackPartsBase? AttackParts => _attackParts;

    /// <summary>A contact has landed (hit or block) during the current punch.</summary>
    public bool PunchLanded => _punchLanded;

    public AttackProfile? Profile => _profile;

    protected override void Awake() => _robot = GetComponentInParent<Robot>();

    /// <summary>Records the attack part that owns this detector; called by the part at its creation.</summary>
    public void SetOwner(AttackPartsBase parts) => _attackParts = parts;

    protected override void LateUpdate()
    {
        if (_grinding) UpdateGrind();
        if (_robot == null) return;
        if (_robot.IsPunching)
        {
            var p = Transform.Position;
            if (_hasPrevPosition)
            {
                if (!_punchLanded) SweepDetect(_prevPosition, p);
                _prevPosition = p;
            }
            else
            {
                _prevPosition = p;
                _hasPrevPosition = true;
            }
        }
        else
        {
            _punchLanded = false;
            _hasPrevPosition = false;
        }
    }

    /// <summary>Whether <paramref name="other"/> fights on the detector's side: its own robot, or both enemies, or neither.</summary>
    internal bool IsSameSide(Robot other) =>
        other == _robot || (_robot != null && other.IsEnemy == _robot.IsEnemy);

    /// <summary>Sweeps the shape from <paramref name="from"/> to <paramref name="to"/> and lands the nearest contact, if any.</summary>
    internal void SweepDetect(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float length = d.Length();
        var direction = length > _minSweepDistance ? d / length : Transform.Forward;
        float distance = MathF.Max(length, _minSweepDistance);

        _bestDistance = float.MaxValue;
        _hasBestHit = false;
        _bestHit = default;
        CastShape(from, direction, distance);
        if (!_hasBestHit) return;

        if (_bestIsBlocker)
        {
            _robot?.ReceiveBlock();
            _attackParts?.Interrupt();
            _punchLanded = true;
            ClearBestHit();
            return;
        }

        var collider = _bestHit.Collider!;
        var contact = _bestHit.Distance > 0f ? _bestHit.Point : collider.ClosestPoint(Transform.Position);
        var hitBody = collider.AttachedRigidbody;
        var voxelBody = collider.GetComponentInParent<VoxelGenerator>();
        var struck = collider.GetComponentInParent<Robot>();
        float inner = -1f, outer = -1f;
        if (_profile != null && _profile.overrideInitialDestroyRadius)
        {
            inner = _profile.initialDestroyInnerRadius;
            outer = _profile.initialDestroyOuterRadius;
        }
        ClearBestHit();
        if (struck != null && hitBody != null) struck.ReceiveHit(voxelBody, hitBody, contact, inner, outer);
        _punchLanded = true;

        if (_profile != null && _profile.enableGrind) StartGrind();
    }

    // The best hit holds a collider; forget it once used so the detector keeps nothing of a query past its call.
    private void ClearBestHit() => _bestHit = default;

    private void CastShape(Vector3 from, Vector3 direction, float distance)
    {
        var rotation = Transform.Rotation;
        var origin = from + Vector3.Transform(_shapeOffset, rotation);
        var axis = ShapeAxis(rotation);
        const QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide;
        switch (_shape)
        {
            case HitShape.Sphere:
                EvaluateHits(Physics.SphereCastNonAlloc(origin, _castRadius, direction, HitBuffer, distance, _hitLayers, triggers));
                break;
            case HitShape.Capsule:
            {
                CapsulePoints(origin, axis, out var a, out var b);
                EvaluateHits(Physics.CapsuleCastNonAlloc(a, b, _castRadius, direction, HitBuffer, distance, _hitLayers, triggers));
                break;
            }
            case HitShape.Box:
                EvaluateHits(Physics.BoxCastNonAlloc(origin, _boxHalfExtents, direction, HitBuffer, rotation, distance, _hitLayers, triggers));
                break;
            case HitShape.Cylinder:
            case HitShape.Cone:
                for (int i = 0; i < _approxSphereCount; i++)
                {
                    ApproxSphere(i, origin, axis, out var center, out float radius);
                    EvaluateHits(Physics.SphereCastNonAlloc(center, radius, direction, HitBuffer, distance, _hitLayers, triggers));
                }
                break;
        }
    }

    private void EvaluateHits(int count)
    {
        for (int i = 0; i < count; i++)
        {
            ref var hit = ref HitBuffer[i];
            var collider = hit.Collider;
            if (collider == null) continue;
            var robot = collider.GetComponentInParent<Robot>();
            if (robot != null && IsSameSide(robot)) continue;

            bool blocker = false;
            var attackBlocker = collider.GetComponentInParent<AttackBlocker>();
            if (attackBlocker != null)
            {
                var owner = attackBlocker.OwnerRobot;
                blocker = owner == null || !IsSameSide(owner);
            }
            if (!blocker && (robot == null || collider.AttachedRigidbody == null || collider.GetComponentInParent<VoxelGenerator>() == null))
                continue;

            if (hit.Distance < _bestDistance)
            {
                _bestDistance = hit.Distance;
                _bestHit = hit;
                _bestIsBlocker = blocker;
                _hasBestHit = true;
            }
        }
        Array.Clear(HitBuffer, 0, count);
    }

    /// <summary>The shape axis in world space, unit length, or zero when the authored axis is (near) zero.</summary>
    private Vector3 ShapeAxis(Quaternion rotation)
    {
        var axis = Vector3.Transform(_shapeAxis, rotation);
        float length = axis.Length();
        return length <= 1e-5f ? Vector3.Zero : axis / length;
    }

    private float HalfSpan => MathF.Max(_shapeLength * 0.5f - _castRadius, 0f);

    private void CapsulePoints(Vector3 origin, Vector3 axis, out Vector3 a, out Vector3 b)
    {
        float half = HalfSpan;
        a = origin - axis * half;
        b = origin + axis * half;
    }

    /// <summary>Centre and radius of the <paramref name="i"/>-th sphere of the cylinder or cone series.</summary>
    private void ApproxSphere(int i, Vector3 origin, Vector3 axis, out Vector3 center, out float radius)
    {
        float along;
        if (_shape == HitShape.Cone) ConeSphere(i, _approxSphereCount, _castRadius, _shapeLength, out along, out radius);
        else CylinderSphere(i, _approxSphereCount, _castRadius, _shapeLength, out along, out radius);
        center = origin + axis * along;
    }

    /// <summary>
    /// The i-th of <paramref name="count"/> cylinder spheres: full radius, centres evenly from one end of the span
    /// (length ÷ 2 − radius each way) to the other; a single sphere sits in the middle.
    /// </summary>
    internal static void CylinderSphere(int i, int count, float castRadius, float shapeLength, out float along, out float radius)
    {
        float half = MathF.Max(shapeLength * 0.5f - castRadius, 0f);
        float u = count < 2 ? 0.5f : MathX.Clamp01(i / (float)(count - 1));
        along = 2f * half * u - half;
        radius = castRadius;
    }

    /// <summary>The i-th of <paramref name="count"/> cone spheres: growing from the apex at the origin to full radius at the far end.</summary>
    internal static void ConeSphere(int i, int count, float castRadius, float shapeLength, out float along, out float radius)
    {
        float u = (i + 1) / (float)count;
        radius = castRadius * u;
        along = MathF.Max(u * shapeLength - radius, 0f);
    }
}
