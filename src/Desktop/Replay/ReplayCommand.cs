using System.Diagnostics;
using Engine;
using Engine.Raylib;
using Engine.Raylib.Audio;
using Engine.Replay;
using Moltgrip.Desktop.Commands;
using Tarvo.HyperCasual;

namespace Moltgrip.Desktop.Replay;

/// <summary>
/// <c>moltgrip replay PATH</c>: reads the replay and checks it against this build and its assets (bad input is one
/// line on standard error naming the file and the problem, exit code 2, nothing written), then starts the game as
/// recorded in a fresh temporary data folder holding the recorded records, and plays it back — headless as fast as
/// it goes, or in the window at the recorded pace with the <see cref="PlaybackBar"/>. The market-test kit stays
/// silent and the analytics database is the temporary folder's, so a replay never writes the user's analytics or
/// posts to the event server.
/// </summary>
/// <remarks>
/// Exit codes: 0 played (and, with --verify, every checkpoint agreed); 1 the replay parted from its recording with
/// --verify, or the game could not start; 2 bad arguments or a file that cannot be played.
/// </remarks>
public static class ReplayCommand
{
    /// <summary>Runs the verb on its parsed line; the playback's temporary data folder goes in <paramref name="tempRoot"/> (the system's temporary folder when null).</summary>
    public static int Run(MoltgripCommandLine line, ParsedLine parsed, TextWriter stdout, TextWriter stderr, string? tempRoot = null)
    {
        if (parsed.HelpRequested)
        {
            line.WriteHelp(line.Replay, stdout);
            return 0;
        }
        if (!line.ReplayTable.TryRead(parsed.Result, out var options, out string? error))
        {
            stderr.WriteLine("moltgrip replay: " + error);
            line.WriteHelp(line.Replay, stderr);
            return 2;
        }
        ReplayRecording recording;
        string assets;
        try
        {
            recording = ReplayFile.Load(options.Path);
            assets = Path.GetFullPath(options.AssetsRoot ?? ResourceStore.FindAssetsRoot());
        }
        catch (ReplayFormatException e)
        {
            stderr.WriteLine($"moltgrip replay: {options.Path}: {e.Message}");
            return 2;
        }
        // The version every host of this build reports.
        string? problem = ReplayFacts.Problem(recording.Header, assets, new ApplicationState().Version, options.Force);
        if (problem != null)
        {
            stderr.WriteLine($"moltgrip replay: {options.Path}: {problem}");
            return 2;
        }
        if (recording.Header.GameBuild != ReplayFacts.Build)
            stdout.WriteLine($"moltgrip replay: recorded by build {recording.Header.GameBuild}; this is build {ReplayFacts.Build}.");

        // The kit posts nothing in a build with the analytics service: the playback runs as one, whatever the
        // environment says, and the environment is put back afterwards.
        string[] kitVariables = [CpiTestKitSettings.AnalyticsServiceAvailableVariable, CpiTestKitSettings.EventServerUrlVariable, CpiTestKitSettings.ApiKeyVariable];
        var saved = kitVariables.Select(Environment.GetEnvironmentVariable).ToArray();
        Environment.SetEnvironmentVariable(CpiTestKitSettings.AnalyticsServiceAvailableVariable, "true");
        Environment.SetEnvironmentVariable(CpiTestKitSettings.EventServerUrlVariable, null);
        Environment.SetEnvironmentVariable(CpiTestKitSettings.ApiKeyVariable, null);
        try
        {
            return Play(recording, options, assets, stdout, stderr, tempRoot);
        }
        finally
        {
            for (int i = 0; i < kitVariables.Length; i++) Environment.SetEnvironmentVariable(kitVariables[i], saved[i]);
        }
    }

    private static int Play(ReplayRecording recording, ReplayOptions options, string assets, TextWriter stdout, TextWriter stderr, string? tempRoot)
    {
        var h = recording.Header;
        int last = Math.Min(options.UntilFrame ?? int.MaxValue, recording.Frames.Count);
        var controls = new PlaybackControls(options.Speed);
        var keys = new InputState();
        RaylibBackend? window = options.Headless ? null : new RaylibBackend(new RaylibBackendOptions
        {
            Width = h.ScreenWidth,
            Height = h.ScreenHeight,
            Title = "Moltgrip replay: " + Path.GetFileName(options.Path),
            Resizable = false,
            PaceFrames = false,
        }) { DivertedInput = keys, AudioOutput = new RaylibAudioOutput() };
        IPlatformBackend backend = window ?? (IPlatformBackend)new HeadlessBackend(h.ScreenWidth, h.ScreenHeight, h.ScreenDpi, h.ScreenRefreshRate);
        PlaybackBar? bar = null;
        ReplaySession session;
        try
        {
            session = ReplaySession.Start(recording, assets, backend, window == null ? null : Console.Error, tempRoot, (host, player) =>
            {
                if (window == null) return;
                bar = new PlaybackBar(player, controls) { LastFrame = last };
                window.AddOverlay(new UiOverlay(host.Log));
                window.AddOverlay(bar);
            });
        }
        catch (InvalidOperationException e)
        {
            stderr.WriteLine($"moltgrip replay: {e.Message}");
            return 1;
        }
        using (session)
        {
            var player = session.Player;
            bool stopAtFirst = options.Verify && !options.Force;
            bool Step()
            {
                var d = session.Step();
                if (d == null) return true;
                if (session.Divergences.Count == 1 || options.Force) stderr.WriteLine($"moltgrip replay: {options.Path}: {d}");
                if (bar != null)
                {
                    bar.Divergence ??= d;
                    bar.Stopped = stopAtFirst;
                }
                return !stopAtFirst;
            }

            bool reported = false;
            void Report()
            {
                if (reported) return;
                reported = true;
                int checkedCount = recording.Checkpoints.Count(c => c.Frame <= player.Frame);
                var divergences = session.Divergences;
                stdout.WriteLine(divergences.Count > 0
                    ? $"moltgrip replay: played {player.Frame} of {recording.Frames.Count} frames; {divergences.Count} of {checkedCount} checkpoints differ, the first at frame {divergences[0].Frame}."
                    : $"moltgrip replay: played {player.Frame} of {recording.Frames.Count} frames ({player.Seconds:0.00} s); {checkedCount} checkpoints agree with the recording.");
                stdout.Flush();
            }

            if (window == null)
            {
                while (player.Frame < last && Step()) { }
            }
            else
            {
                // The window stays open at the end (or at the first difference) until it is closed; the result is told at once.
                RunWindow(session.Host, player, controls, keys, last, Step, Report);
            }
            Report();
            return session.Divergences.Count > 0 && options.Verify ? 1 : 0;
        }
    }

    /// <summary>
    /// Plays at the recorded pace times the speed: a frame runs when its recorded time has come on the wall clock
    /// (measured from the last change of pause or speed); between frames, and while paused or at the end, the window
    /// is redrawn so it stays alive and its keys are read. It ends only when the window is closed: a recorded session
    /// that quit (Escape twice) asks the played game to quit at its last frame, and the window still stays open on it.
    /// Behind the pace (a high speed, or a window that draws slower than the recording ran), frames are played
    /// without drawing until the next drawing is due, <see cref="CatchUpDrawSeconds"/> after the last, so the
    /// playback keeps its speed. <paramref name="wallSeconds"/> reads the wall clock in seconds (a stopwatch when null).
    /// </summary>
    internal static void RunWindow(EngineHost host, ReplayPlayer player, PlaybackControls controls, InputState keys, int last, Func<bool> step, Action atEnd, Func<double>? wallSeconds = null)
    {
        var stopwatch = Stopwatch.StartNew();
        var wall = wallSeconds ?? (() => stopwatch.Elapsed.TotalSeconds);
        var backend = host.Backend as ReplayBackend;
        double lastDrawn = double.NegativeInfinity;
        double anchorWall = wall(), anchorRecorded = player.Seconds;
        int changes = controls.Changes;
        bool stopped = false;
        bool polled = false;
        while (!host.Backend.CloseRequested)
        {
            // The window's keys are read once per poll (each frame or redraw polls once), so a press counts once.
            if (polled) controls.Read(keys);
            polled = false;
            if (controls.Changes != changes)
            {
                changes = controls.Changes;
                anchorWall = wall();
                anchorRecorded = player.Seconds;
            }
            bool more = !stopped && player.Frame < last;
            if (!more) atEnd();
            if (more && controls.Paused && controls.TakeStep())
            {
                stopped = !step();
                polled = true;
                continue;
            }
            if (more && !controls.Paused)
            {
                double due = anchorWall + (NextFrameSeconds(player) - anchorRecorded) / controls.Speed;
                double wait = due - wall();
                if (wait <= 0)
                {
                    bool draw = backend == null || wait > -1.0 / 60.0 || wall() - lastDrawn >= CatchUpDrawSeconds;
                    if (backend != null) backend.SkipDrawing = !draw;
                    try
                    {
                        stopped = !step();
                    }
                    finally
                    {
                        if (backend != null) backend.SkipDrawing = false;
                    }
                    if (draw) lastDrawn = wall();
                    // Undrawn frames poll too: their poll takes the key presses queued since the last, which would be
                    // lost if they were not read now.
                    polled = true;
                    continue;
                }
                if (wait < 1.0 / 60.0)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(wait));
                    continue;
                }
            }
            host.Redraw();
            polled = true;
            Thread.Sleep(10);
        }
    }

    /// <summary>Seconds between the frames drawn while a playback catches up with its pace.</summary>
    internal const double CatchUpDrawSeconds = 1.0 / 30.0;

    private static double NextFrameSeconds(ReplayPlayer player) => player.Recording.Frames[player.Frame].Clock - player.Recording.Header.ClockStart;
}
