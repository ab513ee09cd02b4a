namespace Tarvo.HyperCasual;

/// <summary>
/// The outside analytics service: named events with typed parameters, and user properties. The shell reaches it only
/// through <see cref="AnalyticsServiceWrapper"/>, which runs <see cref="CheckAndFixDependenciesAsync"/> once and calls
/// the other operations only after the check reported <see cref="AnalyticsDependencyStatus.Available"/>.
/// </summary>
/// <remarks>
/// Threads: the check may run on any thread (its task is observed by the wrapper, which hands the result to the main
/// thread); every other operation is called on the main thread only. Failures of those operations are thrown and
/// logged by the wrapper; they never stop the game.
/// </remarks>
public interface IAnalyticsService
{
    /// <summary>The service's standard event name for the app being opened.</summary>
    public const string EventAppOpen = "app_open";

    /// <summary>The service's standard event name for a level start.</summary>
    public const string EventLevelStart = "level_start";

    /// <summary>The service's standard event name for a level end.</summary>
    public const string EventLevelEnd = "level_end";

    /// <summary>The service's standard parameter name for a level's name.</summary>
    public const string ParameterLevelName = "level_name";

    /// <summary>The service's standard parameter name for an index.</summary>
    public const string ParameterIndex = "index";

    /// <summary>
    /// Checks (and where it can, repairs) what the service needs to run. The task ends with the resulting status; it
    /// should not fault, but a faulted task is treated as a failed check.
    /// </summary>
    Task<AnalyticsCheckResult> CheckAndFixDependenciesAsync();

    /// <summary>Logs an event without parameters.</summary>
    void LogEvent(string name);

    /// <summary>Logs an event with its parameters, in the given order.</summary>
    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);

    /// <summary>Sets one user property; a later value for the same key replaces the earlier one.</summary>
    void SetUserProperty(string key, string value);
}
