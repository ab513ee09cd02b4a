namespace EventServer;

/// <summary>
/// The level events of one level name (the "level_name" in the events' parameters): how many "level_start",
/// "level_end" and "level_fail" events carried it.
/// </summary>
public sealed record LevelNameCounts(string LevelName, long Started, long Ended, long Failed);
