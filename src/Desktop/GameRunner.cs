using System.Runtime.InteropServices;
using Engine;
using Engine.Raylib;
using Engine.Raylib.Audio;
using Moltgrip.Desktop.Replay;

namespace Moltgrip.Desktop;

/// <summary>Builds the host for the chosen backend, loads the main scene (or the demo scene) and runs the loop.</summary>
public static class GameRunner
{
    public const string MainScenePath = "Scenes/Main";

    /// <summary>Frames a headless run takes when no --frames is given.</summary>
    public const int DefaultHeadlessFrames = 600;

    /// <summary>
    /// Runs the game. <paramref name="savedSampleCount"/> is the render sample count the player's saved settings ask
    /// for, read before the window opens because multisampling is fixed when the window is created; --msaa wins over
    /// it. Log lines go to <paramref name="console"/> (standard error by default; information lines only with
    /// --verbose) and all of them to the log file in the data folder. Returns the process exit code.
    /// </summary>
    public static int Run(LaunchOptions options, int? savedSampleCount = null, TextWriter? console = null)
    {
        console ??= Console.Error;
        // Documents name game and kit types; make sure their assemblies are loaded before the first document is read.
        GC.KeepAlive(typeof(NewGame.Main).Assembly);
        GC.KeepAlive(typeof(Tarvo.SoundManager).Assembly);
        string dataDir = options.ResolveDataDir();
        // Held until everything in the folder is closed (disposed last).
        using var folderLock = DataFolderLock.TryTake(dataDir);
        if (folderLock == null)
        {
            console.WriteLine("[Error] " + DataFolderLock.InUseMessage(dataDir));
            return 1;
        }
        // Opened before the warm-up, so that the warm-up's own line still reaches it when the game ends first.
        using var logFile = LogFile.Open(dataDir, console);
        // The warm-up fight runs beside the start-up, so the window and the first level do not wait for it.
        var warmUpStop = new CancellationTokenSource();
        var warmUp = Environment.GetEnvironmentVariable(WarmUp.SwitchVariable) == "0" ? null : WarmUp.Start(options.AssetsRoot, warmUpStop.Token);
        // A game that ends before the fight has: stop it and let it remove its temporary data folder and say how it
        // went (disposed after the host, before the log file).
        using var endWarmUp = new EndWarmUp(warmUpStop, warmUp);
        var placement = options.Headless || options.SizeGiven ? null : SavedWindowPlacement.Read(dataDir);
        RaylibBackend? window = options.Headless ? null : new RaylibBackend(WindowOptions(options, savedSampleCount, placement));
        if (window != null) window.AudioOutput = new RaylibAudioOutput();
        IPlatformBackend backend = window ?? (IPlatformBackend)new HeadlessBackend(options.Width, options.Height);
        // Every session is recorded (so a replay of it can be saved at any time); in the window the host then reads
        // the real clock once per frame, as the recording does.
        var latched = window != null ? new FrameLatchedClock(window.Clock) : null;
        int seed = options.Seed ?? Environment.TickCount;
        var hostOptions = new EngineHostOptions
        {
            AssetsRoot = options.AssetsRoot,
            DataDirectory = dataDir,
            Seed = seed,
            Clock = latched,
            LogConsole = console,
            // A normal run's console shows what needs attention; everything goes to the log file.
            LogConsoleLevel = options.Verbose ? LogType.Info : LogType.Warning,
            LogFile = logFile,
        };
        EngineHost host;
        try
        {
            host = new EngineHost(backend, hostOptions);
        }
        catch (InvalidOperationException e) when (window != null)
        {
            console.WriteLine($"[Error] moltgrip: {e.Message}");
            return 1;
        }
        window?.AddOverlay(new UiOverlay(host.Log));
        host.FrameStats.SplitSeconds = options.FrameStatsSplit;
        if (warmUp == null) host.Log.Info($"moltgrip: no warm-up fight ({WarmUp.SwitchVariable}=0).");
        else endWarmUp.ReportTo(host.Log);
        using (QuitOnTerminationSignals(host))
        using (host)
        using (var session = SessionRecording.Start(host, seed, latched, options.RecordPath, options.Debug))
        using (var frameLog = options.FrameLogPath != null ? new FrameLog(options.FrameLogPath, host, window) : null)
        {
            int errors = 0;
            host.Log.MessageReceived += m => { if (m.Type is LogType.Error or LogType.Exception) errors++; };
            var shown = LoadScene(host, options);
            if (shown == ShownScene.None)
            {
                // An empty window that stays open would look like a hung game: end, saying why.
                host.Log.Error(SceneFailedMessage(host.Resources.Root));
                return 1;
            }
            if (shown == ShownScene.Main)
                SessionRecording.OfferOnDebugMenu(host, () => "Replay of this session saved to " + session.SaveForDebugMenu(dataDir));

            int? frames = options.Frames ?? (window == null ? DefaultHeadlessFrames : null);
            int ran = 0;
            bool levelShown = false;
            bool retried = options.RetryAt == null;
            while ((frames == null || ran < frames) && !host.ShouldStop)
            {
                if (window != null && options.ScreenshotPath != null && ran == frames - 1) window.RequestScreenshot(options.ScreenshotPath);
                session.BeforeFrame();
                frameLog?.BeforeFrame();
                host.Step();
                frameLog?.AfterFrame();
                session.AfterFrame();
                ran++;
                if (!retried && host.Time.UnscaledTimeAsDouble >= options.RetryAt && NewGame.Main.GameManager is { } game)
                {
                    retried = true;
                    game.OnRetryButton();
                }
                if (!levelShown && NewGame.Main.GameManager?.CurrentLevel != null)
                {
                    levelShown = true;
                    host.Log.Info(FirstLevelFrameMessage(ran));
                }
            }
            if (options.ScreenshotPath != null && ran < frames) host.Log.Error($"moltgrip: stopped after {ran} of {frames} frames; no screenshot taken.");
            // Written before the exit code is settled, so that a file that cannot be written makes it a failure.
            session.SaveAtEnd();
            frameLog?.Write();
            host.Log.Info($"moltgrip: ran {ran} frames {(window == null ? "headless" : "in the window")}, {errors} error(s).");
            if (options.FrameStats)
            {
                Console.Out.WriteLine(host.FrameStats.Report());
                if (host.GetSystem<Engine.Physics.PhysicsWorld>() is { } physics) Console.Out.WriteLine(physics.Profile.Report());
            }
            if (window?.CurrentPlacement is { } last) SavedWindowPlacement.Write(dataDir, last);
            return errors == 0 ? 0 : 1;
        }
    }

    /// <summary>
    /// Turns SIGTERM, SIGINT (Ctrl+C) and SIGHUP into a quit request, so that the loop ends after the current frame and
    /// the host shuts down as it does when the window closes: the record is saved on the way out
    /// (<see cref="ApplicationState.Quitting"/>). The process exits through <see cref="Run"/>'s return. A second
    /// signal is left to the system (it ends the process at once), for a run that no longer reaches its next frame.
    /// </summary>
    private static IDisposable QuitOnTerminationSignals(EngineHost host)
    {
        int received = 0;
        var registrations = new List<PosixSignalRegistration>();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    if (Interlocked.Increment(ref received) > 1) return;
                    context.Cancel = true;
                    host.Application.Quit();
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // Windows has no SIGHUP; the others are mapped to console events there.
            }
        }
        return new Registrations(registrations);
    }

    /// <summary>
    /// Logs how the warm-up fight went once it has ended; on disposal stops the fight and waits a little for it to
    /// end (it ends at its next frame) and for its line to be logged.
    /// </summary>
    private sealed class EndWarmUp(CancellationTokenSource stop, Task<(TimeSpan Took, string? Problem)>? fight) : IDisposable
    {
        private Task? report;

        public void ReportTo(Logger log) => report = fight?.ContinueWith(t =>
        {
            var (took, problem) = t.Result;
            if (problem != null) log.Warning($"moltgrip: no warm-up fight ({problem}).");
            else log.Info($"moltgrip: warm-up fight took {took.TotalMilliseconds:0} ms.");
        }, TaskScheduler.Default);

        public void Dispose()
        {
            stop.Cancel();
            (report ?? fight)?.Wait(TimeSpan.FromSeconds(3));
            stop.Dispose();
        }
    }

    private sealed class Registrations(List<PosixSignalRegistration> list) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in list) r.Dispose();
        }
    }

    /// <summary>
    /// The line logged once the frame that first draws a level has been shown: its frame number and the wall-clock
    /// seconds since the process started (a measurement for the start-up order; nothing waits on it).
    /// </summary>
    public static string FirstLevelFrameMessage(int frame)
    {
        double seconds = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds;
        return FormattableString.Invariant($"moltgrip: first level frame (frame {frame}) {seconds:0.000} s after the process started.");
    }

    /// <summary>
    /// Loads the main scene (or builds the demo scene when the assets folder has none, with a warning naming the
    /// folder) and applies the switches that reach into it: the game's debug keys are polled only with --debug.
    /// </summary>
    public static ShownScene LoadScene(EngineHost host, LaunchOptions options)
    {
        if (host.Resources.Exists(MainScenePath) && host.Resources.SceneLoader != null)
        {
            if (!host.LoadScene(MainScenePath)) return ShownScene.None;
            if (host.Scene.FindObjectOfType<NewGame.GameManager>(includeInactive: true) is { } game) game.PollDebugKeys = options.Debug;
            return ShownScene.Main;
        }
        host.Log.Warning(DemoScene.ShownMessage(host.Resources.Root));
        DemoScene.Build(host.Scene);
        return ShownScene.Demo;
    }

    /// <summary>The line a run ends with when the main scene is there but does not load.</summary>
    public static string SceneFailedMessage(string assetsRoot) =>
        $"moltgrip: the main scene '{MainScenePath}' in the assets folder '{assetsRoot}' could not be loaded (the errors before this one say why); the game cannot start.";

    /// <summary>
    /// How the window is opened: the chosen size (or the remembered placement), multisampling from --msaa, else from
    /// the saved sample count (any count above 1 asks for raylib's 4 samples), else off; and how much of the
    /// backends' own output reaches the console.
    /// </summary>
    public static RaylibBackendOptions WindowOptions(LaunchOptions options, int? savedSampleCount, WindowPlacement? placement = null) => new()
    {
        Width = options.Width,
        Height = options.Height,
        MsaaSampleCount = options.SampleCount ?? (savedSampleCount > 1 ? 4 : 1),
        Placement = placement,
        QuietAudioBackend = !options.Verbose,
        NativeLogLevel = options.Verbose ? Raylib_cs.TraceLogLevel.Info : Raylib_cs.TraceLogLevel.Warning,
    };
}
