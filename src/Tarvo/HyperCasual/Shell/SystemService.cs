using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;

namespace Tarvo.HyperCasual;

/// <summary>
/// The service shell's one scene object: it owns and starts the analytics pipeline, the ad service, the attribution
/// and analytics wrappers and the sound manager, keeps the persisted <see cref="SaveData"/> with the game's user data,
/// reports level events with timing measurements, measures frame spikes, sends engagement events, decides when an
/// interstitial or the store-review prompt is shown, adapts the rendering resolution, keeps the last error and
/// forwards exceptions to analytics, and is the game's vibration switch.
/// </summary>
/// <remarks>
/// Main thread only. The application root calls <see cref="ManualStart"/> once and <see cref="ManualUpdate"/> every
/// frame; the service never uses its own per-frame callback. Times are measured on the engine's unscaled clock. The
/// outside services it talks to are set as properties before <see cref="ManualStart"/> (analytics service, keys,
/// review service, sound, render quality); a missing one is logged and its feature is off — nothing here may stop
/// the game.
/// </remarks>
public sealed partial class SystemService : Behaviour, IVibrator, IDebugMenuService, IFpsViewService
{
    /// <summary>Key of the persisted record in the engine's key-value store.</summary>
    public const string SaveDataKey = "Tarvo.HyperCasual.SystemService.SaveData";

    /// <summary>Text resource holding the build number.</summary>
    public const string BuildVersionPath = "Tarvo/buildVersion";

    /// <summary>Total play time in seconds after which the store-review prompt is requested, once.</summary>
    public int reviewRequestTimeInSeconds = 1200;

    public float spikeInitialValue = 1f;

    /// <summary>Per-frame decay of <see cref="Spike"/>, used clamped to 0..1; a negative value sums without decay.</summary>
    public float spikeDecay = 1f / 15f;

    /// <summary>Exponent applied to a frame's excess time.</summary>
    public float spikePowK = 4f;

    /// <summary>Play seconds between engagement events.</summary>
    public int engagementIntervalSeconds = 30;

    public ResolutionSettings resolutionSettings = new();

    /// <summary>The hidden tap code whose match opens the debug menu (see <see cref="HiddenCommand"/>).</summary>
    public Tarvo.HiddenCommand? hiddenCommand;

    /// <summary>The kit's sound manager (see <see cref="SoundManager"/>).</summary>
    public Tarvo.SoundManager? soundManager;

    /// <summary>Parent of the debug menu, frame-time view and no-connection window.</summary>
    public Transform? canvasTransform;

    /// <summary>Template of the debug menu.</summary>
    public DebugMenuBase? debugMenuTemplate;

    public AdService? adService;

    /// <summary>The shell's own overlay canvas, enabled only while something of the shell is on it.</summary>
    public Canvas? canvas;

    /// <summary>Holder of the two debug level buttons.</summary>
    public SceneObject? levelButtonsRoot;

    public AttributionWrapper? attribution;

    private SaveData saveData = new();
    private Analytics? analytics;
    private AnalyticsServiceWrapper? analyticsService;
    private DebugHooks? debugHooks;
    private bool attributionSent;
    private NoConnectionWindow? noConnectionWindow;
    private IHiddenCommand? hiddenCommandOverride;
    private ISystemSound? soundOverride;
    private float levelTime;
    private int levelFrames;
    private int physicalWidth;
    private int physicalHeight;
    private float physicalDpi;
    private float interstitialTimer;
    private float shadowDistanceOverride;
    private IReadOnlyList<AbTestEntry?>? lastSetAbTestEntries;
    private bool onceSaveDataReseted;
    private float levelSpikePowKSum;
    private double lastSendTotalPlayTime;
    private bool started;
    private bool warnedNotStarted;
    private Logger? logger;
    private ApplicationState? application;
    private AbTestAssigner? abTestAssigner;

    /// <summary>The analytics service the analytics wrapper checks and sends to (desktop: the SQLite service); null for none.</summary>
    public IAnalyticsService? AnalyticsService { get; set; }

    /// <summary>Makes the per-game keys object at start-up; null means no ad units (ads are off).</summary>
    public Func<IAdKeys?>? CreateAdKeys { get; set; }

    /// <summary>The in-app review service (desktop: the rating dialog); null for none.</summary>
    public IReviewService? ReviewService { get; set; }

    /// <summary>The hidden gesture detector whose match opens the debug menu: the one set here, else <see cref="hiddenCommand"/>.</summary>
    public IHiddenCommand? HiddenCommand
    {
        get => hiddenCommandOverride ?? (hiddenCommand.Exists() ? hiddenCommand : null);
        set => hiddenCommandOverride = value;
    }

    /// <summary>The sound manager: the one set here, else <see cref="soundManager"/>; null runs without sound control.</summary>
    public ISystemSound? SoundManager
    {
        get => soundOverride ?? (soundManager.Exists() ? soundManager : null);
        set => soundOverride = value;
    }

    private Vibrator? deviceVibrator;

    /// <summary>
    /// The device vibrator; defaults to the process-wide one, taken at first use (not when the service is made), so a
    /// platform binding that sets <see cref="HyperCasual.Vibrator.DefaultDevice"/> before start-up is the one used.
    /// </summary>
    public Vibrator DeviceVibrator
    {
        get => deviceVibrator ??= HyperCasual.Vibrator.Instance;
        set => deviceVibrator = value;
    }

    /// <summary>Whether the last <see cref="CoTryShowInterstitial"/> ended with an ad shown.</summary>
    public bool LastInterstitialShown { get; set; }

    /// <summary>Build number from "Tarvo/buildVersion"; 0 when absent or not a number.</summary>
    public int BuildVersion { get; private set; }

    /// <summary>Text of the last error or exception logged.</summary>
    public string? LastError { get; private set; }

    /// <summary>Smoothed frame-time spike measure.</summary>
    public float Spike { get; set; }

    /// <summary>Run by the debug "previous level" button.</summary>
    public Action? OnPrevLevelButton { get; set; }

    /// <summary>Run by the debug "next level" button.</summary>
    public Action? OnNextLevelButton { get; set; }

    public Analytics? Analytics => analytics;

    /// <summary>The service itself as the game's vibration switch.</summary>
    public IVibrator Vibrator => this;

    /// <summary>The persisted record (never null).</summary>
    public SaveData Data => saveData;

    /// <summary>The analytics service wrapper; null until the start-up task has created it.</summary>
    public AnalyticsServiceWrapper? AnalyticsServiceWrapper => analyticsService;

    public float InterstitialTimer => interstitialTimer;

    /// <summary>Seconds of counted play since the last level start.</summary>
    public float LevelTime => levelTime;

    /// <summary>Frames counted since the last level start.</summary>
    public int LevelFrames => levelFrames;

    public bool RewardedReady => adService != null && adService.RewardedReady;
    public bool InterstitialReady => adService != null && adService.InterstitialReady;
    public bool LastRewardedReceived => adService != null && adService.LastRewardedReceived;
    public bool AdPlaying => adService != null && adService.Playing;

    /// <summary>The no-connection window, when <see cref="InitNoConnectionWindow"/> made one.</summary>
    public NoConnectionWindow? NoConnectionWindow => noConnectionWindow;

    /// <summary>Whether something of the shell is on its canvas (the canvas is enabled exactly then).</summary>
    public bool CanvasVisible { get; private set; }

    /// <summary>
    /// Starts the shell: analytics queue, frame rate, screen facts, the stored record (a new one on the first run or
    /// when the stored one cannot be read), the stored resolution, the A/B groups, the engine hooks, the sound manager,
    /// and the start-up task that waits for the ad SDK and then starts analytics.
    /// </summary>
    public void ManualStart(IReadOnlyList<AbTestEntry?>? abTestEntries, Action? onTestGroupAssign, ICpiTestKit? cpiTestKitToUseTarvoEventServer)
    {
        if (started)
        {
            Log.Error("SystemService.ManualStart was called twice; the second call is ignored.");
            return;
        }
        started = true;

        lastSetAbTestEntries = abTestEntries;
        analytics = new Analytics(cpiTestKitToUseTarvoEventServer);

        // The same rule as the game's start-up (halves to even), so the shell never overwrites its frame rate.
        int frameRate = Screen.RoundedRefreshRate;
        if (frameRate <= 0)
        {
            Log.Warning("SystemService.ManualStart: the display reports no refresh rate; assuming 60 Hz.");
            frameRate = 60;
        }
        Application.TargetFrameRate = frameRate;
        Log.Info("SystemService.ManualStart: refreshRate=" + Application.TargetFrameRate.ToString(CultureInfo.InvariantCulture));

        physicalWidth = Screen.Width;
        physicalHeight = Screen.Height;
        physicalDpi = Screen.Dpi;
        if (!(physicalDpi > 0))
        {
            Log.Warning("SystemService.ManualStart: the screen reports no dots per inch; assuming 160.");
            physicalDpi = 160f;
        }

        if (HiddenCommand != null) HiddenCommand.OnMatch = ShowDebugMenu;

        var loaded = LoadStoredRecord();
        if (loaded == null)
        {
            saveData = new SaveData(resolutionSettings.defaultUrpDpi, false)
            {
                firstOpenTime = DateTime.UtcNow.ToString(CultureInfo.InvariantCulture),
            };
            analytics.AddEvent("tv_first_open", [new Analytics.Param("install_time", GetInstallTimestamp())]);
        }
        else
        {
            saveData = loaded;
        }
        abTestAssigner = new AbTestAssigner(new Record(this), () => DeviceVibrator.Enabled);

        float applied = ApplyResolution(saveData.urpDpi, saveData.msaa, saveData.shadowCascadeEnabled);
        if (applied != saveData.urpDpi)
        {
            saveData.urpDpi = applied;
            Save();
        }

        if (!saveData.testGroupAssigned)
        {
            InitializeAbTests(abTestEntries);
            onTestGroupAssign?.Invoke();
        }

        logger = Log.Current;
        logger.MessageReceived += OnLogMessage;
        application = EngineHost.Current?.Application;
        if (application != null)
        {
            application.PauseChanged += OnApplicationPause;
            application.Quitting += SaveOnQuit;
            application.LowMemory += OnLowMemory;
        }

        levelButtonsRoot?.SetActive(false);
        SoundManager?.ManualStart();
        StartTask(CoStart());
        Spike = spikeInitialValue;
    }

    /// <summary>One frame of the shell; <paramref name="dt"/> is ignored — the service measures unscaled time itself.</summary>
    public void ManualUpdate(float dt)
    {
        if (!started)
        {
            if (!warnedNotStarted) Log.Warning("SystemService.ManualUpdate before ManualStart is ignored.");
            warnedNotStarted = true;
            return;
        }
        float u = Time.UnscaledDeltaTime;
        float s = MathF.Pow(u - 1f / Application.TargetFrameRate, spikePowK);
        Spike = spikeDecay >= 0f ? s + Spike * (1f - MathF.Min(spikeDecay, 1f)) : s + Spike;

        float step = MathF.Min(u, Time.MaximumDeltaTime);
        SoundManager?.ManualUpdate(step);

        // Held frames (a question on screen, a minimised window) are neither play nor a measure of the frame rate.
        if (!AdPlaying && !Time.Held)
        {
            saveData.totalPlayTime += step;
            if (saveData.totalPlayTime >= lastSendTotalPlayTime + engagementIntervalSeconds)
            {
                analytics!.AddEvent("tv_engagement", [new Analytics.Param("total_play_time", saveData.totalPlayTime)]);
                lastSendTotalPlayTime = saveData.totalPlayTime;
            }
            float threshold = resolutionSettings.resolutionUpdateTimeThreshold;
            if (levelTime < threshold && levelTime + step >= threshold && levelFrames > 0)
                TryChangeResolution(levelTime * 1000.0 / levelFrames, true);
            levelTime += step;
            levelFrames++;
            interstitialTimer += step;
            levelSpikePowKSum += s;
        }

        adService?.ManualUpdate();
        analytics!.TrySend();

        noConnectionWindow?.ManualUpdate(step);
        debugHooks?.ManualUpdate();

        CanvasVisible = levelButtonsRoot is { ActiveSelf: true }
            || adService is { AnyVisible: true }
            || noConnectionWindow is { Visible: true }
            || debugHooks is { AnyVisible: true };
        if (canvas != null) canvas.Enabled = CanvasVisible;

        if (!attributionSent && attribution?.Attribution is { } info) SendAttribution(info);
    }

    /// <summary>Previous-level debug button: runs <see cref="OnPrevLevelButton"/> when set.</summary>
    public void PressPrevLevelButton() => OnPrevLevelButton?.Invoke();

    /// <summary>Next-level debug button: runs <see cref="OnNextLevelButton"/> when set.</summary>
    public void PressNextLevelButton() => OnNextLevelButton?.Invoke();

    public void OnPurchase(string? id, decimal localizedPrice, string? currencyCode, string? transactionId) =>
        analytics?.AddPurchaseEvent(id, localizedPrice, currencyCode, transactionId);

    public void CheckNewAttStatus() => attribution?.CheckNewAttStatus();

    /// <summary>Releases loaded assets nothing refers to any more.</summary>
    public void OnLowMemory() => Resources.UnloadUnusedAssets();

    /// <summary>
    /// A pause spoils the running level's spike measurement, and saves the record: a paused app may be ended
    /// without another word (a minimised window closed from the task bar, a phone's app switcher).
    /// </summary>
    public void OnApplicationPause(bool pauseStatus)
    {
        if (!pauseStatus) return;
        levelSpikePowKSum = -float.MaxValue;
        SaveOnQuit();
    }

    protected override void OnDestroy()
    {
        if (logger != null) logger.MessageReceived -= OnLogMessage;
        if (application != null)
        {
            application.PauseChanged -= OnApplicationPause;
            application.Quitting -= SaveOnQuit;
            application.LowMemory -= OnLowMemory;
        }
        logger = null;
        application = null;
    }

    private IEnumerator CoStart()
    {
        IAdKeys? adKeys = null;
        try
        {
            adKeys = CreateAdKeys?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        if (adService != null) yield return adService.CoStart(this, analytics, adKeys);
        else Log.Warning("SystemService: no ad service is set; ads are off in this run.");

        attribution ??= SceneObject.AddComponent<AttributionWrapper>();
        attribution.ManualStart();
        // A build without the analytics service is "not available" from the start: its events go to the market-test kit.
        analyticsService = new AnalyticsServiceWrapper(adService != null && adService.IsInChina || AnalyticsService == null, AnalyticsService);
        analytics!.Start(analyticsService, attribution);

        analytics.SetUserProperty(AbTestAssigner.CreateUserProperty(saveData.testGroupValues));

        var text = Resources.Load<TextAsset>(BuildVersionPath);
        if (text != null)
            BuildVersion = int.TryParse(text.Text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
    }

    private void SendAttribution(AttributionWrapper.AttributionInfo info)
    {
        attributionSent = true;
        analytics!.AddEvent("tv_attribution",
        [
            new Analytics.Param("attr_ad_id", info.AdId),
            new Analytics.Param("attr_network", info.Network),
            new Analytics.Param("attr_ad_group", info.AdGroup),
            new Analytics.Param("attr_campaign", info.Campaign),
            new Analytics.Param("attr_creative", info.Creative),
            new Analytics.Param("attr_click_label", info.ClickLabel),
            new Analytics.Param("attr_tracker_name", info.TrackerName),
            new Analytics.Param("attr_tracker_token", info.TrackerToken),
            new Analytics.Param("attr_cost_type", info.CostType),
            new Analytics.Param("attr_cost_amount", info.CostAmount ?? 0.0),
            new Analytics.Param("attr_cost_currency", info.CostCurrency),
            new Analytics.Param("attr_fb_install_referrer", info.FbInstallReferrer),
        ]);
        Log.Info(info.ToString());
    }

    private static string Inv(double v) => v.ToString(CultureInfo.InvariantCulture);

    private static string Inv(float v) => v.ToString(CultureInfo.InvariantCulture);
}
