/*
 * Keeps removing voxels after a strike lands, until the time or voxel budget runs out. SweepDetect
 * calls StartGrind, and LateUpdate then calls UpdateGrind ahead of its punching check, so grinding
 * can outlast the punch. UpdateGrind paces GrindTick, which queries the shape at its present pose
 * and passes each result count to GrindColliders. The static overlap buffer and target set carry
 * data only within a tick.
 */
using System.Numerics;
using Engine;
using Engine.Physics;

public sealed partial class PunchHitDetector
{
    private bool _grinding;
    private float _grindEndTime;
    private float _nextGrindTickTime;
    private int _grindDestroyedTotal;

    /// <summary>Grinding after a landed strike is under way.</summary>
    public bool IsGrinding => _grinding;

    /// <summary>Voxels removed by the current (or last) grinding.</summary>
    public int GrindDestroyedTotal => _grindDestroyedTotal;

    private void StartGrind()
    {
        float now = Time.GameTime;
        _grinding = true;
        _grindEndTime = now + _profile!.grindDuration;
        // Due at once, so the next UpdateGrind ticks unless the end time has already come.
        _nextGrindTickTime = now;
        // Reset here, not at the end, so the total stays readable after grinding stops.
        _grindDestroyedTotal = 0;
    }

    private void UpdateGrind()
    {
        float now = Time.GameTime;
        if (_profile == null || now >= _grindEndTime)
        {
            _grinding = false;
            return;
        }
        if (now < _nextGrindTickTime) return;
        // Counted from now, so a slow frame gives one tick with no catch-up: interval 0.05, tick
        // at 1.12, next due at 1.17.
        _nextGrindTickTime = now + _profile.EffectiveGrindTickInterval;
        GrindTick();
    }

    /// <summary>One tick: every opponent voxel body the shape overlaps now loses voxels around its closest point, once.</summary>
    private void GrindTick()
    {
        GrindTargets.Clear();
        var rotation = Transform.Rotation;
        var origin = Transform.Position + Vector3.Transform(_shapeOffset, rotation);
        var axis = ShapeAxis(rotation);
        const QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide;
        switch (_shape)
        {
            case HitShape.Sphere:
                GrindColliders(Physics.OverlapSphereNonAlloc(origin, _castRadius, OverlapBuffer, _hitLayers, triggers), origin);
                break;
            case HitShape.Capsule:
            {
                CapsulePoints(origin, axis, out var a, out var b);
                GrindColliders(Physics.OverlapCapsuleNonAlloc(a, b, _castRadius, OverlapBuffer, _hitLayers, triggers), origin);
                break;
            }
            case HitShape.Box:
                GrindColliders(Physics.OverlapBoxNonAlloc(origin, _boxHalfExtents, OverlapBuffer, rotation, _hitLayers, triggers), origin);
                break;
            case HitShape.Cylinder:
            case HitShape.Cone:
                // GrindColliders clears _grinding when the budget is spent, which skips the
                // remaining spheres.
                for (int i = 0; i < _approxSphereCount && _grinding; i++)
                {
                    ApproxSphere(i, origin, axis, out var center, out float radius);
                    GrindColliders(Physics.OverlapSphereNonAlloc(center, radius, OverlapBuffer, _hitLayers, triggers), origin);
                }
                break;
        }
        GrindTargets.Clear();
    }

    private void GrindColliders(int count, Vector3 origin)
    {
        var profile = _profile!;
        for (int i = 0; i < count; i++)
        {
            var collider = OverlapBuffer[i];
            if (collider == null) continue;
            var robot = collider.GetComponentInParent<Robot>();
            if (robot == null || IsSameSide(robot)) continue;
            var body = collider.GetComponentInParent<VoxelGenerator>();
            // A body can appear through several colliders or spheres; Add returns false on
            // repeats.
            if (body == null || !GrindTargets.Add(body)) continue;

            var c = collider.ClosestPoint(origin);
            var toward = c - origin;
            float length = toward.Length();
            // Zero when the closest point is practically the origin, avoiding a division by zero.
            var direction = length <= 1e-5f ? Vector3.Zero : toward / length;
            _grindDestroyedTotal += body.DestroyVoxelsAt(c, profile.grindInnerRadius, profile.grindOuterRadius, direction);
            robot.NotifyVoxelsDestroyed(c);
            // Checked after removal, so the total can overshoot: budget 100, total 90, 30 removed,
            // stops at 120.
            if (profile.HasGrindBudget && _grindDestroyedTotal >= profile.maxGrindVoxels)
            {
                _grinding = false;
                // Leaves only the loop, so the buffer is still cleared below.
                break;
            }
        }
        Array.Clear(OverlapBuffer, 0, count);
    }
}
