using System.Numerics;
using Engine;
using Random = Engine.Random;

public sealed partial class Robot
{
    /// <summary>
    /// Finger down: remembers the position, starts a drag and retracts every part that has struck. The player's robot
    /// then aims at once, or as soon as the attack cooldown ends while the finger stays down; an enemy's controller
    /// decides its aim itself.
    /// </summary>
    public void OnPointerDown(Vector3 screenPosition)
    {
        PointerDownCount++;
        LastPointerPosition = screenPosition;
        _prevScreenPosition = screenPosition;
        _isDragging = true;
        foreach (var part in _attackParts)
        {
            if (part != null && !part.IsDestroyed) part.Retract();
        }
        if (IsEnemy) return;
        if (IsActiveAttackCooldown) _aimPending = true;
        else Aim(PlayerAimDuration);
    }

    /// <summary>Finger up: ends the drag and strikes (subject to the attack cooldown).</summary>
    public void OnPointerUp(Vector3 screenPosition)
    {
        PointerUpCount++;
        LastPointerPosition = screenPosition;
        _isDragging = false;
        _aimPending = false;
        Attack();
    }

    /// <summary>Asks the current attack part to aim over <paramref name="duration"/> seconds; nothing without one.</summary>
    public void Aim(float duration) => CurrentAttackPart()?.Aim(duration);

    /// <summary>
    /// Strikes with the current attack part and moves the order on, unless the cooldown is running, in which case the
    /// release is lost and the order stays. The order advances even when there is no part to strike with.
    /// </summary>
    public void Attack()
    {
        if (IsActiveAttackCooldown) return;
        _lastAttackTime = Time.RealtimeSinceStartup;
        CurrentAttackPart()?.Attack();
        AdvanceAttackPart();
    }

    /// <summary>Fills the order with 0..n−1, shuffled (Fisher–Yates from the top) in <see cref="AttackLoopType.Random"/> mode.</summary>
    private void BuildAttackOrder()
    {
        _attackOrder.Clear();
        int n = _attackParts.Count;
        for (int i = 0; i < n; i++) _attackOrder.Add(i);
        if (_attackLoopType == AttackLoopType.Random)
        {
            for (int i = n - 1; i >= 1; i--)
            {
                int j = Random.Range(0, i + 1);
                (_attackOrder[i], _attackOrder[j]) = (_attackOrder[j], _attackOrder[i]);
            }
        }
        _attackOrderPos = 0;
    }

    private void EnsureAttackOrder()
    {
        if (_attackOrder.Count != _attackParts.Count || _attackOrderPos >= _attackParts.Count) BuildAttackOrder();
    }

    /// <summary>
    /// The part that strikes next. With the settings' <c>skipBrokenAttackParts</c> it passes over empty parts and parts
    /// that lost their hit detector (null when all have); without it the entry is returned as it is.
    /// </summary>
    internal AttackPartsBase? CurrentAttackPart()
    {
        int count = _attackParts.Count;
        if (count == 0) return null;
        EnsureAttackOrder();
        if (!_robotSettings.SkipBrokenAttackParts) return Usable(_attackParts[_attackOrder[_attackOrderPos]]);
        for (int tries = 0; tries < count; tries++)
        {
            var part = Usable(_attackParts[_attackOrder[_attackOrderPos]]);
            if (part != null && !part.IsBreakHitDetector) return part;
            _attackOrderPos++;
            if (_attackOrderPos >= _attackOrder.Count) BuildAttackOrder();
        }
        return null;
    }

    private void AdvanceAttackPart()
    {
        if (_attackOrder.Count == 0) return;
        _attackOrderPos++;
        if (_attackOrderPos >= _attackOrder.Count) BuildAttackOrder();
    }

    private static AttackPartsBase? Usable(AttackPartsBase? part) => part != null && !part.IsDestroyed ? part : null;
}
