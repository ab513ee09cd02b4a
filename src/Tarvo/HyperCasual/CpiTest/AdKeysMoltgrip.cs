using Engine;

namespace Tarvo;

/// <summary>
/// Moltgrip's keys: the attribution app token and the three ad unit ids, read from the settings document at
/// <see cref="ResourcePath"/> (per-game configuration, not code). The purchase event token stays null: the game
/// tracks no purchases. A value of the wrong shape is logged as an error naming the field and reads as null; a
/// missing document is logged once and every key reads as null.
/// </summary>
/// <remarks>Reads the document on first use, on the main thread of a running engine host; immutable afterwards.</remarks>
public sealed class AdKeysMoltgrip : AdKeys
{
    /// <summary>Resource path of the keys document.</summary>
    public const string ResourcePath = "Tarvo/AdKeysMoltgrip";

    private const int AppTokenLength = 12;
    private const int AdUnitIdLength = 16;

    private readonly Lazy<Keys> keys = new(Load, LazyThreadSafetyMode.None);

    public override string? AttributionAppToken => keys.Value.AppToken;

    public override string? InterstitialAdUnitId => keys.Value.Interstitial;

    public override string? RewardedAdUnitId => keys.Value.Rewarded;

    public override string? BannerAdUnitId => keys.Value.Banner;

    private static Keys Load()
    {
        var settings = Resources.Load<AdKeysSettings>(ResourcePath);
        if (settings == null)
        {
            Log.Error("AdKeysMoltgrip: the keys document '" + ResourcePath + "' is missing; no ad unit ids or attribution token are set.");
            return new Keys(null, null, null, null);
        }
        return new Keys(
            Check(settings.attributionAppToken, nameof(settings.attributionAppToken), AppTokenLength, hexOnly: false),
            Check(settings.interstitialAdUnitId, nameof(settings.interstitialAdUnitId), AdUnitIdLength, hexOnly: true),
            Check(settings.rewardedAdUnitId, nameof(settings.rewardedAdUnitId), AdUnitIdLength, hexOnly: true),
            Check(settings.bannerAdUnitId, nameof(settings.bannerAdUnitId), AdUnitIdLength, hexOnly: true));
    }

    private static string? Check(string? value, string field, int length, bool hexOnly)
    {
        if (string.IsNullOrEmpty(value)) return null;
        bool ok = value.Length == length && (hexOnly ? value.All(char.IsAsciiHexDigit) : value.All(char.IsAsciiLetterOrDigit));
        if (ok) return value;
        Log.Error($"AdKeysMoltgrip: {ResourcePath}.{field} '{value}' is not {length} {(hexOnly ? "hexadecimal digits" : "letters or digits")}; it is not used.");
        return null;
    }

    private sealed record Keys(string? AppToken, string? Interstitial, string? Rewarded, string? Banner);
}
