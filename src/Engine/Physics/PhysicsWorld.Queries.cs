using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Casts longer than this (an unbounded one, say) are cut to it: the broad phase needs a finite box.</summary>
    public const float MaximumCastDistance = 100_000f;

    private readonly List<IDynamicTreeProxy> _candidates = new();
    private IDynamicTreeProxy[] _sweepProxies = new IDynamicTreeProxy[256];
    private float[] _sweepEntries = new float[256];
    private int[] _stack = new int[128];

    /// <summary>
    /// Sweeps <paramref name="shape"/> from <paramref name="origin"/> along <paramref name="direction"/> and writes
    /// the hits, nearest first, into <paramref name="results"/>; hits beyond its length (the farthest) are dropped.
    /// </summary>
    internal int Cast(in ConvexShape shape, Vector3 origin, Quaternion rotation, Vector3 direction, float maxDistance,
        RaycastHit[] results, int layerMask, QueryTriggerInteraction triggers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!JitterMath.IsFinite(origin)) throw new ArgumentException($"Cast origin must be finite, got {origin}.", nameof(origin));
        if (float.IsNaN(maxDistance)) throw new ArgumentException("Cast distance must be a number.", nameof(maxDistance));
        float length = direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length))
            throw new ArgumentException($"Cast direction must be a finite, non-zero vector, got {direction}.", nameof(direction));
        if (maxDistance < 0f || results.Length == 0) return 0;
        EnsureUpToDate();

        var dir = direction / length;
        float distance = MathF.Min(maxDistance, MaximumCastDistance);
        bool hitTriggers = HitsTriggers(triggers);
        int candidates = CollectAlongSweep(origin, dir, distance, shape.WorldExtents(rotation));

        var query = shape;
        bool analytic = shape.Kind is ConvexShape.ShapeKind.Sphere or ConvexShape.ShapeKind.Point;
        var queryOrientation = rotation.ToJ();
        var queryPosition = origin.ToJ();
        var sweep = dir.ToJ();
        var still = JVector.Zero;
        int count = 0;
        for (int i = 0; i < candidates; i++)
        {
            // Candidates come in order of where the sweep enters their boxes: once the buffer is full, nothing
            // entered later can be nearer than the farthest hit kept.
            if (count == results.Length && _sweepEntries[i] > results[count - 1].Distance) break;
            var target = (ColliderShape)_sweepProxies[i];
            if (!Accepts(target, layerMask, hitTriggers)) continue;
            target.GetWorldPose(out var targetPosition, out var targetOrientation);
            var targetShape = target.Geometry;
            RaycastHit hit;
            hit.Collider = target.Collider;
            if (analytic)
            {
                if (!SphereSweep.Cast(targetShape, targetPosition.ToV(), targetOrientation.ToQ(), origin, dir, query.Radius,
                        out float t, out var point, out var surfaceNormal, out bool inside))
                    continue;
                if (!inside)
                {
                    if (t > distance) continue;
                    hit.Distance = t;
                    hit.Point = point;
                    hit.Normal = surfaceNormal;
                    count = InsertByDistance(results, count, hit);
                    continue;
                }
            }
            if (!NarrowPhase.Sweep(in query, in targetShape, in queryOrientation, in targetOrientation, in queryPosition, in targetPosition,
                    in sweep, in still, out _, out var pointOnTarget, out var normal, out float lambda))
                continue;
            if (lambda > distance) continue;

            if (lambda <= 0f)
            {
                // Started inside: the sweep gives no normal or point, so take them from the penetration.
                hit.Distance = 0f;
                NarrowPhase.MprEpa(in query, in targetShape, in queryOrientation, in targetOrientation, in queryPosition, in targetPosition,
                    out _, out pointOnTarget, out normal, out _);
            }
            else
            {
                hit.Distance = lambda;
            }
            var n = -normal.ToV();
            hit.Normal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -dir;
            hit.Point = pointOnTarget.ToV();
            count = InsertByDistance(results, count, hit);
        }
        Array.Clear(_sweepProxies, 0, candidates);
        return count;
    }

    /// <summary>
    /// Walks the broad-phase tree for the collider shapes whose boxes, grown by the query shape's extents, the swept
    /// segment passes through; fills the candidate buffers sorted by entry distance and returns their number.
    /// </summary>
    private int CollectAlongSweep(Vector3 origin, Vector3 dir, float distance, Vector3 extents)
    {
        var tree = _world.DynamicTree;
        int root = tree.Root;
        if (root == DynamicTree.NullNode) return 0;
        var nodes = tree.Nodes;
        var inverse = SafeInverse(dir);
        int found = 0, top = 0;
        _stack[top++] = root;
        while (top > 0)
        {
            ref readonly var node = ref nodes[_stack[--top]];
            var min = node.ExpandedBox.Min.ToV() - extents;
            var max = node.ExpandedBox.Max.ToV() + extents;
            if (!SegmentEntersBox(origin, inverse, distance, min, max, out float entry)) continue;
            if (node.Proxy is { } proxy) // a leaf (read as a field: the IsLeaf property would copy the node)
            {
                if (proxy is not ColliderShape) continue;
                if (found == _sweepProxies.Length) Grow(ref _sweepProxies, ref _sweepEntries);
                _sweepProxies[found] = proxy;
                _sweepEntries[found] = entry;
                found++;
                continue;
            }
            if (top + 2 > _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
            _stack[top++] = node.Left;
            _stack[top++] = node.Right;
        }
        Array.Sort(_sweepEntries, _sweepProxies, 0, found);
        return found;
    }

    /// <summary>
    /// Slab test of the segment origin + t·dir, t ∈ [0, length], against a box; gives the entry t. The inverse
    /// direction has no infinities (see <see cref="SafeInverse"/>), so the three slabs are tested at once.
    /// </summary>
    private static bool SegmentEntersBox(Vector3 origin, Vector3 inverse, float length, Vector3 min, Vector3 max, out float entry)
    {
        var t1 = (min - origin) * inverse;
        var t2 = (max - origin) * inverse;
        var near = Vector3.Min(t1, t2);
        var far = Vector3.Max(t1, t2);
        entry = MathF.Max(MathF.Max(near.X, near.Y), MathF.Max(near.Z, 0f));
        float exit = MathF.Min(MathF.Min(far.X, far.Y), MathF.Min(far.Z, length));
        return entry <= exit;
    }

    /// <summary>1 / d per axis, with axes the direction does not move along given a huge finite value instead of ±∞.</summary>
    private static Vector3 SafeInverse(Vector3 d) => new(Inverse(d.X), Inverse(d.Y), Inverse(d.Z));

    private static float Inverse(float v) => MathF.Abs(v) < 1e-12f ? (v < 0 ? -1e12f : 1e12f) : 1f / v;

    private static void Grow(ref IDynamicTreeProxy[] proxies, ref float[] entries)
    {
        Array.Resize(ref proxies, proxies.Length * 2);
        Array.Resize(ref entries, entries.Length * 2);
    }

    /// <summary>Writes the colliders overlapping <paramref name="shape"/> into <paramref name="results"/>, as many as fit.</summary>
    internal int Overlap(in ConvexShape shape, Vector3 position, Quaternion rotation, Collider[] results, int layerMask, QueryTriggerInteraction triggers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!JitterMath.IsFinite(position)) throw new ArgumentException($"Overlap position must be finite, got {position}.", nameof(position));
        if (results.Length == 0) return 0;
        EnsureUpToDate();

        bool hitTriggers = HitsTriggers(triggers);
        var extents = shape.WorldExtents(rotation).ToJ();
        var center = position.ToJ();
        var box = new JBoundingBox(center - extents, center + extents);
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, in box);

        var query = shape;
        var queryOrientation = rotation.ToJ();
        int count = 0;
        foreach (var proxy in _candidates)
        {
            if (proxy is not ColliderShape target || !Accepts(target, layerMask, hitTriggers)) continue;
            target.GetWorldPose(out var targetPosition, out var targetOrientation);
            var targetShape = target.Geometry;
            if (!NarrowPhase.Overlap(in query, in targetShape, in queryOrientation, in targetOrientation, in center, in targetPosition)) continue;
            results[count++] = target.Collider;
            if (count == results.Length) break;
        }
        _candidates.Clear();
        return count;
    }

    private bool HitsTriggers(QueryTriggerInteraction triggers) => triggers switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => QueriesHitTriggers,
    };

    private static bool Accepts(ColliderShape shape, int layerMask, bool hitTriggers) =>
        (layerMask & (1 << shape.Layer)) != 0 && (hitTriggers || !shape.IsTrigger) && shape.Collider.RegistryIndex >= 0;

    /// <summary>Inserts <paramref name="hit"/> into the first <paramref name="count"/> sorted results, keeping the nearest that fit.</summary>
    private static int InsertByDistance(RaycastHit[] results, int count, in RaycastHit hit)
    {
        if (count == results.Length)
        {
            if (hit.Distance >= results[count - 1].Distance) return count;
            count--;
        }
        int i = count;
        while (i > 0 && results[i - 1].Distance > hit.Distance)
        {
            results[i] = results[i - 1];
            i--;
        }
        results[i] = hit;
        return count + 1;
    }

    /// <summary>Whether two collider shapes overlap at their bodies' current poses, <paramref name="a"/>'s world pose given.</summary>
    private static bool ShapesOverlap(ColliderShape a, in JVector pa, in JQuaternion oa, ColliderShape b)
    {
        var sa = a.Geometry;
        var sb = b.Geometry;
        b.GetWorldPose(out var pb, out var ob);
        return NarrowPhase.Overlap(in sa, in sb, in oa, in ob, in pa, in pb);
    }
}
