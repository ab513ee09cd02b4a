using Engine;

namespace Game.Tests;

/// <summary>A headless host with a manual clock, quiet console and in-memory prefs.</summary>
public static class TestHost
{
    public static EngineHost Create(int seed = 1234) =>
        new(new HeadlessBackend(540, 960), new EngineHostOptions
        {
            Seed = seed,
            LogConsole = null,
            AssetsRoot = Path.Combine(Path.GetTempPath(), "moltgrip-tests-no-assets"),
            DataDirectory = null,
        });

    /// <summary>Collects every log line the host writes from now on.</summary>
    public static List<LogMessage> CaptureLog(this EngineHost host)
    {
        var lines = new List<LogMessage>();
        host.Log.MessageReceived += lines.Add;
        return lines;
    }
}
