/*
 * Runs the replay command in process, with its output captured, and checks exit codes, messages
 * and what is left on disk. Broken or altered replays are made from the quick-win golden, either
 * through the header, which saves a well-formed file, or through raw bytes, which does not. The
 * later tests go below the command: they start a ReplaySession themselves and hand its host and
 * player to ReplayCommand.RunWindow, with a headless backend or the simulated SlowWindow in place
 * of a real window, so that pacing and pausing can be tested without real waiting.
 */
using Engine.Replay;
using Moltgrip.Desktop.Commands;
using Moltgrip.Desktop.Replay;
using Moltgrip.Desktop.Tests.Simulation;

namespace Moltgrip.Desktop.Tests.Replay;

public class ReplayCommandTests
{
    private static string Golden(string name) => Path.Combine(Path.GetDirectoryName(RepositoryAssets.Root)!, "tests", "Desktop.Tests", "Replay", "Golden", name);

    private static (int Code, string Out, string Err) Run(params string[] args) => RunIn(null, args);

    /// <summary>
    /// Takes the folder below which the playback keeps its temporary data, so a test can look into
    /// it afterwards or make it unusable; Run passes null and leaves the choice to the command.
    /// </summary>
    private static (int Code, string Out, string Err) RunIn(string? tempRoot, params string[] args) => RunOn(RepositoryAssets.Root, tempRoot, args);

    /// <summary>
    /// Puts the verb in front and the assets option at the end, so a test gives only the path and
    /// its switches. The text is collected in writers of its own, which keeps tests running side by
    /// side from mixing their output.
    /// </summary>
    private static (int Code, string Out, string Err) RunOn(string assets, string? tempRoot, params string[] args)
    {
        var line = new MoltgripCommandLine();
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = ReplayCommand.Run(line, line.Parse(["replay", .. args, "--assets", assets]), stdout, stderr, tempRoot);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>A copy of the quick win with its header changed, in a fresh folder.</summary>
    private static string WithHeader(Func<ReplayHeader, ReplayHeader> change)
    {
        // Frames and checkpoints are carried over unchanged and the file is saved in the regular
        // way, so its checksum fits and only the new header can be the reason for a refusal. The
        // caller deletes the file.
        var recording = ReplayFile.Load(Golden("quick-win-level01.mgreplay"));
        var changed = new ReplayRecording(change(recording.Header));
        changed.Frames.AddRange(recording.Frames);
        changed.Checkpoints.AddRange(recording.Checkpoints);
        string path = Path.Combine(Path.GetTempPath(), "moltgrip-replay-test-" + Guid.NewGuid().ToString("N") + ReplayFile.Extension);
        ReplayFile.Save(changed, path);
        return path;
    }

    /// <summary>
    /// Changes the stored bytes directly and does not renew the checksum, so the file can be
    /// damaged in ways that ReplayFile.Save would not produce. The caller deletes the file.
    /// </summary>
    private static string WithBytes(Func<byte[], byte[]> change)
    {
        string path = Path.Combine(Path.GetTempPath(), "moltgrip-replay-test-" + Guid.NewGuid().ToString("N") + ReplayFile.Extension);
        File.WriteAllBytes(path, change(File.ReadAllBytes(Golden("quick-win-level01.mgreplay"))));
        return path;
    }

    /// <summary>
    /// Replaces the table and the level in a copy of the game facts; the header passed in keeps its
    /// own.
    /// </summary>
    private static ReplayHeader Facts(ReplayHeader h, string table, string level) =>
        h with { Game = new SortedDictionary<string, string>(h.Game, StringComparer.Ordinal) { [ReplayFacts.Table] = table, [ReplayFacts.LevelIndex] = level } };

    /// <summary>
    /// Each row holds a label, a function that makes the bad path and a piece of the expected
    /// message. The functions run inside the test, so listing the cases creates no files. Two rows
    /// sit on an edge: writing 9 at byte 8 must be reported as a newer format although the checksum
    /// no longer fits either, and level 16 is the first index outside a table of 16 levels, whose
    /// last is 15.
    /// </summary>
    public static TheoryData<string, Func<string>, string> BadReplays => new()
    {
        { "missing", () => Path.Combine(Path.GetTempPath(), "no-such-replay.mgreplay"), "the file does not exist" },
        { "a folder", () => Directory.CreateTempSubdirectory("moltgrip-replay-folder-").FullName, "it is a folder, not a replay file" },
        { "truncated", () => WithBytes(b => b[..(b.Length / 2)]), "truncated" },
        { "corrupted", () => WithBytes(b => { b[b.Length / 2] ^= 1; return b; }), "checksum does not match" },
        { "foreign", () => WithBytes(_ => "not a replay"u8.ToArray()), "not a replay file" },
        { "newer format", () => WithBytes(b => { b[8] = 9; return b; }), "format version 9 is newer" },
        { "another game version", () => WithHeader(h => h with { GameVersion = "0.9.0" }), "recorded by game version 0.9.0" },
        { "a table that is gone", () => WithHeader(h => Facts(h, "99_gone", "0")), "level table that does not exist" },
        { "a level that is gone", () => WithHeader(h => Facts(h, "04", "16")), "level index 16 of table '04', which has 16 levels" },
    };

    [Theory]
    [MemberData(nameof(BadReplays))]
    public void A_replay_that_cannot_be_played_is_one_line_naming_the_file_and_the_problem_with_exit_code_2_and_nothing_written(string what, Func<string> make, string problem)
    {
        string path = make();
        // A folder of the test's own for the playback's data: other tests play replays at the same time.
        var temp = Directory.CreateTempSubdirectory("moltgrip-replay-root-");
        var (code, output, error) = RunIn(temp.FullName, path, "--headless", "--verify");
        // The listing is taken before the folder is deleted, and the folder is deleted before the
        // assertions, so a failing case leaves no data folder behind while the check for leftovers
        // still has something to look at.
        var after = temp.GetFileSystemInfos();
        temp.Delete(recursive: true);

        Assert.True(code == 2, $"{what}: exit code {code}");
        Assert.StartsWith($"moltgrip replay: {path}: ", error);
        Assert.Contains(problem, error);
        // The closing line break is trimmed first, as it would otherwise count as a second, empty
        // line.
        Assert.Single(error.TrimEnd().Split('\n'));
        Assert.Equal("", output);
        Assert.Empty(after);
        // The path may be a file, a folder or, in the missing case, nothing at all, so both kinds
        // are looked for.
        if (File.Exists(path)) File.Delete(path);
        if (Directory.Exists(path)) Directory.Delete(path);
    }

    [Fact]
    public void Assets_whose_main_scene_does_not_load_are_named_with_the_file_at_fault()
    {
        var temp = Directory.CreateTempSubdirectory("moltgrip-replay-assets-");
        try
        {
            // One file is about to be broken, so this works on a copy; the repository's assets are
            // shared with the other tests.
            string assets = RepositoryAssets.CopyTo(Path.Combine(temp.FullName, "assets"));
            File.WriteAllText(Path.Combine(assets, "Materials", "ArenaFloor.json"), "{");

            var (code, _, error) = RunOn(assets, temp.FullName, Golden("quick-win-level01.mgreplay"), "--headless");

            // Exit code 1, not the 2 of an unplayable replay: the recording is fine here and the
            // assets are at fault.
            Assert.Equal(1, code);
            Assert.Contains($"the main scene '{GameRunner.MainScenePath}' did not load: Materials/ArenaFloor.json: $: invalid JSON", error);
        }
        finally
        {
            temp.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_temporary_folder_that_cannot_be_written_is_one_line_naming_it()
    {
        var temp = Directory.CreateTempSubdirectory("moltgrip-replay-tmp-");
        try
        {
            // The playback's data folder would go below a plain file.
            string blocked = Path.Combine(temp.FullName, "not-a-folder");
            // A plain file at this path makes it impossible to create a folder below it, whatever
            // rights the test's user has.
            File.WriteAllText(blocked, "");

            var (code, _, error) = RunIn(blocked, Golden("quick-win-level01.mgreplay"), "--headless");

            Assert.Equal(1, code);
            // Only the start of the folder's name is compared, because the rest of it differs from
            // run to run.
            Assert.StartsWith($"moltgrip replay: the temporary data folder '{blocked}{Path.DirectorySeparatorChar}moltgrip-replay-", error);
            Assert.Single(error.TrimEnd().Split('\n'));
        }
        finally
        {
            temp.Delete(recursive: true);
        }
    }

    [Fact]
    public void Another_game_version_plays_with_force()
    {
        string path = WithHeader(h => h with { GameVersion = "0.9.0" });
        try
        {
            // The same header change is refused with exit code 2 when --force is absent. Stopping
            // at frame 120 keeps the run short.
            var (code, output, error) = Run(path, "--headless", "--verify", "--force", "--until-frame", "120");
            Assert.True(code == 0, error);
            int recorded = ReplayFile.Load(path).Frames.Count;
            Assert.Contains($"played 120 of {recorded} frames", output);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_changed_fight_stops_verify_at_its_first_divergence_with_exit_code_1()
    {
        // The recorded fight with one recorded push moved a pixel sideways: the game itself is unchanged.
        var recording = ReplayFile.Load(Golden("quick-win-level01.mgreplay"));
        // This is an index from 0, so the frame it changes has the number at + 1 in messages.
        int at = recording.Frames.FindIndex(f => f.Events.Any(e => e.Kind == Engine.InputEventKind.PointerMove));
        var frame = recording.Frames[at];
        // Just the pointer moves of this one frame shift, by 1 in x. The checkpoints are left
        // alone and still describe the fight with the push where it was.
        recording.Frames[at] = frame with { Events = frame.Events.Select(e => e.Kind == Engine.InputEventKind.PointerMove ? e with { Position = e.Position + new System.Numerics.Vector2(1, 0) } : e).ToArray() };
        string path = Path.Combine(Path.GetTempPath(), "moltgrip-replay-test-" + Guid.NewGuid().ToString("N") + ReplayFile.Extension);
        ReplayFile.Save(recording, path);
        try
        {
            var (code, output, error) = Run(path, "--headless", "--verify");
            Assert.Equal(1, code);
            Assert.Matches(@"^moltgrip replay: .*: frame \d+: .* is .* in the replay, .* in the recording\s*$", error);
            int interval = recording.Header.CheckpointInterval;
            int first = int.Parse(System.Text.RegularExpressions.Regex.Match(error, @"frame (\d+):").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            // The change can show up at the next checkpoint or at the one after it. With an
            // interval of 60 and at = 70, frame 71 is changed and the limit is (1 + 2) * 60 = 180,
            // which allows checkpoints 120 and 180.
            Assert.True(first > at && first <= (at / interval + 2) * interval, $"the first difference at frame {first} is not at a checkpoint soon after the changed frame {at + 1}");
            Assert.Contains("1 of", output);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_playback_puts_only_warnings_and_errors_on_its_console_as_the_game_does()
    {
        // The window's playback hands the session the console; the game's information lines would bury the result.
        var recording = ReplayFile.Load(Golden("quick-win-level01.mgreplay"));
        var console = new StringWriter();
        var temp = Directory.CreateTempSubdirectory("moltgrip-replay-root-");
        try
        {
            var h = recording.Header;
            // The inner block ends the session before the console is read, so anything written
            // while it closes down is checked too.
            using (var session = ReplaySession.Start(recording, RepositoryAssets.Root, new Engine.HeadlessBackend(h.ScreenWidth, h.ScreenHeight, h.ScreenDpi, h.ScreenRefreshRate), console, temp.FullName))
            {
                // Written by the test to prove that the log reaches this console. Without it, an
                // unconnected console would also pass the check for missing information lines.
                session.Host.Log.Warning("a warning on the way");
                for (int i = 0; i < 120; i++) session.Step();
            }
            string text = console.ToString();
            Assert.Contains("a warning on the way", text);
            Assert.DoesNotContain("[Info]", text);
        }
        finally
        {
            temp.Delete(recursive: true);
        }
    }

    [Fact]
    public void The_window_stays_open_at_the_end_of_a_session_that_quit_with_escape_until_it_is_closed()
    {
        // The quick win, then Escape twice, as a player ends a session: the played game asks to quit at the last frame.
        var recording = ReplayFile.Load(Golden("quick-win-level01.mgreplay"));
        // The added frames continue from the last recorded clock, 1/60 s apart, so time goes on
        // without a jump.
        double clock = recording.Frames[^1].Clock;
        // Each key change gets a frame of its own, so the game sees two separate presses over four
        // added frames.
        foreach (var kind in new[] { Engine.InputEventKind.KeyDown, Engine.InputEventKind.KeyUp, Engine.InputEventKind.KeyDown, Engine.InputEventKind.KeyUp })
            recording.Frames.Add(new ReplayFrame(clock += 1 / 60.0, [Engine.InputEvent.OfKey(kind, Engine.Key.Escape)]));
        var h = recording.Header;
        var window = new Engine.HeadlessBackend(h.ScreenWidth, h.ScreenHeight, h.ScreenDpi, h.ScreenRefreshRate);
        var temp = Directory.CreateTempSubdirectory("moltgrip-replay-root-");
        try
        {
            using var session = ReplaySession.Start(recording, RepositoryAssets.Root, window, logConsole: null, temp.FullName);
            var player = session.Player;
            int redrawsAtEnd = 0;
            // RunWindow gets the session as two callbacks: step plays one frame and returns true
            // as long as Step returns null, and atEnd is called at each redraw once the frames
            // have run out.
            ReplayCommand.RunWindow(session.Host, player, new PlaybackControls(16), new Engine.InputState(), recording.Frames.Count,
                step: () => session.Step() == null,
                atEnd: () =>
                {
                    // The user looks at the last frame a while, then closes the window.
                    if (++redrawsAtEnd == 3) window.CloseRequested = true;
                });

            // The frames added for Escape were played as well, so the quit request did not cut the
            // playback short.
            Assert.Equal(recording.Frames.Count, player.Frame);
            Assert.True(session.Host.Application.QuitRequested, "the recorded Escapes did not reach the game");
            // Exactly three: the window outlived the game's own quit request, and the loop ended
            // as soon as the window was closed.
            Assert.Equal(3, redrawsAtEnd);
        }
        finally
        {
            temp.Delete(recursive: true);
        }
    }

    /// <summary>
    /// A window whose every drawing takes 50 ms of its wall clock, as the software rasteriser's may; each reading of
    /// the clock takes a tenth of a millisecond, so waiting for a frame's time ends. It closes itself after ten seconds.
    /// </summary>
    private sealed class SlowWindow : Engine.IPlatformBackend
    {
        /// <summary>
        /// Counts the calls of BeginFrame. It is already 1 at the first comparison with
        /// SpaceAtFrame, so a value of 0 never presses the key.
        /// </summary>
        private int _frames;

        /// <summary>
        /// Simulated seconds, moved forward only by Pass. No real time is involved, so the timing
        /// checks do not depend on the speed of the machine.
        /// </summary>
        public double Wall { get; private set; }

        /// <summary>The window's own keys, kept from the game as the window backend keeps them (its diverted input).</summary>
        public Engine.InputState Keys { get; } = new();

        /// <summary>The frame at whose start Space is pressed in the window, or 0 for none.</summary>
        public int SpaceAtFrame { get; init; }

        /// <summary>
        /// Moves the clock before returning it, so two readings never give the same time and a loop
        /// that polls for a later moment gets there.
        /// </summary>
        public double ReadWall()
        {
            Pass(0.0001);
            return Wall;
        }

        /// <summary>
        /// The limit of ten seconds is also what ends a paused playback, which would otherwise
        /// redraw for ever.
        /// </summary>
        private void Pass(double seconds)
        {
            Wall += seconds;
            if (Wall > 10) CloseRequested = true;
        }

        /// <summary>
        /// Counted apart from Presented so that a test can tell whether a frame that was not drawn
        /// was presented all the same.
        /// </summary>
        public int Drawn { get; private set; }
        public int Presented { get; private set; }
        public Engine.IClock Clock { get; } = new Engine.ManualClock();
        public bool CloseRequested { get; set; }

        public void Initialize(Engine.EngineHost host)
        {
        }

        public void BeginFrame(Engine.EngineHost host)
        {
            // The key state moves on to the new frame before the press is entered, so the press
            // belongs to the frame that starts here. The key goes up one frame later.
            Keys.BeginFrame();
            _frames++;
            if (_frames == SpaceAtFrame) Keys.KeyDown(Engine.Key.Space);
            if (_frames == SpaceAtFrame + 1) Keys.KeyUp(Engine.Key.Space);
        }

        public void Render(Engine.EngineHost host)
        {
            Drawn++;
            Pass(0.05);
        }

        public void EndFrame(Engine.EngineHost host) => Presented++;

        public void WaitForNextFrame(Engine.EngineHost host)
        {
        }

        public void Dispose()
        {
        }
    }

    [Fact]
    public void A_window_slower_than_the_speed_asked_for_plays_frames_undrawn_to_keep_the_pace_and_plays_the_same_fight()
    {
        var recording = ReplayFile.Load(Golden("quick-win-level01.mgreplay"));
        int frames = recording.Frames.Count;
        // The length of the fight in recorded time, from the clock at the session's start to the
        // last frame.
        double recordedSeconds = recording.Frames[^1].Clock - recording.Header.ClockStart;
        var window = new SlowWindow();
        var temp = Directory.CreateTempSubdirectory("moltgrip-replay-root-");
        try
        {
            using var session = ReplaySession.Start(recording, RepositoryAssets.Root, window, logConsole: null, temp.FullName);
            double endedAt = -1;
            // The window's own clock is passed in as wallSeconds, so the pace is kept against
            // simulated time, and its Keys are the input that the controls read.
            ReplayCommand.RunWindow(session.Host, session.Player, new PlaybackControls(16), window.Keys, frames,
                step: () => session.Step() == null,
                atEnd: () =>
                {
                    endedAt = window.Wall;
                    window.CloseRequested = true;
                },
                wallSeconds: window.ReadWall);

            // Skipping drawings must not skip play: all the frames ran and none of the checkpoints
            // differ.
            Assert.Equal(frames, session.Player.Frame);
            Assert.Empty(session.Divergences);
            // At 16 times the recorded pace the fight takes a sixteenth of its seconds, give or take a drawing or two;
            // drawing every frame at 50 ms each would take three times the recorded seconds.
            Assert.True(endedAt <= recordedSeconds / 16 + 0.2, $"the playback of {recordedSeconds:0.0} s at 16x ended after {endedAt:0.00} s of wall clock");
            // One drawing of 0.05 s covers 0.8 recorded seconds at 16 times the pace, about 48
            // frames of 1/60 s, so a tenth of the frames leaves ample room.
            Assert.True(window.Drawn < frames / 10, $"{window.Drawn} of {frames} frames were drawn");
            // An undrawn frame must not be presented either, so the two counts agree.
            Assert.Equal(window.Drawn, window.Presented);
        }
        finally
        {
            temp.Delete(recursive: true);
        }
    }

    [Fact]
    public void Space_pressed_while_a_slow_window_catches_up_pauses_the_playback()
    {
        var recording = ReplayFile.Load(Golden("quick-win-level01.mgreplay"));
        // Frame 100 comes while the window plays frames undrawn.
        var window = new SlowWindow { SpaceAtFrame = 100 };
        // The test keeps the controls in a variable because their paused state is what it checks
        // afterwards.
        var controls = new PlaybackControls(16);
        var temp = Directory.CreateTempSubdirectory("moltgrip-replay-root-");
        try
        {
            using var session = ReplaySession.Start(recording, RepositoryAssets.Root, window, logConsole: null, temp.FullName);
            // Paused, the playback only redraws until the window closes itself.
            ReplayCommand.RunWindow(session.Host, session.Player, controls, window.Keys, recording.Frames.Count,
                step: () => session.Step() == null, atEnd: () => window.CloseRequested = true, wallSeconds: window.ReadWall);

            Assert.True(controls.Paused, $"the press was lost; the playback ran to frame {session.Player.Frame}");
            // The playback stands at the very frame in which the key went down; a press noticed
            // only at the next drawing would leave it further on.
            Assert.Equal(100, session.Player.Frame);
        }
        finally
        {
            temp.Delete(recursive: true);
        }
    }
}
