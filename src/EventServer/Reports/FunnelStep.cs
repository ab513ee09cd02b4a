namespace EventServer.Reports;

/// <summary>How many users of a build cleared at least <paramref name="Levels"/> levels.</summary>
public sealed record FunnelStep(int Levels, long Users);
