namespace EventServer.Reports;

/// <summary>
/// The answer of GET /report and the data of the dashboard. <see cref="LastFullDay"/> is the last UTC day that was
/// over when the report was made: day-N retention counts an install only once its N-th day is no later than it.
/// <see cref="Applications"/> lists every build found for the query; <see cref="Comparison"/> is there when the
/// report holds exactly two builds (A first, B second).
/// </summary>
public sealed record MarketTestReport(
    DateOnly LastFullDay,
    DateOnly? InstallFrom,
    DateOnly? InstallTo,
    double EngagementIntervalSeconds,
    IReadOnlyList<string> Applications,
    IReadOnlyList<BuildReport> Builds,
    BuildComparison? Comparison);
