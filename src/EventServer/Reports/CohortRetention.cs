namespace EventServer.Reports;

/// <summary>The installs of one UTC day and their day-N retention figures.</summary>
public sealed record CohortRetention(DateOnly InstallDay, int Installs, IReadOnlyList<RetentionFigure> Retention);
