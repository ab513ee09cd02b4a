using Jitter2.LinearMath;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    private List<TriggerPair> _pairs = new();
    private List<TriggerPair> _nextPairs = new();
    private HashSet<long> _pairKeys = new();
    private HashSet<long> _nextPairKeys = new();

    private readonly record struct TriggerPair(Collider A, Collider B)
    {
        public long Key => PairKey(A.Id, B.Id);
    }

    private readonly List<ColliderShape> _nearbyScratch = new();

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>Above this many foreign shapes near a body's triggers, each trigger asks the broad phase itself.</summary>
    private const int MaximumNearbyShapes = 64;

    private int _triggerPass;

    /// <summary>
    /// Finds every overlap of a trigger with another collider by query, after the step, and reports the pairs that
    /// began or ended. Queries rather than contacts, because triggers make none and Jitter2 stops testing pairs of
    /// sleeping bodies; a pair whose collider was disabled or destroyed ends too (reported to the side still there).
    /// </summary>
    /// <remarks>
    /// A voxel body's hundreds of trigger boxes mostly touch only each other. So the broad phase is asked once per
    /// body, with the box around all its triggers, for the other bodies' shapes there; each trigger then tests only
    /// those. Same pairs as one broad-phase query per trigger, at a fraction of the cost.
    /// </remarks>
    private void ReportTriggers()
    {
        _nextPairs.Clear();
        _nextPairKeys.Clear();
        _triggerPass++;
        foreach (var c in _colliders)
        {
            if (c is not { IsTrigger: true, Shape: { } shape }) continue;
            var body = shape.Body;
            if (body.TriggerPass != _triggerPass) FindNearbyShapes(body);
            var box = shape.WorldBoundingBox;
            List<ColliderShape> nearby;
            if (body.NearbyOverflow)
            {
                _candidates.Clear();
                _world.DynamicTree.Query(_candidates, in box);
                _nearbyScratch.Clear();
                foreach (var proxy in _candidates)
                {
                    if (proxy is ColliderShape other && other.Body != body) _nearbyScratch.Add(other);
                }
                _candidates.Clear();
                nearby = _nearbyScratch;
            }
            else
            {
                nearby = body.NearbyShapes;
            }
            foreach (var other in nearby)
            {
                if (other.Collider.RegistryIndex < 0 || !BoxesOverlap(box, other.WorldBoundingBox)) continue;
                if (other.IsTrigger && other.Collider.Id < c.Id) continue; // the other trigger's own pass finds this pair
                if (body.Rigidbody == null && other.Body.Rigidbody == null) continue;
                if (!CollisionMatrix.CollidesUnchecked(shape.Layer, other.Layer) || !ShapesOverlap(shape, other)) continue;
                var pair = new TriggerPair(c, other.Collider);
                if (_nextPairKeys.Add(pair.Key)) _nextPairs.Add(pair);
            }
        }
        _nearbyScratch.Clear();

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

    /// <summary>Collects the other bodies' shapes whose boxes reach into the box around <paramref name="body"/>'s triggers.</summary>
    private void FindNearbyShapes(PhysicsBody body)
    {
        body.TriggerPass = _triggerPass;
        body.NearbyShapes.Clear();
        body.NearbyOverflow = false;
        bool any = false;
        var min = new JVector(float.MaxValue);
        var max = new JVector(float.MinValue);
        foreach (var c in body.Colliders)
        {
            if (c is not { IsTrigger: true, Shape: { } shape }) continue;
            var b = shape.WorldBoundingBox;
            min = JVector.Min(min, b.Min);
            max = JVector.Max(max, b.Max);
            any = true;
        }
        if (!any) return;
        var all = new JBoundingBox(min, max);
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, in all);
        foreach (var proxy in _candidates)
        {
            if (proxy is not ColliderShape other || other.Body == body) continue;
            if (body.NearbyShapes.Count == MaximumNearbyShapes)
            {
                body.NearbyOverflow = true;
                body.NearbyShapes.Clear();
                break;
            }
            body.NearbyShapes.Add(other);
        }
        _candidates.Clear();
    }

    private static bool BoxesOverlap(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X &&
        a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y &&
        a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;
}
