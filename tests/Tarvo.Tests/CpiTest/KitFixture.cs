using System.Text.Json;
using Engine;
using EventServer;
using EventServer.Tests;
using Tarvo.HyperCasual;

namespace Tarvo.Tests.CpiTest;

/// <summary>
/// A real event server on loopback, and a folder holding the kit's settings document (pointing at that server) and
/// the prefs file, so that several engine hosts made one after the other are app starts of one installation.
/// </summary>
public sealed class KitFixture : IAsyncDisposable
{
    private const int MaxFrames = 1000;

    private readonly string folder;
    private readonly List<EngineHost> hosts = new();

    private KitFixture(LoopbackEventServer server, string folder)
    {
        Server = server;
        this.folder = folder;
        AssetsRoot = Path.Combine(folder, "assets");
        DataDirectory = Path.Combine(folder, "data");
    }

    public LoopbackEventServer Server { get; }

    public string AssetsRoot { get; }

    public string DataDirectory { get; }

    public List<LogMessage> Messages { get; } = new();

    public IEnumerable<string> Texts(LogType type) => Messages.Where(m => m.Type == type).Select(m => m.Text);

    public static async Task<KitFixture> StartAsync(bool analyticsServiceAvailable = false, string? apiKey = LoopbackEventServer.ApiKey, Uri? url = null)
    {
        var server = await LoopbackEventServer.StartAsync();
        var fixture = new KitFixture(server, LoopbackEventServer.NewFolder());
        fixture.WriteSettings(url ?? server.BaseAddress, apiKey ?? string.Empty, analyticsServiceAvailable);
        return fixture;
    }

    public void WriteSettings(Uri url, string apiKey, bool analyticsServiceAvailable)
    {
        var path = Path.Combine(AssetsRoot, CpiTestKitSettings.ResourcePathDefault + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, JsonSerializer.Serialize(new
        {
            type = nameof(CpiTestKitSettings),
            eventServerUrl = url.ToString(),
            apiKey,
            analyticsServiceAvailable,
        }));
    }

    /// <summary>A new app start: a host on the shared prefs file, current on this thread.</summary>
    public EngineHost NewHost()
    {
        var host = new EngineHost(new HeadlessBackend(540, 960), new EngineHostOptions
        {
            Seed = 1,
            LogConsole = null,
            AssetsRoot = AssetsRoot,
            DataDirectory = DataDirectory,
        });
        host.Log.MessageReceived += m => { lock (Messages) Messages.Add(m); };
        hosts.Add(host);
        return host;
    }

    /// <summary>A kit in the host's scene that ignores the process environment; it starts at the next frame.</summary>
    public static CpiTestKit AddKit(EngineHost host, string postfix = "", IPlatformBridge? bridge = null)
    {
        host.MakeCurrent();
        var kit = new SceneObject("CpiTestKit").AddComponent<CpiTestKit>();
        kit.appNamePostfix = postfix;
        kit.ReadEnvironment = _ => null;
        kit.PlatformBridge = bridge;
        return kit;
    }

    /// <summary>Steps frames, with short real waits between, until the kit's posts have all completed; fails after a bounded count.</summary>
    public static void StepUntilSent(EngineHost host, CpiTestKit kit)
    {
        host.Step();
        for (int i = 0; i < MaxFrames && (kit.PendingPostCount > 0 || host.MainThread.Pending > 0); i++)
        {
            Thread.Sleep(5);
            host.Step();
        }
        Assert.Equal(0, kit.PendingPostCount);
    }

    /// <summary>The events the server stored for <paramref name="userId"/>, in order.</summary>
    public async Task<List<StoredEvent>> EventsOf(string userId) => await Server.AllEventsAsync("userId=" + Uri.EscapeDataString(userId));

    public string? StoredRecord()
    {
        var path = Path.Combine(DataDirectory, "prefs.json");
        if (!File.Exists(path)) return null;
        var values = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path))!;
        return values.GetValueOrDefault(CpiTestKit.SaveDataKey);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var host in hosts) host.Dispose();
        await Server.DisposeAsync();
        LoopbackEventServer.DeleteFolder(folder);
    }
}
