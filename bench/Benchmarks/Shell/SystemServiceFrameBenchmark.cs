/*
 * Times the service's own update, apart from the host's frame. Setup wires an ad service to a
 * simulated network, starts the system service and alternates host steps with service updates
 * until the ads have had time to load. The benchmark then repeats only the service update on that
 * settled state.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Tarvo.HyperCasual;

namespace Benchmarks.Shell;

/// <summary>
/// Per-frame cost of the service shell: one <see cref="SystemService.ManualUpdate"/> with the ad service running on
/// the simulated network (an interstitial loaded and polled, the banner shown), outside any threshold that builds an
/// event. The host's frame itself is not included.
/// </summary>
[MemoryDiagnoser]
public class SystemServiceFrameBenchmark
{
    private EngineHost host = null!;
    private SystemService service = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new EngineHost(new HeadlessBackend(1080, 2340, 400f, 60.0), new EngineHostOptions
        {
            Seed = 1,
            LogConsole = null,
            AssetsRoot = Path.Combine(Path.GetTempPath(), "moltgrip-bench-no-assets"),
        });
        var network = new SimulatedAdNetwork(new SimulatedAdNetworkSettings { initializeDelaySeconds = 0f, loadDelaySeconds = 0f });
        host.AddSystem(network);
        var ads = new SceneObject("AdService").AddComponent<AdService>();
        ads.Sdk = network;
        service = new SceneObject("SystemService").AddComponent<SystemService>();
        service.adService = ads;
        // These two limits are set out of reach, so their work does not fall into a measured call:
        // int.MaxValue seconds is about 68 years.
        service.engagementIntervalSeconds = int.MaxValue;
        service.resolutionSettings.resolutionUpdateTimeThreshold = float.MaxValue;
        service.resolutionSettings.urpAssets = [new RenderPipelineSettings { MainLightShadowmapResolution = 4096 }];
        service.CreateAdKeys = () => new Keys();
        service.ManualStart([], null, null);
        // Each turn steps the host, which runs the network added to it, and then lets the service
        // update.
        for (int i = 0; i < 300; i++)
        {
            host.Step();
            service.ManualUpdate(0f);
        }
        // Stops the run here, since without a loaded interstitial the figures would describe a
        // different state.
        if (!service.InterstitialReady) throw new InvalidOperationException("the simulated interstitial did not load");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void ManualUpdate()
    {
        // No host step runs in this method, so the host is made current explicitly before the
        // service updates.
        host.MakeCurrent();
        service.ManualUpdate(0f);
    }

    private sealed class Keys : IAdKeys
    {
        public string? AttributionAppToken => "abcdefghijkl";
        public string? AttributionPurchaseEventToken => null;
        public string? InterstitialAdUnitId => "0123456789abcdef";
        public string? RewardedAdUnitId => "fedcba9876543210";
        public string? BannerAdUnitId => "00112233aabbccdd";
    }
}
