namespace EventServer;

/// <summary>
/// How many events of one name one user of one build sent on one UTC calendar day: the rows the market-test reports
/// are computed from (<see cref="Storage.IEventStore.ReadUserDays"/>).
/// </summary>
public sealed record UserDayCount(string ApplicationName, string UserId, DateOnly Day, string EventName, long Count);
