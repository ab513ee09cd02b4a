using System.Globalization;
using Engine;

namespace Tarvo.HyperCasual;

/// <summary>
/// The desktop ad-mediation SDK: a simulated ad network that starts, loads, fills, fails, shows and pays as its
/// <see cref="SimulatedAdNetworkSettings"/> say. A full-screen ad stays on screen with a countdown
/// (<see cref="AdRemainingSeconds"/>) until <see cref="Close"/> is called once the countdown has run out; a rewarded
/// ad closed that way grants its reward. When the settings say ads never close, the close takes the ad's view down but
/// the network never reports it hidden — the case the ad service's emergency next button exists for. A visible banner earns one
/// impression at once and then every <c>bannerRefreshSeconds</c>.
/// </summary>
/// <remarks>
/// Main thread only. Add it to the host (<c>host.AddSystem</c>): it advances at the start of each frame on unscaled
/// time, and every callback is raised there, never inside the call that caused it, as a real SDK's callbacks are
/// posted to the main thread. Chance draws use a generator of its own, seeded from the settings, so the engine's
/// shared generator is left alone.
/// </remarks>
public sealed class SimulatedAdNetwork : EngineSystem, IAdSdk
{
    /// <summary>Error code of a load that found no ad.</summary>
    public const int ErrorNoFill = 204;

    /// <summary>Error code of a show that failed.</summary>
    public const int ErrorDisplayFailed = -23;

    /// <summary>Error code of a show of an ad that is not loaded.</summary>
    public const int ErrorNotReady = -24;

    private const int RecentImpressionCount = 10;

    private readonly SimulatedAdNetworkSettings settings;
    private readonly System.Random random;
    private readonly List<SimulatedAdUnit> units = new();
    private readonly List<string> recentImpressions = new();
    private List<Action> pending = new();
    private List<Action> delivering = new();
    private bool initializeRequested;
    private double initializeDue;
    private SimulatedAdUnit? showing;
    private string? showingPlacement;
    private double showStart;
    private double nextBannerImpression;

    public SimulatedAdNetwork(SimulatedAdNetworkSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.Validate();
        this.settings = settings;
        random = new System.Random(settings.seed);
    }

    /// <summary>The network on the settings asset at <see cref="SimulatedAdNetworkSettings.ResourcePathDefault"/>, or on default settings (with a warning) when it is missing.</summary>
    public static SimulatedAdNetwork LoadDefault()
    {
        var s = Resources.Load<SimulatedAdNetworkSettings>(SimulatedAdNetworkSettings.ResourcePathDefault);
        if (s == null)
        {
            Log.Warning("SimulatedAdNetwork: " + SimulatedAdNetworkSettings.ResourcePathDefault + " is missing; using default settings.");
            s = new SimulatedAdNetworkSettings();
        }
        return new SimulatedAdNetwork(s);
    }

    public SimulatedAdNetworkSettings Settings => settings;

    public bool IsInitialized { get; private set; }

    public string CountryCode => IsInitialized ? settings.countryCode ?? string.Empty : string.Empty;

    /// <summary>Every ad unit the game has used, in order of first use.</summary>
    public IReadOnlyList<SimulatedAdUnit> Units => units;

    /// <summary>The full-screen ad on screen, or null.</summary>
    public SimulatedAdUnit? ShowingAd => showing;

    /// <summary>Seconds the ad on screen has been shown, unscaled time; 0 when none is shown.</summary>
    public float AdShownSeconds => showing == null ? 0f : (float)Math.Max(0.0, Now - showStart);

    /// <summary>Seconds left on the countdown of the ad on screen; 0 when none is shown.</summary>
    public float AdRemainingSeconds => showing == null ? 0f : (float)Math.Max(0.0, settings.adDurationSeconds - (Now - showStart));

    /// <summary>The close button of the ad on screen is offered.</summary>
    public bool CanClose => showing != null && AdRemainingSeconds <= 0f;

    /// <summary>Background colour of the banner strip.</summary>
    public Color BannerBackground { get; private set; } = Color.Clear;

    /// <summary>The banner unit, or null before <see cref="CreateBanner"/>.</summary>
    public SimulatedAdUnit? Banner => units.Find(u => u.Format == SimulatedAdFormat.Banner);

    /// <summary>Where the banner strip sits.</summary>
    public BannerPosition BannerPosition { get; private set; }

    public bool MediationDebuggerOpen { get; private set; }

    public bool CreativeDebuggerOpen { get; private set; }

    /// <summary>The mediation debugger's screen: the network, its start-up state and every ad unit with its state.</summary>
    public IReadOnlyList<string> MediationDebuggerLines
    {
        get
        {
            var lines = new List<string>
            {
                "Mediation debugger: " + settings.networkName,
                "Initialized: " + (IsInitialized ? "yes" : "no") + "  Country: " + CountryCode,
                "Fill rate: " + settings.fillRate.ToString(CultureInfo.InvariantCulture)
                    + "  Display failures: " + settings.displayFailureRate.ToString(CultureInfo.InvariantCulture),
            };
            foreach (var u in units) lines.Add(u.ToString());
            return lines;
        }
    }

    /// <summary>The creative debugger's screen: the ad on screen and the latest impressions, newest first.</summary>
    public IReadOnlyList<string> CreativeDebuggerLines
    {
        get
        {
            var lines = new List<string> { "Creative debugger: " + settings.networkName };
            lines.Add(showing == null ? "On screen: no full-screen ad" : "On screen: " + showing.Format + " " + showing.Id + " placement=" + (showingPlacement ?? "none"));
            lines.Add(Banner is { Visible: true, State: SimulatedAdUnitState.Loaded } banner
                ? "Banner: " + banner.Id + " " + BannerPosition + ", " + banner.Impressions.ToString(CultureInfo.InvariantCulture) + " impressions"
                : "Banner: none");
            for (int i = recentImpressions.Count - 1; i >= 0; i--) lines.Add(recentImpressions[i]);
            return lines;
        }
    }

    public event Action<string, AdInfo>? BannerRevenuePaid;
    public event Action<string, AdInfo>? BannerClicked;
    public event Action<string, AdInfo>? BannerLoaded;
    public event Action<string, AdErrorInfo, AdInfo>? InterstitialDisplayFailed;
    public event Action<string, AdInfo>? InterstitialHidden;
    public event Action<string, AdInfo>? InterstitialRevenuePaid;
    public event Action<string, AdErrorInfo>? InterstitialLoadFailed;
    public event Action<string, AdInfo>? InterstitialClicked;
    public event Action<string, AdErrorInfo, AdInfo>? RewardedDisplayFailed;
    public event Action<string, AdInfo>? RewardedHidden;
    public event Action<string, AdInfo>? RewardedRevenuePaid;
    public event Action<string, AdInfo>? RewardedRewardReceived;
    public event Action<string, AdErrorInfo>? RewardedLoadFailed;
    public event Action<string, AdInfo>? RewardedClicked;

    private double Now => (Host ?? EngineHost.Current)?.Time.UnscaledTimeAsDouble ?? 0.0;

    // Nothing loads without a connection, as with a real network.
    private bool Online => (Host ?? EngineHost.Current)?.Application.InternetReachability is not InternetReachability.NotReachable;

    public void Initialize()
    {
        if (initializeRequested) return;
        initializeRequested = true;
        initializeDue = Now + settings.initializeDelaySeconds;
    }

    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        var unit = Unit(adUnitId, SimulatedAdFormat.Banner);
        if (unit == null) return;
        BannerPosition = position;
        if (unit.State == SimulatedAdUnitState.Idle) StartLoad(unit);
    }

    public void SetBannerBackgroundColor(string adUnitId, Color color) => BannerBackground = color;

    public void ShowBanner(string adUnitId)
    {
        var unit = Find(adUnitId, SimulatedAdFormat.Banner);
        if (unit == null || unit.Visible) return;
        unit.Visible = true;
        nextBannerImpression = Now;
    }

    public void HideBanner(string adUnitId)
    {
        var unit = Find(adUnitId, SimulatedAdFormat.Banner);
        if (unit != null) unit.Visible = false;
    }

    public void LoadInterstitial(string adUnitId) => Load(adUnitId, SimulatedAdFormat.Interstitial);

    public bool IsInterstitialReady(string adUnitId) => Find(adUnitId, SimulatedAdFormat.Interstitial)?.State == SimulatedAdUnitState.Loaded;

    public void ShowInterstitial(string adUnitId, string? placement) => Show(adUnitId, SimulatedAdFormat.Interstitial, placement);

    public void LoadRewardedAd(string adUnitId) => Load(adUnitId, SimulatedAdFormat.Rewarded);

    public bool IsRewardedAdReady(string adUnitId) => Find(adUnitId, SimulatedAdFormat.Rewarded)?.State == SimulatedAdUnitState.Loaded;

    public void ShowRewardedAd(string adUnitId) => Show(adUnitId, SimulatedAdFormat.Rewarded, null);

    public void ShowMediationDebugger() => MediationDebuggerOpen = true;

    public void ShowCreativeDebugger() => CreativeDebuggerOpen = true;

    /// <summary>Closes both debugger screens.</summary>
    public void CloseDebuggers()
    {
        MediationDebuggerOpen = false;
        CreativeDebuggerOpen = false;
    }

    /// <summary>
    /// The close button of the ad on screen: when it is offered (<see cref="CanClose"/>), takes the ad down — a
    /// rewarded ad grants its reward first — and returns true; otherwise changes nothing and returns false. With
    /// <c>neverCloses</c> the view goes but nothing is reported.
    /// </summary>
    public bool Close()
    {
        if (!CanClose) return false;
        var unit = showing!;
        var info = Info(unit, showingPlacement, 0);
        unit.State = SimulatedAdUnitState.Idle;
        showing = null;
        showingPlacement = null;
        if (settings.neverCloses) return true;
        if (unit.Format == SimulatedAdFormat.Rewarded)
        {
            Post(() => RewardedRewardReceived?.Invoke(unit.Id, info));
            Post(() => RewardedHidden?.Invoke(unit.Id, info));
        }
        else
        {
            Post(() => InterstitialHidden?.Invoke(unit.Id, info));
        }
        return true;
    }

    /// <summary>A click on the ad on screen; false when none is shown.</summary>
    public bool ClickAd()
    {
        if (showing == null) return false;
        var unit = showing;
        var info = Info(unit, showingPlacement, 0);
        if (unit.Format == SimulatedAdFormat.Rewarded) Post(() => RewardedClicked?.Invoke(unit.Id, info));
        else Post(() => InterstitialClicked?.Invoke(unit.Id, info));
        return true;
    }

    /// <summary>A click on the banner strip; false when no loaded banner is visible.</summary>
    public bool ClickBanner()
    {
        var unit = Banner;
        if (unit == null || !unit.Visible || unit.State != SimulatedAdUnitState.Loaded) return false;
        var info = Info(unit, null, 0);
        Post(() => BannerClicked?.Invoke(unit.Id, info));
        return true;
    }

    /// <summary>Advances start-up, loads and banner impressions, then raises the callbacks that are due.</summary>
    protected override void OnInput() => Advance();

    /// <summary>The per-frame step, for hosts that drive the network themselves.</summary>
    public void Advance()
    {
        double now = Now;
        if (initializeRequested && !IsInitialized && now >= initializeDue) IsInitialized = true;
        // What posts a callback is a method of its own, called only when one is due: a lambda capturing a local or a
        // parameter allocates its closure on entering the scope, so here it would cost every frame and every unit.
        for (int i = 0; i < units.Count; i++)
        {
            if (units[i].State == SimulatedAdUnitState.Loading && now >= units[i].DueTime) CompleteLoad(units[i]);
        }
        if (Banner is { Visible: true, State: SimulatedAdUnitState.Loaded } banner && now >= nextBannerImpression) BannerImpression(banner, now);
        Deliver();
    }

    private void BannerImpression(SimulatedAdUnit banner, double now)
    {
        nextBannerImpression = now + settings.bannerRefreshSeconds;
        var info = Impression(banner, null);
        Post(() => BannerRevenuePaid?.Invoke(banner.Id, info));
    }

    private void CompleteLoad(SimulatedAdUnit unit)
    {
        if (unit.Format == SimulatedAdFormat.Banner)
        {
            if (unit.WillFill && Online)
            {
                unit.State = SimulatedAdUnitState.Loaded;
                var info = Info(unit, null, 0);
                Post(() => BannerLoaded?.Invoke(unit.Id, info));
            }
            else
            {
                // A banner keeps trying by itself (offline too, until the connection is back), as mediation SDKs
                // refresh banners without being asked.
                StartLoad(unit);
            }
        }
        else if (unit.WillFill)
        {
            unit.State = SimulatedAdUnitState.Loaded;
        }
        else
        {
            unit.State = SimulatedAdUnitState.Idle;
            var error = new AdErrorInfo(ErrorNoFill, "No fill");
            if (unit.Format == SimulatedAdFormat.Rewarded) Post(() => RewardedLoadFailed?.Invoke(unit.Id, error));
            else Post(() => InterstitialLoadFailed?.Invoke(unit.Id, error));
        }
    }

    private void Deliver()
    {
        (pending, delivering) = (delivering, pending);
        foreach (var a in delivering)
        {
            try
            {
                a();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        delivering.Clear();
    }

    private void Post(Action a) => pending.Add(a);

    private void Load(string adUnitId, SimulatedAdFormat format)
    {
        var unit = Unit(adUnitId, format);
        if (unit == null || unit.State != SimulatedAdUnitState.Idle) return;
        StartLoad(unit);
    }

    private void StartLoad(SimulatedAdUnit unit)
    {
        unit.State = SimulatedAdUnitState.Loading;
        unit.Loads++;
        unit.DueTime = Now + settings.loadDelaySeconds;
        unit.WillFill = random.NextDouble() < settings.fillRate;
    }

    private void Show(string adUnitId, SimulatedAdFormat format, string? placement)
    {
        var unit = Find(adUnitId, format);
        if (unit == null) return;
        var info = Info(unit, placement, 0);
        if (showing != null || unit.State != SimulatedAdUnitState.Loaded)
        {
            DisplayFailed(unit, new AdErrorInfo(ErrorNotReady, showing != null ? "Another ad is on screen" : "Ad not ready"), info);
            return;
        }
        if (random.NextDouble() < settings.displayFailureRate)
        {
            unit.State = SimulatedAdUnitState.Idle;
            DisplayFailed(unit, new AdErrorInfo(ErrorDisplayFailed, "Display failed"), info);
            return;
        }
        unit.State = SimulatedAdUnitState.Showing;
        showing = unit;
        showingPlacement = placement;
        showStart = Now;
        var paid = Impression(unit, placement);
        if (format == SimulatedAdFormat.Rewarded) Post(() => RewardedRevenuePaid?.Invoke(unit.Id, paid));
        else Post(() => InterstitialRevenuePaid?.Invoke(unit.Id, paid));
    }

    private void DisplayFailed(SimulatedAdUnit unit, AdErrorInfo error, AdInfo info)
    {
        if (unit.Format == SimulatedAdFormat.Rewarded) Post(() => RewardedDisplayFailed?.Invoke(unit.Id, error, info));
        else Post(() => InterstitialDisplayFailed?.Invoke(unit.Id, error, info));
    }

    private AdInfo Impression(SimulatedAdUnit unit, string? placement)
    {
        unit.Impressions++;
        var info = Info(unit, placement, settings.revenuePerImpression);
        recentImpressions.Add(unit.Format + " " + unit.Id + " " + settings.networkName + " placement=" + (placement ?? "none")
            + " revenue=" + settings.revenuePerImpression.ToString(CultureInfo.InvariantCulture));
        if (recentImpressions.Count > RecentImpressionCount) recentImpressions.RemoveAt(0);
        return info;
    }

    private AdInfo Info(SimulatedAdUnit unit, string? placement, double revenue) => new(unit.Id, settings.networkName, placement, revenue);

    private SimulatedAdUnit? Find(string? adUnitId, SimulatedAdFormat format)
    {
        if (string.IsNullOrEmpty(adUnitId)) return null;
        foreach (var u in units)
        {
            if (u.Id == adUnitId && u.Format == format) return u;
        }
        return null;
    }

    private SimulatedAdUnit? Unit(string? adUnitId, SimulatedAdFormat format)
    {
        if (string.IsNullOrEmpty(adUnitId)) return null;
        var unit = Find(adUnitId, format);
        if (unit != null) return unit;
        unit = new SimulatedAdUnit(adUnitId, format);
        units.Add(unit);
        return unit;
    }
}
