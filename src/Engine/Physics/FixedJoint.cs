using Jitter2.Dynamics.Constraints;

namespace Engine.Physics;

/// <summary>
/// Welds the <see cref="Rigidbody"/> on this object to <see cref="ConnectedBody"/> (or to the world when that is null),
/// keeping their relative pose as it was when the joint formed. Welded bodies make no contacts with each other.
/// Disabling or destroying the joint frees the bodies at once.
/// </summary>
/// <remarks>The joint forms before the next step or query once both bodies are enabled. Main thread only.</remarks>
public sealed class FixedJoint : Behaviour
{
    [Serialized("connectedBody")] private Rigidbody? _connectedBody;

    internal PhysicsWorld? World;
    internal WeldJoint? Weld;
    internal PhysicsBody? BodyA;
    internal PhysicsBody? BodyB;

    /// <summary>The other body, or null to weld to the world. Changing it re-forms the joint at the current poses.</summary>
    public Rigidbody? ConnectedBody
    {
        get => _connectedBody;
        set
        {
            if (_connectedBody == value) return;
            _connectedBody = value;
            if (World != null)
            {
                World.BreakJoint(this);
                World.MarkStructureDirty();
            }
        }
    }

    /// <summary>True while the weld is in the physics world.</summary>
    public bool IsFormed
    {
        get
        {
            World?.EnsureUpToDate();
            return Weld != null;
        }
    }

    protected internal override void OnEnable()
    {
        World = PhysicsWorld.For(SceneObject);
        World.AddJoint(this);
    }

    protected internal override void OnDisable() => World?.RemoveJoint(this);
}
