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
    /// Finds every overlap of a trigger with another collider, after the step, and reports the pairs that began or
    /// ended. Found by geometry rather than from contacts, because triggers make none and Jitter2 stops testing pairs
    /// of sleeping bodies; a pair whose collider was disabled or destroyed ends too (reported to the side still there).
    /// </summary>
    /// <remarks>
    /// Only pairs that a behaviour hears are kept (one overriding a trigger callback, on either collider's object or
    /// its rigid body's; see <see cref="SceneObject.TriggerListeners"/>): of a fight's thousands of voxel boxes, only
    /// the shields' triggers have a listener. So a listener added where its colliders already overlap others hears
    /// those overlaps begin at the next pass, unless a listener on the other side kept the pair all along. A body
    /// whose triggers nobody hears looks only at the heard shapes; any other gathers once, with the box around all its
    /// triggers, the other shapes there: solids from Jitter2's broad phase, other bodies' triggers from their sets
    /// (<see cref="BodyTriggers"/>). Only the trigger groups (chunks) whose boxes reach one of those shapes go on;
    /// each of their triggers tests the shapes, or, where that makes too many tests (robots that interpenetrate),
    /// gets its share from one sweep of the body's triggers against them. Triggers take their turns by age, and each
    /// one's pairs go in nearest first, as an overlap query of its shape lists them: so the pairs, and the order the
    /// reports go out in, are those of one query per trigger.
    /// </remarks>
    private void ReportTriggers()
    {
        _nextPairs.Clear();
        _nextPairKeys.Clear();
        _sweptCandidates.Clear();
        _liveGroups.Clear();
        _triggerPass++;
        // Each body's nearby shapes first: where no trigger group reaches one, no trigger need be looked at.
        CollectHeard();
        bool any = false;
        foreach (var b in _bodies) any |= FindNearbyShapes(b);
        foreach (var b in _staticBodies) any |= FindNearbyShapes(b);
        if (any) FindPairs();
        _liveGroups.Clear();
        _sweptCandidates.Clear();
        _heardSolids.Clear();
        _heardGroups.Clear();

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

    /// <summary>The trigger groups of this pass that reach a shape near their bodies.</summary>
    private readonly List<TriggerGroup> _liveGroups = new();
    private ColliderShape[] _liveTriggers = new ColliderShape[64];
    private int[] _liveIds = new int[64];

    /// <summary>
    /// Tests each trigger of the groups that reach a nearby shape against its candidates, triggers by age (the order
    /// of the registry), looking at no other trigger.
    /// </summary>
    private void FindPairs()
    {
        int n = 0;
        foreach (var group in _liveGroups) n += group.Members.Count;
        if (_liveTriggers.Length < n)
        {
            _liveTriggers = new ColliderShape[Math.Max(n, _liveTriggers.Length * 2)];
            _liveIds = new int[_liveTriggers.Length];
        }
        n = 0;
        foreach (var group in _liveGroups)
        {
            foreach (var member in group.Members)
            {
                _liveTriggers[n] = member;
                _liveIds[n++] = member.Collider.Id;
            }
        }
        _liveIds.AsSpan(0, n).Sort(_liveTriggers.AsSpan(0, n));
        for (int k = 0; k < n; k++)
        {
            var shape = _liveTriggers[k];
            var c = shape.Collider;
            if (c.Shape != shape || c.RegistryIndex < 0 || !c.IsTrigger) continue;
            var group = shape.Group!;
            var body = shape.Body;
            bool heard = Listens(group);
            var box = shape.Bounds(_triggerPass);
            var nearby = body.NearbyShapes;
            int start = 0, end = nearby.Count;
            if (body.Swept && c.CandidatePass == _triggerPass)
            {
                nearby = _sweptCandidates;
                start = c.CandidateStart;
                end = start + c.CandidateCount;
            }
            bool posed = false;
            JVector position = default;
            JQuaternion orientation = default;
            bool onRigidbody = body.Rigidbody != null;
            for (int i = start; i < end; i++)
            {
                var other = nearby[i];
                if (!heard && !Listens(other)) continue; // a pair nobody hears is not kept
                if (!BoxesOverlap(box, other.Bounds(_triggerPass)) || other.Collider.RegistryIndex < 0) continue;
                if (other.IsTrigger && other.Collider.Id < c.Id) continue; // the other trigger's own pass finds this pair
                if (!onRigidbody && other.Body.Rigidbody == null) continue;
                if (!CollisionMatrix.CollidesUnchecked(shape.Layer, other.Layer)) continue;
                if (!posed)
                {
                    shape.GetWorldPose(out position, out orientation);
                    posed = true;
                }
                if (!TriggerOverlaps(shape, position, orientation, other)) continue;
                _found.Add(other);
            }
            if (_found.Count > 0) AddPairs(c, position);
        }
        Array.Clear(_liveTriggers, 0, n);
    }

    private readonly List<ColliderShape> _found = new();
    private long[] _foundKeys = new long[16];
    private ColliderShape[] _foundShapes = new ColliderShape[16];

    /// <summary>Adds the pairs of trigger <paramref name="c"/> (centred at <paramref name="position"/>) with the shapes found for it, nearest first.</summary>
    private void AddPairs(Collider c, in JVector position)
    {
        int n = _found.Count;
        if (n > 1)
        {
            if (_foundKeys.Length < n)
            {
                _foundKeys = new long[Math.Max(n, _foundKeys.Length * 2)];
                _foundShapes = new ColliderShape[_foundKeys.Length];
            }
            for (int i = 0; i < n; i++)
            {
                _foundShapes[i] = _found[i];
                _foundKeys[i] = NearestKey(position, _found[i]);
            }
            _foundKeys.AsSpan(0, n).Sort(_foundShapes.AsSpan(0, n));
            for (int i = 0; i < n; i++) _found[i] = _foundShapes[i];
            Array.Clear(_foundShapes, 0, n);
        }
        foreach (var other in _found)
        {
            var pair = new TriggerPair(c, other.Collider);
            if (_nextPairKeys.Add(pair.Key)) _nextPairs.Add(pair);
        }
        _found.Clear();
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
    /// Collects the other shapes whose boxes reach into the box around <paramref name="body"/>'s triggers and that may
    /// make a pair heard by a behaviour, marks the trigger groups that reach one of them, and sweeps those groups'
    /// triggers against them when testing each against all would cost too much. Returns whether any group does reach one.
    /// </summary>
    private bool FindNearbyShapes(PhysicsBody body)
    {
        var nearby = body.NearbyShapes;
        nearby.Clear();
        body.Swept = false;
        var triggers = body.Triggers;
        if (triggers.Count == 0) return false;
        bool heard = body.TriggersListen;
        if (!heard && _heardSolids.Count == 0 && _heardGroups.Count == 0) return false;
        var all = triggers.WorldBounds(_triggerPass);

        // A trigger older than all of this body's is met from its own side only (see the pass), so this body need
        // not test it at all: of two touching robots, the younger one sweeps only the other's solids.
        int lowestId = int.MaxValue;
        foreach (var group in triggers.Groups)
        {
            foreach (var shape in group.Members) lowestId = Math.Min(lowestId, shape.Collider.Id);
        }
        bool onRigidbody = body.Rigidbody != null;
        if (heard)
        {
            _candidates.Clear();
            _world.DynamicTree.Query(_candidates, in all);
            foreach (var proxy in _candidates)
            {
                if (proxy is SolidShape { Owner: var other } && other.Body != body) nearby.Add(other);
            }
            _candidates.Clear();
            foreach (var other in _bodies)
            {
                if (other != body) CollectTriggers(other, all, nearby, lowestId);
            }
            if (onRigidbody)
            {
                foreach (var other in _staticBodies) CollectTriggers(other, all, nearby, lowestId); // static pairs with static never
            }
        }
        else
        {
            // No behaviour hears this body's triggers: only shapes whose own reports are heard can make a pair.
            foreach (var other in _heardSolids)
            {
                if (other.Body != body && BoxesOverlap(all, other.Bounds(_triggerPass))) nearby.Add(other);
            }
            foreach (var group in _heardGroups)
            {
                var other = group.Members[0].Body;
                if (other == body || (!onRigidbody && other.Rigidbody == null) || !BoxesOverlap(all, group.WorldBox(_triggerPass))) continue;
                foreach (var shape in group.Members)
                {
                    if (shape.Collider.Id >= lowestId && BoxesOverlap(all, shape.Bounds(_triggerPass))) nearby.Add(shape);
                }
            }
        }
        if (nearby.Count == 0) return false;

        // The groups that reach a nearby shape; past a few dozen shapes, testing every group against each costs more
        // than it saves, and every group goes on.
        int live = 0;
        foreach (var group in triggers.Groups)
        {
            if (nearby.Count <= MaximumGroupCullShapes && !ReachesAny(group.WorldBox(_triggerPass), nearby, !Listens(group))) continue;
            group.NearbyPass = _triggerPass;
            _liveGroups.Add(group);
            live += group.Members.Count;
        }
        if ((long)live * nearby.Count > MaximumPlainTests) SweepTriggers(body);
        return live > 0;
    }

    /// <summary>Above this many shapes near a body, its trigger groups are not culled against them one by one.</summary>
    private const int MaximumGroupCullShapes = 64;

    private bool ReachesAny(in JBoundingBox box, List<ColliderShape> shapes, bool listenersOnly)
    {
        foreach (var other in shapes)
        {
            if ((!listenersOnly || Listens(other)) && BoxesOverlap(box, other.Bounds(_triggerPass))) return true;
        }
        return false;
    }

    /// <summary>Whether a behaviour hears the reports of <paramref name="shape"/>'s collider: on its object, or on its rigid body's.</summary>
    private static bool Listens(ColliderShape shape) =>
        shape.Collider.SceneObject.TriggerListeners > 0 || shape.Body.Rigidbody?.SceneObject.TriggerListeners > 0;

    /// <summary>Whether a behaviour hears the reports of the triggers in <paramref name="group"/>.</summary>
    private static bool Listens(TriggerGroup group) => Listens(group.Members[0]);

    /// <summary>The solid shapes and the trigger groups whose own reports a behaviour hears, this pass.</summary>
    private readonly List<ColliderShape> _heardSolids = new();
    private readonly List<TriggerGroup> _heardGroups = new();

    /// <summary>
    /// Finds, for this pass, the solid shapes and the trigger groups whose reports a behaviour hears, and marks the
    /// bodies whose triggers are heard (<see cref="PhysicsBody.TriggersListen"/>). Few are: of a fight's thousands of
    /// voxel boxes, only the shields' triggers have a listener.
    /// </summary>
    private void CollectHeard()
    {
        _heardSolids.Clear();
        _heardGroups.Clear();
        foreach (var b in _bodies) CollectHeard(b);
        foreach (var b in _staticBodies) CollectHeard(b);
    }

    private void CollectHeard(PhysicsBody body)
    {
        bool carrier = body.Rigidbody?.SceneObject.TriggerListeners > 0;
        bool any = false;
        foreach (var group in body.Triggers.Groups)
        {
            if (!carrier && group.Transform.SceneObject.TriggerListeners == 0) continue;
            _heardGroups.Add(group);
            any = true;
        }
        body.TriggersListen = any;
        foreach (var proxy in body.Jitter.Shapes)
        {
            if (proxy is SolidShape { Owner: var shape } && (carrier || shape.Collider.SceneObject.TriggerListeners > 0)) _heardSolids.Add(shape);
        }
    }

    /// <summary>
    /// Gives each trigger of <paramref name="body"/>'s groups that reach a nearby shape its own candidates from
    /// <see cref="PhysicsBody.NearbyShapes"/>: the shapes whose boxes meet its box, in the order they stand there.
    /// </summary>
    private void SweepTriggers(PhysicsBody body)
    {
        var nearby = body.NearbyShapes;
        _sweep.Clear();
        _sweptTriggers.Clear();
        foreach (var group in body.Triggers.Groups)
        {
            if (group.NearbyPass != _triggerPass) continue;
            foreach (var shape in group.Members)
            {
                _sweep.AddA(shape.Bounds(_triggerPass));
                _sweptTriggers.Add(shape.Collider);
            }
        }
        foreach (var other in nearby) _sweep.AddB(other.Bounds(_triggerPass));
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
