namespace EventServer;

/// <summary>The answer of GET /stats: counts per day and event name (by day, then name), and the level funnel (by level name).</summary>
public sealed record StatsReport(IReadOnlyList<DailyCount> Days, IReadOnlyList<LevelFunnel> Levels);
