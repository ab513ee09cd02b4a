using Engine;

namespace Tarvo.HyperCasual;

/// <summary>
/// The ad-mediation SDK: start-up, country, interstitial, rewarded and banner ads by ad unit identifier, the
/// callbacks of each format and the two debugger screens.
/// </summary>
/// <remarks>
/// Main thread only: every call is made there and every event is raised there. Loads and shows answer later, through
/// the events, never inside the call. Calls with an unknown ad unit identifier are ignored.
/// </remarks>
public interface IAdSdk
{
    /// <summary>Starts the SDK; <see cref="IsInitialized"/> turns true later.</summary>
    void Initialize();

    bool IsInitialized { get; }

    /// <summary>The country code of the SDK's configuration (for example "JP"); empty until initialised.</summary>
    string CountryCode { get; }

    void CreateBanner(string adUnitId, BannerPosition position);

    void SetBannerBackgroundColor(string adUnitId, Color color);

    void ShowBanner(string adUnitId);

    void HideBanner(string adUnitId);

    void LoadInterstitial(string adUnitId);

    bool IsInterstitialReady(string adUnitId);

    void ShowInterstitial(string adUnitId, string? placement);

    void LoadRewardedAd(string adUnitId);

    bool IsRewardedAdReady(string adUnitId);

    void ShowRewardedAd(string adUnitId);

    void ShowMediationDebugger();

    void ShowCreativeDebugger();

    event Action<string, AdInfo>? BannerRevenuePaid;
    event Action<string, AdInfo>? BannerClicked;
    event Action<string, AdInfo>? BannerLoaded;

    event Action<string, AdErrorInfo, AdInfo>? InterstitialDisplayFailed;
    event Action<string, AdInfo>? InterstitialHidden;
    event Action<string, AdInfo>? InterstitialRevenuePaid;
    event Action<string, AdErrorInfo>? InterstitialLoadFailed;
    event Action<string, AdInfo>? InterstitialClicked;

    event Action<string, AdErrorInfo, AdInfo>? RewardedDisplayFailed;
    event Action<string, AdInfo>? RewardedHidden;
    event Action<string, AdInfo>? RewardedRevenuePaid;
    event Action<string, AdInfo>? RewardedRewardReceived;
    event Action<string, AdErrorInfo>? RewardedLoadFailed;
    event Action<string, AdInfo>? RewardedClicked;
}
