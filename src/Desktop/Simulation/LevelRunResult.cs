namespace Moltgrip.Desktop.Simulation;

/// <summary>
/// One scripted run of one level: its outcome, the seconds of game clock from the level's start to the outcome (the
/// cap for an undecided run), the voxels that left the level's voxel bodies (struck out or cut off) and the strikes
/// the scripted player released.
/// </summary>
public readonly record struct LevelRunResult(LevelOutcome Outcome, double Seconds, int VoxelsDestroyed, int Strikes);
