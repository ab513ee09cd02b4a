using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Casts longer than this (an unbounded one, say) are cut to it: the broad phase needs a finite box.</summary>
    public const float MaximumCastDistance = 100_000f;

    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<ColliderShape> _triggerCandidates = new();
    private ColliderShape[] _sweepShapes = new ColliderShape[256];
    private float[] _sweepEntries = new float[256];
    private ColliderShape[] _overlapShapes = new ColliderShape[256];
    private long[] _overlapKeys = new long[256];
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
        int candidates = CollectAlongSweep(origin, dir, distance, shape.WorldExtents(rotation), hitTriggers);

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
            var target = _sweepShapes[i];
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
        Array.Clear(_sweepShapes, 0, candidates);
        return count;
    }

    /// <summary>
    /// Finds the collider shapes whose boxes, grown by the query shape's extents, the swept segment passes through: the
    /// solids from Jitter2's broad-phase tree, the triggers (when asked for) from their bodies' own sets. Fills the
    /// candidate buffers sorted by entry distance and returns their number.
    /// </summary>
    private int CollectAlongSweep(Vector3 origin, Vector3 dir, float distance, Vector3 extents, bool hitTriggers)
    {
        int found = CollectSolidsAlongSweep(origin, dir, distance, extents);
        if (hitTriggers)
        {
            foreach (var b in _bodies) found = CollectTriggersAlongSweep(b, origin, dir, distance, extents, found);
            foreach (var b in _staticBodies) found = CollectTriggersAlongSweep(b, origin, dir, distance, extents, found);
        }
        Array.Sort(_sweepEntries, _sweepShapes, 0, found);
        return found;
    }

    private int CollectSolidsAlongSweep(Vector3 origin, Vector3 dir, float distance, Vector3 extents)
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
                if (proxy is SolidShape { Owner: var shape }) found = AddSweepCandidate(found, shape, entry);
                continue;
            }
            if (top + 2 > _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
            _stack[top++] = node.Left;
            _stack[top++] = node.Right;
        }
        return found;
    }

    /// <summary>
    /// Adds <paramref name="body"/>'s triggers whose boxes, grown by the query's extents, the segment passes through.
    /// The segment is carried into the body's frame, where the boxes are kept; distances stay world units.
    /// </summary>
    private int CollectTriggersAlongSweep(PhysicsBody body, Vector3 origin, Vector3 dir, float distance, Vector3 extents, int found)
    {
        var triggers = body.Triggers;
        if (triggers.Count == 0) return found;
        var frame = new BodyFrame(body.Jitter);
        var from = frame.PointToLocal(origin);
        var inverse = SafeInverse(frame.DirectionToLocal(dir));
        var grow = frame.ExtentsToLocal(extents) + new Vector3(BodyTriggers.Margin);
        var bounds = triggers.LocalBounds;
        if (!SegmentEntersBox(from, inverse, distance, bounds.Min.ToV() - grow, bounds.Max.ToV() + grow, out _)) return found;
        foreach (var group in triggers.Groups)
        {
            var box = group.LocalBox;
            if (!SegmentEntersBox(from, inverse, distance, box.Min.ToV() - grow, box.Max.ToV() + grow, out _)) continue;
            foreach (var shape in group.Members)
            {
                box = shape.LocalBox;
                if (SegmentEntersBox(from, inverse, distance, box.Min.ToV() - grow, box.Max.ToV() + grow, out float entry))
                    found = AddSweepCandidate(found, shape, entry);
            }
        }
        return found;
    }

    private int AddSweepCandidate(int found, ColliderShape shape, float entry)
    {
        if (found == _sweepShapes.Length)
        {
            Array.Resize(ref _sweepShapes, _sweepShapes.Length * 2);
            Array.Resize(ref _sweepEntries, _sweepEntries.Length * 2);
        }
        _sweepShapes[found] = shape;
        _sweepEntries[found] = entry;
        return found + 1;
    }

    /// <summary>
    /// Adds to <paramref name="into"/> <paramref name="body"/>'s triggers whose boxes may meet <paramref name="worldBox"/>
    /// and whose colliders are no older than <paramref name="minimumId"/>.
    /// </summary>
    private static void CollectTriggers(PhysicsBody body, in JBoundingBox worldBox, List<ColliderShape> into, int minimumId = int.MinValue)
    {
        var triggers = body.Triggers;
        if (triggers.Count == 0) return;
        var local = BodyTriggers.Grow(new BodyFrame(body.Jitter).ToLocal(worldBox));
        if (!BodyTriggers.Overlap(triggers.LocalBounds, local)) return;
        foreach (var group in triggers.Groups)
        {
            if (!BodyTriggers.Overlap(group.LocalBox, local)) continue;
            foreach (var shape in group.Members)
            {
                if (shape.Collider.Id >= minimumId && BodyTriggers.Overlap(shape.LocalBox, local)) into.Add(shape);
            }
        }
    }

    /// <summary>
    /// The key that lists shapes nearest first from <paramref name="from"/> (by their centres), the older collider
    /// first at equal distance: the order of overlap queries and of each trigger's new pairs. It depends on where
    /// the shapes are, not on how any broad phase happens to be laid out.
    /// </summary>
    private static long NearestKey(in JVector from, ColliderShape shape)
    {
        shape.GetWorldPose(out var position, out _);
        float d = (position - from).LengthSquared();
        return ((long)BitConverter.SingleToInt32Bits(d) << 32) | (uint)shape.Collider.Id;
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

    /// <summary>
    /// Writes the colliders overlapping <paramref name="shape"/> into <paramref name="results"/>, nearest first (by
    /// their shapes' centres), as many as fit.
    /// </summary>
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

        // Every candidate, solid or trigger, then tested nearest first until the buffer is full.
        int candidates = 0;
        foreach (var proxy in _candidates)
        {
            if (proxy is SolidShape { Owner: var target } && Accepts(target, layerMask, hitTriggers))
                candidates = AddOverlapCandidate(candidates, center, target);
        }
        _candidates.Clear();
        if (hitTriggers)
        {
            var nearby = _triggerCandidates;
            foreach (var b in _bodies) CollectTriggers(b, box, nearby);
            foreach (var b in _staticBodies) CollectTriggers(b, box, nearby);
            foreach (var target in nearby)
            {
                if (Accepts(target, layerMask, hitTriggers)) candidates = AddOverlapCandidate(candidates, center, target);
            }
            nearby.Clear();
        }
        _overlapKeys.AsSpan(0, candidates).Sort(_overlapShapes.AsSpan(0, candidates));

        var queryOrientation = rotation.ToJ();
        int count = 0;
        for (int i = 0; i < candidates && count < results.Length; i++)
        {
            var target = _overlapShapes[i];
            if (Overlaps(shape, center, queryOrientation, target)) results[count++] = target.Collider;
        }
        Array.Clear(_overlapShapes, 0, candidates);
        return count;
    }

    private int AddOverlapCandidate(int candidates, in JVector center, ColliderShape target)
    {
        if (candidates == _overlapShapes.Length)
        {
            Array.Resize(ref _overlapShapes, _overlapShapes.Length * 2);
            Array.Resize(ref _overlapKeys, _overlapKeys.Length * 2);
        }
        _overlapShapes[candidates] = target;
        _overlapKeys[candidates] = NearestKey(center, target);
        return candidates + 1;
    }

    private static bool Overlaps(in ConvexShape query, in JVector position, in JQuaternion orientation, ColliderShape target)
    {
        target.GetWorldPose(out var targetPosition, out var targetOrientation);
        var targetShape = target.Geometry;
        return NarrowPhase.Overlap(in query, in targetShape, in orientation, in targetOrientation, in position, in targetPosition);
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
