using Engine;

namespace Tarvo;

/// <summary>
/// The keys of one game as a settings document: the attribution app token (12 characters) and the interstitial,
/// rewarded and banner ad unit ids (16 hexadecimal digits each). Empty means none.
/// </summary>
public sealed class AdKeysSettings : SettingsAsset
{
    public string attributionAppToken = string.Empty;
    public string interstitialAdUnitId = string.Empty;
    public string rewardedAdUnitId = string.Empty;
    public string bannerAdUnitId = string.Empty;
}
