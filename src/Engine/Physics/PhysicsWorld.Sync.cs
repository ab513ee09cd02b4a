using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<Arbiter> _arbiterScratch = new();

    /// <summary>
    /// Moves the Jitter2 body to its transform's pose (origin at the centre of mass), refreshing its shapes in the
    /// broad phase once: through both of Jitter2's pose setters every shape left and re-entered the tree twice.
    /// </summary>
    private void PlaceBody(PhysicsBody b)
    {
        var t = b.Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        var j = b.Jitter;
        var target = (position + Vector3.Transform(b.CenterOfMass, rotation)).ToJ();
        j.Data.Orientation = rotation.ToJ();
        if (j.MotionType == MotionType.Kinematic) MoveKinematic(j, target);
        else j.Position = target; // the setter moves the body with the orientation already in place
        b.SyncedPosition = position;
        b.SyncedRotation = rotation;
    }

    /// <summary>
    /// Puts a kinematic body (its orientation already set) at <paramref name="position"/>, as Jitter2's setter does,
    /// except that a shape still inside its broad-phase leaf keeps it: the leaf only culls (queries and contacts test
    /// the shapes themselves), and Jitter2's own step re-inserts a shape only once it has left its leaf, too. Only solid
    /// shapes are Jitter2's: a body's triggers move with it at no cost (see <see cref="BodyTriggers"/>).
    /// </summary>
    private void MoveKinematic(RigidBody j, JVector position)
    {
        j.Data.Position = position;
        j.ClearContactCache();
        var tree = j.World.DynamicTree;
        foreach (var shape in j.Shapes)
        {
            shape.UpdateWorldBoundingBox();
            ref readonly var leaf = ref tree.Nodes[((Jitter2.Collision.IDynamicTreeProxy)shape).NodePtr];
            if (Contains(leaf.ExpandedBox, shape.WorldBoundingBox)) continue;
            tree.Update(shape);
        }
        j.SetActivationState(true);
    }

    /// <summary>Pushes poses the scene changed since the last exchange: kinematic and teleported bodies, moved static colliders.</summary>
    private void PushPoses()
    {
        foreach (var b in _bodies) PushIfMoved(b);
        foreach (var b in _staticBodies) PushIfMoved(b);
    }

    private void PushIfMoved(PhysicsBody b)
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
    /// after next; doing it here makes a force show in the velocity right after the step it was added for. Then each
    /// dynamic body's spin is held to its <see cref="Rigidbody.MaxAngularVelocity"/>.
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
            if (rb.PendingAcceleration != Vector3.Zero || rb.PendingAngularAcceleration != Vector3.Zero)
            {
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
            if (b.IsDynamic) rb.LimitVelocities(b.Jitter);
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
