namespace EventServer;

/// <summary>
/// A validated event waiting to be stored. <paramref name="Parameters"/> is the client's JSON text, or null for none;
/// <paramref name="LevelName"/> is the "level_name" found in it, kept for the level funnel.
/// </summary>
public sealed record IncomingEvent(
    DateTimeOffset ReceivedAt, string UserId, string ApplicationName, string EventName, string? Parameters, string? LevelName);
