using EventServer.Reports;

namespace EventServer;

/// <summary>
/// The answer of GET /stats: counts per day and event name (by day, then name); the level events that carried a
/// "level_name" parameter, per level name; and per build (applicationName) the funnel of users who cleared at least
/// k levels, read from the events the game really posts (<see cref="LevelCompletions"/>).
/// </summary>
public sealed record StatsReport(IReadOnlyList<DailyCount> Days, IReadOnlyList<LevelNameCounts> Levels, IReadOnlyList<BuildFunnel> Funnels);
