/*
 * Builds the host that tests step by hand, with a fixed default seed so that random results
 * repeat, and gives access to its headless backend.
 */
namespace Engine.Tests;

/// <summary>A headless host with a manual clock, quiet console and in-memory prefs.</summary>
public static class TestHost
{
    public static EngineHost Create(int width = 540, int height = 960, int seed = 1234, string? assetsRoot = null, string? dataDir = null) =>
        new(new HeadlessBackend(width, height), new EngineHostOptions
        {
            Seed = seed,
            LogConsole = null,
            AssetsRoot = assetsRoot ?? Path.Combine(Path.GetTempPath(), "moltgrip-tests-no-assets"),
            DataDirectory = dataDir,
        });

    /// <summary>
    /// The cast throws if the host was built on another kind of backend.
    /// </summary>
    public static HeadlessBackend Headless(this EngineHost host) => (HeadlessBackend)host.Backend;
}
