using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// A convex volume of the physics world. It belongs to the nearest enabled <see cref="Rigidbody"/> at or above its
/// object and moves with it as part of one compound; without one it is static. A trigger collider makes no contacts
/// and reports overlaps instead (<see cref="Behaviour.OnTriggerEnter"/>, <see cref="Behaviour.OnTriggerExit"/>).
/// </summary>
/// <remarks>
/// Sizes are in the object's local units and follow its world scale. Adding, removing, enabling, disabling or editing
/// a collider updates its compound before the next step or query; moving a static collider's transform or re-parenting
/// a collider is picked up at the next fixed step (or <see cref="Physics.SyncTransforms"/>). Main thread only.
/// </remarks>
public abstract class Collider : Behaviour
{
    [Serialized("center")] private Vector3 _center;
    [Serialized("isTrigger")] private bool _isTrigger;

    internal PhysicsWorld? World;

    /// <summary>The body whose compound holds this collider (a rigid body's, or its own static one); null while unregistered.</summary>
    internal PhysicsBody? Body;

    /// <summary>This collider's own static body, while no rigid body owns it.</summary>
    internal PhysicsBody? StaticBody;

    internal ColliderShape? Shape;

    /// <summary>Unique within the world while registered; keys trigger pairs.</summary>
    internal int Id;

    internal int RegistryIndex = -1;

    /// <summary>Set when a property changed, so the shape is made anew.</summary>
    internal bool ShapeDirty;

    /// <summary>Set while the collider waits in the world's queue of colliders to re-resolve.</summary>
    internal bool Pending;

    // A trigger's own candidates in the world's trigger pass numbered CandidatePass, when its body's triggers were
    // swept: CandidateCount shapes from CandidateStart in the pass's list.
    internal int CandidatePass;
    internal int CandidateStart;
    internal int CandidateCount;

    // Pose relative to the owning body's transform (rotation frame, world units) and world scale, as the shape is built from.
    internal Vector3 BuiltOffset;
    internal Quaternion BuiltRotation = Quaternion.Identity;
    internal Vector3 BuiltScale = Vector3.One;

    /// <summary>Centre of the volume in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            RequireFinite(value, nameof(Center));
            _center = value;
            MarkChanged();
        }
    }

    /// <summary>A trigger makes no contacts: it pushes nothing and reports enter and exit instead.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            MarkChanged();
        }
    }

    /// <summary>The rigid body this collider moves with, or null when it is static or not enabled.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            World?.EnsureUpToDate();
            return Body?.Rigidbody;
        }
    }

    /// <summary>The world-space box around the collider at its transform's current pose.</summary>
    public Bounds Bounds
    {
        get
        {
            var shape = GetWorldShape(Transform.Position, Transform.Rotation, Transform.LossyScale, out var center, out var rotation);
            return new Bounds(center, shape.WorldExtents(rotation) * 2f);
        }
    }

    /// <summary>
    /// The point of the collider nearest to <paramref name="position"/> (world space), at its transform's current pose;
    /// <paramref name="position"/> itself when it lies inside.
    /// </summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        var shape = GetWorldShape(Transform.Position, Transform.Rotation, Transform.LossyScale, out var center, out var rotation);
        var local = Vector3.Transform(position - center, Quaternion.Conjugate(rotation));
        Vector3 closest;
        switch (shape.Kind)
        {
            case ConvexShape.ShapeKind.Box:
                closest = Vector3.Clamp(local, -shape.HalfExtents, shape.HalfExtents);
                break;
            case ConvexShape.ShapeKind.Sphere:
                closest = OntoSphere(local, Vector3.Zero, shape.Radius);
                break;
            case ConvexShape.ShapeKind.Capsule:
                var axisPoint = new Vector3(0, Math.Clamp(local.Y, -shape.HalfLength, shape.HalfLength), 0);
                closest = OntoSphere(local, axisPoint, shape.Radius);
                break;
            default:
                closest = Vector3.Zero;
                break;
        }
        return center + Vector3.Transform(closest, rotation);
    }

    private static Vector3 OntoSphere(Vector3 p, Vector3 center, float radius)
    {
        var d = p - center;
        float l = d.Length();
        return l <= radius ? p : center + d * (radius / l);
    }

    /// <summary>
    /// The collider's geometry at world scale <paramref name="lossyScale"/>, with its centre (scaled, in the object's
    /// rotation frame) and the rotation from the object's frame to the shape's own.
    /// </summary>
    internal abstract ConvexShape GetLocalShape(Vector3 lossyScale, out Vector3 scaledCenter, out Quaternion shapeRotation);

    /// <summary>The collider's geometry placed for an object at <paramref name="position"/>/<paramref name="rotation"/>.</summary>
    internal ConvexShape GetWorldShape(Vector3 position, Quaternion rotation, Vector3 lossyScale, out Vector3 center, out Quaternion shapeRotation)
    {
        var shape = GetLocalShape(lossyScale, out var c, out var r);
        center = position + Vector3.Transform(c, rotation);
        shapeRotation = rotation * r;
        return shape;
    }

    internal Vector3 ScaledCenter(Vector3 lossyScale) => _center * lossyScale;

    protected internal override void OnEnable()
    {
        World = PhysicsWorld.For(SceneObject);
        World.Register(this);
    }

    protected internal override void OnDisable() => World?.Unregister(this);

    /// <summary>Marks the compound for a rebuild after a property change.</summary>
    protected void MarkChanged()
    {
        ShapeDirty = true;
        if (RegistryIndex >= 0) World?.MarkPending(this);
    }

    protected void RequireFinite(Vector3 value, string property)
    {
        if (!JitterMath.IsFinite(value))
            throw new ArgumentException($"{GetType().Name}.{property} on '{SafeName}' must be finite, got {value}.", property);
    }

    protected void RequireFinite(float value, string property)
    {
        if (!float.IsFinite(value))
            throw new ArgumentException($"{GetType().Name}.{property} on '{SafeName}' must be finite, got {value}.", property);
    }

    private string SafeName => IsAttached ? Name : "(unattached)";
}
