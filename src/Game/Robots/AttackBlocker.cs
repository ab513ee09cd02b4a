using Engine;

/// <summary>
/// Marks the colliders on its object and below it as blocking strikes, as a shield does: hit detection turns an
/// opponent's strike that meets them first into a block, which knocks the striker back and cuts its strike short.
/// </summary>
/// <remarks>Main thread only. Has no state of its own.</remarks>
public sealed class AttackBlocker : Behaviour
{
    /// <summary>The nearest robot on the blocker's object or above it, or null for a blocker that belongs to none.</summary>
    public Robot? OwnerRobot => GetComponentInParent<Robot>();
}
