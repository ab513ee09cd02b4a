using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<RigidBodyShape> _shapeScratch = new();

    /// <summary>Colliders whose owner or shape may have changed since the last update, each once (<see cref="Collider.Pending"/>).</summary>
    private readonly List<Collider> _pending = new();

    /// <summary>
    /// The body of the first <see cref="Rigidbody"/> component of each object, while that component is enabled: what
    /// <c>GetComponent&lt;Rigidbody&gt;()?.Body</c> gives, without scanning the object's components.
    /// </summary>
    private readonly Dictionary<SceneObject, PhysicsBody> _bodyByObject = new();

    /// <summary>Queues <paramref name="c"/> to have its owner and shape checked at the next update.</summary>
    internal void MarkPending(Collider c)
    {
        _structureDirty = true;
        if (c.Pending) return;
        c.Pending = true;
        _pending.Add(c);
    }

    /// <summary>
    /// Queues the colliders whose owner or pose in their body may have changed: those of bodies with a transform
    /// changed somewhere below them (or a new world scale), and every static collider (a static collider can come
    /// under a rigid body by a parent change above it, which nothing below it hears of; there are few of them). The
    /// colliders of unchanged bodies are not looked at.
    /// </summary>
    private void QueueMovedColliders()
    {
        foreach (var b in _bodies)
        {
            var t = b.Transform;
            var scale = t.LossyScale;
            if (t.DescendantChanges == b.SeenDescendantChanges && scale == b.SeenScale) continue;
            b.SeenDescendantChanges = t.DescendantChanges;
            b.SeenScale = scale;
            foreach (var c in b.Colliders) MarkPending(c);
        }
        foreach (var b in _staticBodies) MarkPending(b.StaticOwner!);
    }

    /// <summary>Re-resolves the queued colliders: owner, pose in the owner's frame and scale, against what their shapes were built from.</summary>
    private void ResolvePending()
    {
        Transform? lastTransform = null;
        PhysicsBody? lastOwner = null;
        Vector3 offset = default, scale = default;
        Quaternion rotation = default;
        // Resolving never queues more colliders, so the list is stable while it is walked.
        foreach (var c in _pending)
        {
            c.Pending = false;
            if (c.RegistryIndex < 0) continue;
            var t = c.Transform;
            if (t != lastTransform)
            {
                // Colliders on one object come in a row: they share owner and pose.
                lastTransform = t;
                lastOwner = FindOwner(c, out offset, out rotation);
                scale = t.LossyScale;
            }
            Resolve(c, lastOwner, offset, rotation, scale);
        }
        _pending.Clear();
        _pendingUnregistered = 0;
    }

    /// <summary>Takes unregistered colliders out of the pending queue, keeping the order of the rest.</summary>
    private void DropUnregisteredPending()
    {
        int kept = 0;
        for (int i = 0; i < _pending.Count; i++)
        {
            var c = _pending[i];
            if (c.RegistryIndex < 0) c.Pending = false;
            else _pending[kept++] = c;
        }
        _pending.RemoveRange(kept, _pending.Count - kept);
        _pendingUnregistered = 0;
    }

    private void Resolve(Collider c, PhysicsBody? owner, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        if (owner == null)
        {
            owner = c.StaticBody ?? CreateStaticBody(c);
            offset = Vector3.Zero;
            rotation = Quaternion.Identity;
        }
        else if (c.StaticBody != null)
        {
            DetachFromBody(c);
            RemoveStaticBody(c);
        }

        if (owner != c.Body)
        {
            DetachFromBody(c);
            owner.Colliders.Add(c);
            c.Body = owner;
        }
        else if (c.Shape != null && !c.ShapeDirty && offset == c.BuiltOffset && rotation == c.BuiltRotation && scale == c.BuiltScale)
        {
            return;
        }
        else if (c.Shape is { CanReshape: true } && c.IsTrigger && c is BoxCollider && owner.Rigidbody != null)
        {
            // A trigger box re-placed on its body (a voxel strike's usual change): reshaped where it is.
            c.BuiltOffset = offset;
            c.BuiltRotation = rotation;
            c.BuiltScale = scale;
            c.ShapeDirty = false;
            owner.ShapesToReshape.Add(c);
            return;
        }
        else
        {
            DropShape(c);
        }
        c.BuiltOffset = offset;
        c.BuiltRotation = rotation;
        c.BuiltScale = scale;
        c.ShapeDirty = false;
        owner.ShapesToAdd.Add(c);
        // A solid shape moves the centre of mass and the inertia: the compound is rebuilt whole.
        if (!c.IsTrigger || owner.Rigidbody == null) owner.Dirty = true;
    }

    /// <summary>
    /// The nearest enabled rigid body at or above the collider, with the collider transform's offset and rotation in
    /// that body's frame. Composed from local poses so that it does not drift while the body moves.
    /// </summary>
    private PhysicsBody? FindOwner(Collider c, out Vector3 offset, out Quaternion rotation)
    {
        var p = Vector3.Zero;
        var r = Quaternion.Identity;
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            if (_bodyByObject.TryGetValue(t.SceneObject, out var body))
            {
                offset = p * t.LossyScale;
                rotation = r;
                return body;
            }
            p = Vector3.Transform(p * t.LocalScale, t.LocalRotation) + t.LocalPosition;
            r = Quaternion.Normalize(t.LocalRotation * r);
        }
        offset = Vector3.Zero;
        rotation = Quaternion.Identity;
        return null;
    }

    /// <summary>Takes <paramref name="c"/> out of its body's compound; the body's Jitter2 shape goes at the next update.</summary>
    private void DetachFromBody(Collider c)
    {
        var body = c.Body;
        if (body == null) return;
        body.Colliders.Remove(c);
        DropShape(c);
        c.Body = null;
        _structureDirty = true;
    }

    /// <summary>Queues the collider's current shape for removal from its body; a solid one changes the body's mass properties.</summary>
    private static void DropShape(Collider c)
    {
        var shape = c.Shape;
        if (shape == null) return;
        c.Shape = null;
        var body = shape.Body;
        body.ShapesToRemove.Add(shape);
        if (!shape.IsTrigger || body.Rigidbody == null) body.Dirty = true;
    }

    /// <summary>Keeps <see cref="_bodyByObject"/> equal to what the object's first rigid body component gives.</summary>
    private void RefreshBodyOf(SceneObject obj)
    {
        var first = obj.GetComponent<Rigidbody>();
        if (first?.Body != null) _bodyByObject[obj] = first.Body;
        else _bodyByObject.Remove(obj);
    }

    /// <summary>Queues every registered collider at or below <paramref name="t"/>: a rigid body appeared or went there.</summary>
    private void QueueSubtree(Transform t)
    {
        foreach (var component in t.SceneObject.Components)
        {
            if (component is Collider { RegistryIndex: >= 0 } c) MarkPending(c);
        }
        for (int i = 0; i < t.ChildCount; i++) QueueSubtree(t.GetChild(i));
    }

    private void UpdateCompounds()
    {
        foreach (var b in _bodies) UpdateCompound(b);
        foreach (var b in _staticBodies) UpdateCompound(b);
    }

    private void UpdateCompound(PhysicsBody b)
    {
        if (b.Dirty) Rebuild(b);
        else if (b.ShapesToRemove.Count > 0 || b.ShapesToAdd.Count > 0 || b.ShapesToReshape.Count > 0) Patch(b);
    }

    /// <summary>
    /// Updates the changed trigger shapes of a rigid body where they are: boxes reshaped in place, others swapped.
    /// Triggers carry no mass, so the centre of mass, the inertia, the body's pose and its joints all stay; the other
    /// shapes are not touched.
    /// </summary>
    private void Patch(PhysicsBody b)
    {
        var j = b.Jitter;
        var list = b.ShapesToReshape;
        for (int start = 0, end; start < list.Count; start = end)
        {
            // Colliders of one object come in a row.
            var t = list[start].Transform;
            for (end = start + 1; end < list.Count && list[end].Transform == t; end++) { }
            ReshapeGroup(b, list, start, end);
        }
        b.ShapesToReshape.Clear();
        foreach (var shape in b.ShapesToRemove) j.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        b.ShapesToRemove.Clear();
        foreach (var c in b.ShapesToAdd)
        {
            if (c.Body != b || c.RegistryIndex < 0 || c.Shape != null) continue;
            var shape = CreateShape(c, b);
            shape.PlaceAbout(b.CenterOfMass);
            j.AddShape(shape, MassInertiaUpdateMode.Preserve);
        }
        b.ShapesToAdd.Clear();
    }

    private readonly List<ColliderShape> _reshapePool = new();
    private readonly List<(Collider Collider, ConvexShape Geometry, Vector3 Position, Quaternion Rotation)> _reshapeItems = new();

    /// <summary>
    /// Re-places the trigger boxes of one object. A strike re-merges a chunk's boxes and hands them to its colliders
    /// in list order, so a collider's new box is often one that another collider's old box held: the colliders trade
    /// shapes so that each new box lands in an old box that contains it, where it costs no Jitter2 or tree work.
    /// </summary>
    private void ReshapeGroup(PhysicsBody b, List<Collider> list, int start, int end)
    {
        var pool = _reshapePool;
        var items = _reshapeItems;
        for (int i = start; i < end; i++)
        {
            var c = list[i];
            if (c.Shape is not { } shape || shape.Body != b || c.RegistryIndex < 0) continue;
            var geometry = c.GetLocalShape(c.BuiltScale, out var center, out var axis);
            items.Add((c, geometry, c.BuiltOffset + Vector3.Transform(center, c.BuiltRotation), c.BuiltRotation * axis));
            pool.Add(shape);
            c.Shape = null;
        }
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            for (int k = 0; k < pool.Count; k++)
            {
                if (!pool[k].Fits(item.Geometry, item.Position, item.Rotation)) continue;
                Reshape(b, pool[k], item);
                pool[k] = pool[^1];
                pool.RemoveAt(pool.Count - 1);
                items[i] = default;
                break;
            }
        }
        foreach (var item in items)
        {
            if (item.Collider == null) continue;
            var shape = pool[^1];
            pool.RemoveAt(pool.Count - 1);
            Reshape(b, shape, item);
        }
        items.Clear();
    }

    private void Reshape(PhysicsBody b, ColliderShape shape, in (Collider Collider, ConvexShape Geometry, Vector3 Position, Quaternion Rotation) item)
    {
        shape.Collider = item.Collider;
        item.Collider.Shape = shape;
        if (!shape.Reshape(item.Geometry, item.Position, item.Rotation, b.CenterOfMass)) return;
        // The tree culls by each leaf's enlarged box and the queries test the shapes exactly, so a box that still
        // fits in its leaf needs no tree update before the next step's.
        ref readonly var leaf = ref _world.DynamicTree.Nodes[((IDynamicTreeProxy)shape).NodePtr];
        if (!Contains(leaf.ExpandedBox, shape.WorldBoundingBox) && !LeftToStep(shape)) _world.DynamicTree.Update(shape);
    }

    private static bool Contains(in TreeBox outer, in JBoundingBox inner) =>
        outer.Min.X <= inner.Min.X && outer.Min.Y <= inner.Min.Y && outer.Min.Z <= inner.Min.Z &&
        outer.Max.X >= inner.Max.X && outer.Max.Y >= inner.Max.Y && outer.Max.Z >= inner.Max.Z;

    private static ColliderShape CreateShape(Collider c, PhysicsBody b)
    {
        var geometry = c.GetLocalShape(c.BuiltScale, out var center, out var axis);
        var position = c.BuiltOffset + Vector3.Transform(center, c.BuiltRotation);
        var shape = new ColliderShape(geometry, position, c.BuiltRotation * axis, c, b);
        c.Shape = shape;
        return shape;
    }

    /// <summary>
    /// Rebuilds a compound: the shapes of unchanged colliders are kept, changed ones made anew, all re-centred on the
    /// solid shapes' centre of mass (Jitter2 takes a body's origin as its centre of mass and its inertia about it),
    /// with the mass set explicitly and shared by volume. Triggers ride along but add no mass.
    /// </summary>
    private void Rebuild(PhysicsBody b)
    {
        b.Dirty = false;
        b.ShapesToRemove.Clear();
        b.ShapesToAdd.Clear();
        foreach (var c in b.ShapesToReshape)
        {
            if (c.Shape?.Body == b) c.Shape = null; // made anew below, from the collider as it is now
        }
        b.ShapesToReshape.Clear();
        for (int i = b.Joints.Count - 1; i >= 0; i--) BreakJoint(b.Joints[i]); // anchors move with the centre of mass
        var j = b.Jitter;
        j.ClearShapes(MassInertiaUpdateMode.Preserve);

        _shapeScratch.Clear();
        var weighted = Vector3.Zero;
        float volume = 0f;
        foreach (var c in b.Colliders)
        {
            var shape = c.Shape ?? CreateShape(c, b);
            shape.PlaceAbout(Vector3.Zero);
            _shapeScratch.Add(shape);
            if (shape.IsTrigger) continue;
            shape.CalculateMassInertia(out _, out var com, out float m);
            weighted += com.ToV() * m;
            volume += m;
        }

        var rb = b.Rigidbody;
        var centerOfMass = rb != null && volume > 0f ? weighted / volume : Vector3.Zero;
        var inertia = JSymmetricMatrix.Zero;
        foreach (var s in _shapeScratch)
        {
            var shape = (ColliderShape)s;
            shape.PlaceAbout(centerOfMass);
            if (shape.IsTrigger) continue;
            shape.CalculateMassInertia(out var shapeInertia, out _, out _);
            inertia = JSymmetricMatrix.Add(in inertia, in shapeInertia);
        }
        if (_shapeScratch.Count > 0) j.AddShapes(_shapeScratch, MassInertiaUpdateMode.Preserve);
        _shapeScratch.Clear();

        b.CenterOfMass = centerOfMass;
        if (rb != null)
        {
            // Unit density in, the body's mass out: scale the summed inertia by mass / volume.
            inertia = volume > 0f
                ? JSymmetricMatrix.Multiply(in inertia, rb.Mass / volume)
                : JSymmetricMatrix.CreateScale(rb.Mass / 6f, rb.Mass / 6f, rb.Mass / 6f);
            j.SetMassInertia(in inertia, rb.Mass);
        }
        PlaceBody(b);
    }
}
