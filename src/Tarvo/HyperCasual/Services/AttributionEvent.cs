namespace Tarvo.HyperCasual;

/// <summary>An event for the attribution service: its event token, an optional revenue with its currency and a deduplication id.</summary>
public sealed class AttributionEvent
{
    public AttributionEvent(string eventToken) => EventToken = eventToken ?? throw new ArgumentNullException(nameof(eventToken));

    public string EventToken { get; }

    public double? Revenue { get; private set; }

    public string? Currency { get; private set; }

    /// <summary>Id by which the service drops a second report of the same purchase; null for none.</summary>
    public string? DeduplicationId { get; set; }

    public void SetRevenue(double revenue, string currency)
    {
        Revenue = revenue;
        Currency = currency;
    }
}
