namespace EventServer;

/// <summary>
/// One accepted event as stored and returned by GET /events: its sequence id (ascending in the order of storing),
/// receive time (UTC, millisecond precision) and the fields the client sent.
/// </summary>
public sealed record StoredEvent(long Id, DateTimeOffset ReceivedAt, string UserId, string ApplicationName, string EventName, string? Parameters);
