namespace EventServer.Reports;

/// <summary>
/// Makes the <see cref="MarketTestReport"/> from the store's rows (<see cref="Storage.IEventStore.ReadUserDays"/> with
/// <see cref="MarketTestEvents.ReportNames"/>). Pure: the same rows, query and time give the same report.
/// </summary>
public static class ReportBuilder
{
    /// <summary>The days after the install whose retention is reported.</summary>
    public static IReadOnlyList<int> RetentionDays { get; } = [1, 3, 7];

    /// <summary>The drop-off list stops here; installs that cleared more count in its last point.</summary>
    public const int MaxDropOffLevels = 200;

    /// <summary>
    /// The report of <paramref name="query"/> over <paramref name="rows"/> (the query's builds, or every build, in any
    /// order), made at <paramref name="now"/> (the day before it is the last one counted in retention), with one
    /// "engagement" event standing for <paramref name="engagementIntervalSeconds"/> of play.
    /// </summary>
    public static MarketTestReport Build(IEnumerable<UserDayCount> rows, ReportQuery query, DateTimeOffset now, double engagementIntervalSeconds)
    {
        ArgumentNullException.ThrowIfNull(query);
        var users = UserActivity.Collect(rows);
        var lastFullDay = DateOnly.FromDateTime(now.UtcDateTime).AddDays(-1);
        var applications = users.Select(u => u.ApplicationName).Distinct().Order(StringComparer.Ordinal).ToList();
        var names = query.ApplicationNames.Count > 0 ? query.ApplicationNames : applications;
        // Grouped once: a report over every build must not scan all users for each of thousands of builds.
        var usersOf = users.ToLookup(u => u.ApplicationName, StringComparer.Ordinal);
        var builds = names
            .Select(name => BuildFor(name, usersOf[name].ToList(), query, lastFullDay, engagementIntervalSeconds))
            .ToList();
        var comparison = builds.Count == 2 ? BuildComparison.Of(builds[0], builds[1]) : null;
        return new MarketTestReport(lastFullDay, query.InstallFrom, query.InstallTo, engagementIntervalSeconds, applications, builds, comparison);
    }

    private static BuildReport BuildFor(string name, List<UserActivity> users, ReportQuery query, DateOnly lastFullDay, double interval)
    {
        var installs = users.Where(u => u.InstallDay is { } day && query.Covers(day)).ToList();
        var perDay = installs.GroupBy(u => u.InstallDay!.Value).OrderBy(g => g.Key).ToList();
        var cohorts = perDay
            .Select(g => new CohortRetention(g.Key, g.Count(), RetentionDays.Select(n => Retention(g.ToList(), n, lastFullDay)).ToList()))
            .ToList();
        var cleared = installs.Select(u => u.LevelsCleared).ToList();
        int most = cleared.Count == 0 ? 0 : (int)Math.Min(cleared.Max(), MaxDropOffLevels);
        var dropOff = Enumerable.Range(0, installs.Count == 0 ? 0 : most + 1)
            .Select(k =>
            {
                int reached = cleared.Count(n => n >= k);
                return new DropOffPoint(k, reached, (double)reached / installs.Count);
            })
            .ToList();
        return new BuildReport(
            name,
            installs.Count,
            users.Count(u => u.InstallDay == null),
            perDay.Select(g => new DayCount(g.Key, g.Count())).ToList(),
            RetentionDays.Select(n => Retention(installs, n, lastFullDay)).ToList(),
            cohorts,
            Mean(installs.Select(u => (double)u.Sessions)),
            Median(installs.Select(u => (double)u.Sessions)),
            Mean(installs.Select(u => u.Engagements * interval)),
            Median(installs.Select(u => u.Engagements * interval)),
            dropOff,
            DropOffFit.Fit(cleared, Math.Clamp(most + 5, 20, 100)));
    }

    private static RetentionFigure Retention(List<UserActivity> installs, int day, DateOnly lastFullDay)
    {
        var eligible = installs.Where(u => u.InstallDay!.Value.AddDays(day) <= lastFullDay).ToList();
        return new RetentionFigure(day, eligible.Count, eligible.Count(u => u.ReturnedOnDay(day)));
    }

    private static double? Mean(IEnumerable<double> values)
    {
        var list = values.ToList();
        return list.Count == 0 ? null : list.Average();
    }

    private static double? Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        if (sorted.Count == 0) return null;
        int middle = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) / 2;
    }
}
