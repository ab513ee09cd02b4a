using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>
/// The physics world of one engine host, over Jitter2. Each fixed step (after the behaviours' FixedUpdate) it brings
/// the compounds up to date with the scene, pushes moved and kinematic bodies in, steps the simulation by
/// <see cref="Time.FixedDeltaTime"/>, pulls dynamic poses back out to their transforms and reports trigger enters
/// and exits. Created on first use by any physics component or by <see cref="Physics"/>.
/// </summary>
/// <remarks>
/// Main thread only. Stepping is single-threaded by default, which makes a run reproducible: the same scene stepped
/// the same way gives the same poses, in this process or another. <see cref="Multithreaded"/> lets Jitter2 use its worker
/// threads instead.
/// </remarks>
public sealed partial class PhysicsWorld : EngineSystem
{
    private readonly World _world = new();
    private readonly List<Collider?> _colliders = new();
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<PhysicsBody> _staticBodies = new();
    private readonly List<FixedJoint> _joints = new();
    private readonly Action<SceneObject> _onLayerChanged;

    // Registered colliders per object: the world listens to an object's layer once, while it has any. One
    // subscription per collider made every box a voxel strike adds copy the object's whole listener list.
    private readonly Dictionary<SceneObject, int> _collidersOnObject = new();
    private bool _structureDirty;

    private int _colliderHoles;
    private int _pendingUnregistered;
    private int _nextColliderId;

    public PhysicsWorld()
    {
        _world.BroadPhaseFilter = new ContactFilter(this);
        // Jitter2 keeps its candidate pairs in a table hashed with the process's random seed and by default solves
        // contacts in that table's order, so the same scene played in two processes came out differently. This mode
        // solves them in a repeatable order.
        _world.SolveMode = Jitter2.SolveMode.Deterministic;
        CollisionMatrix.Changed += OnCollisionMatrixChanged;
        _onLayerChanged = OnLayerChanged;
    }

    /// <summary>Runs after other fixed-step systems so that they see the poses of the previous step.</summary>
    public override int Order => 100;

    /// <summary>Acceleration of gravity, world units per second squared. Default (0, −9.81, 0).</summary>
    public Vector3 Gravity
    {
        get => _world.Gravity.ToV();
        set
        {
            if (!JitterMath.IsFinite(value)) throw new ArgumentException($"Gravity must be finite, got {value}.", nameof(value));
            _world.Gravity = value.ToJ();
            foreach (var b in _bodies) b.Jitter.SetActivationState(true);
        }
    }

    /// <summary>Lets Jitter2 step on its worker threads; off by default, since single-threaded steps are reproducible.</summary>
    public bool Multithreaded { get; set; }

    /// <summary>Whether queries report trigger colliders when they ask for <see cref="QueryTriggerInteraction.UseGlobal"/>.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Layer pairs that make contacts; see <see cref="LayerCollisionMatrix"/>.</summary>
    public LayerCollisionMatrix CollisionMatrix { get; } = new();

    /// <summary>
    /// Takes gravity, threading, the trigger switch and the collision matrix from <paramref name="settings"/>: the matrix
    /// becomes exactly the settings' pairs. Nothing changes when a pair cannot be resolved (the exception names it).
    /// </summary>
    public void Apply(PhysicsSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var ignored = settings.ResolveIgnoredPairs().ToList();
        Gravity = settings.Gravity;
        Multithreaded = settings.Multithreaded;
        QueriesHitTriggers = settings.QueriesHitTriggers;
        for (int a = 0; a < 32; a++)
        {
            for (int b = a; b < 32; b++)
            {
                bool ignore = ignored.Contains((a, b)) || ignored.Contains((b, a));
                if (CollisionMatrix.Collides(a, b) == ignore) CollisionMatrix.IgnoreLayerCollision(a, b, ignore);
            }
        }
    }

    /// <summary>Number of Jitter2 bodies (rigid bodies plus one per static collider), for diagnostics.</summary>
    public int BodyCount => _bodies.Count + _staticBodies.Count;

    internal World Jitter => _world;

    /// <summary>The world of the host that <paramref name="obj"/>'s scene belongs to.</summary>
    internal static PhysicsWorld For(SceneObject obj)
    {
        var scene = obj.Scene ?? throw new InvalidOperationException($"'{obj.Name}' is in no scene; templates have no physics.");
        return scene.Host.GetOrAddSystem<PhysicsWorld>();
    }

    /// <summary>The world of the engine host current on this thread.</summary>
    internal static PhysicsWorld Current =>
        (EngineHost.Current ?? throw new InvalidOperationException("No engine host is running on this thread.")).GetOrAddSystem<PhysicsWorld>();

    protected internal override void OnFixedStep() => Simulate(Host.Time.FixedDeltaTime);

    protected internal override void OnShutdown() => _world.Dispose();

    /// <summary>
    /// Lets go of colliders destroyed since the last fixed step. They wait in the pending queue and leave holes in
    /// the registry until the next structure update, which only fixed steps run; without this, frames that run no
    /// fixed step (a time scale of 0, zero-length frames) would keep every destroyed body reachable.
    /// </summary>
    protected internal override void OnEndFrame()
    {
        if (_pendingUnregistered > 0) DropUnregisteredPending();
        if (_colliderHoles > 32 && _colliderHoles * 4 > _colliders.Count) CompactRegistry();
    }

    /// <summary>
    /// Advances the world by <paramref name="seconds"/> (positive, at most 1/30 s for a stable result): syncs the scene,
    /// steps, writes dynamic poses back to their transforms and reports triggers. The host calls it every fixed step.
    /// </summary>
    public void Simulate(float seconds)
    {
        if (!(seconds > 0f) || !float.IsFinite(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A physics step is a positive, finite number of seconds.");
        long start = Stopwatch.GetTimestamp();
        SyncTransforms();
        long synced = Stopwatch.GetTimestamp();
        ApplyPendingForces(seconds);
        long forced = Stopwatch.GetTimestamp();
        _world.Step(seconds, Multithreaded);
        long stepped = Stopwatch.GetTimestamp();
        PullPoses();
        long pulled = Stopwatch.GetTimestamp();
        ReportTriggers();
        Profile.Add(synced - start, stepped - forced, forced - synced + pulled - stepped, Stopwatch.GetTimestamp() - pulled, _world);
    }

    /// <summary>Where the fixed steps have spent their time so far.</summary>
    public PhysicsProfile Profile { get; } = new();

    /// <summary>Brings the physics world up to date with the scene now: compounds, static poses and moved bodies.</summary>
    public void SyncTransforms()
    {
        UpdateStructure();
        PushPoses();
    }

    /// <summary>Applies pending component changes (added, removed, edited colliders, bodies, joints) before a query.</summary>
    internal void EnsureUpToDate()
    {
        if (_structureDirty) UpdateStructure();
    }

    private void UpdateStructure()
    {
        if (_colliderHoles > 32 && _colliderHoles * 4 > _colliders.Count) CompactRegistry();
        QueueMovedColliders();
        ResolvePending();
        UpdateCompounds();
        SyncJoints();
        _structureDirty = false;
    }

    internal void MarkStructureDirty() => _structureDirty = true;

    /// <summary>Drops the holes unregistered colliders left in the registry, keeping the order of the rest.</summary>
    private void CompactRegistry()
    {
        _colliders.RemoveAll(static c => c == null);
        for (int i = 0; i < _colliders.Count; i++) _colliders[i]!.RegistryIndex = i;
        _colliderHoles = 0;
    }

    internal void Register(Collider c)
    {
        c.Id = ++_nextColliderId;
        c.RegistryIndex = _colliders.Count;
        c.ShapeDirty = true;
        _colliders.Add(c);
        ref int count = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_collidersOnObject, c.SceneObject, out _);
        if (count++ == 0) c.SceneObject.LayerChanged += _onLayerChanged;
        MarkPending(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.RegistryIndex < 0) return;
        _colliders[c.RegistryIndex] = null;
        _colliderHoles++;
        c.RegistryIndex = -1;
        if (c.Pending) _pendingUnregistered++;
        ref int count = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrNullRef(_collidersOnObject, c.SceneObject);
        if (!System.Runtime.CompilerServices.Unsafe.IsNullRef(ref count) && --count == 0)
        {
            _collidersOnObject.Remove(c.SceneObject);
            c.SceneObject.LayerChanged -= _onLayerChanged;
        }
        DetachFromBody(c);
        if (c.StaticBody != null) RemoveStaticBody(c);
        c.Shape = null;
        _structureDirty = true;
    }

    internal void AddBody(Rigidbody rb)
    {
        var j = _world.CreateRigidBody();
        var body = new PhysicsBody(j, rb, null);
        rb.ApplyTo(j);
        rb.Body = body;
        _bodies.Add(body);
        var t = rb.Transform;
        body.SeenDescendantChanges = t.DescendantChanges;
        body.SeenDescendantDepartures = t.DescendantDepartures;
        body.SeenScale = t.LossyScale;
        RefreshBodyOf(rb.SceneObject);
        QueueSubtree(t); // colliders below may belong to this body now
        _structureDirty = true;
    }

    internal void RemoveBody(Rigidbody rb)
    {
        var body = rb.Body;
        if (body == null) return;
        rb.CaptureFrom(body.Jitter);
        for (int i = body.Joints.Count - 1; i >= 0; i--) BreakJoint(body.Joints[i]);
        foreach (var c in body.Colliders)
        {
            c.Body = null;
            c.Shape = null;
            MarkPending(c); // to the next body up, or static
        }
        body.Colliders.Clear();
        body.ShapesToRemove.Clear();
        body.ShapesToAdd.Clear();
        body.Triggers.Clear();
        _world.Remove(body.Jitter);
        _bodies.Remove(body);
        rb.Body = null;
        RefreshBodyOf(rb.SceneObject);
        _structureDirty = true;
    }

    internal void AddJoint(FixedJoint joint)
    {
        _joints.Add(joint);
        _structureDirty = true;
    }

    internal void RemoveJoint(FixedJoint joint)
    {
        BreakJoint(joint);
        _joints.Remove(joint);
    }

    private PhysicsBody CreateStaticBody(Collider c)
    {
        var j = _world.CreateRigidBody();
        j.MotionType = MotionType.Static;
        var body = new PhysicsBody(j, null, c);
        c.StaticBody = body;
        _staticBodies.Add(body);
        return body;
    }

    private void RemoveStaticBody(Collider c)
    {
        var body = c.StaticBody!;
        _world.Remove(body.Jitter);
        body.Triggers.Clear();
        _staticBodies.Remove(body);
        if (c.Body == body) c.Body = null;
        c.StaticBody = null;
    }

    /// <summary>
    /// Keeps layer pairs the matrix ignores and welded pairs out of contact generation. Triggers never reach it: Jitter2
    /// holds only solid shapes (see <see cref="BodyTriggers"/>).
    /// </summary>
    private sealed class ContactFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not SolidShape { Owner: var a } || proxyB is not SolidShape { Owner: var b }) return true;
            if (!owner.CollisionMatrix.CollidesUnchecked(a.Layer, b.Layer)) return false;
            var partners = a.Body.JointPartners;
            return partners.Count == 0 || !partners.Contains(b.Body);
        }
    }
}
