using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<RigidBodyShape> _shapeScratch = new();
    private readonly List<Arbiter> _arbiterScratch = new();

    /// <summary>
    /// Finds each collider's owning body and its pose relative to it. A collider whose owner, relative pose or world
    /// scale changed marks the compounds involved for a rebuild.
    /// </summary>
    private void ResolveColliders()
    {
        if (_colliderHoles)
        {
            _colliders.RemoveAll(static c => c == null);
            for (int i = 0; i < _colliders.Count; i++) _colliders[i]!.RegistryIndex = i;
            _colliderHoles = false;
        }

        foreach (var c in _colliders)
        {
            var owner = FindOwner(c!, out var offset, out var rotation);
            var scale = c!.Transform.LossyScale;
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
                owner.Dirty = true;
                c.Body = owner;
            }
            else if (c.ShapeDirty || offset != c.BuiltOffset || rotation != c.BuiltRotation || scale != c.BuiltScale)
            {
                owner.Dirty = true;
            }
            c.ResolvedOffset = offset;
            c.ResolvedRotation = rotation;
            c.ResolvedScale = scale;
        }
    }

    /// <summary>
    /// The nearest enabled rigid body at or above the collider, with the collider transform's offset and rotation in
    /// that body's frame. Composed from local poses so that it does not drift while the body moves.
    /// </summary>
    private static PhysicsBody? FindOwner(Collider c, out Vector3 offset, out Quaternion rotation)
    {
        var p = Vector3.Zero;
        var r = Quaternion.Identity;
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody>();
            if (rb?.Body != null)
            {
                offset = p * t.LossyScale;
                rotation = r;
                return rb.Body;
            }
            p = Vector3.Transform(p * t.LocalScale, t.LocalRotation) + t.LocalPosition;
            r = Quaternion.Normalize(t.LocalRotation * r);
        }
        offset = Vector3.Zero;
        rotation = Quaternion.Identity;
        return null;
    }

    private void RebuildDirtyBodies()
    {
        foreach (var b in _bodies)
        {
            if (b.Dirty) Rebuild(b);
        }
        foreach (var b in _staticBodies)
        {
            if (b.Dirty) Rebuild(b);
        }
    }

    /// <summary>
    /// Rebuilds a compound: one shape per collider, re-centred on the solid shapes' centre of mass (Jitter2 takes a
    /// body's origin as its centre of mass and its inertia about it), mass set explicitly and shared by volume.
    /// Triggers ride along but add no mass.
    /// </summary>
    private void Rebuild(PhysicsBody b)
    {
        b.Dirty = false;
        for (int i = b.Joints.Count - 1; i >= 0; i--) BreakJoint(b.Joints[i]); // anchors move with the centre of mass
        var j = b.Jitter;
        j.ClearShapes(MassInertiaUpdateMode.Preserve);

        _shapeScratch.Clear();
        var weighted = Vector3.Zero;
        float volume = 0f;
        foreach (var c in b.Colliders)
        {
            var geometry = c.GetLocalShape(c.ResolvedScale, out var center, out var axis);
            var translation = c.ResolvedOffset + Vector3.Transform(center, c.ResolvedRotation);
            var shape = new ColliderShape(geometry, translation, c.ResolvedRotation * axis, c, b);
            c.Shape = shape;
            c.ShapeDirty = false;
            c.BuiltOffset = c.ResolvedOffset;
            c.BuiltRotation = c.ResolvedRotation;
            c.BuiltScale = c.ResolvedScale;
            _shapeScratch.Add(shape);
            if (c.IsTrigger) continue;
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
            shape.Shift(centerOfMass);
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

    /// <summary>Moves the Jitter2 body to its transform's pose (origin at the centre of mass).</summary>
    private static void PlaceBody(PhysicsBody b)
    {
        var t = b.Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        b.Jitter.Position = (position + Vector3.Transform(b.CenterOfMass, rotation)).ToJ();
        b.Jitter.Orientation = rotation.ToJ();
        b.SyncedPosition = position;
        b.SyncedRotation = rotation;
    }

    /// <summary>Pushes poses the scene changed since the last exchange: kinematic and teleported bodies, moved static colliders.</summary>
    private void PushPoses()
    {
        foreach (var b in _bodies) PushIfMoved(b);
        foreach (var b in _staticBodies) PushIfMoved(b);
    }

    private static void PushIfMoved(PhysicsBody b)
    {
        var t = b.Transform;
        if (t.Position != b.SyncedPosition || t.Rotation != b.SyncedRotation) PlaceBody(b);
    }

    /// <summary>Writes the poses of awake dynamic bodies, and of kinematic bodies moving by velocity, back to their transforms.</summary>
    private void PullPoses()
    {
        foreach (var b in _bodies)
        {
            if (b.KinematicMove)
            {
                // Arrived: stop, so that the body does not drift on when no further move is asked for.
                b.KinematicMove = false;
                b.Jitter.Velocity = JVector.Zero;
                b.Jitter.AngularVelocity = JVector.Zero;
            }
            else if (!b.Jitter.IsActive || (!b.IsDynamic && b.Jitter.Velocity == JVector.Zero && b.Jitter.AngularVelocity == JVector.Zero))
            {
                continue; // asleep, or a kinematic body that only its transform moves
            }
            var rotation = b.Jitter.Orientation.ToQ();
            var position = b.Jitter.Position.ToV() - Vector3.Transform(b.CenterOfMass, rotation);
            var t = b.Transform;
            t.SetPositionAndRotation(position, rotation);
            b.SyncedPosition = t.Position;
            b.SyncedRotation = t.Rotation;
        }
    }

    /// <summary>
    /// Turns the forces owed to this step into velocity now. Jitter2 would apply an accumulated force only in the step
    /// after next; doing it here makes a force show in the velocity right after the step it was added for.
    /// </summary>
    private void ApplyPendingForces(float seconds)
    {
        foreach (var b in _bodies)
        {
            var rb = b.Rigidbody!;
            if (rb.DampingStep != seconds) rb.ApplyDamping(b.Jitter, seconds);
            if (b.NeedsGravityKick)
            {
                b.NeedsGravityKick = false;
                if (b.IsDynamic && rb.UseGravity) b.Jitter.Velocity = (b.Jitter.Velocity.ToV() + Gravity * seconds).ToJ();
            }
            if (rb.MoveTarget != null || rb.MoveRotationTarget != null) StartKinematicMove(b, rb, seconds);
            if (rb.PendingAcceleration == Vector3.Zero && rb.PendingAngularAcceleration == Vector3.Zero) continue;
            if (b.IsDynamic)
            {
                var j = b.Jitter;
                j.Velocity = (j.Velocity.ToV() + rb.PendingAcceleration * seconds).ToJ();
                j.AngularVelocity = (j.AngularVelocity.ToV() + rb.PendingAngularAcceleration * seconds).ToJ();
                j.SetActivationState(true);
            }
            rb.PendingAcceleration = Vector3.Zero;
            rb.PendingAngularAcceleration = Vector3.Zero;
        }
    }

    /// <summary>Gives a kinematic body the velocities that carry it to its move targets by the end of this step.</summary>
    private static void StartKinematicMove(PhysicsBody b, Rigidbody rb, float seconds)
    {
        var t = b.Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        var targetPosition = rb.MoveTarget ?? position;
        var targetRotation = rb.MoveRotationTarget ?? rotation;
        rb.MoveTarget = null;
        rb.MoveRotationTarget = null;
        if (!rb.IsKinematic) return;

        var from = position + Vector3.Transform(b.CenterOfMass, rotation);
        var to = targetPosition + Vector3.Transform(b.CenterOfMass, targetRotation);
        var turn = Quaternion.Normalize(targetRotation * Quaternion.Conjugate(rotation));
        if (turn.W < 0) turn = -turn; // the short way round
        float sinHalf = MathF.Sqrt(turn.X * turn.X + turn.Y * turn.Y + turn.Z * turn.Z);
        var angular = sinHalf > 1e-7f
            ? new Vector3(turn.X, turn.Y, turn.Z) / sinHalf * (2f * MathF.Atan2(sinHalf, turn.W) / seconds)
            : Vector3.Zero;
        var j = b.Jitter;
        j.Velocity = ((to - from) / seconds).ToJ();
        j.AngularVelocity = angular.ToJ();
        j.SetActivationState(true);
        b.KinematicMove = true;
    }

    /// <summary>Forms the welds whose bodies are both present and not yet joined.</summary>
    private void SyncJoints()
    {
        foreach (var joint in _joints)
        {
            var a = joint.GetComponent<Rigidbody>()?.Body;
            var connected = joint.ConnectedBody;
            var b = connected?.Body;
            if (joint.Weld != null && (joint.BodyA != a || joint.BodyB != b)) BreakJoint(joint);
            if (joint.Weld != null || a == null || a == b || (connected != null && b == null)) continue;

            var other = b?.Jitter ?? _world.NullBody;
            joint.Weld = new WeldJoint(_world, a.Jitter, other, a.Jitter.Position);
            joint.BodyA = a;
            joint.BodyB = b;
            a.Joints.Add(joint);
            if (b != null)
            {
                b.Joints.Add(joint);
                a.JointPartners.Add(b);
                b.JointPartners.Add(a);
                DropContacts(a, b);
            }
        }
    }

    /// <summary>Removes a weld from the world and frees its bodies; the joint re-forms at the next sync while it stays enabled.</summary>
    internal void BreakJoint(FixedJoint joint)
    {
        if (joint.Weld == null) return;
        joint.Weld.Remove();
        joint.Weld = null;
        var a = joint.BodyA!;
        var b = joint.BodyB;
        a.Joints.Remove(joint);
        a.Jitter.SetActivationState(true);
        if (b != null)
        {
            b.Joints.Remove(joint);
            a.JointPartners.Remove(b);
            b.JointPartners.Remove(a);
            b.Jitter.SetActivationState(true);
        }
        joint.BodyA = null;
        joint.BodyB = null;
        _structureDirty = true;
    }

    /// <summary>Drops the contacts between two bodies (or all of <paramref name="a"/>'s when <paramref name="b"/> is null).</summary>
    private void DropContacts(PhysicsBody a, PhysicsBody? b)
    {
        _arbiterScratch.Clear();
        foreach (var arbiter in a.Jitter.Contacts)
        {
            if (b == null || arbiter.Body1 == b.Jitter || arbiter.Body2 == b.Jitter) _arbiterScratch.Add(arbiter);
        }
        foreach (var arbiter in _arbiterScratch) _world.Remove(arbiter);
        _arbiterScratch.Clear();
    }

    /// <summary>
    /// A matrix change must reach sleeping bodies too: wake every body on either layer and drop its contacts with
    /// bodies on the other, so that the next step re-tests the pairs through the filter.
    /// </summary>
    private void OnCollisionMatrixChanged(int layerA, int layerB)
    {
        foreach (var b in _bodies)
        {
            bool hasA = b.HasLayer(layerA), hasB = b.HasLayer(layerB);
            if (!hasA && !hasB) continue;
            b.Jitter.SetActivationState(true);
            _arbiterScratch.Clear();
            foreach (var arbiter in b.Jitter.Contacts)
            {
                var other = arbiter.Body1 == b.Jitter ? arbiter.Body2 : arbiter.Body1;
                if (other.Tag is PhysicsBody ob && ((hasA && ob.HasLayer(layerB)) || (hasB && ob.HasLayer(layerA))))
                    _arbiterScratch.Add(arbiter);
            }
            foreach (var arbiter in _arbiterScratch) _world.Remove(arbiter);
            _arbiterScratch.Clear();
        }
    }

    /// <summary>An object's layer changed: its shapes take the new layer, and their bodies wake and re-test their contacts.</summary>
    private void OnLayerChanged(SceneObject obj)
    {
        foreach (var component in obj.Components)
        {
            if (component is not Collider { Shape: { } shape } c) continue;
            shape.Layer = obj.Layer;
            var body = c.Body!;
            if (body.Rigidbody != null) body.Jitter.SetActivationState(true);
            foreach (var arbiter in body.Jitter.Contacts)
            {
                var other = arbiter.Body1 == body.Jitter ? arbiter.Body2 : arbiter.Body1;
                if (other.MotionType == MotionType.Dynamic) other.SetActivationState(true);
            }
            DropContacts(body, null);
        }
    }
}
