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
        : base(CreateInner(geometry, collider.IsTrigger), position.ToJ(), Linear(geometry, rotation, collider.IsTrigger))
    {
        Geometry = geometry;
        BodyPosition = position;
        LocalPosition = position;
        LocalRotation = rotation;
        Collider = collider;
        Body = body;
        Layer = collider.SceneObject.Layer;
        IsTrigger = collider.IsTrigger;
        CanReshape = IsTrigger && geometry.Kind == ConvexShape.ShapeKind.Box;
    }

    /// <summary>
    /// A trigger box is a unit box stretched by the shape's linear map, so that re-placing it is a change of that map
    /// in place (see <see cref="Reshape"/>). Solid shapes keep their true size: their mass and inertia come from it.
    /// </summary>
    private static RigidBodyShape CreateInner(in ConvexShape geometry, bool trigger) =>
        trigger && geometry.Kind == ConvexShape.ShapeKind.Box ? new BoxShape(1f) : geometry.CreateJitterShape();

    private static JMatrix Linear(in ConvexShape geometry, Quaternion rotation, bool trigger)
    {
        var r = JitterMath.ToMatrix(rotation);
        if (!trigger || geometry.Kind != ConvexShape.ShapeKind.Box) return r;
        var size = geometry.HalfExtents * 2f;
        return JMatrix.Multiply(r, JMatrix.CreateScale(size.X, size.Y, size.Z));
    }

    /// <summary>Whether <see cref="Reshape"/> applies: a trigger box.</summary>
    public bool CanReshape { get; }

    /// <summary>
    /// Gives a trigger box new geometry and placement while it stays attached: the Jitter2 shape updates its world box
    /// itself; the caller updates the broad-phase tree. Triggers carry no mass, so the body's mass properties stay.
    /// </summary>
    public void Reshape(in ConvexShape geometry, Vector3 position, Quaternion rotation, Vector3 centerOfMass)
    {
        Geometry = geometry;
        BodyPosition = position;
        LocalRotation = rotation;
        LocalPosition = position - centerOfMass;
        Transformation = Linear(geometry, rotation, trigger: true);
        Translation = LocalPosition.ToJ();
    }

    public Collider Collider { get; }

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
        Translation = LocalPosition.ToJ();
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
