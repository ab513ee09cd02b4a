namespace EventServer.Reports;

/// <summary>
/// The event names the reports read, as the market-test kit posts them: its own "first_open", "session_start" and
/// "engagement", and the level completions as the level funnel of /stats reads them (<see cref="LevelCompletions"/>).
/// </summary>
public static class MarketTestEvents
{
    /// <summary>Posted once per installation, at its first open: the install.</summary>
    public const string FirstOpen = "first_open";

    /// <summary>Posted at every app start.</summary>
    public const string SessionStart = "session_start";

    /// <summary>Posted by the kit after every engagement interval of play (30 s unless the build says otherwise).</summary>
    public const string Engagement = "engagement";

    /// <summary>Every name a report reads, for the store's filter.</summary>
    public static IReadOnlyList<string> ReportNames { get; } =
        [FirstOpen, SessionStart, Engagement, .. LevelCompletions.CompletionEventNames.Order(StringComparer.Ordinal)];

    /// <summary>True for an event that counts as one cleared level.</summary>
    public static bool IsLevelClear(string eventName) => LevelCompletions.CompletionEventNames.Contains(eventName);
}
