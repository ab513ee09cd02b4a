namespace EventServer.Reports;

/// <summary>
/// What one user of one build did over the whole record: the install day (the UTC day of the earliest "first_open",
/// null when none arrived), the days with a "session_start", and the counts of sessions, engagement events and
/// cleared levels.
/// </summary>
public sealed class UserActivity
{
    private readonly HashSet<DateOnly> sessionDays = [];

    public UserActivity(string applicationName, string userId)
    {
        ApplicationName = applicationName;
        UserId = userId;
    }

    public string ApplicationName { get; }

    public string UserId { get; }

    public DateOnly? InstallDay { get; private set; }

    public IReadOnlySet<DateOnly> SessionDays => sessionDays;

    public long Sessions { get; private set; }

    public long Engagements { get; private set; }

    public long LevelsCleared { get; private set; }

    /// <summary>Adds one row of this user's counts.</summary>
    public void Add(UserDayCount row)
    {
        ArgumentNullException.ThrowIfNull(row);
        switch (row.EventName)
        {
            case MarketTestEvents.FirstOpen:
                if (InstallDay == null || row.Day < InstallDay) InstallDay = row.Day;
                break;
            case MarketTestEvents.SessionStart:
                Sessions += row.Count;
                sessionDays.Add(row.Day);
                break;
            case MarketTestEvents.Engagement:
                Engagements += row.Count;
                break;
            default:
                if (MarketTestEvents.IsLevelClear(row.EventName)) LevelsCleared += row.Count;
                break;
        }
    }

    /// <summary>True when a "session_start" fell on the N-th calendar day after the install (day 0 is the install day).</summary>
    public bool ReturnedOnDay(int day) => InstallDay is { } install && sessionDays.Contains(install.AddDays(day));

    /// <summary>Folds the store's rows into one activity per build and user, in the order the users first appear.</summary>
    public static IReadOnlyList<UserActivity> Collect(IEnumerable<UserDayCount> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        var users = new Dictionary<(string, string), UserActivity>();
        var order = new List<UserActivity>();
        foreach (var row in rows)
        {
            if (!users.TryGetValue((row.ApplicationName, row.UserId), out var user))
            {
                user = new UserActivity(row.ApplicationName, row.UserId);
                users.Add((row.ApplicationName, row.UserId), user);
                order.Add(user);
            }
            user.Add(row);
        }
        return order;
    }
}
