namespace EventServer.Reports;

/// <summary>
/// The figures of one build (one applicationName) over the installs in the report's date range: installs per day,
/// day-N retention (all eligible installs together, and per install day), sessions and play time per install, and the
/// level drop-off with its fitted curve. <see cref="UsersWithoutInstall"/> counts users of the build with no
/// "first_open" on record; they are in no figure. <see cref="DropOff"/> index k holds "cleared at least k levels",
/// from k = 0 (every install) to the most any install cleared.
/// </summary>
public sealed record BuildReport(
    string ApplicationName,
    int Installs,
    int UsersWithoutInstall,
    IReadOnlyList<DayCount> InstallsPerDay,
    IReadOnlyList<RetentionFigure> Retention,
    IReadOnlyList<CohortRetention> Cohorts,
    double? SessionsPerUser,
    double? MedianSessionsPerUser,
    double? PlayTimeSecondsPerUser,
    double? MedianPlayTimeSecondsPerUser,
    IReadOnlyList<DropOffPoint> DropOff,
    DropOffFit Fit);
