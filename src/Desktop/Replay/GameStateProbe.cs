using Engine;
using Engine.Replay;
using NewGame;

namespace Moltgrip.Desktop.Replay;

/// <summary>
/// What Moltgrip adds to a replay's checkpoints beside the rigid bodies: the voxels left in every active voxel body,
/// the arms each robot has lost, and the level's index and state. Reads the game; changes nothing.
/// </summary>
public sealed class GameStateProbe : IStateProbe
{
    public void AddCounts(EngineHost host, List<StateCount> counts)
    {
        foreach (var body in host.Scene.FindObjectsOfType<VoxelGenerator>())
            counts.Add(new StateCount(StateChecksum.PathOf(body.Transform), "voxels", body.VoxelCount));
        foreach (var robot in host.Scene.FindObjectsOfType<Robot>())
            counts.Add(new StateCount(StateChecksum.PathOf(robot.Transform), "broken arms", BrokenArms(robot)));
        if (Main.UserData is { } user) counts.Add(new StateCount("level", "index", user.LevelIndex));
        if (Main.GameManager?.CurrentLevel is { } level && level.Exists()) counts.Add(new StateCount("level", "state", (int)level.CurrentState));
    }

    /// <summary>Arms of <paramref name="robot"/> that can no longer strike (torn off or without their hit detector).</summary>
    public static int BrokenArms(Robot robot)
    {
        int broken = 0;
        foreach (var part in robot.AttackParts)
        {
            if (part == null || part.IsDestroyed || part.IsBreakHitDetector) broken++;
        }
        return broken;
    }
}
