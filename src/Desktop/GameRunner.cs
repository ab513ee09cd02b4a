using Engine;

namespace Moltgrip.Desktop;

/// <summary>Builds the host for the chosen backend, loads the main scene and runs the loop.</summary>
public static class GameRunner
{
    public const string MainScenePath = "Scenes/Main";

    public static int Run(LaunchOptions options)
    {
        // The window backend is not wired yet: every run is headless for now.
        var backend = new HeadlessBackend(options.Width, options.Height);
        var hostOptions = new EngineHostOptions
        {
            AssetsRoot = options.AssetsRoot,
            DataDirectory = options.ResolveDataDir(),
            Seed = options.Seed ?? Environment.TickCount,
        };
        using var host = new EngineHost(backend, hostOptions);
        int errors = 0;
        host.Log.MessageReceived += m => { if (m.Type is LogType.Error or LogType.Exception) errors++; };
        if (host.Resources.Exists(MainScenePath) && host.Resources.SceneLoader != null) host.LoadScene(MainScenePath);
        else host.Log.Info($"moltgrip: no main scene at '{MainScenePath}' yet; running an empty scene.");

        int frames = options.Frames ?? 600;
        host.Run(frames);
        host.Log.Info($"moltgrip: ran {host.Time.FrameCount + 1} frames headless, {errors} error(s).");
        return errors == 0 ? 0 : 1;
    }
}
