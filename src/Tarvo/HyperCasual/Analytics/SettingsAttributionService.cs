using System.Globalization;
using Engine;

namespace Tarvo.HyperCasual;

/// <summary>
/// Desktop attribution service: reports the attribution written in an <see cref="AttributionSettings"/> asset, or
/// none when there is no asset or it names neither campaign nor network. Tracked events and ad revenue are written
/// to the engine log, as there is no attribution server on the desktop.
/// </summary>
/// <remarks>
/// Main thread only. Like a real service it answers later, never inside the call: reports are posted to the engine's
/// main-thread queue and arrive at the start of the next frame.
/// </remarks>
public sealed class SettingsAttributionService : IAttributionService
{
    private readonly AttributionReport? report;
    private Action<AttributionReport>? onAttributionChanged;

    /// <param name="settings">The attribution to report; null for none.</param>
    public SettingsAttributionService(AttributionSettings? settings) => report = settings?.ToReport();

    /// <summary>The service on the settings asset at <see cref="AttributionSettings.ResourcePathDefault"/> (none when missing).</summary>
    public static SettingsAttributionService LoadDefault() =>
        new(Resources.Load<AttributionSettings>(AttributionSettings.ResourcePathDefault));

    public bool Initialized { get; private set; }

    public void Initialize(AttributionConfig config, Action<AttributionReport> onAttributionChanged)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(onAttributionChanged);
        if (Initialized) throw new InvalidOperationException("The attribution service is already initialised.");
        Initialized = true;
        this.onAttributionChanged = onAttributionChanged;
        // The install attribution arrives once after start-up, as a real service's first report does.
        if (report != null) Post(() => this.onAttributionChanged?.Invoke(report));
    }

    public void GetAttribution(Action<AttributionReport?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        RequireInitialized();
        Post(() => callback(report));
    }

    public void TrackEvent(AttributionEvent attributionEvent)
    {
        ArgumentNullException.ThrowIfNull(attributionEvent);
        RequireInitialized();
        var revenue = attributionEvent.Revenue.HasValue
            ? " revenue=" + attributionEvent.Revenue.Value.ToString(CultureInfo.InvariantCulture) + " " + attributionEvent.Currency
            : string.Empty;
        Log.Info("AttributionService.TrackEvent: token=" + attributionEvent.EventToken + revenue + " dedup=" + attributionEvent.DeduplicationId);
    }

    public void TrackAdRevenue(AttributionAdRevenue adRevenue)
    {
        ArgumentNullException.ThrowIfNull(adRevenue);
        RequireInitialized();
        Log.Info("AttributionService.TrackAdRevenue: source=" + adRevenue.Source + " revenue="
            + adRevenue.Revenue.ToString(CultureInfo.InvariantCulture) + " " + adRevenue.Currency + " network=" + adRevenue.AdRevenueNetwork
            + " unit=" + adRevenue.AdRevenueUnit + " placement=" + adRevenue.AdRevenuePlacement);
    }

    private void RequireInitialized()
    {
        if (!Initialized) throw new InvalidOperationException("The attribution service is used before Initialize.");
    }

    private static void Post(Action action)
    {
        var queue = EngineHost.Current?.MainThread;
        if (queue != null) queue.Post(action);
        else action();
    }
}
