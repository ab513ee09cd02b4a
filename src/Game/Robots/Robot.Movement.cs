using System.Numerics;
using Engine;
using Engine.Physics;

public sealed partial class Robot
{
    // Results of the foot-slide probe, shared by every robot on a thread (the headless simulator plays several levels at
    // once, each host on its own thread); colliders past the sixteenth are not seen.
    [ThreadStatic] private static Collider[]? _slideBlockBuffer;
    private static Collider[] SlideBlockBuffer => _slideBlockBuffer ??= new Collider[16];

    /// <summary>
    /// Moves the drag offset by the pointer's movement since the last position seen (input pixels ×
    /// <c>_dragSensitivity</c>), held inside the movement range, and puts the tracking target there: screen x drives
    /// the target's local x, screen y its local y. The target stays inside the level's arena.
    /// </summary>
    public void OnDrag(Vector3 screenPosition)
    {
        DragCount++;
        LastPointerPosition = screenPosition;
        var d = new Vector2(screenPosition.X - _prevScreenPosition.X, screenPosition.Y - _prevScreenPosition.Y);
        _prevScreenPosition = screenPosition;
        _currentOffset += d * _dragSensitivity;
        _currentOffset = Vector2.Clamp(_currentOffset, _moveRangeMin, _moveRangeMax);
        if (_trackingSphere != null)
        {
            _trackingSphere.LocalPosition = new Vector3(
                _initialLocalPosition.X + _currentOffset.X, _initialLocalPosition.Y + _currentOffset.Y, _initialLocalPosition.Z);
        }
        if (!IsEnemy) Camera?.SetTrackingOffset(_currentOffset);
        KeepTargetInArena();
    }

    /// <summary>
    /// The feet's sliding speed on one axis: 0 up to <paramref name="threshold"/> of the range on the offset's side,
    /// rising linearly to <paramref name="maxSpeed"/> at the range's end. 0 for an empty range or a threshold of 1.
    /// </summary>
    internal static float CalcSlideSpeed(float offset, float rangePositive, float rangeNegative, float threshold, float maxSpeed)
    {
        float range = offset >= 0f ? rangePositive : rangeNegative;
        if (range <= 0f) return 0f;
        if (threshold == 1f) return 0f;
        return maxSpeed * MathX.Clamp01((MathF.Abs(offset) / range - threshold) / (1f - threshold));
    }

    /// <summary>Slides the foot anchor while a drag pushes the offset past the slide thresholds; axis by axis, x first.</summary>
    private void UpdateFootAnchorSlide()
    {
        if (!_robotSettings.SlideMove || !(_footSlideXEnabled || _footSlideZEnabled)) return;
        if (_footAnchor == null || _isDead || !_isDragging) return;

        float speedX = _footSlideXEnabled
            ? CalcSlideSpeed(_currentOffset.X, _moveRangeMax.X, MathF.Abs(_moveRangeMin.X), _footSlideThresholdX, _footSlideMaxSpeedX)
            : 0f;
        float speedZ = _footSlideZEnabled
            ? CalcSlideSpeed(_currentOffset.Y, _moveRangeMax.Y, MathF.Abs(_moveRangeMin.Y), _footSlideThresholdZ, _footSlideMaxSpeedZ)
            : 0f;
        if (speedX <= 0f && speedZ <= 0f) return;

        float dt = Time.DeltaTime;
        float dx = speedX * dt;
        if (_currentOffset.X < 0f) dx = -dx;
        if (dx != 0f && IsSlideBlocked(new Vector3(dx, 0f, 0f))) dx = 0f;
        float dz = speedZ * dt;
        if (_currentOffset.Y < 0f) dz = -dz;
        if (dz != 0f && IsSlideBlocked(new Vector3(0f, 0f, dz))) dz = 0f;

        var delta = new Vector3(dx, 0f, dz);
        if (delta.LengthSquared() < 1e-10f) return;
        var local = _footAnchor.LocalPosition + delta;
        _footAnchor.LocalPosition = local;

        if (!IsEnemy)
            Camera?.SetSlideOffset(new Vector3(local.X - _initialFootAnchorLocalPosition.X, 0f, local.Z - _initialFootAnchorLocalPosition.Z));

        var velocity = new Vector3(dx / dt, 0f, dz / dt);
        foreach (var wheel in _casterWheels)
        {
            if (wheel != null && !wheel.IsDestroyed) wheel.UpdateMovement(velocity);
        }
    }

    /// <summary>
    /// Whether moving the foot anchor by <paramref name="localDelta"/> (in its parent's space) would put the probe
    /// capsule into a solid collider of <c>_slideBlockLayers</c> that belongs to another robot or to none.
    /// </summary>
    private bool IsSlideBlocked(Vector3 localDelta)
    {
        var anchor = _footAnchor!;
        var parent = anchor.Parent;
        var worldDelta = parent != null ? parent.TransformVector(localDelta) : localDelta;
        var center = anchor.Position + worldDelta + _slideBlockCapsuleCenter;
        float radius = _slideBlockCapsuleRadius;
        float half = MathF.Max(_slideBlockCapsuleHeight * 0.5f - radius, 0f);
        var p0 = center + Vector3.UnitY * half;
        var p1 = center - Vector3.UnitY * half;
        int count = Physics.OverlapCapsuleNonAlloc(p0, p1, radius, SlideBlockBuffer, _slideBlockLayers, QueryTriggerInteraction.Ignore);
        bool blocked = false;
        for (int i = 0; i < count && !blocked; i++)
        {
            var c = SlideBlockBuffer[i];
            if (c == null) continue;
            if (c.GetComponentInParent<Robot>() != this) blocked = true;
        }
        Array.Clear(SlideBlockBuffer, 0, count);
        return blocked;
    }
}
