using System.Numerics;
using Engine;

/// <summary>
/// A fighting robot as the game flow sees it: it takes the player's (or its controller's) pointer calls and reports
/// whether it is dead or has lost all of its attack parts. This is the flow's placeholder until the full robot
/// (movement, attack order, hits, death) replaces it; its authored switches let level templates and tests stage an
/// outcome.
/// </summary>
/// <remarks>Main thread only.</remarks>
public class Robot : Behaviour
{
    [Serialized] private bool _isDead;
    [Serialized] private int _attackPartCount;
    [Serialized] private int _workingAttackPartCount;

    /// <summary>Pointer calls received so far, for the outcome and input checks of the flow.</summary>
    public int PointerDownCount { get; private set; }

    public int PointerUpCount { get; private set; }

    public int DragCount { get; private set; }

    /// <summary>The last screen position the robot was given, after the level's scaling.</summary>
    public Vector3 LastPointerPosition { get; private set; }

    /// <summary>True once the robot has been destroyed.</summary>
    public bool IsDead => _isDead;

    /// <summary>False for a robot with no attack parts; otherwise true when none of them is present and unbroken.</summary>
    public bool IsLostAllAttackParts => _attackPartCount > 0 && _workingAttackPartCount <= 0;

    public virtual void OnPointerDown(Vector3 screenPosition)
    {
        PointerDownCount++;
        LastPointerPosition = screenPosition;
    }

    public virtual void OnPointerUp(Vector3 screenPosition)
    {
        PointerUpCount++;
        LastPointerPosition = screenPosition;
    }

    public virtual void OnDrag(Vector3 screenPosition)
    {
        DragCount++;
        LastPointerPosition = screenPosition;
    }

    /// <summary>Marks the robot destroyed.</summary>
    public void Kill() => _isDead = true;

    /// <summary>Sets how many attack parts the robot has and how many of them are present and unbroken.</summary>
    public void SetAttackParts(int total, int working)
    {
        _attackPartCount = Math.Max(0, total);
        _workingAttackPartCount = Math.Clamp(working, 0, _attackPartCount);
    }
}
