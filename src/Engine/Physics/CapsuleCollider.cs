using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// A capsule collider around <see cref="Collider.Center"/>: a segment along the local axis <see cref="Direction"/>
/// (0 = x, 1 = y, 2 = z) swept by <see cref="Radius"/>; <see cref="Height"/> is the full length, caps included.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private static readonly Quaternion YToX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
    private static readonly Quaternion YToZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    [Serialized("radius")] private float _radius = 0.5f;
    [Serialized("height")] private float _height = 2f;
    [Serialized("direction")] private int _direction = 1;

    /// <summary>Radius in local units, scaled by the larger of the two scale axes across the capsule.</summary>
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

    /// <summary>Full length along <see cref="Direction"/> in local units, caps included; never less than twice the radius in effect.</summary>
    public float Height
    {
        get => _height;
        set
        {
            RequireFinite(value, nameof(Height));
            _height = value;
            MarkChanged();
        }
    }

    /// <summary>The local axis of the capsule: 0 = x, 1 = y, 2 = z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            if ((uint)value > 2)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"CapsuleCollider.Direction on '{Name}' is 0 (x), 1 (y) or 2 (z).");
            _direction = value;
            MarkChanged();
        }
    }

    internal override ConvexShape GetLocalShape(Vector3 lossyScale, out Vector3 scaledCenter, out Quaternion shapeRotation)
    {
        scaledCenter = ScaledCenter(lossyScale);
        var s = Vector3.Abs(lossyScale);
        float along, across;
        switch (_direction)
        {
            case 0:
                along = s.X; across = MathF.Max(s.Y, s.Z); shapeRotation = YToX;
                break;
            case 2:
                along = s.Z; across = MathF.Max(s.X, s.Y); shapeRotation = YToZ;
                break;
            default:
                along = s.Y; across = MathF.Max(s.X, s.Z); shapeRotation = Quaternion.Identity;
                break;
        }
        float radius = MathF.Abs(_radius) * across;
        float halfLength = MathF.Max(0f, MathF.Abs(_height) * along * 0.5f - radius);
        return ConvexShape.Capsule(radius, halfLength);
    }
}
