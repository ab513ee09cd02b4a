using Engine;

namespace Tarvo.HyperCasual;

/// <summary>
/// Settings asset of the desktop attribution service: the install attribution it reports. Leave both
/// <see cref="campaign"/> and <see cref="network"/> empty to report no attribution (an organic install).
/// A negative <see cref="costAmount"/> means the cost is not known.
/// </summary>
public sealed class AttributionSettings : SettingsAsset
{
    /// <summary>Resource path of the settings asset the desktop service reads.</summary>
    public const string ResourcePathDefault = "Tarvo/HyperCasual/AttributionSettings";

    public string network = string.Empty;
    public string adGroup = string.Empty;
    public string campaign = string.Empty;
    public string creative = string.Empty;
    public string clickLabel = string.Empty;
    public string trackerName = string.Empty;
    public string trackerToken = string.Empty;
    public string costType = string.Empty;
    public double costAmount = -1;
    public string costCurrency = string.Empty;
    public string fbInstallReferrer = string.Empty;

    /// <summary>The attribution these settings describe, or null when they name neither a campaign nor a network.</summary>
    public AttributionReport? ToReport()
    {
        if (string.IsNullOrEmpty(campaign) && string.IsNullOrEmpty(network)) return null;
        return new AttributionReport
        {
            Network = Empty(network),
            AdGroup = Empty(adGroup),
            Campaign = Empty(campaign),
            Creative = Empty(creative),
            ClickLabel = Empty(clickLabel),
            TrackerName = Empty(trackerName),
            TrackerToken = Empty(trackerToken),
            CostType = Empty(costType),
            CostAmount = costAmount >= 0 ? costAmount : null,
            CostCurrency = Empty(costCurrency),
            FbInstallReferrer = Empty(fbInstallReferrer),
        };
    }

    private static string? Empty(string? s) => string.IsNullOrEmpty(s) ? null : s;
}
