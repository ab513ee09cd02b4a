/*
 * Checks the replay files in the Golden folder in two ways. One theory plays each file headless
 * against the repository's assets and expects no divergence from the checkpoints stored in it; the
 * other reads just the final checkpoint of a file, without playing, to see that the recorded fight
 * ended as its name says. The folder is listed at run time, so a new file is played without a code
 * change, but the fixed list of names must be extended with it.
 */
using Engine.Replay;
using Moltgrip.Desktop.Replay;
using Moltgrip.Desktop.Tests.Simulation;

namespace Moltgrip.Desktop.Tests.Replay;

/// <summary>
/// The committed golden replays play back exactly in this build: a change that alters fights shows up here as the
/// frame and value that moved. After a deliberate change, regenerate them (see <see cref="Regenerate"/>).
/// </summary>
public class GoldenReplayTests
{
    private const string Regenerate = "dotnet run -c Release --project tools/GoldenReplays";

    /// <summary>Level states as the game numbers them.</summary>
    private const long Completed = 1, Failed = 2, DisarmedFailed = 3;

    /// <summary>
    /// Sorted ordinally because a directory listing promises no order, while the test of the list
    /// compares position by position.
    /// </summary>
    private static string[] Names => Directory.GetFiles(Folder, "*" + ReplayFile.Extension).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray();

    public static TheoryData<string> Goldens => new(Names);

    private static string Folder => Path.Combine(Path.GetDirectoryName(RepositoryAssets.Root)!, "tests", "Desktop.Tests", "Replay", "Golden");

    [Fact]
    public void The_three_goldens_are_there()
    {
        Assert.Equal(["part-break-level05.mgreplay", "quick-win-level01.mgreplay", "shield-loss-level06.mgreplay"], Names);
    }

    [Theory]
    [MemberData(nameof(Goldens))]
    public void A_golden_replay_plays_back_as_recorded(string name)
    {
        var recording = ReplayFile.Load(Path.Combine(Folder, name));
        // Divergences are found only at checkpoints, so a recording with few of them would pass
        // unchecked. The division drops the remainder: 130 frames at an interval of 60 need at
        // least 2.
        Assert.True(recording.Checkpoints.Count >= recording.Frames.Count / recording.Header.CheckpointInterval, "the golden has too few checkpoints to check it");

        using var session = ReplaySession.PlayHeadless(recording, RepositoryAssets.Root);

        Assert.True(session.Divergences.Count == 0,
            $"{name} parted from its recording at {session.Divergences.FirstOrDefault()}. If fights were changed on purpose, regenerate the golden replays: {Regenerate}");
        Assert.Equal(recording.Frames.Count, session.Player.Frame);
    }

    [Theory]
    [InlineData("quick-win-level01.mgreplay", "level", "state", Completed, Completed)]
    [InlineData("shield-loss-level06.mgreplay", "level", "state", Failed, DisarmedFailed)]
    [InlineData("part-break-level05.mgreplay", null, "broken arms", 1, long.MaxValue)]
    public void A_golden_ends_as_its_name_says(string name, string? subject, string quantity, long least, long most)
    {
        var last = ReplayFile.Load(Path.Combine(Folder, name)).Checkpoints[^1];
        // A null subject adds up the quantity over all subjects. A missing count sums to 0, below
        // the least value of each case, so it fails too.
        long value = last.Counts.Where(c => c.Quantity == quantity && (subject == null || c.Subject == subject)).Sum(c => c.Value);
        Assert.InRange(value, least, most);
    }
}
