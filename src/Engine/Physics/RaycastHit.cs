using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// One hit of a cast: where the moving shape first touches <see cref="Collider"/>. A shape that starts inside a
/// collider hits it at distance 0, with the normal pushing the shape out and the point on the collider's surface.
/// </summary>
public struct RaycastHit
{
    /// <summary>The contact point on the hit collider, world space.</summary>
    public Vector3 Point;

    /// <summary>The surface normal at the contact, unit length, pointing back towards the cast.</summary>
    public Vector3 Normal;

    /// <summary>How far the shape travelled along the cast direction before touching, world units.</summary>
    public float Distance;

    /// <summary>The collider hit.</summary>
    public Collider Collider;

    /// <summary>The rigid body the hit collider moves with, or null for a static collider.</summary>
    public readonly Rigidbody? Rigidbody => Collider?.Body?.Rigidbody;

    /// <summary>The hit collider's transform.</summary>
    public readonly Transform Transform => Collider.Transform;
}
