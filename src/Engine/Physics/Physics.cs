using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// The physics world of the current engine host (see <see cref="PhysicsWorld"/>): settings, the layer collision
/// matrix and the queries. Queries write into caller-supplied buffers and allocate nothing; they see the world as of
/// the last fixed step plus component changes made since (added, removed, edited colliders) — call
/// <see cref="SyncTransforms"/> first to include transforms moved since the last step.
/// </summary>
/// <remarks>
/// Distances are world units, directions need not be normalised, <c>layerMask</c> bit n selects layer n. A buffer
/// too small for every result keeps the nearest hits of a cast and the overlapping colliders whose shapes' centres lie
/// nearest the query's centre (overlaps come nearest first, the older collider first at equal distance). Main thread only.
/// </remarks>
public static class Physics
{
    /// <summary>Acceleration of gravity, world units per second squared. Default (0, −9.81, 0).</summary>
    public static Vector3 Gravity
    {
        get => PhysicsWorld.Current.Gravity;
        set => PhysicsWorld.Current.Gravity = value;
    }

    /// <summary>Lets Jitter2 step on worker threads; off (single-threaded, reproducible) by default.</summary>
    public static bool Multithreaded
    {
        get => PhysicsWorld.Current.Multithreaded;
        set => PhysicsWorld.Current.Multithreaded = value;
    }

    /// <summary>Whether queries asking for <see cref="QueryTriggerInteraction.UseGlobal"/> report triggers. Default true.</summary>
    public static bool QueriesHitTriggers
    {
        get => PhysicsWorld.Current.QueriesHitTriggers;
        set => PhysicsWorld.Current.QueriesHitTriggers = value;
    }

    /// <summary>The 32 × 32 layer collision matrix of the current world.</summary>
    public static LayerCollisionMatrix CollisionMatrix => PhysicsWorld.Current.CollisionMatrix;

    /// <summary>Switches contacts between two layers off or back on; sleeping bodies follow at the next step.</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) =>
        PhysicsWorld.Current.CollisionMatrix.IgnoreLayerCollision(layerA, layerB, ignore);

    /// <summary>Whether contacts between the two layers are switched off.</summary>
    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => !PhysicsWorld.Current.CollisionMatrix.Collides(layerA, layerB);

    /// <summary>Applies the project's physics settings to the current world; see <see cref="PhysicsWorld.Apply"/>.</summary>
    public static void Apply(PhysicsSettings settings) => PhysicsWorld.Current.Apply(settings);

    /// <summary>Steps the world by <paramref name="seconds"/> now, as a fixed step does; see <see cref="PhysicsWorld.Simulate"/>.</summary>
    public static void Simulate(float seconds) => PhysicsWorld.Current.Simulate(seconds);

    /// <summary>Brings the physics world up to date with moved transforms now, instead of at the next fixed step.</summary>
    public static void SyncTransforms() => PhysicsWorld.Current.SyncTransforms();

    /// <summary>A ray from <paramref name="origin"/>: every collider it enters within <paramref name="maxDistance"/>, nearest first.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        PhysicsWorld.Current.Cast(ConvexShape.Point(), origin, Quaternion.Identity, direction, maxDistance, results, layerMask, queryTriggerInteraction);

    /// <summary>Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/>; hits nearest first, distance 0 for colliders it starts in.</summary>
    public static int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        RequireRadius(radius);
        return PhysicsWorld.Current.Cast(ConvexShape.Sphere(radius), origin, Quaternion.Identity, direction, maxDistance, results, layerMask, queryTriggerInteraction);
    }

    /// <summary>
    /// Sweeps the capsule whose cap centres are <paramref name="point1"/> and <paramref name="point2"/>; hits nearest
    /// first, distance 0 for colliders it starts in.
    /// </summary>
    public static int CapsuleCastNonAlloc(Vector3 point1, Vector3 point2, float radius, Vector3 direction, RaycastHit[] results,
        float maxDistance = float.PositiveInfinity, int layerMask = -1, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        RequireRadius(radius);
        var shape = Capsule(point1, point2, radius, out var center, out var rotation);
        return PhysicsWorld.Current.Cast(shape, center, rotation, direction, maxDistance, results, layerMask, queryTriggerInteraction);
    }

    /// <summary>Sweeps an axis-aligned box of <paramref name="halfExtents"/> centred on <paramref name="center"/>.</summary>
    public static int BoxCastNonAlloc(Vector3 center, Vector3 halfExtents, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        BoxCastNonAlloc(center, halfExtents, direction, results, Quaternion.Identity, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Sweeps a box of <paramref name="halfExtents"/> turned by <paramref name="orientation"/>; hits nearest first, distance 0 for colliders it starts in.</summary>
    public static int BoxCastNonAlloc(Vector3 center, Vector3 halfExtents, Vector3 direction, RaycastHit[] results, Quaternion orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = -1, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        RequireFinite(halfExtents, nameof(halfExtents));
        return PhysicsWorld.Current.Cast(ConvexShape.Box(halfExtents), center, Normalized(orientation), direction, maxDistance, results, layerMask, queryTriggerInteraction);
    }

    /// <summary>The colliders touching or inside a sphere.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = -1,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        RequireRadius(radius);
        return PhysicsWorld.Current.Overlap(ConvexShape.Sphere(radius), position, Quaternion.Identity, results, layerMask, queryTriggerInteraction);
    }

    /// <summary>The colliders touching or inside the capsule whose cap centres are <paramref name="point0"/> and <paramref name="point1"/>.</summary>
    public static int OverlapCapsuleNonAlloc(Vector3 point0, Vector3 point1, float radius, Collider[] results, int layerMask = -1,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        RequireRadius(radius);
        var shape = Capsule(point0, point1, radius, out var center, out var rotation);
        return PhysicsWorld.Current.Overlap(shape, center, rotation, results, layerMask, queryTriggerInteraction);
    }

    /// <summary>The colliders touching or inside an axis-aligned box.</summary>
    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, int layerMask = -1,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        OverlapBoxNonAlloc(center, halfExtents, results, Quaternion.Identity, layerMask, queryTriggerInteraction);

    /// <summary>The colliders touching or inside a box turned by <paramref name="orientation"/>.</summary>
    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = -1,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        RequireFinite(halfExtents, nameof(halfExtents));
        return PhysicsWorld.Current.Overlap(ConvexShape.Box(halfExtents), center, Normalized(orientation), results, layerMask, queryTriggerInteraction);
    }

    /// <summary>
    /// How to separate two colliders placed at the given object poses (each at its own world scale): the unit
    /// <paramref name="direction"/> in which <paramref name="colliderA"/> must move to leave <paramref name="colliderB"/>
    /// and the <paramref name="distance"/> it must move. False, with zero outputs, when they do not overlap.
    /// Needs no physics world; neither collider has to be enabled.
    /// </summary>
    public static bool ComputePenetration(Collider colliderA, Vector3 positionA, Quaternion rotationA,
        Collider colliderB, Vector3 positionB, Quaternion rotationB, out Vector3 direction, out float distance)
    {
        ArgumentNullException.ThrowIfNull(colliderA);
        ArgumentNullException.ThrowIfNull(colliderB);
        RequireFinite(positionA, nameof(positionA));
        RequireFinite(positionB, nameof(positionB));
        var a = colliderA.GetWorldShape(positionA, Normalized(rotationA), colliderA.Transform.LossyScale, out var centerA, out var shapeRotationA);
        var b = colliderB.GetWorldShape(positionB, Normalized(rotationB), colliderB.Transform.LossyScale, out var centerB, out var shapeRotationB);
        var oa = shapeRotationA.ToJ();
        var ob = shapeRotationB.ToJ();
        var pa = centerA.ToJ();
        var pb = centerB.ToJ();
        direction = Vector3.Zero;
        distance = 0f;
        if (!NarrowPhase.MprEpa(in a, in b, in oa, in ob, in pa, in pb, out _, out _, out JVector normal, out float penetration) || !(penetration > 0f))
            return false;
        // The normal moves B out of A; A leaves the other way.
        var n = -normal.ToV();
        if (n.LengthSquared() < 1e-12f) return false;
        direction = Vector3.Normalize(n);
        distance = penetration;
        return true;
    }

    private static ConvexShape Capsule(Vector3 point1, Vector3 point2, float radius, out Vector3 center, out Quaternion rotation)
    {
        RequireFinite(point1, nameof(point1));
        RequireFinite(point2, nameof(point2));
        center = (point1 + point2) * 0.5f;
        var axis = point2 - point1;
        float length = axis.Length();
        rotation = length > 1e-6f ? MathX.FromToRotation(Vector3.UnitY, axis / length) : Quaternion.Identity;
        return ConvexShape.Capsule(radius, length * 0.5f);
    }

    private static Quaternion Normalized(Quaternion q)
    {
        float l = q.Length();
        return l > 1e-12f && float.IsFinite(l) ? Quaternion.Normalize(q) : throw new ArgumentException($"Orientation must be a finite, non-zero quaternion, got {q}.", "orientation");
    }

    private static void RequireRadius(float radius)
    {
        if (!(radius >= 0f) || !float.IsFinite(radius))
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "A query radius is a finite number of world units, 0 or more.");
    }

    private static void RequireFinite(Vector3 v, string name)
    {
        if (!JitterMath.IsFinite(v)) throw new ArgumentException($"{name} must be finite, got {v}.", name);
    }
}
