namespace EventServer;

/// <summary>
/// The answer of GET /health: "ok" or "unavailable"; which store (Sqlite or Postgres) and whether it is "up" or
/// "down", with its error when down; how many events wait for the writer and how many may.
/// </summary>
public sealed record HealthReport(string Status, string Store, string StoreState, string? Error, int Queued, int QueueCapacity);
