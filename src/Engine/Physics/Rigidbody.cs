using System.Numerics;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>
/// Makes its object a simulated body: the colliders on it and below it (up to the next rigid body) form one compound
/// that moves as a whole, about the compound's true centre of mass. The transform is pushed into the physics world
/// when the scene moves it and pulled back after each fixed step while the body is dynamic and awake.
/// </summary>
/// <remarks>
/// Units: mass in kilograms, velocity in world units per second, angular velocity in radians per second (world
/// space). Forces and accelerations act over the next fixed step; impulses and velocity changes act at once.
/// A kinematic body is moved by its transform only and pushes dynamic bodies without being pushed. Main thread only.
/// </remarks>
public sealed class Rigidbody : Behaviour
{
    [Serialized("mass")] private float _mass = 1f;
    [Serialized("isKinematic")] private bool _isKinematic;
    [Serialized("useGravity")] private bool _useGravity = true;
    [Serialized("drag")] private float _drag;
    [Serialized("angularDrag")] private float _angularDrag = 0.05f;
    [Serialized("maxAngularVelocity")] private float _maxAngularVelocity = DefaultMaxAngularVelocity;
    [Serialized("maxVelocity")] private float _maxVelocity = float.PositiveInfinity;
    [Serialized("continuousCollision")] private bool _continuousCollision;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal PhysicsWorld? World;
    internal PhysicsBody? Body;

    /// <summary>Where a kinematic body is asked to be at the end of the next step (see <see cref="MovePosition"/>).</summary>
    internal Vector3? MoveTarget;
    internal Quaternion? MoveRotationTarget;

    /// <summary>Accelerations owed to the next fixed step (world units/s² and rad/s²).</summary>
    internal Vector3 PendingAcceleration;
    internal Vector3 PendingAngularAcceleration;

    /// <summary>Mass in kilograms (positive); the compound's shapes share it by volume.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Rigidbody.Mass on '{Name}' must be positive and finite.");
            _mass = value;
            MarkDirty();
        }
    }

    /// <summary>A kinematic body follows its transform, ignores forces and pushes dynamic bodies.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Body != null)
            {
                Body.Jitter.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                Body.NeedsGravityKick = true;
            }
            MarkDirty();
        }
    }

    /// <summary>Whether <see cref="Physics.Gravity"/> accelerates this body.</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body != null) Body.Jitter.AffectedByGravity = value;
        }
    }

    /// <summary>Linear drag, per second: each step the velocity is divided by (1 + drag · step). 0 (the default) for none.</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            RequireDrag(value, nameof(Drag));
            _drag = value;
            DampingStep = 0f;
        }
    }

    /// <summary>Angular drag, per second, as <see cref="Drag"/>. Default 0.05.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            RequireDrag(value, nameof(AngularDrag));
            _angularDrag = value;
            DampingStep = 0f;
        }
    }

    /// <summary>
    /// Highest speed of the body, world units per second (positive; <see cref="float.PositiveInfinity"/>, the default,
    /// for no limit). Checked where <see cref="MaxAngularVelocity"/> is: a faster velocity is scaled down to this
    /// length, keeping its direction. It keeps a light body struck by a large impulse from crossing a wall within one
    /// step, which the contact solver cannot undo.
    /// </summary>
    public float MaxVelocity
    {
        get => _maxVelocity;
        set
        {
            if (!(value > 0f))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Rigidbody.MaxVelocity on '{Name}' must be positive (infinity for no limit).");
            _maxVelocity = value;
        }
    }

    /// <summary>
    /// Whether the body's motion between two steps is swept against the shapes it may meet (continuous collision
    /// detection), so a body struck hard enough to cross a wall within one step still stops at it. It costs extra
    /// detection and solver work every step; set it only on bodies that can be sent flying. Default false.
    /// </summary>
    public bool ContinuousCollision
    {
        get => _continuousCollision;
        set
        {
            _continuousCollision = value;
            if (Body != null) Body.Jitter.EnableCcd = value;
        }
    }

    /// <summary>The default of <see cref="MaxAngularVelocity"/>, radians per second.</summary>
    public const float DefaultMaxAngularVelocity = 7f;

    /// <summary>
    /// Highest spin of the body, radians per second (positive; <see cref="float.PositiveInfinity"/> for no limit).
    /// At the start of every fixed step, after the forces, torques and impulses owed to it, a faster angular velocity
    /// is scaled down to this length, keeping its axis. It keeps a light compound hit by a large angular impulse from
    /// spinning millions of radians per second. Default 7 rad/s.
    /// </summary>
    public float MaxAngularVelocity
    {
        get => _maxAngularVelocity;
        set
        {
            if (!(value > 0f))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Rigidbody.MaxAngularVelocity on '{Name}' must be positive (infinity for no limit).");
            _maxAngularVelocity = value;
        }
    }

    /// <summary>Scales the Jitter2 body's velocity down to <see cref="MaxVelocity"/> and its angular velocity to <see cref="MaxAngularVelocity"/>.</summary>
    internal void LimitVelocities(RigidBody j)
    {
        if (float.IsFinite(_maxVelocity))
        {
            var v = j.Velocity.ToV();
            float speed2 = v.LengthSquared();
            if (speed2 > _maxVelocity * _maxVelocity) j.Velocity = (v * (_maxVelocity / MathF.Sqrt(speed2))).ToJ();
        }

        var w = j.AngularVelocity.ToV();
        float max = _maxAngularVelocity;
        float l2 = w.LengthSquared();
        if (!(l2 > max * max)) return;
        j.AngularVelocity = (w * (max / MathF.Sqrt(l2))).ToJ();
    }

    /// <summary>The step length the Jitter2 damping factors were last computed for; 0 forces a refresh.</summary>
    internal float DampingStep;

    /// <summary>Linear velocity of the centre of mass, world units per second.</summary>
    public Vector3 Velocity
    {
        get => Body != null ? Body.Jitter.Velocity.ToV() : _velocity;
        set
        {
            RequireFinite(value, nameof(Velocity));
            _velocity = value;
            if (Body == null) return;
            Body.Jitter.Velocity = value.ToJ();
            if (value != Vector3.Zero) Body.Jitter.SetActivationState(true);
        }
    }

    /// <summary>Angular velocity in radians per second, world space.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? Body.Jitter.AngularVelocity.ToV() : _angularVelocity;
        set
        {
            RequireFinite(value, nameof(AngularVelocity));
            _angularVelocity = value;
            if (Body == null) return;
            Body.Jitter.AngularVelocity = value.ToJ();
            if (value != Vector3.Zero) Body.Jitter.SetActivationState(true);
        }
    }

    /// <summary>The compound's centre of mass in world space (the transform position while the body is not enabled).</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            World?.EnsureUpToDate();
            return Body != null ? Body.Jitter.Position.ToV() : Transform.Position;
        }
    }

    /// <summary>The compound's centre of mass in the object's local space.</summary>
    public Vector3 CenterOfMass
    {
        get
        {
            World?.EnsureUpToDate();
            return Body != null ? Transform.InverseTransformPoint(Transform.Position + Vector3.Transform(Body.CenterOfMass, Transform.Rotation)) : Vector3.Zero;
        }
    }

    /// <summary>
    /// Moves a kinematic body to <paramref name="position"/> (world) over the next fixed step, with the velocity that
    /// takes it there, so that it pushes what lies in its way; call it every FixedUpdate to drive a body. A dynamic or
    /// disabled body is simply placed there.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        RequireFinite(position, nameof(position));
        if (Body == null || !_isKinematic) Transform.Position = position;
        else MoveTarget = position;
    }

    /// <summary>Turns a kinematic body to <paramref name="rotation"/> over the next fixed step; see <see cref="MovePosition"/>.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        float l = rotation.Length();
        if (!(l > 1e-12f) || !float.IsFinite(l)) throw new ArgumentException($"Rigidbody.MoveRotation on '{Name}' needs a finite, non-zero quaternion, got {rotation}.", nameof(rotation));
        rotation = Quaternion.Normalize(rotation);
        if (Body == null || !_isKinematic) Transform.Rotation = rotation;
        else MoveRotationTarget = rotation;
    }

    /// <summary>True while the physics world has put the body to sleep (it stopped moving).</summary>
    public bool IsSleeping => Body != null && !Body.Jitter.IsActive;

    /// <summary>Puts the body to sleep at the start of the next step.</summary>
    public void Sleep() => Body?.Jitter.SetActivationState(false);

    /// <summary>Wakes the body at the start of the next step.</summary>
    public void WakeUp() => Body?.Jitter.SetActivationState(true);

    /// <summary>Adds a force (or acceleration, impulse, velocity change) at the centre of mass, world space. No effect on kinematic bodies.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        RequireFinite(force, nameof(force));
        if (_isKinematic || Body == null) return;
        World!.EnsureUpToDate();
        switch (mode)
        {
            case ForceMode.Force: PendingAcceleration += force / _mass; break;
            case ForceMode.Acceleration: PendingAcceleration += force; break;
            case ForceMode.Impulse: ChangeVelocity(force / _mass); break;
            case ForceMode.VelocityChange: ChangeVelocity(force); break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown force mode.");
        }
        Body.Jitter.SetActivationState(true);
    }

    /// <summary>
    /// Adds a force at a world point: the force at the centre of mass plus the torque (position − centre) × force,
    /// both in the same <paramref name="mode"/>.
    /// </summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        RequireFinite(position, nameof(position));
        if (_isKinematic || Body == null) return;
        var arm = position - WorldCenterOfMass;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(arm, force), mode);
    }

    /// <summary>
    /// Adds a torque (world space). Force and impulse modes go through the inverse world inertia of the compound;
    /// acceleration and velocity-change modes are angular accelerations and velocity changes in rad/s² and rad/s.
    /// </summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        RequireFinite(torque, nameof(torque));
        if (_isKinematic || Body == null) return;
        World!.EnsureUpToDate();
        switch (mode)
        {
            case ForceMode.Force: PendingAngularAcceleration += InverseWorldInertia(torque); break;
            case ForceMode.Acceleration: PendingAngularAcceleration += torque; break;
            case ForceMode.Impulse: ChangeAngularVelocity(InverseWorldInertia(torque)); break;
            case ForceMode.VelocityChange: ChangeAngularVelocity(torque); break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown force mode.");
        }
        Body.Jitter.SetActivationState(true);
    }

    /// <summary>I⁻¹ in world space applied to <paramref name="v"/>: R · I⁻¹(body) · Rᵀ · v.</summary>
    private Vector3 InverseWorldInertia(Vector3 v)
    {
        var j = Body!.Jitter;
        var q = j.Orientation.ToQ();
        var local = Vector3.Transform(v, Quaternion.Conjugate(q));
        var inv = j.InverseInertia;
        return Vector3.Transform(JitterMath.Mul(inv, local), q);
    }

    private void ChangeVelocity(Vector3 delta)
    {
        var j = Body!.Jitter;
        j.Velocity = (j.Velocity.ToV() + delta).ToJ();
    }

    private void ChangeAngularVelocity(Vector3 delta)
    {
        var j = Body!.Jitter;
        j.AngularVelocity = (j.AngularVelocity.ToV() + delta).ToJ();
    }

    /// <summary>Turns the per-second drags into Jitter2's per-step damping factors for steps of <paramref name="seconds"/>.</summary>
    internal void ApplyDamping(RigidBody j, float seconds)
    {
        DampingStep = seconds;
        j.Damping = (Factor(_drag), Factor(_angularDrag));

        float Factor(float drag) => Math.Clamp(1f - 1f / (1f + drag * seconds), 0f, 1f);
    }

    private void RequireDrag(float value, string what)
    {
        if (!(value >= 0f) || !float.IsFinite(value))
            throw new ArgumentOutOfRangeException(what, value, $"Rigidbody.{what} on '{Name}' must be 0 or more and finite.");
    }

    /// <summary>Applies the settings stored on the component to a freshly created body.</summary>
    internal void ApplyTo(RigidBody j)
    {
        j.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        j.AffectedByGravity = _useGravity;
        j.EnableCcd = _continuousCollision;
        j.Velocity = _velocity.ToJ();
        j.AngularVelocity = _angularVelocity.ToJ();
    }

    /// <summary>Keeps the body's motion when it leaves the world, so re-enabling resumes it.</summary>
    internal void CaptureFrom(RigidBody j)
    {
        _velocity = j.Velocity.ToV();
        _angularVelocity = j.AngularVelocity.ToV();
        PendingAcceleration = Vector3.Zero;
        PendingAngularAcceleration = Vector3.Zero;
    }

    protected internal override void OnEnable()
    {
        World = PhysicsWorld.For(SceneObject);
        World.AddBody(this);
    }

    protected internal override void OnDisable() => World?.RemoveBody(this);

    private void MarkDirty()
    {
        if (Body == null) return;
        Body.Dirty = true;
        World?.MarkStructureDirty();
    }

    private void RequireFinite(Vector3 value, string what)
    {
        if (!JitterMath.IsFinite(value))
            throw new ArgumentException($"Rigidbody.{what} on '{Name}' must be finite, got {value}.", what);
    }
}
