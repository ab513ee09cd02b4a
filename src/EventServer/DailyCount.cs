namespace EventServer;

/// <summary>How many events of one name were received on one UTC day ("yyyy-MM-dd").</summary>
public sealed record DailyCount(string Day, string EventName, long Count);
