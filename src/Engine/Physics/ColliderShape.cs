using System.Numerics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// The shape of one collider, placed in its body's frame (whose origin is the body's centre of mass). A solid one has
/// a Jitter2 shape on the body (<see cref="Solid"/>); a trigger has none and lives in its body's
/// <see cref="BodyTriggers"/> instead, so that Jitter2 never moves, bounds or pairs it. Carries what the queries and
/// the trigger pass need to know about the collider without a look-up.
/// </summary>
internal sealed class ColliderShape
{
    public ColliderShape(in ConvexShape geometry, Vector3 position, Quaternion rotation, Collider collider, PhysicsBody body)
    {
        Geometry = geometry;
        BodyPosition = position;
        LocalPosition = position;
        LocalRotation = rotation;
        Collider = collider;
        Body = body;
        Layer = collider.SceneObject.Layer;
        IsTrigger = collider.IsTrigger;
        if (!IsTrigger) Solid = new SolidShape(this, geometry.CreateJitterShape(), position.ToJ(), JitterMath.ToMatrix(rotation));
        else UpdateLocalBox();
    }

    /// <summary>The Jitter2 shape of a solid collider; null for a trigger.</summary>
    public SolidShape? Solid { get; }

    /// <summary>The group of the body's triggers this trigger shape stands in, while it is there.</summary>
    public TriggerGroup? Group { get; set; }

    public Collider Collider { get; }

    /// <summary>The same geometry as a support-map struct, which the queries use: Jitter2's generic narrow phase runs far faster on it.</summary>
    public ConvexShape Geometry { get; private set; }

    /// <summary>Where the shape sits relative to its body's transform origin (rotation frame, world units).</summary>
    public Vector3 BodyPosition { get; private set; }

    /// <summary>Where the shape sits in its body's frame (origin at the centre of mass).</summary>
    public Vector3 LocalPosition { get; private set; }

    public Quaternion LocalRotation { get; private set; }

    /// <summary>A trigger's axis-aligned box in its body's frame (origin at the centre of mass).</summary>
    public JBoundingBox LocalBox { get; private set; }

    public PhysicsBody Body { get; }

    /// <summary>The collider object's layer; kept current by the world when the object's layer changes.</summary>
    public int Layer { get; set; }

    /// <summary>Trigger shapes never make contacts; they only report overlaps.</summary>
    public bool IsTrigger { get; }

    /// <summary>
    /// Gives a trigger new geometry and placement on its body (a voxel strike re-merging a chunk's boxes). Nothing in
    /// Jitter2 holds a trigger, so this is all it takes; triggers carry no mass, so the body's mass properties stay.
    /// </summary>
    public void Reshape(in ConvexShape geometry, Vector3 position, Quaternion rotation, Vector3 centerOfMass)
    {
        Geometry = geometry;
        BodyPosition = position;
        LocalRotation = rotation;
        LocalPosition = position - centerOfMass;
        UpdateLocalBox();
    }

    /// <summary>Places the shape for a body whose centre of mass is <paramref name="centerOfMass"/>; a solid one only while it is not attached.</summary>
    public void PlaceAbout(Vector3 centerOfMass)
    {
        LocalPosition = BodyPosition - centerOfMass;
        if (Solid != null) Solid.Translation = LocalPosition.ToJ();
        else UpdateLocalBox();
    }

    private void UpdateLocalBox()
    {
        var e = Geometry.WorldExtents(LocalRotation);
        LocalBox = new JBoundingBox((LocalPosition - e).ToJ(), (LocalPosition + e).ToJ());
        Group?.MarkDirty();
    }

    private int _boundsPass = -1;
    private JBoundingBox _bounds;

    /// <summary>
    /// The shape's world axis-aligned box in trigger pass <paramref name="pass"/>: Jitter2's for a solid, worked out
    /// once a pass for a trigger (bodies do not move during one).
    /// </summary>
    public JBoundingBox Bounds(int pass)
    {
        if (Solid != null) return Solid.WorldBoundingBox;
        if (_boundsPass != pass)
        {
            GetWorldPose(out var position, out var orientation);
            var e = Geometry.WorldExtents(orientation.ToQ()).ToJ();
            _bounds = new JBoundingBox(position - e, position + e);
            _boundsPass = pass;
        }
        return _bounds;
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
}
