using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// The Jitter2 shape of one collider, placed in its body's frame (whose origin is the body's centre of mass). Carries
/// what the broad-phase filter and the queries need to know about the collider without a look-up.
/// </summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(in ConvexShape geometry, Vector3 position, Quaternion rotation, Collider collider, PhysicsBody body)
        : this(geometry.CreateJitterShape(), geometry, position, rotation, collider, body)
    {
    }

    private ColliderShape(RigidBodyShape inner, in ConvexShape geometry, Vector3 position, Quaternion rotation, Collider collider, PhysicsBody body)
        : base(inner, position.ToJ(), JitterMath.ToMatrix(rotation))
    {
        Geometry = geometry;
        BodyPosition = position;
        LocalPosition = position;
        LocalRotation = rotation;
        Collider = collider;
        Body = body;
        Layer = collider.SceneObject.Layer;
        IsTrigger = collider.IsTrigger;
        // Only a trigger box is reshaped in place (see Reshape); a solid's size is its mass and inertia.
        _box = IsTrigger ? inner as BoxShape : null;
        _boundsPosition = position;
        _boundsHalfExtents = geometry.HalfExtents;
        _boundsRotation = rotation;
    }

    private readonly BoxShape? _box;

    /// <summary>Whether <see cref="Reshape"/> applies: a trigger box.</summary>
    public bool CanReshape => _box != null;

    /// <summary>
    /// Gives a trigger box new geometry and placement while it stays attached. The Jitter2 shape of a trigger only
    /// bounds it for the broad phase (triggers make no contacts; queries and trigger reports test <see cref="Geometry"/>),
    /// so a box that shrank within its Jitter2 box keeps that box and costs nothing more; otherwise the Jitter2 box
    /// is set to the new one (it updates its world box itself) and true tells the caller to see to the tree.
    /// Triggers carry no mass, so the body's mass properties stay.
    /// </summary>
    public bool Reshape(in ConvexShape geometry, Vector3 position, Quaternion rotation, Vector3 centerOfMass)
    {
        Geometry = geometry;
        BodyPosition = position;
        LocalRotation = rotation;
        LocalPosition = position - centerOfMass;
        if (Fits(geometry, position, rotation)) return false;
        SetBoundsToGeometry();
        return true;
    }

    /// <summary>Whether a trigger box of <paramref name="geometry"/> at <paramref name="position"/>/<paramref name="rotation"/> lies within this shape's Jitter2 box.</summary>
    public bool Fits(in ConvexShape geometry, Vector3 position, Quaternion rotation)
    {
        if (rotation != _boundsRotation) return false;
        var d = Vector3.Abs(Vector3.Transform(position - _boundsPosition, Quaternion.Conjugate(rotation))) + geometry.HalfExtents;
        return d.X <= _boundsHalfExtents.X && d.Y <= _boundsHalfExtents.Y && d.Z <= _boundsHalfExtents.Z;
    }

    // The box the Jitter2 shape of a reshapeable trigger stands for (relative to the body transform), which holds
    // the trigger's geometry but may be larger.
    private Vector3 _boundsPosition;
    private Vector3 _boundsHalfExtents;
    private Quaternion _boundsRotation;

    private void SetBoundsToGeometry()
    {
        if (LocalRotation != _boundsRotation) Transformation = JitterMath.ToMatrix(LocalRotation);
        _boundsPosition = BodyPosition;
        _boundsHalfExtents = Geometry.HalfExtents;
        _boundsRotation = LocalRotation;
        _box!.Size = (Geometry.HalfExtents * 2f).ToJ();
        Translation = LocalPosition.ToJ(); // also recomputes the world box, from the new size
    }

    /// <summary>The collider this shape stands for; trigger boxes of one object may trade shapes when re-placed together.</summary>
    public Collider Collider { get; set; }

    /// <summary>The same geometry as a support-map struct, which the queries use: Jitter2's generic narrow phase runs far faster on it.</summary>
    public ConvexShape Geometry { get; private set; }

    /// <summary>Where the shape sits relative to its body's transform origin (rotation frame, world units).</summary>
    public Vector3 BodyPosition { get; private set; }

    /// <summary>Where the shape sits in its body's frame (origin at the centre of mass).</summary>
    public Vector3 LocalPosition { get; private set; }

    public Quaternion LocalRotation { get; private set; }

    /// <summary>Places the shape for a body whose centre of mass is <paramref name="centerOfMass"/>; only while it is not attached.</summary>
    public void PlaceAbout(Vector3 centerOfMass)
    {
        LocalPosition = BodyPosition - centerOfMass;
        if (CanReshape && (_boundsPosition != BodyPosition || _boundsHalfExtents != Geometry.HalfExtents || _boundsRotation != LocalRotation))
            SetBoundsToGeometry(); // a rebuild makes the bounds tight again
        else
            Translation = LocalPosition.ToJ();
    }

    private int _placedPass = -1;
    private BoxOverlap.Placed _placed;

    /// <summary>
    /// The box of a box shape in the world, worked out once per trigger pass <paramref name="pass"/> (bodies do not
    /// move during one): a voxel box meets dozens of others in a pass.
    /// </summary>
    public ref readonly BoxOverlap.Placed PlacedBox(int pass)
    {
        if (_placedPass != pass)
        {
            GetWorldPose(out var position, out var orientation);
            _placed = new BoxOverlap.Placed(Geometry.HalfExtents, orientation.ToQ(), position.ToV());
            _placedPass = pass;
        }
        return ref _placed;
    }

    /// <summary>The shape's world pose at its body's current pose.</summary>
    public void GetWorldPose(out JVector position, out JQuaternion orientation)
    {
        var body = Body.Jitter;
        var bodyRotation = body.Orientation.ToQ();
        position = (body.Position.ToV() + Vector3.Transform(LocalPosition, bodyRotation)).ToJ();
        orientation = (bodyRotation * LocalRotation).ToJ();
    }

    public PhysicsBody Body { get; }

    /// <summary>The collider object's layer; kept current by the world when the object's layer changes.</summary>
    public int Layer { get; set; }

    /// <summary>Trigger shapes never make contacts; they only report overlaps.</summary>
    public bool IsTrigger { get; }
}
