using Jitter2.LinearMath;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    private List<TriggerPair> _pairs = new();
    private List<TriggerPair> _nextPairs = new();
    private HashSet<long> _pairKeys = new(PairKeyComparer.Instance);
    private HashSet<long> _nextPairKeys = new(PairKeyComparer.Instance);

    private readonly record struct TriggerPair(Collider A, Collider B)
    {
        public long Key => PairKey(A.Id, B.Id);
    }

    private readonly List<ColliderShape> _nearbyScratch = new();

    /// <summary>The swept bodies' triggers' candidates of this pass, each trigger's in a row (<see cref="Collider.CandidateStart"/>).</summary>
    private readonly List<ColliderShape> _sweptCandidates = new();

    private readonly BoxSweep _sweep = new();
    private readonly List<Collider> _sweptTriggers = new();

    /// <summary>
    /// Spreads pair keys over the hash table. The default hash of a long folds its halves together by exclusive or,
    /// which gives the pairs of a few thousand small collider ids a few hundred distinct hashes.
    /// </summary>
    private sealed class PairKeyComparer : IEqualityComparer<long>
    {
        public static readonly PairKeyComparer Instance = new();

        public bool Equals(long x, long y) => x == y;

        public int GetHashCode(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 32);
    }

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>
    /// Above this many box tests (a body's triggers times the foreign shapes near them), a body's triggers are swept
    /// against those shapes rather than each tested against all of them.
    /// </summary>
    private const int MaximumPlainTests = 1024;

    private int _triggerPass;

    /// <summary>
    /// Finds every overlap of a trigger with another collider by query, after the step, and reports the pairs that
    /// began or ended. Queries rather than contacts, because triggers make none and Jitter2 stops testing pairs of
    /// sleeping bodies; a pair whose collider was disabled or destroyed ends too (reported to the side still there).
    /// </summary>
    /// <remarks>
    /// A voxel body's hundreds of trigger boxes mostly touch only each other. So the broad phase is asked once per
    /// body, with the box around all its triggers, for the other bodies' shapes there; each trigger then tests only
    /// those, or, where that makes too many tests (robots that interpenetrate), gets its share from one sweep of all
    /// the body's triggers against them. Each trigger meets its candidates in the order one broad-phase query of its
    /// own box would list them (the tree lists leaves in one fixed order, and the shapes near a body keep it), so the
    /// pairs, and the order the reports go out in, are those of one query per trigger.
    /// </remarks>
    private void ReportTriggers()
    {
        _nextPairs.Clear();
        _nextPairKeys.Clear();
        _sweptCandidates.Clear();
        _triggerPass++;
        foreach (var c in _colliders)
        {
            if (c is not { IsTrigger: true, Shape: { } shape }) continue;
            var body = shape.Body;
            if (body.TriggerPass != _triggerPass) FindNearbyShapes(body);
            var box = shape.WorldBoundingBox;
            List<ColliderShape> nearby;
            int start = 0, end;
            if (!body.Swept)
            {
                nearby = body.NearbyShapes;
                end = nearby.Count;
            }
            else if (c.CandidatePass == _triggerPass)
            {
                nearby = _sweptCandidates;
                start = c.CandidateStart;
                end = start + c.CandidateCount;
            }
            else
            {
                // Not among the triggers the body's sweep saw: ask the broad phase for this one alone.
                _candidates.Clear();
                _world.DynamicTree.Query(_candidates, in box);
                _nearbyScratch.Clear();
                foreach (var proxy in _candidates)
                {
                    if (proxy is ColliderShape other && other.Body != body) _nearbyScratch.Add(other);
                }
                _candidates.Clear();
                nearby = _nearbyScratch;
                end = nearby.Count;
            }
            bool posed = false;
            JVector position = default;
            JQuaternion orientation = default;
            bool onRigidbody = body.Rigidbody != null;
            for (int i = start; i < end; i++)
            {
                var other = nearby[i];
                if (!BoxesOverlap(box, other.WorldBoundingBox) || other.Collider.RegistryIndex < 0) continue;
                if (other.IsTrigger && other.Collider.Id < c.Id) continue; // the other trigger's own pass finds this pair
                if (!onRigidbody && other.Body.Rigidbody == null) continue;
                if (!CollisionMatrix.CollidesUnchecked(shape.Layer, other.Layer)) continue;
                if (!posed)
                {
                    shape.GetWorldPose(out position, out orientation);
                    posed = true;
                }
                if (!TriggerOverlaps(shape, position, orientation, other)) continue;
                var pair = new TriggerPair(c, other.Collider);
                if (_nextPairKeys.Add(pair.Key)) _nextPairs.Add(pair);
            }
        }
        _nearbyScratch.Clear();
        _sweptCandidates.Clear();

        (_pairs, _nextPairs) = (_nextPairs, _pairs);
        (_pairKeys, _nextPairKeys) = (_nextPairKeys, _pairKeys);
        // _nextPairs now holds the previous step's pairs.
        foreach (var pair in _pairs)
        {
            if (_nextPairKeys.Contains(pair.Key)) continue;
            Notify(pair.A, pair.B, enter: true);
            Notify(pair.B, pair.A, enter: true);
        }
        foreach (var pair in _nextPairs)
        {
            if (_pairKeys.Contains(pair.Key)) continue;
            Notify(pair.A, pair.B, enter: false);
            Notify(pair.B, pair.A, enter: false);
        }
    }

    /// <summary>Tells the live behaviours on <paramref name="self"/>'s object and on its rigid body's object.</summary>
    private void Notify(Collider self, Collider other, bool enter)
    {
        if (self.RegistryIndex < 0) return;
        var obj = self.SceneObject;
        NotifyObject(obj, other, enter);
        var rbObject = self.Body?.Rigidbody?.SceneObject;
        if (rbObject != null && rbObject != obj) NotifyObject(rbObject, other, enter);
    }

    private void NotifyObject(SceneObject obj, Collider other, bool enter)
    {
        if (obj.TriggerListeners == 0) return;
        var components = obj.Components;
        int count = components.Count; // behaviours added by a callback hear from the next report on
        for (int i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is not Behaviour { IsLive: true } b) continue;
            try
            {
                if (enter) b.OnTriggerEnter(other);
                else b.OnTriggerExit(other);
            }
            catch (Exception e)
            {
                Host.Log.Exception(e);
            }
        }
    }

    /// <summary>
    /// Collects the other bodies' shapes whose boxes reach into the box around <paramref name="body"/>'s triggers, in
    /// the broad phase's order; sweeps the triggers against them when testing each against all would cost too much.
    /// </summary>
    private void FindNearbyShapes(PhysicsBody body)
    {
        body.TriggerPass = _triggerPass;
        body.NearbyShapes.Clear();
        body.Swept = false;
        int triggers = 0;
        int lowestId = int.MaxValue;
        var min = new JVector(float.MaxValue);
        var max = new JVector(float.MinValue);
        foreach (var c in body.Colliders)
        {
            if (c is not { IsTrigger: true, Shape: { } shape }) continue;
            var b = shape.WorldBoundingBox;
            min = JVector.Min(min, b.Min);
            max = JVector.Max(max, b.Max);
            lowestId = Math.Min(lowestId, c.Id);
            triggers++;
        }
        if (triggers == 0) return;
        var all = new JBoundingBox(min, max);
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, in all);
        foreach (var proxy in _candidates)
        {
            // A trigger older than all of this body's is met from its own side only (see the pass), so this body
            // need not test it at all: of two touching robots, the younger one sweeps only the other's solids.
            if (proxy is ColliderShape other && other.Body != body && !(other.IsTrigger && other.Collider.Id < lowestId))
                body.NearbyShapes.Add(other);
        }
        _candidates.Clear();
        if ((long)triggers * body.NearbyShapes.Count > MaximumPlainTests) SweepTriggers(body);
    }

    /// <summary>
    /// Gives each trigger of <paramref name="body"/> its own candidates from <see cref="PhysicsBody.NearbyShapes"/>:
    /// the shapes whose boxes meet its box, in the order they stand there.
    /// </summary>
    private void SweepTriggers(PhysicsBody body)
    {
        var nearby = body.NearbyShapes;
        _sweep.Clear();
        _sweptTriggers.Clear();
        foreach (var c in body.Colliders)
        {
            if (c is not { IsTrigger: true, Shape: { } shape } || shape.Body != body) continue;
            _sweep.AddA(shape.WorldBoundingBox);
            _sweptTriggers.Add(c);
        }
        foreach (var other in nearby) _sweep.AddB(other.WorldBoundingBox);
        _sweep.Run();
        for (int a = 0; a < _sweptTriggers.Count; a++)
        {
            var c = _sweptTriggers[a];
            c.CandidatePass = _triggerPass;
            c.CandidateStart = _sweptCandidates.Count;
            foreach (int b in _sweep.Partners(a)) _sweptCandidates.Add(nearby[b]);
            c.CandidateCount = _sweptCandidates.Count - c.CandidateStart;
        }
        _sweptTriggers.Clear();
        body.Swept = true;
    }

    /// <summary>
    /// Whether a trigger at its world pose meets another shape: box pairs (nearly all, on voxel bodies) by the
    /// separating-axis test, which leaves only the pairs within a hair of touching to the narrow phase.
    /// </summary>
    private bool TriggerOverlaps(ColliderShape trigger, in JVector position, in JQuaternion orientation, ColliderShape other)
    {
        if (trigger.Geometry.Kind == ConvexShape.ShapeKind.Box && other.Geometry.Kind == ConvexShape.ShapeKind.Box)
        {
            var result = BoxOverlap.Test(trigger.PlacedBox(_triggerPass), other.PlacedBox(_triggerPass));
            if (result != BoxOverlap.Result.Unsure) return result == BoxOverlap.Result.Overlapping;
        }
        return ShapesOverlap(trigger, position, orientation, other);
    }

    private static bool BoxesOverlap(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X &&
        a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y &&
        a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;
}
