namespace EventServer;

/// <summary>
/// One page of GET /events, by ascending id. <see cref="NextAfterId"/> is the "afterId" of the next page, or null when
/// this page is the last.
/// </summary>
public sealed record EventPage(IReadOnlyList<StoredEvent> Events, long? NextAfterId);
