using System.Collections;
using Engine;
using Tarvo.HyperCasual;
using Tarvo.Tests.Ads;
using Tarvo.Tests.Analytics;

namespace Tarvo.Tests;

/// <summary>
/// The service shell on a headless host with a manual clock: a system service and an ad service on their own scene
/// objects, driven each frame by a behaviour as the application root drives them, over test doubles for the ad SDK,
/// the analytics and attribution services, the sound manager, the vibrator and the render pipeline settings.
/// </summary>
public sealed class ShellFixture : IDisposable
{
    public const double Frame60 = 1.0 / 60.0;

    public ShellFixture(int width = 540, int height = 960, float dpi = 160f, double refreshRate = 60.0,
        string? dataDir = null, string? assetsRoot = null, IAdSdk? sdk = null, IAdKeys? keys = null, bool withAds = true)
    {
        Backend = new HeadlessBackend(width, height, dpi, refreshRate);
        Host = new EngineHost(Backend, new EngineHostOptions
        {
            Seed = 1234,
            LogConsole = null,
            AssetsRoot = assetsRoot ?? Path.Combine(Path.GetTempPath(), "moltgrip-tests-no-assets"),
            DataDirectory = dataDir,
        });
        Host.Log.MessageReceived += m => Messages.Add(m);

        Analytics.Check.SetResult(new AnalyticsCheckResult(AnalyticsDependencyStatus.Available, null));
        Sdk = sdk ?? new FakeAdSdk();
        Keys = keys ?? new TestAdKeys();

        var shellObject = new SceneObject("SystemService");
        Service = shellObject.AddComponent<SystemService>();
        Service.AnalyticsService = Analytics;
        Service.CreateAdKeys = () => Keys;
        Service.SoundManager = Sound;
        Service.DeviceVibrator = new Vibrator(VibrationDevice);
        Service.ReviewService = Review;
        Service.resolutionSettings.urpAssets = [Pipeline(1024), Pipeline(2048), Pipeline(4096)];

        var attribution = new SceneObject("Attribution").AddComponent<AttributionWrapper>();
        attribution.Service = Attribution;
        attribution.CreateKeys = () => Keys;
        Service.attribution = attribution;

        if (withAds)
        {
            Ads = new SceneObject("AdService").AddComponent<AdService>();
            Ads.Sdk = Sdk;
            Ads.emergencyNextButton = new SceneObject("EmergencyNextButton");
            Service.adService = Ads;
        }
    }

    public HeadlessBackend Backend { get; }
    public EngineHost Host { get; }
    public List<LogMessage> Messages { get; } = new();
    public SystemService Service { get; }
    public AdService? Ads { get; }
    public IAdSdk Sdk { get; }
    public FakeAdSdk Fake => (FakeAdSdk)Sdk;
    public IAdKeys Keys { get; }
    public FakeAnalyticsService Analytics { get; } = new();
    public FakeAttributionService Attribution { get; } = new();
    public RecordingKit Kit { get; } = new();
    public FakeSound Sound { get; } = new();
    public TestVibrationDevice VibrationDevice { get; } = new();
    public RatingDialogReviewService Review { get; } = new();
    public ShellDriver? Driver { get; private set; }

    public SystemService.SaveData Data => Service.Data;

    public IEnumerable<string> Infos => Messages.Where(m => m.Type == LogType.Info).Select(m => m.Text);
    public IEnumerable<string> Warnings => Messages.Where(m => m.Type == LogType.Warning).Select(m => m.Text);
    public IEnumerable<string> Errors => Messages.Where(m => m.Type == LogType.Error).Select(m => m.Text);
    public IEnumerable<LogMessage> Exceptions => Messages.Where(m => m.Type == LogType.Exception);

    /// <summary>Event names the analytics service has received, in order.</summary>
    public IEnumerable<string> EventNames => Analytics.EventNames;

    /// <summary>The parameters of the last event of that name as name → value (the value's own type).</summary>
    public IReadOnlyList<(string Name, object Value)> Params(string eventName)
    {
        var ev = Analytics.Events.Last(e => e.Name == eventName);
        return (ev.Parameters ?? []).Select(p => (p.Name, Value(p))).ToArray();
    }

    public static object Value(AnalyticsParameter p) => p.Kind switch
    {
        AnalyticsParameterKind.String => p.StringValue!,
        AnalyticsParameterKind.Float => p.FloatValue,
        _ => p.IntValue,
    };

    /// <summary>The stored record's JSON text, or null when there is none.</summary>
    public string? StoredJson => Host.Prefs.HasKey(SystemService.SaveDataKey) ? Host.Prefs.GetString(SystemService.SaveDataKey) : null;

    /// <summary>Starts the shell as the application root does and runs frames until the analytics service is ready.</summary>
    public void Start(IReadOnlyList<AbTestEntry?>? entries = null, bool waitForAnalytics = true, ICpiTestKit? kit = null)
    {
        Service.ManualStart(entries ?? [], null, kit ?? Kit);
        Driver = new SceneObject("Root").AddComponent<ShellDriver>();
        Driver.Service = Service;
        if (!waitForAnalytics) return;
        for (int i = 0; i < 600 && Service.AnalyticsServiceWrapper is not { Ready: true }; i++)
        {
            Service.AnalyticsServiceWrapper?.CheckDelivered.Wait(TimeSpan.FromSeconds(30));
            Step();
        }
        Assert.True(Service.AnalyticsServiceWrapper is { Ready: true }, "the analytics service did not become ready");
    }

    /// <summary>One frame of <paramref name="seconds"/>; the driver steps the shell in Update.</summary>
    public void Step(double seconds = Frame60) => Host.Step(seconds);

    public void StepFrames(int frames, double seconds = Frame60)
    {
        for (int i = 0; i < frames; i++) Step(seconds);
    }

    /// <summary>Runs frames of 1/60 s until <paramref name="seconds"/> have passed.</summary>
    public void Play(double seconds) => Host.StepSeconds(seconds, Frame60);

    /// <summary>Starts <paramref name="routine"/> on the system service and runs frames (at most <paramref name="maxFrames"/>) until it ends.</summary>
    public FrameTask Run(IEnumerator routine, int maxFrames = 10_000, Action<int>? eachFrame = null)
    {
        var task = Service.StartTask(routine);
        for (int i = 0; i < maxFrames && task.IsRunning; i++)
        {
            eachFrame?.Invoke(i);
            Step();
        }
        Assert.False(task.IsRunning, "the frame task did not end");
        return task;
    }

    /// <summary>A render pipeline settings object with that shadow map side, as the shell's candidates are.</summary>
    public static RenderPipelineSettings Pipeline(int shadowmapResolution) =>
        new() { Name = "Pipeline" + shadowmapResolution, MainLightShadowmapResolution = shadowmapResolution, RenderScale = 0.5f };

    public void Dispose() => Host.Dispose();
}
