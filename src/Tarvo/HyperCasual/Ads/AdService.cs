using System.Collections;
using System.Globalization;
using Engine;

namespace Tarvo.HyperCasual;

/// <summary>
/// Drives the ad-mediation SDK for interstitial, rewarded and banner ads: loads ahead of time, retries failed loads
/// after 2, 4, 8, 16, 32 and then 64 s, shows full-screen ads on request, reports revenue and clicks to analytics and
/// frees the game with an emergency next button when an ad never reports closing.
/// </summary>
/// <remarks>
/// Main thread only; SDK callbacks arrive there too. Owned and stepped by the system service: <see cref="CoStart"/>
/// once, <see cref="ManualUpdate"/> every frame. The load state of each full-screen format is one float (see
/// <see cref="LoadedTimer"/> and <see cref="IdleTimer"/>): above 1e10 loaded, between 0 and 1e10 queued (seconds
/// left until the load request), between −1e10 and 0 loading, below −1e10 idle. A format whose ad unit id is null or
/// empty is never used. No SDK failure is thrown to the caller: it is logged and the game goes on.
/// </remarks>
public sealed class AdService : Behaviour
{
    /// <summary>Timer value of a loaded format (the largest float).</summary>
    public const float LoadedTimer = float.MaxValue;

    /// <summary>Timer value of an idle format (the most negative float).</summary>
    public const float IdleTimer = -float.MaxValue;

    /// <summary>Delay before a reload after a hidden or failed ad, in seconds.</summary>
    public const float ReloadDelay = 0.001f;

    private const float StateLimit = 1e10f;

    /// <summary>Seconds of a still-playing full-screen ad after which the emergency button shows.</summary>
    public float emergencyNextButtonWaitTime = 5f;

    /// <summary>Period in seconds of the poll that asks whether a loading ad is ready.</summary>
    public float checkLoadStateInterval = 1f;

    /// <summary>The emergency next button's object (hidden at start); its click is bound to <see cref="OnClickEmergencyNextButton"/>.</summary>
    public SceneObject? emergencyNextButton;

    private SystemService? systemService;
    private Analytics? analytics;
    private IAdKeys? adKeys;
    private bool ready;
    private int interstitialLoadFailCount;
    private int rewardedLoadFailCount;
    private float interstitialLoadTimer;
    private float rewardedLoadTimer = IdleTimer;
    private float loadStateCheckTimer;
    private bool bannerDisableRequested;
    private bool hideBannerOnLoad;
    private bool hideInterstitial;
    private bool currentBannerClicked;
    private bool currentFullScreenAdClicked;
    private bool callbacksSet;

    /// <summary>The ad-mediation SDK; set before <see cref="CoStart"/>. Without one the service becomes ready and shows nothing.</summary>
    public IAdSdk? Sdk { get; set; }

    /// <summary>Restarts the engine's audio output after a full-screen ad; null where the platform needs nothing.</summary>
    public Action? RestartAudioOutput { get; set; }

    /// <summary>A full-screen ad is on screen.</summary>
    public bool Playing { get; private set; }

    /// <summary>The last full-screen ad was shown to its end (or skipped with the emergency button).</summary>
    public bool LastAdShown { get; private set; }

    /// <summary>The last rewarded ad granted its reward.</summary>
    public bool LastRewardedReceived { get; private set; }

    /// <summary>The SDK's country code places the device in China.</summary>
    public bool IsInChina { get; private set; }

    /// <summary>The SDK start-up has ended; until then <see cref="ManualUpdate"/> does nothing.</summary>
    public bool Ready => ready;

    public bool InterstitialReady => interstitialLoadTimer > StateLimit;
    public bool RewardedReady => rewardedLoadTimer > StateLimit;
    public bool IsInterstitialQueued => interstitialLoadTimer > -StateLimit && interstitialLoadTimer < StateLimit;
    public bool IsRewardedQueued => rewardedLoadTimer > -StateLimit && rewardedLoadTimer < StateLimit;
    public bool IsInterstitialLoading => interstitialLoadTimer > -StateLimit && interstitialLoadTimer <= 0f;
    public bool IsRewardedLoading => rewardedLoadTimer > -StateLimit && rewardedLoadTimer <= 0f;

    /// <summary>The interstitial load state (see the remarks of the class).</summary>
    public float InterstitialLoadTimer => interstitialLoadTimer;

    /// <summary>The rewarded load state (see the remarks of the class).</summary>
    public float RewardedLoadTimer => rewardedLoadTimer;

    public int InterstitialLoadFailCount => interstitialLoadFailCount;
    public int RewardedLoadFailCount => rewardedLoadFailCount;

    /// <summary>Something of the service is on the shell's canvas: the emergency button.</summary>
    public bool AnyVisible => emergencyNextButton != null && emergencyNextButton.ActiveSelf;

    public bool BannerDisableRequested => bannerDisableRequested;

    private string? InterstitialId => adKeys?.InterstitialAdUnitId;
    private string? RewardedId => adKeys?.RewardedAdUnitId;
    private string? BannerId => adKeys?.BannerAdUnitId;

    /// <summary>Start-up frame task: binds the references, starts the SDK and ends when its start-up has ended.</summary>
    public IEnumerator CoStart(SystemService? systemService, Analytics? analytics, IAdKeys? adKeys)
    {
        this.systemService = systemService;
        this.analytics = analytics;
        this.adKeys = adKeys;
        loadStateCheckTimer = checkLoadStateInterval;
        rewardedLoadTimer = IdleTimer;
        emergencyNextButton?.SetActive(false);
        yield return CoInitializeAdSdk();
        ready = true;
    }

    /// <summary>Once per frame: the load countdowns (one format per frame, rewarded first), the ready poll and a pending banner hide.</summary>
    public void ManualUpdate()
    {
        if (!ready) return;
        try
        {
            float dt = Time.UnscaledDeltaTime;
            UpdateLoadCountdowns(dt);
            UpdateReadyPoll(dt);
            if (bannerDisableRequested && !string.IsNullOrEmpty(BannerId))
            {
                Sdk?.HideBanner(BannerId!);
                bannerDisableRequested = false;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Queues a rewarded load for the next update unless one is loaded or loading.</summary>
    public void LoadRewarded()
    {
        // Without a rewarded unit a queued load would never be answered and would hold the interstitial back forever.
        if (string.IsNullOrEmpty(RewardedId)) return;
        if (RewardedReady || IsRewardedLoading) return;
        rewardedLoadTimer = ReloadDelay;
    }

    public void HideBanner() => bannerDisableRequested = true;

    public void SetHideBannerOnLoad() => hideBannerOnLoad = true;

    public void SetHideInterstitial() => hideInterstitial = true;

    public void ShowMediationDebugger() => CallSdk(s => s.ShowMediationDebugger());

    public void ShowCreativeDebugger() => CallSdk(s => s.ShowCreativeDebugger());

    /// <summary>Shows a loaded interstitial and ends when it is closed; sends "tv_interstitial_not_ready" when none is loaded.</summary>
    public IEnumerator CoShowInterstitial(string? placement)
    {
        if (Playing || hideInterstitial) yield break;
        Playing = false;
        LastAdShown = false;
        if (adKeys != null && !string.IsNullOrEmpty(InterstitialId))
        {
            if (InterstitialReady)
            {
                Playing = true;
                currentFullScreenAdClicked = false;
                if (CallSdk(s => s.ShowInterstitial(InterstitialId!, placement))) yield return CoWaitAd();
                else Playing = false;
            }
            else
            {
                analytics?.AddEvent("tv_interstitial_not_ready");
            }
        }
        emergencyNextButton?.SetActive(false);
    }

    /// <summary>Shows a loaded rewarded ad and ends when it is closed; whether it paid out is in <see cref="LastRewardedReceived"/>.</summary>
    public IEnumerator CoShowRewarded()
    {
        if (Playing) yield break;
        LastRewardedReceived = false;
        Playing = false;
        LastAdShown = false;
        if (adKeys != null && !string.IsNullOrEmpty(RewardedId) && RewardedReady)
        {
            Playing = true;
            currentFullScreenAdClicked = false;
            if (CallSdk(s => s.ShowRewardedAd(RewardedId!))) yield return CoWaitAd();
            else Playing = false;
        }
        emergencyNextButton?.SetActive(false);
    }

    /// <summary>Ends the wait for an ad that never reported closing, as if it had been shown.</summary>
    public void OnClickEmergencyNextButton()
    {
        Playing = false;
        LastAdShown = true;
        emergencyNextButton?.SetActive(false);
    }

    private IEnumerator CoWaitAd()
    {
        float stopwatch = 0f;
        while (true)
        {
            if (!Playing)
            {
                try
                {
                    RestartAudioOutput?.Invoke();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
                yield break;
            }
            stopwatch += Time.UnscaledDeltaTime;
            if (stopwatch >= emergencyNextButtonWaitTime) emergencyNextButton?.SetActive(true);
            yield return null;
        }
    }

    private IEnumerator CoInitializeAdSdk()
    {
        try
        {
            if (Sdk == null) throw new InvalidOperationException("AdService: no ad-mediation SDK is set; ads are off in this run.");
            Sdk.Initialize();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            yield break;
        }
        while (true)
        {
            bool initialized;
            try
            {
                initialized = Sdk.IsInitialized;
            }
            catch (Exception e)
            {
                Log.Exception(e);
                yield break;
            }
            if (initialized) break;
            yield return null;
        }
        try
        {
            SetupAdSdkCallbacks();
            ProcessAdSdkConfiguration();
            systemService?.CheckNewAttStatus();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private void SetupAdSdkCallbacks()
    {
        if (callbacksSet) return;
        callbacksSet = true;
        var sdk = Sdk!;
        if (!string.IsNullOrEmpty(BannerId))
        {
            sdk.BannerRevenuePaid += OnBannerRevenuePaid;
            sdk.BannerClicked += OnBannerClicked;
            sdk.BannerLoaded += OnFirstBannerLoaded;
            sdk.CreateBanner(BannerId!, BannerPosition.BottomCenter);
            sdk.SetBannerBackgroundColor(BannerId!, new Color(0.75f, 0.75f, 0.75f, 0.75f));
        }
        if (!string.IsNullOrEmpty(InterstitialId))
        {
            sdk.InterstitialDisplayFailed += OnInterstitialDisplayFailed;
            sdk.InterstitialHidden += OnInterstitialHidden;
            sdk.InterstitialRevenuePaid += OnInterstitialRevenuePaid;
            sdk.InterstitialLoadFailed += OnInterstitialLoadFailed;
            sdk.InterstitialClicked += OnInterstitialClicked;
            interstitialLoadTimer = ReloadDelay;
        }
        if (!string.IsNullOrEmpty(RewardedId))
        {
            sdk.RewardedDisplayFailed += OnRewardedDisplayFailed;
            sdk.RewardedHidden += OnRewardedHidden;
            sdk.RewardedRevenuePaid += OnRewardedRevenuePaid;
            sdk.RewardedRewardReceived += OnRewardedRewardReceived;
            sdk.RewardedLoadFailed += OnRewardedLoadFailed;
            sdk.RewardedClicked += OnRewardedClicked;
        }
    }

    private void ProcessAdSdkConfiguration()
    {
        var code = (Sdk!.CountryCode ?? string.Empty).ToUpperInvariant();
        IsInChina = code.Contains("CN", StringComparison.Ordinal) || code.Contains("CHN", StringComparison.Ordinal)
            || code.Contains("CHINA", StringComparison.Ordinal);
    }

    private void UpdateLoadCountdowns(float dt)
    {
        if (IsRewardedQueued)
        {
            // While a rewarded load is queued or running the interstitial countdown stands still.
            if (rewardedLoadTimer > 0f)
            {
                rewardedLoadTimer -= dt;
                if (rewardedLoadTimer <= 0f) RequestRewardedLoad();
            }
            return;
        }
        if (interstitialLoadTimer > 0f && interstitialLoadTimer < StateLimit)
        {
            interstitialLoadTimer -= dt;
            if (interstitialLoadTimer <= 0f) RequestInterstitialLoad();
        }
    }

    private void UpdateReadyPoll(float dt)
    {
        loadStateCheckTimer -= dt;
        if (loadStateCheckTimer > 0f) return;
        if (IsInterstitialLoading && !string.IsNullOrEmpty(InterstitialId) && Sdk != null && Sdk.IsInterstitialReady(InterstitialId!))
        {
            interstitialLoadFailCount = 0;
            interstitialLoadTimer = LoadedTimer;
        }
        if (IsRewardedLoading && !string.IsNullOrEmpty(RewardedId) && Sdk != null && Sdk.IsRewardedAdReady(RewardedId!))
        {
            rewardedLoadFailCount = 0;
            rewardedLoadTimer = LoadedTimer;
        }
        loadStateCheckTimer = checkLoadStateInterval;
    }

    private static bool Online => Application.InternetReachability != InternetReachability.NotReachable;

    private void RequestRewardedLoad()
    {
        if (Online && !string.IsNullOrEmpty(RewardedId) && Sdk != null)
        {
            Sdk.LoadRewardedAd(RewardedId!);
            rewardedLoadTimer = 0f;
            Log.Info("LoadRewarded");
        }
        else
        {
            rewardedLoadFailCount = 0;
            OnRewardedLoadFailed();
        }
    }

    private void RequestInterstitialLoad()
    {
        if (hideInterstitial) return;
        if (!Online || Sdk == null || string.IsNullOrEmpty(InterstitialId))
        {
            interstitialLoadFailCount = 0;
            OnInterstitialLoadFailed();
            return;
        }
        Sdk.LoadInterstitial(InterstitialId!);
        interstitialLoadTimer = 0f;
    }

    private static float RetryDelay(int failCount) => MathF.Pow(2f, Math.Min(failCount, 6));

    private void OnInterstitialLoadFailed()
    {
        interstitialLoadFailCount++;
        interstitialLoadTimer = RetryDelay(interstitialLoadFailCount);
        Log.Info("Interstitial Load Failed: " + interstitialLoadFailCount.ToString(CultureInfo.InvariantCulture) + " t="
            + interstitialLoadTimer.ToString(CultureInfo.InvariantCulture));
    }

    private void OnRewardedLoadFailed()
    {
        rewardedLoadFailCount++;
        rewardedLoadTimer = RetryDelay(rewardedLoadFailCount);
        Log.Info("Rewarded Load Failed: " + rewardedLoadFailCount.ToString(CultureInfo.InvariantCulture) + " t="
            + rewardedLoadTimer.ToString(CultureInfo.InvariantCulture));
    }

    private void OnInterstitialLoadFailed(string adUnitId, AdErrorInfo error) => OnInterstitialLoadFailed();

    private void OnRewardedLoadFailed(string adUnitId, AdErrorInfo error) => OnRewardedLoadFailed();

    private void OnInterstitialHidden(string adUnitId, AdInfo info)
    {
        Playing = false;
        LastAdShown = true;
        interstitialLoadTimer = ReloadDelay;
    }

    private void OnRewardedHidden(string adUnitId, AdInfo info)
    {
        Playing = false;
        LastAdShown = true;
        rewardedLoadTimer = LastRewardedReceived ? IdleTimer : ReloadDelay;
    }

    private void OnInterstitialDisplayFailed(string adUnitId, AdErrorInfo error, AdInfo info)
    {
        analytics?.AddErrorEvent("AddService.InterstitialDisplayFailed");
        Playing = false;
        interstitialLoadTimer = ReloadDelay;
    }

    private void OnRewardedDisplayFailed(string adUnitId, AdErrorInfo error, AdInfo info)
    {
        analytics?.AddErrorEvent("AddService.RewardedDisplayFailed");
        Playing = false;
        rewardedLoadTimer = LastRewardedReceived ? IdleTimer : ReloadDelay;
    }

    private void OnRewardedRewardReceived(string adUnitId, AdInfo info) => LastRewardedReceived = true;

    private void OnInterstitialRevenuePaid(string adUnitId, AdInfo info) => OnRevenuePaid("interstitial", info);

    private void OnRewardedRevenuePaid(string adUnitId, AdInfo info) => OnRevenuePaid("rewarded", info);

    private void OnBannerRevenuePaid(string adUnitId, AdInfo info)
    {
        // A banner's revenue marks a new impression, which may be clicked again.
        currentBannerClicked = false;
        OnRevenuePaid("banner", info);
    }

    private void OnInterstitialClicked(string adUnitId, AdInfo info) => OnFullScreenAdClicked("interstitial");

    private void OnRewardedClicked(string adUnitId, AdInfo info) => OnFullScreenAdClicked("rewarded");

    private void OnFullScreenAdClicked(string placement)
    {
        if (currentFullScreenAdClicked) return;
        currentFullScreenAdClicked = true;
        analytics?.AddEvent("tv_ad_click", [new Analytics.Param("placement", placement)]);
    }

    private void OnBannerClicked(string adUnitId, AdInfo info)
    {
        if (currentBannerClicked) return;
        currentBannerClicked = true;
        analytics?.AddEvent("tv_ad_click", [new Analytics.Param("placement", "banner")]);
    }

    private void OnFirstBannerLoaded(string adUnitId, AdInfo info)
    {
        if (!hideBannerOnLoad) CallSdk(s => s.ShowBanner(BannerId!));
        if (Sdk != null) Sdk.BannerLoaded -= OnFirstBannerLoaded;
    }

    private void OnRevenuePaid(string placement, AdInfo info)
    {
        if (!(info.Revenue > 0)) return;
        analytics?.AddRevenueEvent(placement, info.Revenue, info.NetworkName, info.AdUnitIdentifier, info.Placement);
    }

    private bool CallSdk(Action<IAdSdk> call)
    {
        try
        {
            if (Sdk == null) throw new InvalidOperationException("AdService: no ad-mediation SDK is set.");
            call(Sdk);
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }
}
