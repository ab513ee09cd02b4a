using System.Globalization;
using Engine;

namespace Tarvo.HyperCasual;

/// <summary>
/// The shell's analytics pipeline. Events are queued from construction and held until <see cref="Start"/> has handed
/// over the two wrappers and the analytics service's dependency check has ended; then every queued event goes out in
/// the order it was added. While the analytics service is not ready, event names go to the market-test kit when one
/// was given, otherwise they are dropped.
/// </summary>
/// <remarks>
/// Main thread only. Owned by the system service, which calls <see cref="TrySend"/> once per frame. Nothing here
/// throws into the caller: failures of the outside services are logged by the wrappers.
/// </remarks>
public sealed partial class Analytics
{
    private readonly Queue<Event> eventQueue = new();
    private readonly ICpiTestKit? cpiTestKit;
    private UserProperty? userProperty;
    private bool userPropertySent;
    private AttributionWrapper? attribution;
    private AnalyticsServiceWrapper? analyticsService;
    private bool sending;

    /// <param name="cpiTestKitWhenSendToTarvoEventServer">Receives event names while the analytics service is not ready; may be null.</param>
    public Analytics(ICpiTestKit? cpiTestKitWhenSendToTarvoEventServer) => cpiTestKit = cpiTestKitWhenSendToTarvoEventServer;

    /// <summary>Events waiting for the analytics service's check to end.</summary>
    public int PendingEventCount => eventQueue.Count;

    /// <summary>Hands over the two wrappers; called once, after the ad-mediation SDK has started.</summary>
    public void Start(AnalyticsServiceWrapper analyticsService, AttributionWrapper attribution)
    {
        this.analyticsService = analyticsService;
        this.attribution = attribution;
    }

    /// <summary>Same as <see cref="TrySend"/>.</summary>
    public void ManualUpdate() => TrySend();

    public void AddEvent(EventType eventType, IReadOnlyList<Param>? parameters = null) => AddEvent(eventType, null, parameters);

    /// <summary>Adds a <see cref="EventType.Custom"/> event named <paramref name="customEventName"/>.</summary>
    public void AddEvent(string customEventName, IReadOnlyList<Param>? parameters = null) =>
        AddEvent(EventType.Custom, customEventName, parameters);

    /// <summary>Adds the custom event "tv_error" carrying <paramref name="message"/> as "arg".</summary>
    public void AddErrorEvent(string? message) => AddEvent("tv_error", [new Param("arg", message)]);

    /// <summary>Adds "tv_revenue" for one ad impression and reports the revenue to the attribution service.</summary>
    public void AddRevenueEvent(string? userPlacement, double revenue, string? networkName, string? adUnitId, string? sdkPlacement)
    {
        AddEvent("tv_revenue", [new Param("placement", userPlacement), new Param("revenue", revenue)]);
        if (attribution.Exists()) attribution!.SendAdRevenueEvent(revenue, networkName, adUnitId, sdkPlacement);
    }

    /// <summary>Adds "tv_purchase" for a store purchase and reports it to the attribution service.</summary>
    public void AddPurchaseEvent(string? id, decimal localizedPrice, string? currencyCode, string? transactionId)
    {
        AddEvent("tv_purchase",
        [
            new Param("id", id),
            new Param("price", (double)localizedPrice),
            new Param("currency", currencyCode),
            new Param("transaction_id", transactionId),
        ]);
        if (attribution.Exists()) attribution!.SendPurchaseEvent(localizedPrice, currencyCode, transactionId);
        Log.Info("PurchaseEvent: " + id + " " + localizedPrice.ToString(CultureInfo.InvariantCulture) + " " + currencyCode + " " + transactionId);
    }

    /// <summary>
    /// Stores the user property set. Only the first set of a run is sent; a later one replaces the stored set but is
    /// not sent again.
    /// </summary>
    public void SetUserProperty(UserProperty properties)
    {
        userProperty = properties;
        TrySend();
    }

    /// <summary>
    /// Sends what is queued once both wrappers are set and the analytics service's check has ended: first the user
    /// property set (once), then every queued event, oldest first.
    /// </summary>
    public void TrySend()
    {
        if (!attribution.Exists()) return;
        if (analyticsService == null || analyticsService.Initializing) return;
        // An event added while one is being sent (a failure logged on the way becomes an event) joins the queue and
        // goes out from the loop below, in order, instead of recursing.
        if (sending) return;
        sending = true;
        try
        {
            if (!userPropertySent && userProperty.HasValue) SendUserProperty(userProperty.Value);
            while (eventQueue.Count > 0) SendEvent(eventQueue.Dequeue());
        }
        finally
        {
            sending = false;
        }
    }

    private void AddEvent(EventType eventType, string? customEventName, IReadOnlyList<Param>? parameters)
    {
        eventQueue.Enqueue(new Event(eventType, customEventName, parameters));
        TrySend();
    }

    private void SendUserProperty(UserProperty properties)
    {
        // Marked first: a rejected set is a configuration error reported once, not in every frame.
        userPropertySent = true;
        if (!analyticsService!.Ready) return;
        try
        {
            analyticsService.SendUserProperty(properties);
        }
        catch (ArgumentException e)
        {
            Log.Exception(e);
        }
    }

    private void SendEvent(Event ev)
    {
        if (analyticsService!.Ready)
        {
            analyticsService.SendEvent(ev);
        }
        else if (cpiTestKit != null)
        {
            var name = ev.Name;
            if (string.IsNullOrEmpty(name)) return;
            try
            {
                cpiTestKit.SendEvent(name);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
