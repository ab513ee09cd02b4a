namespace Tarvo.HyperCasual;

/// <summary>The status of an analytics dependency check and, for a failure, a short description of its cause.</summary>
public readonly record struct AnalyticsCheckResult(AnalyticsDependencyStatus Status, string? Detail = null)
{
    public bool IsAvailable => Status == AnalyticsDependencyStatus.Available;

    public override string ToString() => Detail == null ? Status.ToString() : $"{Status} ({Detail})";
}
