using System.Numerics;

namespace Tarvo;

public static partial class MeshOptimizer
{
    /// <summary>
    /// Whether the ear (cutBegin, cutVertex, cutEnd) of a ring can be cut off: no other vertex of the ring
    /// lies in the triangle and no other edge crosses the new edge cutBegin–cutEnd. A ring of 3 or fewer
    /// vertices can always be cut. Every vertex outside the ear is tested, the one just before
    /// <paramref name="cutBegin"/> included, so a reflex vertex inside the ear always blocks it.
    /// </summary>
    public static bool CanCut(LinkedListNode<int> cutBegin, LinkedListNode<int> cutVertex, LinkedListNode<int> cutEnd, IReadOnlyList<Vector3> positions, Vector3 normal)
    {
        ArgumentNullException.ThrowIfNull(cutBegin);
        ArgumentNullException.ThrowIfNull(cutVertex);
        ArgumentNullException.ThrowIfNull(cutEnd);
        ArgumentNullException.ThrowIfNull(positions);
        var ring = cutVertex.List ?? throw new ArgumentException("The ear's vertex is not in a ring.", nameof(cutVertex));
        if (ring.Count <= 3)
        {
            return true;
        }
        var p0 = positions[cutBegin.Value];
        var p1 = positions[cutVertex.Value];
        var p2 = positions[cutEnd.Value];
        var log = Log;
        log?.Invoke("CanCut: " + p0 + " " + p1 + " " + p2);

        var last = Previous(cutBegin);
        for (var q = Next(cutEnd); ; q = Next(q))
        {
            var pq = positions[q.Value];
            var inside = TestInclusionPointInTriangle(pq, p0, p1, p2, normal);
            log?.Invoke("\tpoint" + pq + " Ret=" + inside);
            if (inside)
            {
                return false;
            }
            if (q == last)
            {
                return true;
            }
            var edge = positions[Next(q).Value] - pq;
            var crosses = TestIntersectionLineSegment(p0, p2 - p0, pq, edge, normal);
            log?.Invoke("\tline" + pq + " t*" + edge + " Ret=" + crosses);
            if (crosses)
            {
                return false;
            }
        }
    }

    /// <summary>
    /// Whether <paramref name="p"/> lies in the triangle (t0, t1, t2), counter-clockwise about
    /// <paramref name="normal"/>, after projection onto the plane perpendicular to the normal. Points on an
    /// edge count as inside; points within 0.00001 of a corner do not.
    /// </summary>
    public static bool TestInclusionPointInTriangle(Vector3 p, Vector3 t0, Vector3 t1, Vector3 t2, Vector3 normal)
    {
        if (Vector3.DistanceSquared(p, t0) < CornerDistanceSq
            || Vector3.DistanceSquared(p, t1) < CornerDistanceSq
            || Vector3.DistanceSquared(p, t2) < CornerDistanceSq)
        {
            return false;
        }
        var pp = Project(p, normal);
        var a = Project(t0, normal);
        var b = Project(t1, normal);
        var c = Project(t2, normal);
        var inside = Vector3.Dot(normal, Vector3.Cross(b - a, pp - a)) >= 0f
            && Vector3.Dot(normal, Vector3.Cross(c - b, pp - b)) >= 0f
            && Vector3.Dot(normal, Vector3.Cross(a - c, pp - c)) >= 0f;
        if (inside)
        {
            Log?.Invoke("Inclusion: " + p + " in " + t0 + " " + t1 + " " + t2 + " n=" + normal);
        }
        return inside;
    }

    /// <summary>
    /// Whether the segments p0 + s·v0 and p1 + t·v1 (s, t in [0, 1]) cross in the plane perpendicular to
    /// <paramref name="normal"/>. Only a crossing strictly inside both segments counts: touching at an end,
    /// and parallel segments, do not.
    /// </summary>
    public static bool TestIntersectionLineSegment(Vector3 p0, Vector3 v0, Vector3 p1, Vector3 v1, Vector3 normal)
    {
        var length = normal.Length();
        var n = length > DegenerateLength ? normal / length : Vector3.Zero;
        v0 -= n * Vector3.Dot(n, v0);
        v1 -= n * Vector3.Dot(n, v1);
        var w = p0 - p1;
        w -= n * Vector3.Dot(n, w);
        var a = Vector3.Dot(v0, v0);
        var b = Vector3.Dot(v0, v1);
        var c = Vector3.Dot(v1, v1);
        var d = Vector3.Dot(v0, w);
        var e = Vector3.Dot(v1, w);
        var denominator = a * c - b * b;
        if (denominator == 0f)
        {
            return false;
        }
        var s = (b * e - c * d) / denominator;
        var t = (a * e - b * d) / denominator;
        return s > 0f && s < 1f && t > 0f && t < 1f;
    }

    private static Vector3 Project(Vector3 x, Vector3 normal) => x - normal * Vector3.Dot(normal, x);
}
