using Tarvo.HyperCasual;

namespace Tarvo.Tests.Analytics;

/// <summary>Attribution service double: records calls; the test pushes reports through <see cref="Report"/>.</summary>
public sealed class FakeAttributionService : IAttributionService
{
    public AttributionConfig? Config { get; private set; }

    public Action<AttributionReport>? OnChanged { get; private set; }

    /// <summary>What GetAttribution answers (synchronously).</summary>
    public AttributionReport? Current { get; set; }

    public int GetAttributionCalls { get; private set; }

    public List<AttributionEvent> Events { get; } = new();

    public List<AttributionAdRevenue> AdRevenues { get; } = new();

    public void Initialize(AttributionConfig config, Action<AttributionReport> onAttributionChanged)
    {
        Config = config;
        OnChanged = onAttributionChanged;
    }

    public void GetAttribution(Action<AttributionReport?> callback)
    {
        GetAttributionCalls++;
        callback(Current);
    }

    public void TrackEvent(AttributionEvent attributionEvent) => Events.Add(attributionEvent);

    public void TrackAdRevenue(AttributionAdRevenue adRevenue) => AdRevenues.Add(adRevenue);

    public void Report(AttributionReport report) => OnChanged!(report);
}
