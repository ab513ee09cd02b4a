namespace Tarvo.HyperCasual;

/// <summary>
/// The outside attribution service: install attribution, purchase events and ad revenue. Reached through
/// <see cref="AttributionWrapper"/>. Callbacks are delivered on the main thread; every call is made on the main thread.
/// </summary>
public interface IAttributionService
{
    /// <summary>The service's source identifier for revenue reported by the ad-mediation SDK in use.</summary>
    public const string AdRevenueSourceMediation = "ad_mediation_sdk";

    /// <summary>Configures and starts the service; <paramref name="onAttributionChanged"/> receives each new attribution.</summary>
    void Initialize(AttributionConfig config, Action<AttributionReport> onAttributionChanged);

    /// <summary>Asks for the current attribution; <paramref name="callback"/> receives it (or null while none is known).</summary>
    void GetAttribution(Action<AttributionReport?> callback);

    void TrackEvent(AttributionEvent attributionEvent);

    void TrackAdRevenue(AttributionAdRevenue adRevenue);
}
