using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Exact sweeps of a sphere (or a point: radius 0) against a box, sphere or capsule, in closed form. Sphere casts and
/// rays are the most frequent queries (hit detection), and the general support-map sweep costs several times more.
/// </summary>
internal static class SphereSweep
{
    private const float Epsilon = 1e-6f;

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along the unit <paramref name="dir"/>.
    /// True with the travel <paramref name="t"/>, the contact point on the target and the normal towards the sphere
    /// when it hits; <paramref name="startsInside"/> when it overlaps the target from the start (no point or normal).
    /// </summary>
    public static bool Cast(in ConvexShape target, Vector3 position, Quaternion rotation, Vector3 origin, Vector3 dir, float radius,
        out float t, out Vector3 point, out Vector3 normal, out bool startsInside)
    {
        var inverse = Quaternion.Conjugate(rotation);
        var o = Vector3.Transform(origin - position, inverse);
        var d = Vector3.Transform(dir, inverse);
        bool hit;
        Vector3 localPoint, localNormal;
        switch (target.Kind)
        {
            case ConvexShape.ShapeKind.Box:
                hit = CastBox(target.HalfExtents, o, d, radius, out t, out localPoint, out localNormal, out startsInside);
                break;
            case ConvexShape.ShapeKind.Sphere:
                hit = CastCapsule(Vector3.Zero, Vector3.Zero, target.Radius, o, d, radius, out t, out localPoint, out localNormal, out startsInside);
                break;
            case ConvexShape.ShapeKind.Capsule:
                var a = new Vector3(0, -target.HalfLength, 0);
                hit = CastCapsule(a, -a, target.Radius, o, d, radius, out t, out localPoint, out localNormal, out startsInside);
                break;
            default:
                t = 0f;
                localPoint = localNormal = Vector3.Zero;
                hit = startsInside = false;
                break;
        }
        point = position + Vector3.Transform(localPoint, rotation);
        normal = Vector3.Transform(localNormal, rotation);
        return hit;
    }

    /// <summary>Moving sphere against a box centred on the origin: the box grown by the radius, with rounded edges and corners.</summary>
    private static bool CastBox(Vector3 h, Vector3 o, Vector3 d, float r, out float t, out Vector3 point, out Vector3 normal, out bool startsInside)
    {
        point = normal = Vector3.Zero;
        t = 0f;
        var nearest = Vector3.Clamp(o, -h, h);
        startsInside = Vector3.DistanceSquared(nearest, o) <= r * r;
        if (startsInside) return true;

        // Entry into the box grown by r on every side: right unless it lands in an edge or corner region.
        var e = h + new Vector3(r);
        float enter = 0f, exit = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = o[axis], da = d[axis], ea = e[axis];
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < -ea || oa > ea) return false;
                continue;
            }
            float t1 = (-ea - oa) / da, t2 = (ea - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            enter = MathF.Max(enter, t1);
            exit = MathF.Min(exit, t2);
            if (enter > exit) return false;
        }
        var p = o + d * enter;
        int outside = 0;
        for (int axis = 0; axis < 3; axis++)
        {
            if (MathF.Abs(p[axis]) > h[axis] + Epsilon) outside++;
        }
        if (outside >= 2)
        {
            // Edge or corner region: the sphere meets the rounded part, the capsules along the box edges there.
            var corner = new Vector3(p.X >= 0 ? h.X : -h.X, p.Y >= 0 ? h.Y : -h.Y, p.Z >= 0 ? h.Z : -h.Z);
            float best = float.PositiveInfinity;
            for (int axis = 0; axis < 3; axis++)
            {
                var other = corner;
                other[axis] = -corner[axis];
                if (RayCapsule(o, d, corner, other, r, out float te) && te < best) best = te;
            }
            if (float.IsPositiveInfinity(best)) return false;
            enter = best;
        }
        t = enter;
        var center = o + d * t;
        point = Vector3.Clamp(center, -h, h);
        var away = center - point;
        normal = away.LengthSquared() > 1e-8f ? Vector3.Normalize(away) : FaceNormal(center, h);
        return true;
    }

    /// <summary>Moving sphere against the capsule of segment a–b and radius <paramref name="targetRadius"/> (a sphere when a = b).</summary>
    private static bool CastCapsule(Vector3 a, Vector3 b, float targetRadius, Vector3 o, Vector3 d, float r,
        out float t, out Vector3 point, out Vector3 normal, out bool startsInside)
    {
        point = normal = Vector3.Zero;
        float reach = targetRadius + r;
        startsInside = Vector3.DistanceSquared(o, ClosestOnSegment(a, b, o)) <= reach * reach;
        t = 0f;
        if (startsInside) return true;
        if (!RayCapsule(o, d, a, b, reach, out t)) return false;
        var center = o + d * t;
        var axisPoint = ClosestOnSegment(a, b, center);
        normal = SafeNormal(center - axisPoint, -d);
        point = axisPoint + normal * targetRadius;
        return true;
    }

    /// <summary>First t ≥ 0 at which the ray o + t·d (d unit) enters the capsule a–b of radius r; the ray starts outside it.</summary>
    private static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, out float t)
    {
        t = float.PositiveInfinity;
        var ba = b - a;
        float baba = Vector3.Dot(ba, ba);
        if (baba > 1e-12f)
        {
            var oa = o - a;
            float bard = Vector3.Dot(ba, d), baoa = Vector3.Dot(ba, oa), rdoa = Vector3.Dot(d, oa), oaoa = Vector3.Dot(oa, oa);
            float qa = baba - bard * bard;
            float qb = baba * rdoa - baoa * bard;
            float qc = baba * oaoa - baoa * baoa - r * r * baba;
            float disc = qb * qb - qa * qc;
            if (qa > 1e-12f && disc >= 0f)
            {
                float tc = (-qb - MathF.Sqrt(disc)) / qa;
                float y = baoa + tc * bard;
                if (tc >= 0f && y > 0f && y < baba) t = tc;
            }
        }
        if (RaySphere(o, d, a, r, out float ts) && ts < t) t = ts;
        if (baba > 1e-12f && RaySphere(o, d, b, r, out ts) && ts < t) t = ts;
        return !float.IsPositiveInfinity(t);
    }

    private static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        var oc = o - c;
        float b = Vector3.Dot(oc, d);
        float disc = b * b - (Vector3.Dot(oc, oc) - r * r);
        t = 0f;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        return t >= 0f;
    }

    private static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        if (l2 < 1e-12f) return a;
        return a + ab * Math.Clamp(Vector3.Dot(p - a, ab) / l2, 0f, 1f);
    }

    /// <summary>The normal of the face a point on the box surface lies on (a ray touches the box itself, not a rounding).</summary>
    private static Vector3 FaceNormal(Vector3 p, Vector3 h)
    {
        int best = 0;
        float bestGap = float.NegativeInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float gap = MathF.Abs(p[axis]) - h[axis];
            if (gap > bestGap) { bestGap = gap; best = axis; }
        }
        var n = Vector3.Zero;
        n[best] = p[best] >= 0 ? 1f : -1f;
        return n;
    }

    private static Vector3 SafeNormal(Vector3 v, Vector3 fallback)
    {
        float l = v.Length();
        return l > 1e-9f ? v / l : fallback;
    }
}
