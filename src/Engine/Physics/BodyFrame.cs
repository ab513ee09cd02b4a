using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// A Jitter2 body's pose (origin at its centre of mass) as a position and a rotation matrix, for carrying boxes,
/// points and directions between the world and the body's frame. Boxes are axis-aligned in their own frame and come
/// out as the axis-aligned box around the turned box, so they only ever grow.
/// </summary>
internal readonly struct BodyFrame
{
    private readonly Vector3 _position;
    private readonly Matrix4x4 _rotation; // rows: the body's axes in world space

    public BodyFrame(RigidBody body)
    {
        _position = body.Position.ToV();
        _rotation = Matrix4x4.CreateFromQuaternion(body.Orientation.ToQ());
    }

    /// <summary>The world box around a box given in the body's frame.</summary>
    public JBoundingBox ToWorld(in JBoundingBox local)
    {
        var c = Center(local);
        var e = Extents(local);
        var wc = _position + Vector3.Transform(c, _rotation);
        var m = _rotation;
        var we = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new JBoundingBox((wc - we).ToJ(), (wc + we).ToJ());
    }

    /// <summary>The box in the body's frame around a world box.</summary>
    public JBoundingBox ToLocal(in JBoundingBox world)
    {
        var lc = PointToLocal(Center(world));
        var le = ExtentsToLocal(Extents(world));
        return new JBoundingBox((lc - le).ToJ(), (lc + le).ToJ());
    }

    public Vector3 PointToLocal(Vector3 point) => DirectionToLocal(point - _position);

    public Vector3 DirectionToLocal(Vector3 d)
    {
        var m = _rotation;
        return new Vector3(
            m.M11 * d.X + m.M12 * d.Y + m.M13 * d.Z,
            m.M21 * d.X + m.M22 * d.Y + m.M23 * d.Z,
            m.M31 * d.X + m.M32 * d.Y + m.M33 * d.Z);
    }

    /// <summary>Half size, in the body's frame, of the box around a world axis-aligned box of half size <paramref name="e"/>.</summary>
    public Vector3 ExtentsToLocal(Vector3 e)
    {
        var m = _rotation;
        return new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M12) * e.Y + MathF.Abs(m.M13) * e.Z,
            MathF.Abs(m.M21) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M23) * e.Z,
            MathF.Abs(m.M31) * e.X + MathF.Abs(m.M32) * e.Y + MathF.Abs(m.M33) * e.Z);
    }

    private static Vector3 Center(in JBoundingBox box) => (box.Min.ToV() + box.Max.ToV()) * 0.5f;

    private static Vector3 Extents(in JBoundingBox box) => (box.Max.ToV() - box.Min.ToV()) * 0.5f;
}
