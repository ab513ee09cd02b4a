/*
 * Plays the device and its store so that referrer code can run without either. Init properties
 * script one run, and two counters record how the connection was used. A caller takes a client
 * from the bridge and starts it, but the answer comes only when the current engine host next runs
 * its main-thread posts. The device getters go through Fact, which picks between the scripted
 * value and an exception.
 */
using Engine;
using Tarvo.HyperCasual;

namespace Tarvo.Tests.CpiTest;

/// <summary>
/// A device with a store: the referrer setup answers <see cref="ResponseCode"/> one frame after the connection starts
/// (or reports a disconnect), with fixed facts; any fact named in <see cref="Failing"/> throws.
/// </summary>
public sealed class FakePlatformBridge : IPlatformBridge
{
    public int? ResponseCode { get; init; } = InstallReferrerResponseCode.Ok;

    public InstallReferrerDetails? Details { get; init; } = new("utm_source=store&utm_campaign=cpi", 1766400000, 1766400060);

    public string Manufacturer { get; init; } = "Maker";

    /// <summary>
    /// Entries must equal the literal names passed to Fact, or "details" for the referrer itself; a
    /// misspelled name fails nothing.
    /// </summary>
    public HashSet<string> Failing { get; init; } = new();

    public bool FailToCreate { get; init; }

    public int Connections { get; private set; }

    public int EndedConnections { get; private set; }

    public IInstallReferrerClient CreateInstallReferrerClient()
    {
        if (FailToCreate) throw new PlatformBridgeException("no store service");
        return new Client(this);
    }

    public string? GetAdvertisingId() => Fact("gaid", "38400000-8cf0-11bd-b23e-10b96e40000d");

    public string GetPackageName() => Fact("package", "com.tarvo.moltgrip");

    public string GetAppVersion() => Fact("version", "1.2.3");

    public string GetOsVersion() => Fact("os", "14");

    public string GetManufacturer() => Fact("manufacturer", Manufacturer);

    public string GetModel() => Fact("model", "Phone 9");

    public string GetLocaleLanguage() => Fact("language", "ja");

    public string GetLocaleCountry() => Fact("country", "JP");

    public string GetCarrier() => Fact("carrier", "Carrier One");

    public DisplayMetrics GetDisplayMetrics() => Fact("display", new DisplayMetrics(1080, 2400, 2.75f));

    public int GetProcessorCount() => Fact("cpu", 8);

    /// <summary>
    /// 4096 × 30,000,000 bytes is 114.4 units of 2^30 and 4096 × 5,000,000 is 19.07, hence the 114
    /// and 19 the tests expect.
    /// </summary>
    public StorageStats GetExternalStorage() => Fact("storage", new StorageStats(4096, 30_000_000, 5_000_000));

    public string GetTimeZoneId() => Fact("timezone", "Asia/Tokyo");

    private T Fact<T>(string name, T value) => Failing.Contains(name) ? throw new PlatformBridgeException(name + " is not available") : value;

    private sealed class Client(FakePlatformBridge bridge) : IInstallReferrerClient
    {
        public void StartConnection(IInstallReferrerStateListener listener)
        {
            bridge.Connections++;
            // Posting keeps the listener from being called inside StartConnection. It needs a
            // current host, and ResponseCode is read only when the post runs.
            EngineHost.Current!.MainThread.Post(() =>
            {
                if (bridge.ResponseCode is { } code) listener.OnInstallReferrerSetupFinished(code);
                else listener.OnInstallReferrerServiceDisconnected();
            });
        }

        public InstallReferrerDetails? GetInstallReferrer() =>
            bridge.Failing.Contains("details") ? throw new InvalidOperationException("the service died") : bridge.Details;

        public void EndConnection() => bridge.EndedConnections++;
    }
}
