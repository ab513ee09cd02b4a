using Tarvo.HyperCasual;

namespace Tarvo.Tests.Analytics;

public sealed class TestKeys : IAttributionKeys
{
    public string? AttributionAppToken { get; init; } = "abcdefghijkl";

    public string? AttributionPurchaseEventToken { get; init; }
}
