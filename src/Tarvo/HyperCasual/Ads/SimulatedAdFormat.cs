namespace Tarvo.HyperCasual;

/// <summary>The three ad formats of the desktop ad network.</summary>
public enum SimulatedAdFormat
{
    Interstitial,
    Rewarded,
    Banner,
}
