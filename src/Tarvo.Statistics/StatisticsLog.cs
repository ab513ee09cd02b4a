namespace Tarvo.Statistics;

/// <summary>
/// The one place the statistics library sends its log lines. The library depends on nothing, so the host
/// plugs its own log in here; while <see cref="Handler"/> is null every line is dropped (the default, so
/// a library caller that never asked for a trace gets none on its console).
/// </summary>
/// <remarks>
/// Set the handler once at start-up, before any statistics call; it is read without locking. The handler
/// runs on the thread that made the statistics call and must not throw.
/// </remarks>
public static class StatisticsLog
{
    /// <summary>Receives every line with its severity; null drops them.</summary>
    public static Action<StatisticsLogLevel, string>? Handler { get; set; }

    /// <summary>True when a handler is set, so callers can skip building lines nobody reads.</summary>
    internal static bool Enabled => Handler is not null;

    internal static void Info(string message) => Handler?.Invoke(StatisticsLogLevel.Info, message);

    internal static void Warning(string message) => Handler?.Invoke(StatisticsLogLevel.Warning, message);

    internal static void Error(string message) => Handler?.Invoke(StatisticsLogLevel.Error, message);
}
