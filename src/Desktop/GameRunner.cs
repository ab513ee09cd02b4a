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
    /// it. Returns the process exit code.
    /// </summary>
    public static int Run(LaunchOptions options, int? savedSampleCount = null)
    {
        // Documents name game and kit types; make sure their assemblies are loaded before the first document is read.
        GC.KeepAlive(typeof(NewGame.Main).Assembly);
        GC.KeepAlive(typeof(Tarvo.SoundManager).Assembly);
        RaylibBackend? window = options.Headless ? null : new RaylibBackend(WindowOptions(options, savedSampleCount));
        if (window != null) window.AudioOutput = new RaylibAudioOutput();
        IPlatformBackend backend = window ?? (IPlatformBackend)new HeadlessBackend(options.Width, options.Height);
        // Every session is recorded (so a replay of it can be saved at any time); in the window the host then reads
        // the real clock once per frame, as the recording does.
        var latched = window != null ? new FrameLatchedClock(window.Clock) : null;
        int seed = options.Seed ?? Environment.TickCount;
        var hostOptions = new EngineHostOptions
        {
            AssetsRoot = options.AssetsRoot,
            DataDirectory = options.ResolveDataDir(),
            Seed = seed,
            Clock = latched,
        };
        EngineHost host;
        try
        {
            host = new EngineHost(backend, hostOptions);
        }
        catch (InvalidOperationException e) when (window != null)
        {
            Console.Error.WriteLine($"[Error] moltgrip: {e.Message}");
            return 1;
        }
        window?.AddOverlay(new UiOverlay(host.Log));
        using (host)
        using (var session = SessionRecording.Start(host, seed, latched, options.RecordPath))
        {
            int errors = 0;
            host.Log.MessageReceived += m => { if (m.Type is LogType.Error or LogType.Exception) errors++; };
            if (host.Resources.Exists(MainScenePath) && host.Resources.SceneLoader != null)
            {
                host.LoadScene(MainScenePath);
                SessionRecording.OfferOnDebugMenu(host, () => session.SaveForDebugMenu(options.ResolveDataDir()));
            }
            else
            {
                host.Log.Info(DemoScene.ShownMessage);
                DemoScene.Build(host.Scene);
            }

            int? frames = options.Frames ?? (window == null ? DefaultHeadlessFrames : null);
            int ran = 0;
            while ((frames == null || ran < frames) && !host.ShouldStop)
            {
                if (window != null && options.ScreenshotPath != null && ran == frames - 1) window.RequestScreenshot(options.ScreenshotPath);
                session.BeforeFrame();
                host.Step();
                session.AfterFrame();
                ran++;
            }
            if (options.ScreenshotPath != null && ran < frames) host.Log.Error($"moltgrip: stopped after {ran} of {frames} frames; no screenshot taken.");
            host.Log.Info($"moltgrip: ran {ran} frames {(window == null ? "headless" : "in the window")}, {errors} error(s).");
            return errors == 0 ? 0 : 1;
        }
    }

    /// <summary>
    /// How the window is opened: the chosen size, and multisampling from --msaa, else from the saved sample count
    /// (any count above 1 asks for raylib's 4 samples), else off.
    /// </summary>
    public static RaylibBackendOptions WindowOptions(LaunchOptions options, int? savedSampleCount) => new()
    {
        Width = options.Width,
        Height = options.Height,
        MsaaSampleCount = options.SampleCount ?? (savedSampleCount > 1 ? 4 : 1),
    };
}
