using Engine;

namespace Game.Tests;

/// <summary>
/// Ends a real robot's fight the way a fight would, for flow tests that need an outcome now rather than after a
/// played-out fight: the head body loses its hit points and breaks (the robot dies), or every strike piece is torn
/// off its arm (the robot is disarmed).
/// </summary>
public static class RobotOutcomes
{
    public static void BreakHead(this Robot robot)
    {
        var head = robot.HeadVoxelGenerator ?? throw new InvalidOperationException(robot.Name + " has no head body to break.");
        head.Damage(1e9f);
        robot.NotifyVoxelsDestroyed(null);
    }

    /// <summary>Re-parents each hit detector out of its arm, as a break detacher does with a broken-off piece.</summary>
    public static void Disarm(this Robot robot)
    {
        var detectors = robot.SceneObject.GetComponentsInChildren<PunchHitDetector>();
        if (detectors.Length == 0) throw new InvalidOperationException(robot.Name + " has no strike pieces to tear off.");
        foreach (var detector in detectors) detector.Transform.SetParent(robot.Transform.Parent, keepWorldPose: true);
    }
}
