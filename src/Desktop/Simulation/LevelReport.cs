namespace Moltgrip.Desktop.Simulation;

/// <summary>
/// The runs of one level summed up: how often the scripted player won, lost or ran into the cap, the median seconds
/// of its wins (null without a win) and the mean voxels destroyed per run, in all and by side.
/// </summary>
/// <param name="Level">The level's number in the table, from 1.</param>
/// <param name="Template">Resource path of the level template the table names.</param>
/// <param name="Runs">The results, in run order.</param>
public sealed record LevelReport(int Level, string Template, IReadOnlyList<LevelRunResult> Runs)
{
    public int Wins => Runs.Count(r => r.Outcome == LevelOutcome.Won);

    public int Losses => Runs.Count(r => r.Outcome == LevelOutcome.Lost);

    public int Capped => Runs.Count(r => r.Outcome == LevelOutcome.Capped);

    /// <summary>Share of runs won, 0 to 1; 0 without runs.</summary>
    public double WinRate => Runs.Count == 0 ? 0 : (double)Wins / Runs.Count;

    /// <summary>Median game seconds of the won runs (the mean of the middle two for an even count); null without a win.</summary>
    public double? MedianSecondsToWin
    {
        get
        {
            var times = Runs.Where(r => r.Outcome == LevelOutcome.Won).Select(r => r.Seconds).Order().ToArray();
            if (times.Length == 0) return null;
            int mid = times.Length / 2;
            return times.Length % 2 == 1 ? times[mid] : (times[mid - 1] + times[mid]) / 2;
        }
    }

    /// <summary>Mean voxels destroyed per run on both sides; 0 without runs.</summary>
    public double MeanVoxelsDestroyed => Runs.Count == 0 ? 0 : Runs.Average(r => r.VoxelsDestroyed);

    /// <summary>Mean voxels destroyed per run on the enemies; 0 without runs.</summary>
    public double MeanEnemyVoxelsDestroyed => Runs.Count == 0 ? 0 : Runs.Average(r => r.EnemyVoxelsDestroyed);

    /// <summary>Mean voxels the player's robot lost per run; 0 without runs.</summary>
    public double MeanPlayerVoxelsDestroyed => Runs.Count == 0 ? 0 : Runs.Average(r => r.PlayerVoxelsDestroyed);
}
