using System.Numerics;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>
/// One Jitter2 body and the colliders that make up its compound: the body of a <see cref="Rigidbody"/>, or the static
/// body of a collider that has none above it.
/// </summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(RigidBody jitter, Rigidbody? rigidbody, Collider? staticOwner)
    {
        Jitter = jitter;
        Rigidbody = rigidbody;
        StaticOwner = staticOwner;
        jitter.Tag = this;
        Triggers = new BodyTriggers(this);
    }

    public RigidBody Jitter { get; }

    /// <summary>The rigid body component, or null for a static collider's body.</summary>
    public Rigidbody? Rigidbody { get; }

    /// <summary>The collider this static body exists for, or null for a rigid body.</summary>
    public Collider? StaticOwner { get; }

    public Transform Transform => Rigidbody?.Transform ?? StaticOwner!.Transform;

    /// <summary>The compound's trigger shapes, which Jitter2 does not hold.</summary>
    public BodyTriggers Triggers { get; }

    /// <summary>Colliders of the compound, in the order they were resolved.</summary>
    public List<Collider> Colliders { get; } = new();

    /// <summary>Fixed joints attached to this body (either end).</summary>
    public List<FixedJoint> Joints { get; } = new();

    /// <summary>Bodies welded to this one, once per joint; pairs in here make no contacts.</summary>
    public List<PhysicsBody> JointPartners { get; } = new();

    /// <summary>Centre of mass in the body transform's frame (rotation only, world units): the Jitter2 body's origin.</summary>
    public Vector3 CenterOfMass { get; set; }

    /// <summary>Set when the compound (shapes, mass, centre of mass) must be rebuilt whole before the next step or query.</summary>
    public bool Dirty { get; set; } = true;

    /// <summary>Shapes to take out of the body at the next update (their colliders left or changed).</summary>
    public List<ColliderShape> ShapesToRemove { get; } = new();

    /// <summary>Colliders of the compound that need a new shape at the next update.</summary>
    public List<Collider> ShapesToAdd { get; } = new();

    /// <summary>The body transform's <see cref="Transform.DescendantChanges"/> when its colliders were last checked.</summary>
    public uint SeenDescendantChanges { get; set; }

    /// <summary>The body transform's <see cref="Transform.DescendantDepartures"/> when its colliders were last checked.</summary>
    public uint SeenDescendantDepartures { get; set; }

    /// <summary>The body transform's world scale when its colliders were last checked.</summary>
    public Vector3 SeenScale { get; set; }

    /// <summary>The transform pose last written to or read from the Jitter2 body; a difference means the scene moved it.</summary>
    public Vector3 SyncedPosition { get; set; }

    public Quaternion SyncedRotation { get; set; } = Quaternion.Identity;

    /// <summary>
    /// Jitter2 turns gravity into velocity at the end of a step, for the next one, so a new body (or one just made
    /// dynamic) would hang still for its first step; set until the world gives it that first step of gravity itself.
    /// </summary>
    public bool NeedsGravityKick { get; set; } = true;

    /// <summary>Set for the step in which a kinematic body moves by velocity towards a <see cref="Rigidbody.MovePosition"/> target.</summary>
    public bool KinematicMove { get; set; }

    /// <summary>Whether a behaviour hears the reports of any of this body's triggers, in the current trigger pass.</summary>
    public bool TriggersListen { get; set; }

    /// <summary>Other shapes near this body's triggers in the current trigger pass that may make a pair with one of them.</summary>
    public List<ColliderShape> NearbyShapes { get; } = new();

    /// <summary>
    /// Too many tests for each trigger to try all of <see cref="NearbyShapes"/>: the triggers were swept against them
    /// and each has its own candidates (<see cref="Collider.CandidateStart"/>) this pass.
    /// </summary>
    public bool Swept { get; set; }

    public bool IsDynamic => Rigidbody is { IsKinematic: false };

    /// <summary>Whether any collider of the compound sits on <paramref name="layer"/>.</summary>
    public bool HasLayer(int layer)
    {
        foreach (var c in Colliders)
        {
            if (c.SceneObject.Layer == layer) return true;
        }
        return false;
    }
}
