using System.Numerics;

namespace Engine.Physics;

/// <summary>A box collider: <see cref="Size"/> (local units, full edge lengths) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    [Serialized("size")] private Vector3 _size = Vector3.One;

    /// <summary>Edge lengths in local units; negative components count as their magnitude.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            RequireFinite(value, nameof(Size));
            _size = value;
            MarkChanged();
        }
    }

    internal override ConvexShape GetLocalShape(Vector3 lossyScale, out Vector3 scaledCenter, out Quaternion shapeRotation)
    {
        scaledCenter = ScaledCenter(lossyScale);
        shapeRotation = Quaternion.Identity;
        return ConvexShape.Box(_size * lossyScale * 0.5f);
    }
}
