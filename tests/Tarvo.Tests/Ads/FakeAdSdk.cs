/*
 * Stands in for the ad SDK so that tests can play its side of the conversation by hand. Calls from
 * the service are only written to a list as text, and readiness answers come from flags the test
 * sets. Nothing happens on its own: a load does not make an ad ready, and a show does not close
 * it, until the test changes a flag or raises the matching callback. Subscribers lets a test check
 * that handlers were attached or removed, and throws for event names it does not list.
 */
using Engine;
using Tarvo.HyperCasual;

namespace Tarvo.Tests.Ads;

/// <summary>Ad SDK double: records every call, answers readiness as the test sets it and raises callbacks on demand.</summary>
public sealed class FakeAdSdk : IAdSdk
{
    /// <summary>
    /// Set to false, Initialize returns with IsInitialized unchanged, and the test can set that
    /// flag later itself.
    /// </summary>
    public bool InitializeOnCall { get; set; } = true;
    public bool IsInitialized { get; set; }
    /// <summary>
    /// The default is a code that the service does not take for China, so analytics stays in use
    /// unless a test changes it.
    /// </summary>
    public string CountryCode { get; set; } = "JP";
    /// <summary>
    /// One flag answers for all interstitial unit ids. Showing an ad does not clear it, so a test
    /// that expects a reload turns it off itself.
    /// </summary>
    public bool InterstitialReady { get; set; }
    public bool RewardedReady { get; set; }
    public Exception? InitializeThrows { get; set; }

    /// <summary>Every call as text, e.g. "LoadInterstitial:id".</summary>
    public List<string> Calls { get; } = new();

    /// <summary>
    /// Matches the bare name or the name followed by a colon, so that a longer name is not counted:
    /// "LoadRewarded" does not match "LoadRewardedAd:id", while "LoadRewardedAd" does.
    /// </summary>
    public int Count(string call) => Calls.Count(c => c == call || c.StartsWith(call + ":", StringComparison.Ordinal));

    public void Initialize()
    {
        // The call is recorded before the exception is thrown, so a failed start still appears in
        // Calls, and IsInitialized is not set.
        Calls.Add("Initialize");
        if (InitializeThrows != null) throw InitializeThrows;
        if (InitializeOnCall) IsInitialized = true;
    }

    public void CreateBanner(string adUnitId, BannerPosition position) => Calls.Add("CreateBanner:" + adUnitId + ":" + position);
    /// <summary>
    /// Records the colour without the unit id, unlike the other banner calls.
    /// </summary>
    public void SetBannerBackgroundColor(string adUnitId, Color color) => Calls.Add("SetBannerBackgroundColor:" + color);
    public void ShowBanner(string adUnitId) => Calls.Add("ShowBanner:" + adUnitId);
    public void HideBanner(string adUnitId) => Calls.Add("HideBanner:" + adUnitId);
    public void LoadInterstitial(string adUnitId) => Calls.Add("LoadInterstitial:" + adUnitId);
    public bool IsInterstitialReady(string adUnitId) => InterstitialReady;
    /// <summary>
    /// A null placement adds no text, so the entry then ends in a colon, as in
    /// "ShowInterstitial:id:".
    /// </summary>
    public void ShowInterstitial(string adUnitId, string? placement) => Calls.Add("ShowInterstitial:" + adUnitId + ":" + placement);
    public void LoadRewardedAd(string adUnitId) => Calls.Add("LoadRewardedAd:" + adUnitId);
    public bool IsRewardedAdReady(string adUnitId) => RewardedReady;
    public void ShowRewardedAd(string adUnitId) => Calls.Add("ShowRewardedAd:" + adUnitId);
    public void ShowMediationDebugger() => Calls.Add("ShowMediationDebugger");
    public void ShowCreativeDebugger() => Calls.Add("ShowCreativeDebugger");

    /// <summary>
    /// Handlers run synchronously inside the Raise methods below, and raising an event without a
    /// handler does nothing.
    /// </summary>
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

    /// <summary>How many handlers each event has, by event name.</summary>
    public int Subscribers(string name) => name switch
    {
        nameof(BannerRevenuePaid) => BannerRevenuePaid?.GetInvocationList().Length ?? 0,
        nameof(BannerLoaded) => BannerLoaded?.GetInvocationList().Length ?? 0,
        nameof(InterstitialHidden) => InterstitialHidden?.GetInvocationList().Length ?? 0,
        nameof(InterstitialLoadFailed) => InterstitialLoadFailed?.GetInvocationList().Length ?? 0,
        nameof(RewardedHidden) => RewardedHidden?.GetInvocationList().Length ?? 0,
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Revenue 0 and no placement suit the callbacks in which a test does not look at either; the
    /// revenue callbacks pass their own amount.
    /// </summary>
    private static AdInfo Info(string id, double revenue = 0, string? placement = null) => new(id, "FakeNet", placement, revenue);
    /// <summary>
    /// The same error object is passed for load and display failures, for interstitial and rewarded
    /// ads alike.
    /// </summary>
    private static readonly AdErrorInfo Error = new(-1, "test");

    public void RaiseBannerRevenuePaid(string id, double revenue) => BannerRevenuePaid?.Invoke(id, Info(id, revenue));
    public void RaiseBannerClicked(string id) => BannerClicked?.Invoke(id, Info(id));
    public void RaiseBannerLoaded(string id) => BannerLoaded?.Invoke(id, Info(id));
    public void RaiseInterstitialDisplayFailed(string id) => InterstitialDisplayFailed?.Invoke(id, Error, Info(id));
    public void RaiseInterstitialHidden(string id) => InterstitialHidden?.Invoke(id, Info(id));
    /// <summary>
    /// The placement passed here is the SDK's own and travels inside AdInfo, separate from the
    /// placement given to ShowInterstitial.
    /// </summary>
    public void RaiseInterstitialRevenuePaid(string id, double revenue, string? placement = null) => InterstitialRevenuePaid?.Invoke(id, Info(id, revenue, placement));
    public void RaiseInterstitialLoadFailed(string id) => InterstitialLoadFailed?.Invoke(id, Error);
    public void RaiseInterstitialClicked(string id) => InterstitialClicked?.Invoke(id, Info(id));
    public void RaiseRewardedDisplayFailed(string id) => RewardedDisplayFailed?.Invoke(id, Error, Info(id));
    public void RaiseRewardedHidden(string id) => RewardedHidden?.Invoke(id, Info(id));
    public void RaiseRewardedRevenuePaid(string id, double revenue) => RewardedRevenuePaid?.Invoke(id, Info(id, revenue));
    /// <summary>
    /// Raises only the reward. A test that plays a complete rewarded ad must also raise the hidden
    /// callback, after this one.
    /// </summary>
    public void RaiseRewardReceived(string id) => RewardedRewardReceived?.Invoke(id, Info(id));
    public void RaiseRewardedLoadFailed(string id) => RewardedLoadFailed?.Invoke(id, Error);
    public void RaiseRewardedClicked(string id) => RewardedClicked?.Invoke(id, Info(id));
}
