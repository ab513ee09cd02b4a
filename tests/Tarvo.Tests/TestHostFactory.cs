using Engine;

namespace Tarvo.Tests;

/// <summary>A headless host with a manual clock, quiet console and in-memory prefs.</summary>
public static class TestHostFactory
{
    public static EngineHost Create(int width = 540, int height = 960) =>
        new(new HeadlessBackend(width, height), new EngineHostOptions
        {
            Seed = 1234,
            LogConsole = null,
            AssetsRoot = Path.Combine(Path.GetTempPath(), "moltgrip-tests-no-assets"),
        });
}
