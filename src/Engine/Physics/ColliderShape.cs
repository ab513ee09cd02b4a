using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// The Jitter2 shape of one collider, placed in its body's frame (whose origin is the body's centre of mass). Carries
/// what the broad-phase filter and the queries need to know about the collider without a look-up.
/// </summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(RigidBodyShape inner, JVector translation, JMatrix rotation, Collider collider, PhysicsBody body)
        : base(inner, translation, rotation)
    {
        Collider = collider;
        Body = body;
        Layer = collider.SceneObject.Layer;
        IsTrigger = collider.IsTrigger;
    }

    public Collider Collider { get; }

    public PhysicsBody Body { get; }

    /// <summary>The collider object's layer; kept current by the world when the object's layer changes.</summary>
    public int Layer { get; set; }

    /// <summary>Trigger shapes never make contacts; they only report overlaps.</summary>
    public bool IsTrigger { get; }
}
