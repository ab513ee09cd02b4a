using Engine;

namespace Tarvo.HyperCasual;

/// <summary>
/// Scene object that starts the attribution service with the game's app token, keeps the install attribution once
/// the service reports one with a campaign or a network, and forwards purchase and ad-revenue events.
/// </summary>
/// <remarks>
/// Main thread only. <see cref="Service"/> and <see cref="CreateKeys"/> are set by whoever builds the shell before
/// <see cref="ManualStart"/>; without them the wrapper logs an error and stays idle, and the game goes on.
/// </remarks>
public sealed partial class AttributionWrapper : Behaviour
{
    private IAttributionKeys? adKeys;
    private bool started;

    /// <summary>The attribution service this wrapper talks to.</summary>
    public IAttributionService? Service { get; set; }

    /// <summary>Makes the per-game keys object at <see cref="ManualStart"/>.</summary>
    public Func<IAttributionKeys>? CreateKeys { get; set; }

    /// <summary>The last reported attribution with a campaign or a network; null until there is one.</summary>
    public AttributionInfo? Attribution { get; private set; }

    /// <summary>Creates the keys object, configures and starts the attribution service, then asks for the attribution.</summary>
    public void ManualStart()
    {
        try
        {
            if (Service == null) throw new InvalidOperationException("AttributionWrapper.ManualStart: no attribution service is set.");
            if (CreateKeys == null) throw new InvalidOperationException("AttributionWrapper.ManualStart: no keys object factory is set.");
            adKeys = CreateKeys();
            var token = adKeys.AttributionAppToken;
            if (string.IsNullOrEmpty(token)) throw new InvalidOperationException("AttributionWrapper.ManualStart: the keys object has no attribution app token.");
            Service.Initialize(new AttributionConfig(token, AttributionEnvironment.Production, AllowSuppressLogLevel: true), OnAttributionChanged);
            started = true;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return;
        }
        CheckNewAttStatus();
    }

    /// <summary>Asks the attribution service for the current attribution.</summary>
    public void CheckNewAttStatus()
    {
        if (!started || Service == null) return;
        try
        {
            Service.GetAttribution(OnAttributionChanged);
            Log.Info("AttributionService.GetAttribution requested");
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Reports a purchase under the keys' purchase event token, deduplicated by <paramref name="transactionId"/>.</summary>
    public void SendPurchaseEvent(decimal revenue, string? currencyCode, string? transactionId)
    {
        var token = adKeys?.AttributionPurchaseEventToken;
        if (string.IsNullOrEmpty(token)) return;
        var ev = new AttributionEvent(token) { DeduplicationId = transactionId };
        ev.SetRevenue((double)revenue, currencyCode ?? string.Empty);
        SendEvent(ev);
    }

    /// <summary>Reports one ad impression's revenue, in US dollars, as earned through the ad-mediation SDK.</summary>
    public void SendAdRevenueEvent(double revenue, string? networkName, string? adUnitId, string? placement)
    {
        if (!started || Service == null) return;
        try
        {
            Service.TrackAdRevenue(new AttributionAdRevenue(IAttributionService.AdRevenueSourceMediation, revenue, "USD", networkName, adUnitId, placement));
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Tracks the event of that token; a null or empty token does nothing.</summary>
    public void SendEvent(string? token)
    {
        if (string.IsNullOrEmpty(token)) return;
        SendEvent(new AttributionEvent(token));
    }

    /// <summary>Tracks a prepared attribution event.</summary>
    public void SendEvent(AttributionEvent ev)
    {
        if (!started || Service == null) return;
        try
        {
            Service.TrackEvent(ev);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private void OnAttributionChanged(AttributionReport? attribution)
    {
        if (attribution == null) return;
        if (string.IsNullOrEmpty(attribution.Campaign) && string.IsNullOrEmpty(attribution.Network)) return;
        Attribution = new AttributionInfo
        {
            Network = attribution.Network,
            AdGroup = attribution.AdGroup,
            Campaign = attribution.Campaign,
            Creative = attribution.Creative,
            ClickLabel = attribution.ClickLabel,
            TrackerName = attribution.TrackerName,
            TrackerToken = attribution.TrackerToken,
            CostType = attribution.CostType,
            CostAmount = attribution.CostAmount,
            CostCurrency = attribution.CostCurrency,
            FbInstallReferrer = attribution.FbInstallReferrer,
        };
        Log.Info(Attribution.ToString());
    }
}
