namespace EventServer;

/// <summary>
/// Which events a query covers: each non-null member must match (names exactly; <see cref="From"/> inclusive and
/// <see cref="To"/> exclusive, on the receive time).
/// </summary>
public sealed record EventFilter(string? UserId, string? ApplicationName, string? EventName, DateTimeOffset? From, DateTimeOffset? To);
