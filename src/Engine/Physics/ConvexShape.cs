using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// A sphere, box, capsule (along local y) or point centred on its own origin, in world units. Collider geometry and
/// query shapes share it; as a support map it feeds Jitter2's narrow phase without allocating.
/// </summary>
internal struct ConvexShape : ISupportMappable
{
    public enum ShapeKind : byte { Point, Sphere, Box, Capsule }

    public ShapeKind Kind;
    public Vector3 HalfExtents;
    public float Radius;
    public float HalfLength;

    /// <summary>Below this, a dimension is clamped, since Jitter2 refuses empty shapes.</summary>
    public const float MinimumSize = 1e-4f;

    public static ConvexShape Point() => new() { Kind = ShapeKind.Point };

    public static ConvexShape Sphere(float radius) => new() { Kind = ShapeKind.Sphere, Radius = MathF.Max(radius, MinimumSize) };

    public static ConvexShape Box(Vector3 halfExtents) => new()
    {
        Kind = ShapeKind.Box,
        HalfExtents = Vector3.Max(Vector3.Abs(halfExtents), new Vector3(MinimumSize)),
    };

    public static ConvexShape Capsule(float radius, float halfLength) => new()
    {
        Kind = ShapeKind.Capsule,
        Radius = MathF.Max(radius, MinimumSize),
        HalfLength = MathF.Max(halfLength, 0f),
    };

    /// <summary>Half size of the axis-aligned box around the shape in its own frame.</summary>
    public readonly Vector3 LocalExtents => Kind switch
    {
        ShapeKind.Sphere => new Vector3(Radius),
        ShapeKind.Box => HalfExtents,
        ShapeKind.Capsule => new Vector3(Radius, Radius + HalfLength, Radius),
        _ => Vector3.Zero,
    };

    /// <summary>Half size of the world axis-aligned box around the shape when turned by <paramref name="rotation"/>.</summary>
    public readonly Vector3 WorldExtents(Quaternion rotation)
    {
        if (Kind is ShapeKind.Sphere or ShapeKind.Point) return LocalExtents;
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        var e = LocalExtents;
        return new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
    }

    /// <summary>A Jitter2 shape of the same geometry, for a body.</summary>
    public readonly RigidBodyShape CreateJitterShape() => Kind switch
    {
        ShapeKind.Sphere => new SphereShape(Radius),
        ShapeKind.Box => new BoxShape(HalfExtents.X * 2f, HalfExtents.Y * 2f, HalfExtents.Z * 2f),
        ShapeKind.Capsule => new CapsuleShape(Radius, HalfLength * 2f),
        _ => throw new InvalidOperationException("A point has no body shape."),
    };

    public readonly void SupportMap(in JVector direction, out JVector result)
    {
        switch (Kind)
        {
            case ShapeKind.Sphere:
                result = Scale(direction, Radius);
                break;
            case ShapeKind.Box:
                result = new JVector(
                    direction.X >= 0 ? HalfExtents.X : -HalfExtents.X,
                    direction.Y >= 0 ? HalfExtents.Y : -HalfExtents.Y,
                    direction.Z >= 0 ? HalfExtents.Z : -HalfExtents.Z);
                break;
            case ShapeKind.Capsule:
                result = Scale(direction, Radius);
                result.Y += direction.Y >= 0 ? HalfLength : -HalfLength;
                break;
            default:
                result = JVector.Zero;
                break;
        }
    }

    public readonly void GetCenter(out JVector point) => point = JVector.Zero;

    private static JVector Scale(JVector direction, float length)
    {
        float l2 = direction.X * direction.X + direction.Y * direction.Y + direction.Z * direction.Z;
        if (l2 < 1e-24f) return new JVector(length, 0, 0);
        float k = length / MathF.Sqrt(l2);
        return new JVector(direction.X * k, direction.Y * k, direction.Z * k);
    }
}
