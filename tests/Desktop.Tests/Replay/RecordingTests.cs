/*
 * Records sessions through the real entry points, GameRunner.Run and Simulator, then loads the
 * saved files and plays them back with ReplaySession to see that nothing diverges. It also edits a
 * golden recording in memory to show that the recorded debug-keys fact governs the playback, and
 * checks the help and error texts of the command line. Whatever the recording tests write goes
 * below one folder that Dispose removes.
 */
using Engine.Replay;
using Moltgrip.Desktop.Commands;
using Moltgrip.Desktop.Replay;
using Moltgrip.Desktop.Simulation;
using Moltgrip.Desktop.Tests.Simulation;

namespace Moltgrip.Desktop.Tests.Replay;

/// <summary>The two ways a session is recorded outside the tests' own helpers: moltgrip --record and simulate --record-dir.</summary>
public class RecordingTests : IDisposable
{
    /// <summary>
    /// Only a name at first: the folder appears when a recorder writes into it, which is why
    /// Dispose asks whether it exists. The new Guid keeps tests that run at the same time apart.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "moltgrip-recording-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_session_run_with_record_is_saved_whole_and_plays_back_as_recorded()
    {
        string path = Path.Combine(_dir, "session.mgreplay");
        // The parser's error is passed as the assertion's message, so a refused option shows its
        // reason in the test output.
        Assert.True(LaunchOptions.TryParse(["--headless", "--frames", "130", "--seed", "5", "--debug", "--data-dir", Path.Combine(_dir, "data"), "--assets", RepositoryAssets.Root, "--record", path], out var options, out var error), error);

        Assert.Equal(0, GameRunner.Run(options));

        var recording = ReplayFile.Load(path);
        Assert.Equal(130, recording.Frames.Count);
        Assert.Equal(5, recording.Header.Seed);
        // Checkpoints every 60 frames, and the last frame's when the file was saved at the end.
        Assert.Equal([60, 120, 130], recording.Checkpoints.Select(c => c.Frame));
        // The header keeps the game's facts as strings, so the level index and the debug flag are
        // compared as text.
        Assert.Equal("0", recording.Header.Game[ReplayFacts.LevelIndex]);
        Assert.Equal("true", recording.Header.Game[ReplayFacts.DebugKeys]);
        using var session = ReplaySession.PlayHeadless(recording, RepositoryAssets.Root);
        Assert.Empty(session.Divergences);
        // A finished save must leave no temporary file beside the replay.
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void Simulate_with_a_record_dir_saves_one_replay_per_run_that_plays_back_to_the_same_outcome()
    {
        Assert.True(SimulateOptions.TryParse(["--levels", "1", "--runs", "2", "--cap", "15", "--assets", RepositoryAssets.Root, "--record-dir", _dir], out var options, out var error), error);
        // Two jobs let both runs go at the same time, so the file names have to come from the run
        // and not from which one ends first.
        var report = new Simulator(options) { Jobs = 2 }.Run();

        Assert.Equal(["04-level01-run001.mgreplay", "04-level01-run002.mgreplay"], Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        var recording = ReplayFile.Load(Path.Combine(_dir, "04-level01-run001.mgreplay"));
        Assert.Equal("04", recording.Header.Game[ReplayFacts.Table]);
        Assert.Equal("LevelTable_04", recording.Header.Game[ReplayFacts.Group]);
        using var session = ReplaySession.PlayHeadless(recording, RepositoryAssets.Root);
        Assert.Empty(session.Divergences);
        // The level's state at the run's last frame: 1 completed, 2 or 3 failed, 0 still playing.
        long state = recording.Checkpoints[^1].Counts.Single(c => c.Subject == "level" && c.Quantity == "state").Value;
        // The report knows just won, lost or neither, while the level has two failed states, so a
        // loss accepts either 2 or 3.
        long[] states = report.Levels[0].Runs[0].Outcome switch { LevelOutcome.Won => [1], LevelOutcome.Lost => [2, 3], _ => [0] };
        Assert.Contains(state, states);
    }

    [Theory]
    [InlineData("false", false)]
    [InlineData("true", true)]
    public void A_playback_has_the_debug_keys_live_exactly_when_the_recorded_session_had(string debugKeys, bool parts)
    {
        // The quick win with Space pressed at frame 100: live debug keys stop game time there, which the recording did not.
        var recording = ReplayFile.Load(Path.Combine(Path.GetDirectoryName(RepositoryAssets.Root)!, "tests", "Desktop.Tests", "Replay", "Golden", "quick-win-level01.mgreplay"));
        var h = recording.Header;
        // The facts are copied into a new dictionary before one is replaced, which leaves the
        // loaded recording's header as it was.
        var changed = new ReplayRecording(h with { Game = new SortedDictionary<string, string>(h.Game, StringComparer.Ordinal) { [ReplayFacts.DebugKeys] = debugKeys } });
        changed.Frames.AddRange(recording.Frames);
        changed.Checkpoints.AddRange(recording.Checkpoints);
        // The list counts from 0 and frames from 1, so index 99 is frame 100. The key goes up one
        // frame later, at index 100, and the frame's recorded events stay in front of the added
        // one.
        changed.Frames[99] = changed.Frames[99] with { Events = [.. changed.Frames[99].Events, Engine.InputEvent.OfKey(Engine.InputEventKind.KeyDown, Engine.Key.Space)] };
        changed.Frames[100] = changed.Frames[100] with { Events = [.. changed.Frames[100].Events, Engine.InputEvent.OfKey(Engine.InputEventKind.KeyUp, Engine.Key.Space)] };

        using var session = ReplaySession.PlayHeadless(changed, RepositoryAssets.Root);

        // The checkpoints still describe the fight without the press. With "true" the press
        // changes the playback, which then differs from them; with "false" it must have no effect
        // and the playback matches.
        Assert.Equal(parts, session.Divergences.Count > 0);
    }

    [Fact]
    public void The_three_verbs_share_one_help_layout_and_replay_errors_name_the_option()
    {
        var line = new MoltgripCommandLine();
        foreach (var (verb, usage) in new[] { (line.Root, "moltgrip [command] [options]"), (line.Simulate, "moltgrip simulate [options]"), (line.Replay, "moltgrip replay <PATH> [options]") })
        {
            var help = new StringWriter();
            line.WriteHelp(verb, help);
            // Line ends are made uniform first, since the expected text spans two lines and the
            // help may be written with the platform's own line break.
            Assert.Contains("Usage:\n  " + usage, help.ToString().Replace("\r\n", "\n"));
            Assert.Contains("Options:", help.ToString());
        }

        var parsed = line.Parse(["replay", "x.mgreplay", "--speed", "0"]);
        // Parse itself does not throw on a bad value; the range check happens when the table reads
        // the parsed result, and 0 lies below the lowest speed of 0.1.
        Assert.False(line.ReplayTable.TryRead(parsed.Result, out _, out var error));
        Assert.Equal("--speed needs a speed from 0.1 to 16, got '0'.", error);
        // Without a path the read must fail as well, and the message has to name the missing
        // argument.
        Assert.False(line.ReplayTable.TryRead(line.Parse(["replay"]).Result, out _, out error));
        Assert.Contains("PATH", error);
    }
}
