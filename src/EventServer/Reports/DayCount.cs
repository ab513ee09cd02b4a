namespace EventServer.Reports;

/// <summary>How many users did something on one UTC day (installs per day).</summary>
public sealed record DayCount(DateOnly Day, int Count);
