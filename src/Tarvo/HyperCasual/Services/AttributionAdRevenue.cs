namespace Tarvo.HyperCasual;

/// <summary>One ad impression's revenue for the attribution service, with the ad-mediation source that earned it.</summary>
public sealed record AttributionAdRevenue(
    string Source,
    double Revenue,
    string Currency,
    string? AdRevenueNetwork,
    string? AdRevenueUnit,
    string? AdRevenuePlacement);
