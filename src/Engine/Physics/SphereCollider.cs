using System.Numerics;

namespace Engine.Physics;

/// <summary>A sphere collider of <see cref="Radius"/> around <see cref="Collider.Center"/>; the largest scale axis scales it.</summary>
public sealed class SphereCollider : Collider
{
    [Serialized("radius")] private float _radius = 0.5f;

    /// <summary>Radius in local units.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            RequireFinite(value, nameof(Radius));
            _radius = value;
            MarkChanged();
        }
    }

    internal override ConvexShape GetLocalShape(Vector3 lossyScale, out Vector3 scaledCenter, out Quaternion shapeRotation)
    {
        scaledCenter = ScaledCenter(lossyScale);
        shapeRotation = Quaternion.Identity;
        var s = Vector3.Abs(lossyScale);
        return ConvexShape.Sphere(MathF.Abs(_radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }
}
