using Engine;

namespace Tarvo.HyperCasual;

/// <summary>
/// Settings asset of the desktop ad network: how long start-up and loads take, how often a load fills and a show
/// fails, how long an ad runs before it can be closed, whether a closed ad is never reported closed (<c>neverCloses</c>:
/// its view goes, the game is left waiting until the emergency next button frees it), the revenue of one impression and the
/// country the network reports. Times are seconds of unscaled time; rates are probabilities from 0 to 1.
/// </summary>
public sealed class SimulatedAdNetworkSettings : SettingsAsset
{
    /// <summary>Resource path of the settings asset the desktop network reads.</summary>
    public const string ResourcePathDefault = "Tarvo/HyperCasual/SimulatedAdNetworkSettings";

    public float initializeDelaySeconds = 0f;
    public string countryCode = "JP";
    public float loadDelaySeconds = 1f;
    public float fillRate = 1f;
    public float displayFailureRate = 0f;
    public float adDurationSeconds = 5f;
    public bool neverCloses;
    public double revenuePerImpression = 0.01;
    public float bannerRefreshSeconds = 30f;
    public string networkName = "SimulatedNetwork";
    public int seed = 1;

    /// <summary>Throws with the field's name when a value is outside its range.</summary>
    public void Validate()
    {
        Check(initializeDelaySeconds >= 0, nameof(initializeDelaySeconds), "must be 0 or more");
        Check(loadDelaySeconds >= 0, nameof(loadDelaySeconds), "must be 0 or more");
        Check(fillRate is >= 0 and <= 1, nameof(fillRate), "must be between 0 and 1");
        Check(displayFailureRate is >= 0 and <= 1, nameof(displayFailureRate), "must be between 0 and 1");
        Check(adDurationSeconds >= 0, nameof(adDurationSeconds), "must be 0 or more");
        Check(revenuePerImpression >= 0, nameof(revenuePerImpression), "must be 0 or more");
        Check(bannerRefreshSeconds > 0, nameof(bannerRefreshSeconds), "must be above 0");
    }

    private void Check(bool ok, string field, string what)
    {
        if (!ok) throw new ArgumentOutOfRangeException(field, $"{nameof(SimulatedAdNetworkSettings)} '{ResourcePath ?? Name}': {field} {what}.");
    }
}
