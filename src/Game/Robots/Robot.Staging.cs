using System.Numerics;
using Engine;

// Staged outcomes for level templates and flow tests that place a bare robot with no rig: an authored count of
// attack parts (and how many of them still work) stands in for real parts, and Kill() ends the robot at once.
// A robot with real attack parts ignores the staged counts.
public sealed partial class Robot
{
    [Serialized] private int _attackPartCount = 0;
    [Serialized] private int _workingAttackPartCount = 0;

    /// <summary>Pointer calls received so far (input diagnostics for the flow's checks and the debug overlay).</summary>
    public int PointerDownCount { get; private set; }

    public int PointerUpCount { get; private set; }

    public int DragCount { get; private set; }

    /// <summary>The last pointer position the robot was given (after the level's scaling).</summary>
    public Vector3 LastPointerPosition { get; private set; }

    /// <summary>
    /// Ends the robot now without the fight's death presentation: it counts as dead, its follower and an enemy's
    /// controller stop. No hit stop, zoom or collapse (staged outcomes must not slow the game clock).
    /// </summary>
    public void Kill()
    {
        if (_isDead) return;
        _isDead = true;
        SetFollowerEnabled(false);
        if (_enemyAI != null) _enemyAI.EnableAI = false;
    }

    /// <summary>Stages a rig-less robot's attack parts: <paramref name="total"/> parts of which <paramref name="working"/> can still strike.</summary>
    public void SetAttackParts(int total, int working)
    {
        _attackPartCount = Math.Max(0, total);
        _workingAttackPartCount = Math.Clamp(working, 0, _attackPartCount);
    }

    private bool StagedLostAllAttackParts => _attackPartCount > 0 && _workingAttackPartCount <= 0;
}
