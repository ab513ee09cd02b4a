using System.Numerics;
using System.Runtime.InteropServices;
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
    /// Queues the colliders whose owner or pose in their body may have changed. Below each rigid body, only the
    /// subtrees of transforms that moved since the last update (their own local pose or parent): the walk goes down
    /// only where <see cref="Transform.DescendantChanges"/> moved and stops at bodies below, whose colliders move with
    /// them and which look after their own subtrees. A body whose world scale changed, or that something left by a
    /// parent change (a walk cannot find it), has all of its colliders queued. Every static collider is queued too (a
    /// static collider can come under a rigid body by a parent change above it, which nothing below it hears of; there
    /// are few of them). Colliders below a body that it does not own yet are left to the body or static collider that
    /// owns them, so they come in the order they always did.
    /// </summary>
    private void QueueMovedColliders()
    {
        foreach (var b in _bodies)
        {
            var t = b.Transform;
            var scale = t.LossyScale;
            if (scale != b.SeenScale || t.DescendantDepartures != b.SeenDescendantDepartures)
            {
                b.SeenScale = scale;
                b.SeenDescendantDepartures = t.DescendantDepartures;
                foreach (var c in b.Colliders) MarkPending(c);
                Profile.WholeBodiesChecked++;
            }
            if (t.DescendantChanges == b.SeenDescendantChanges) continue;
            b.SeenDescendantChanges = t.DescendantChanges;
            for (int i = 0; i < t.ChildCount; i++) QueueMovedBelow(b, t.GetChild(i));
        }
        foreach (var b in _staticBodies) MarkPending(b.StaticOwner!);
    }

    /// <summary>Walks down from <paramref name="t"/>, below body <paramref name="b"/>, to the transforms that moved since the last look.</summary>
    private void QueueMovedBelow(PhysicsBody b, Transform t)
    {
        if (_bodyByObject.ContainsKey(t.SceneObject)) return;
        if (t.PoseChanges != t.PhysicsSeenPose)
        {
            QueueMovedSubtree(b, t);
            return;
        }
        if (t.DescendantChanges == t.PhysicsSeenBelow) return;
        t.PhysicsSeenBelow = t.DescendantChanges;
        for (int i = 0; i < t.ChildCount; i++) QueueMovedBelow(b, t.GetChild(i));
    }

    /// <summary>Queues <paramref name="b"/>'s colliders at and below <paramref name="t"/>, which moved within the body, down to bodies below.</summary>
    private void QueueMovedSubtree(PhysicsBody b, Transform t)
    {
        t.PhysicsSeenPose = t.PoseChanges;
        t.PhysicsSeenBelow = t.DescendantChanges;
        var components = t.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider c && c.Body == b) MarkPending(c);
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (!_bodyByObject.ContainsKey(child.SceneObject)) QueueMovedSubtree(b, child);
        }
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
            Profile.CollidersResolved++;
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
        else if (c.Shape is { IsTrigger: true } trigger && c.IsTrigger && owner.Rigidbody != null)
        {
            // A trigger re-placed on its body (a voxel strike's usual change): reshaped where it is. Jitter2 holds no
            // triggers and they carry no mass, so nothing else changes.
            c.BuiltOffset = offset;
            c.BuiltRotation = rotation;
            c.BuiltScale = scale;
            c.ShapeDirty = false;
            var geometry = c.GetLocalShape(scale, out var center, out var axis);
            trigger.Reshape(geometry, offset + Vector3.Transform(center, rotation), rotation * axis, owner.CenterOfMass);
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
        // Found by reference: the list's own Remove calls the virtual Equals for each collider, and a robot's body
        // holds hundreds (every voxel chunk's boxes), of which a strike drops a few.
        var colliders = CollectionsMarshal.AsSpan(body.Colliders);
        for (int i = 0; i < colliders.Length; i++)
        {
            if (!ReferenceEquals(colliders[i], c)) continue;
            body.Colliders.RemoveAt(i);
            break;
        }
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
        else if (b.ShapesToRemove.Count > 0 || b.ShapesToAdd.Count > 0) Patch(b);
    }

    /// <summary>
    /// Takes out and adds the changed trigger shapes of a rigid body. Triggers carry no mass and Jitter2 does not hold
    /// them, so the centre of mass, the inertia, the body's pose, its joints and its solid shapes all stay.
    /// </summary>
    private static void Patch(PhysicsBody b)
    {
        var j = b.Jitter;
        foreach (var shape in b.ShapesToRemove)
        {
            if (shape.Solid != null) j.RemoveShape(shape.Solid, MassInertiaUpdateMode.Preserve);
            else b.Triggers.Remove(shape);
        }
        b.ShapesToRemove.Clear();
        foreach (var c in b.ShapesToAdd)
        {
            if (c.Body != b || c.RegistryIndex < 0 || c.Shape != null) continue;
            var shape = CreateShape(c, b);
            shape.PlaceAbout(b.CenterOfMass);
            if (shape.Solid != null) j.AddShape(shape.Solid, MassInertiaUpdateMode.Preserve);
            else b.Triggers.Add(shape);
        }
        b.ShapesToAdd.Clear();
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
    /// with the mass set explicitly and shared by volume. Triggers go to the body's own set and add no mass.
    /// </summary>
    private void Rebuild(PhysicsBody b)
    {
        b.Dirty = false;
        b.ShapesToRemove.Clear();
        b.ShapesToAdd.Clear();
        for (int i = b.Joints.Count - 1; i >= 0; i--) BreakJoint(b.Joints[i]); // anchors move with the centre of mass
        var j = b.Jitter;
        j.ClearShapes(MassInertiaUpdateMode.Preserve);
        b.Triggers.Clear();

        _shapeScratch.Clear();
        var weighted = Vector3.Zero;
        float volume = 0f;
        foreach (var c in b.Colliders)
        {
            var shape = c.Shape ?? CreateShape(c, b);
            if (shape.Solid == null) continue;
            shape.PlaceAbout(Vector3.Zero);
            _shapeScratch.Add(shape.Solid);
            shape.Solid.CalculateMassInertia(out _, out var com, out float m);
            weighted += com.ToV() * m;
            volume += m;
        }

        var rb = b.Rigidbody;
        var centerOfMass = rb != null && volume > 0f ? weighted / volume : Vector3.Zero;
        var inertia = JSymmetricMatrix.Zero;
        foreach (var c in b.Colliders)
        {
            var shape = c.Shape!;
            shape.PlaceAbout(centerOfMass);
            if (shape.Solid == null)
            {
                b.Triggers.Add(shape);
                continue;
            }
            shape.Solid.CalculateMassInertia(out var shapeInertia, out _, out _);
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
