using Tarvo.HyperCasual;

namespace Tarvo.Tests.Analytics;

/// <summary>Analytics service double: the test ends the dependency check when it likes and reads back every call.</summary>
public sealed class FakeAnalyticsService : IAnalyticsService
{
    public TaskCompletionSource<AnalyticsCheckResult> Check { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Every event as (name, parameters or null when logged without).</summary>
    public List<(string Name, IReadOnlyList<AnalyticsParameter>? Parameters)> Events { get; } = new();

    public List<(string Key, string Value)> UserProperties { get; } = new();

    /// <summary>When set, LogEvent of that name throws.</summary>
    public string? FailEventName { get; set; }

    /// <summary>When set, SetUserProperty of that key throws.</summary>
    public string? FailPropertyKey { get; set; }

    public int CheckCalls { get; private set; }

    public IEnumerable<string> EventNames => Events.Select(e => e.Name);

    public Task<AnalyticsCheckResult> CheckAndFixDependenciesAsync()
    {
        CheckCalls++;
        return Check.Task;
    }

    public void LogEvent(string name)
    {
        if (name == FailEventName) throw new InvalidOperationException("event rejected: " + name);
        Events.Add((name, null));
    }

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        if (name == FailEventName) throw new InvalidOperationException("event rejected: " + name);
        Events.Add((name, parameters.ToArray()));
    }

    public void SetUserProperty(string key, string value)
    {
        if (key == FailPropertyKey) throw new InvalidOperationException("property rejected: " + key);
        UserProperties.Add((key, value));
    }
}
