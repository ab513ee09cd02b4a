using Engine;

namespace Tarvo.Tests.Analytics;

/// <summary>A headless host on a manual clock with a quiet console, recording every log message.</summary>
public sealed class AnalyticsTestHost : IDisposable
{
    public AnalyticsTestHost(string? dataDir = null)
    {
        Host = new EngineHost(new HeadlessBackend(540, 960), new EngineHostOptions
        {
            Seed = 1234,
            LogConsole = null,
            AssetsRoot = Path.Combine(Path.GetTempPath(), "moltgrip-tests-no-assets"),
            DataDirectory = dataDir,
        });
        Host.Log.MessageReceived += m => Messages.Add(m);
    }

    public EngineHost Host { get; }

    public List<LogMessage> Messages { get; } = new();

    public IEnumerable<LogMessage> Of(LogType type) => Messages.Where(m => m.Type == type);

    public void Step(int frames = 1) => Host.StepFrames(frames);

    public void Dispose() => Host.Dispose();
}
