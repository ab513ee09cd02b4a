using Engine.Replay;
using Moltgrip.Desktop.Simulation;

namespace GoldenReplays;

/// <summary>One golden replay: its file name, the level it plays, the longest run kept, and what a run must show to be kept.</summary>
public sealed record GoldenCase(string Name, string Table, string Template, double CapSeconds, string Description, Func<LevelRunResult, ReplayRecording, bool> Shows)
{
    public static readonly GoldenCase[] All =
    [
        new("quick-win-level01", "04", "Levels/Level_01", 12, "was won within 12 s",
            (result, _) => result.Outcome == LevelOutcome.Won),
        new("shield-loss-level06", "04", "Levels/Level_06", 40, "was lost",
            (result, _) => result.Outcome == LevelOutcome.Lost),
        new("part-break-level05", "04", "Levels/Level_05", 30, "broke an arm off within 30 s",
            (_, recording) => BrokenArms(recording) > 0),
    ];

    /// <summary>Arms broken at the recording's last checkpoint, over all robots.</summary>
    public static long BrokenArms(ReplayRecording recording) =>
        recording.Checkpoints.Count == 0 ? 0 : recording.Checkpoints[^1].Counts.Where(c => c.Quantity == "broken arms").Sum(c => c.Value);
}
