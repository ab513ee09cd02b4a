using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// The Jitter2 side of a solid collider's shape: attached to its body's Jitter2 body, it takes part in Jitter2's
/// broad phase, contacts and mass properties. Broad-phase proxies are these; <see cref="Owner"/> leads back to the
/// collider. Triggers have none (see <see cref="BodyTriggers"/>).
/// </summary>
internal sealed class SolidShape(ColliderShape owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation)
{
    public ColliderShape Owner { get; } = owner;
}
