/*
 * Compares the market test report with figures worked out by hand, and checks who may read it,
 * which filters it refuses and what reaches the log. StartWithFixtureAsync writes the fixture
 * straight into the store, closes it and starts a server on the same database with the clock fixed
 * at Now, so the figures do not depend on the day the tests run. The figure tests start from it;
 * the filter, key and log tests use an empty database, since their outcome does not depend on
 * stored events. To change a fixture row is to recompute the expected numbers by hand.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using EventServer.Reports;
using EventServer.Storage;
using EventServer.Tests.Reports;
using Microsoft.Extensions.Configuration;

namespace EventServer.Tests.Contract;

/// <summary>
/// GET /report on a real database of every store with a small hand-made market test. The report is made on 2026-12-06 at noon, so
/// the last full day is 2026-12-05: day 1 and day 3 are over for both cohorts, day 7 for none.
/// </summary>
public abstract class ReportTests(TestStore store)
{
    private static readonly DateTimeOffset Now = At("2026-12-06T12:00:00.000Z");

    private static DateTimeOffset At(string time) => DateTimeOffset.Parse(time, System.Globalization.CultureInfo.InvariantCulture);

    // u1 installs one millisecond before midnight (cohort 12-01) and comes back one millisecond after it: day 1.
    // u2 installs at midnight sharp (cohort 12-02), plays again that day (day 0, not retention) and on the last
    // millisecond of 12-03: day 1. u3 installs and never starts a session. u4 has sessions but no install on record.
    // Build B has users, none of them installed. A "level_loop" marks the clear of the "level_end" before it: no clear of its own.
    private static readonly (string Time, string User, string App, string Name)[] Fixture =
    [
        ("2026-12-01T23:59:59.999Z", "u1", "A", "first_open"),
        ("2026-12-02T00:00:00.000Z", "u1", "A", "session_start"),
        ("2026-12-02T00:01:00.000Z", "u1", "A", "engagement"),
        ("2026-12-02T00:01:30.000Z", "u1", "A", "engagement"),
        ("2026-12-02T00:02:00.000Z", "u1", "A", "LevelEnd"),
        ("2026-12-02T00:03:00.000Z", "u1", "A", "tv_level_fail"),
        ("2026-12-02T00:04:00.000Z", "u1", "A", "LevelEnd"),
        ("2026-12-04T12:00:00.000Z", "u1", "A", "session_start"),
        ("2026-12-04T12:01:00.000Z", "u1", "A", "engagement"),
        ("2026-12-04T12:02:00.000Z", "u1", "A", "engagement"),
        ("2026-12-04T12:03:00.000Z", "u1", "A", "level_end"),
        ("2026-12-04T12:03:00.000Z", "u1", "A", "level_loop"),
        ("2026-12-04T12:04:00.000Z", "u1", "A", "LevelEnd"),
        ("2026-12-02T00:00:00.000Z", "u2", "A", "first_open"),
        ("2026-12-02T00:00:01.000Z", "u2", "A", "session_start"),
        ("2026-12-02T00:00:31.000Z", "u2", "A", "engagement"),
        ("2026-12-02T00:01:00.000Z", "u2", "A", "LevelEnd"),
        ("2026-12-03T23:59:59.999Z", "u2", "A", "session_start"),
        ("2026-12-04T00:00:29.999Z", "u2", "A", "engagement"),
        ("2026-12-02T10:00:00.000Z", "u3", "A", "first_open"),
        ("2026-12-03T10:00:00.000Z", "u4", "A", "session_start"),
        ("2026-12-03T10:00:30.000Z", "u4", "A", "engagement"),
        ("2026-12-03T10:00:00.000Z", "v1", "B", "session_start"),
    ];

    /// <summary>
    /// Returns a running server that the caller must dispose. The path given to the store and to
    /// the server has to be the same, or the server would report on an empty database.
    /// </summary>
    private async Task<LoopbackEventServer> StartWithFixtureAsync()
    {
        // The fixture's times are its own, so it goes in through the store rather than the endpoint.
        var path = Path.Combine(LoopbackEventServer.NewFolder(), "events.db");
        var settings = await store.NewDatabaseAsync();
        // The path is added as the second source because later configuration sources win, so it
        // overrides a path that the store's settings may hold.
        var options = new ConfigurationBuilder().AddInMemoryCollection(settings).AddInMemoryCollection([new("EventServer:DatabasePath", path)]).Build()
            .GetSection(EventServerOptions.Section).Get<EventServerOptions>() ?? new EventServerOptions { DatabasePath = path };
        // The using ends with the append, so this store is closed before the server opens the same
        // database.
        using (var fixture = EventStores.Open(options))
            await fixture.AppendAsync(Guid.NewGuid(), Fixture.Select(e => new IncomingEvent(At(e.Time), e.User, e.App, e.Name, null, null)).ToList(), CancellationToken.None);
        // The server takes its time from the fixed clock. With the real one, days 3 and 7 would be
        // over for more cohorts and the expected figures would change.
        return await LoopbackEventServer.StartAsync(path, settings, clock: new FixedClock(Now));
    }

    /// <summary>
    /// Covers A, which has installs, and B, which has none, in one request, so the comparison
    /// between a build with data and one without is tested as well.
    /// </summary>
    [Fact]
    public async Task Figures_of_a_small_market_test_are_the_hand_computed_ones()
    {
        await using var server = await StartWithFixtureAsync();

        var report = (await server.Client.GetFromJsonAsync<MarketTestReport>("/report?applicationName=A&applicationName=B", JsonOptions))!;

        Assert.Equal(new DateOnly(2026, 12, 5), report.LastFullDay);
        Assert.Equal(["A", "B"], report.Applications);
        var a = report.Builds[0];
        // u1, u2 and u3 have a first_open, which makes 3 installs. u4 only has sessions and is the
        // 1 user without an install.
        Assert.Equal(("A", 3, 1), (a.ApplicationName, a.Installs, a.UsersWithoutInstall));
        // u1's install at 23:59:59.999 counts for 12-01. Those of u2, at midnight, and of u3 count
        // for 12-02.
        Assert.Equal([new DayCount(new DateOnly(2026, 12, 1), 1), new DayCount(new DateOnly(2026, 12, 2), 2)], a.InstallsPerDay);
        // The numbers are the day, the installs whose day is over and those that came back. Day 1:
        // u1 and u2 return, 2 of 3. Day 3: u1 plays on 12-04 and u2 has nothing on 12-05, so 1 of
        // 3. Day 7 falls on 12-08 at the earliest, so no install counts yet.
        Assert.Equal([new RetentionFigure(1, 3, 2), new RetentionFigure(3, 3, 1), new RetentionFigure(7, 0, 0)], a.Retention);
        // With no install to divide by, the share is null and not 0, which would read as nobody
        // having returned.
        Assert.Null(a.Retention[2].Share);
        Assert.Equal([new RetentionFigure(1, 1, 1), new RetentionFigure(3, 1, 1), new RetentionFigure(7, 0, 0)], a.Cohorts[0].Retention);
        // The 12-02 cohort is u2 and u3. u2 returns on 12-03, and its engagement just after
        // midnight on 12-04 is day 2, so it adds nothing to day 3.
        Assert.Equal([new RetentionFigure(1, 2, 1), new RetentionFigure(3, 2, 0), new RetentionFigure(7, 0, 0)], a.Cohorts[1].Retention);
        // Sessions 2, 2, 0; engagements 4, 2, 0 at 30 s; levels cleared 4, 1, 0.
        Assert.Equal(4.0 / 3, a.SessionsPerUser!.Value, 12);
        // The median of 0, 2 and 2. u3, who never played, counts as 0 here and in the mean of 4/3,
        // while u4 is left out for want of an install.
        Assert.Equal(2.0, a.MedianSessionsPerUser);
        // 4, 2 and 0 engagements of 30 s are 120, 60 and 0 seconds: 180 over 3 installs is 60, and
        // the middle value is 60 too.
        Assert.Equal(60.0, a.PlayTimeSecondsPerUser);
        Assert.Equal(60.0, a.MedianPlayTimeSecondsPerUser);
        // Entry n counts the installed users who cleared at least n levels. With 4, 1 and 0 clears
        // that is 3 users at 0, 2 at 1, and u1 alone at 2, 3 and 4. u1's tv_level_fail and
        // level_loop add no clear.
        Assert.Equal([3, 2, 1, 1, 1], a.DropOff.Select(p => p.Users));
        Assert.Equal(2.0 / 3, a.DropOff[1].Share, 12);

        var b = report.Builds[1];
        // v1 has a session in B but no first_open there, so B has a user and no install, and its
        // averages below are null.
        Assert.Equal((0, 1), (b.Installs, b.UsersWithoutInstall));
        Assert.Empty(b.DropOff);
        Assert.Equal("no installs to fit", b.Fit.Problem);
        Assert.Null(b.SessionsPerUser);

        // B has no install whose day 1 is over, so there is no leader, although A has a figure for
        // that day.
        var d1 = report.Comparison!.Figures.Single(f => f.Figure == "D1");
        Assert.Equal("no data", d1.Leader);
        Assert.Equal("No comparison on day 1 yet: no install of B can be counted.", d1.Sentence);
    }

    /// <summary>
    /// Both ends of the range are included: from and to on 12-02 select that day's cohort.
    /// </summary>
    [Fact]
    public async Task Install_dates_select_cohorts_and_a_range_without_installs_is_an_empty_report()
    {
        await using var server = await StartWithFixtureAsync();

        var second = (await server.Client.GetFromJsonAsync<MarketTestReport>("/report?applicationName=A&from=2026-12-02&to=2026-12-02", JsonOptions))!;
        var a = Assert.Single(second.Builds);
        Assert.Equal(2, a.Installs);
        // The dates select installs, not activity. u2's return on 12-03 lies after "to" and still
        // counts for day 1, while u1, installed on 12-01, drops out altogether.
        Assert.Equal([new RetentionFigure(1, 2, 1), new RetentionFigure(3, 2, 0), new RetentionFigure(7, 0, 0)], a.Retention);
        // One build was asked for, so there is nothing to compare it with.
        Assert.Null(second.Comparison);

        var empty = await server.Client.GetAsync("/report?from=2027-01-01");
        Assert.Equal(HttpStatusCode.OK, empty.StatusCode);
        var report = (await empty.Content.ReadFromJsonAsync<MarketTestReport>(JsonOptions))!;
        // A range with no installs is an answer, not an error: both builds are still listed, with
        // 0 installs, although the request names neither.
        Assert.All(report.Builds, build => Assert.Equal(0, build.Installs));
        Assert.Equal(["A", "B"], report.Builds.Select(build => build.ApplicationName));
    }

    /// <summary>
    /// The message is compared whole, so a change to its wording has to be made here too.
    /// </summary>
    [Theory]
    [InlineData("/report?from=2026-13-01", "'from' must be one date such as 2026-12-23")]
    [InlineData("/report?to=yesterday", "'to' must be one date such as 2026-12-23")]
    [InlineData("/report?from=2026-12-03&to=2026-12-02", "'from' is after 'to'")]
    [InlineData("/report?applicationName=A&applicationName=B&applicationName=C", "'applicationName' may be given once or twice (one build, or two to compare)")]
    [InlineData("/report?applicationName=A&applicationName=A", "'applicationName' names the same build twice")]
    public async Task Filters_that_do_not_parse_answer_400_naming_the_parameter(string url, string error)
    {
        await using var server = await LoopbackEventServer.StartAsync(settings: await store.NewDatabaseAsync());

        var response = await server.Client.GetAsync(url);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(error, (await response.Content.ReadFromJsonAsync<ErrorResponse>())!.Error);
    }

    /// <summary>
    /// A null key stands for a client without the key, the other row for one with a wrong key. Both
    /// get the same answers.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("wrong-key-0123456789abcdefghijklmnop")]
    public async Task Report_wants_the_key_but_the_page_does_not(string? key)
    {
        await using var server = await LoopbackEventServer.StartAsync(settings: await store.NewDatabaseAsync());
        using var client = server.NewClient(key);

        Assert.Equal(HttpStatusCode.Unauthorized, (await client.GetAsync("/report")).StatusCode);
        var page = await client.GetAsync("/");
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Contains("script-src 'self'", page.Headers.GetValues("Content-Security-Policy").Single());
        // A browser sends no x-api-key header when it loads a page or its scripts, so the script
        // must be served without the key, as the page is.
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/dashboard/lib/chart.umd.min.js")).StatusCode);
    }

    /// <summary>
    /// Sends the right key and a wrong one, on requests that succeed and on one that is refused,
    /// then searches the captured lines for both.
    /// </summary>
    [Fact]
    public async Task Neither_the_key_nor_a_wrong_key_reaches_the_log_even_at_trace_level()
    {
        var log = new CapturedLog();
        const string wrong = "wrong-key-0123456789abcdefghijklmnop";
        // The block disposes the server before the log is read, so lines written while it stops
        // are searched as well.
        await using (var server = await LoopbackEventServer.StartAsync(settings: await store.NewDatabaseAsync(), logs: log))
        {
            using var stranger = server.NewClient(wrong);
            Assert.Equal(HttpStatusCode.OK, (await server.Client.GetAsync("/")).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await server.Client.GetAsync("/report?applicationName=A")).StatusCode);
            Assert.Equal(HttpStatusCode.Unauthorized, (await stranger.GetAsync("/report")).StatusCode);
        }

        // The request lines are there, so the log was listening.
        Assert.Contains(log.Lines, line => line.Contains("/report?applicationName=A", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, line => line.Contains(LoopbackEventServer.ApiKey, StringComparison.Ordinal) || line.Contains(wrong, StringComparison.Ordinal));
    }

    /// <summary>
    /// The web defaults match property names without regard to case, so the camel-case JSON of a
    /// web API fills the report's properties.
    /// </summary>
    private static readonly JsonSerializerOptions JsonOptions = new(JsonSerializerDefaults.Web);
}
