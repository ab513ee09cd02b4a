namespace EventServer.Reports;

/// <summary>How many events named <paramref name="EventName"/> one user of one build posted (a single event is a count of 1).</summary>
public sealed record UserEventCount(string ApplicationName, string UserId, string EventName, long Count);
