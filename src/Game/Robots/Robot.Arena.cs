using System.Numerics;
using NewGame;

public sealed partial class Robot
{
    /// <summary>Room, in world units, between the robot's footprint and the arena's walls.</summary>
    public const float ArenaClearance = 0.05f;

    private Level? _level;
    private bool _levelLooked;

    /// <summary>
    /// How far the robot's movement target keeps from the arena's walls, in world units: the probe capsule's radius
    /// (the template's footprint of the body and feet) at the robot's scale, plus <see cref="ArenaClearance"/>.
    /// </summary>
    public float ArenaMargin => _slideBlockCapsuleRadius * MathF.Abs(Transform.LossyScale.X) + ArenaClearance;

    /// <summary>
    /// Keeps the tracking target that the body follows inside the level's arena (nothing outside a level or in a level
    /// without one). Whatever would put it past a wall is taken back from the drag offset first, so the next drag
    /// moves the robot away from the wall at once, and what the offset's range cannot take back from the foot anchor.
    /// Without this the follower would pull the body into the wall without limit until it burst through.
    /// </summary>
    private void KeepTargetInArena()
    {
        if (_trackingSphere == null) return;
        if (!_levelLooked)
        {
            _levelLooked = true;
            _level = GetComponentInParent<Level>();
        }
        if (_level == null || !_level.HasArena) return;

        var target = _trackingSphere.Position;
        var excess = _level.ClampToArena(target, ArenaMargin) - target;
        excess.Y = 0f;
        if (excess.LengthSquared() < 1e-10f) return;

        var frame = _trackingSphere.Parent;
        var local = frame != null ? frame.InverseTransformVector(excess) : excess;
        var wanted = _currentOffset + new Vector2(local.X, local.Y);
        _currentOffset = Vector2.Clamp(wanted, _moveRangeMin, _moveRangeMax);
        _trackingSphere.LocalPosition = new Vector3(
            _initialLocalPosition.X + _currentOffset.X, _initialLocalPosition.Y + _currentOffset.Y, _initialLocalPosition.Z);
        if (!IsEnemy) Camera?.SetTrackingOffset(_currentOffset);

        var rest = wanted - _currentOffset;
        if (rest.LengthSquared() < 1e-10f || _footAnchor == null) return;
        var worldRest = frame != null ? frame.TransformVector(new Vector3(rest.X, rest.Y, 0f)) : new Vector3(rest.X, rest.Y, 0f);
        var anchorParent = _footAnchor.Parent;
        var anchorDelta = anchorParent != null ? anchorParent.InverseTransformVector(worldRest) : worldRest;
        var anchor = _footAnchor.LocalPosition + new Vector3(anchorDelta.X, 0f, anchorDelta.Z);
        _footAnchor.LocalPosition = anchor;
        if (!IsEnemy)
            Camera?.SetSlideOffset(new Vector3(anchor.X - _initialFootAnchorLocalPosition.X, 0f, anchor.Z - _initialFootAnchorLocalPosition.Z));
    }
}
