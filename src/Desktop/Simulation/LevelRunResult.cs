namespace Moltgrip.Desktop.Simulation;

/// <summary>
/// One scripted run of one level: its outcome, the seconds of game clock from the level's start to the outcome (the
/// cap for an undecided run), the voxels that left the voxel bodies of the enemies and of the player's robot (struck
/// out or cut off with their chunks) and the strikes the scripted player released.
/// </summary>
public readonly record struct LevelRunResult(LevelOutcome Outcome, double Seconds, int EnemyVoxelsDestroyed, int PlayerVoxelsDestroyed, int Strikes)
{
    /// <summary>Voxels destroyed on both sides.</summary>
    public int VoxelsDestroyed => EnemyVoxelsDestroyed + PlayerVoxelsDestroyed;
}
