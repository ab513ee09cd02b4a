/*
 * Checks the numbers GET /stats returns by posting a known list of events to a loopback server and
 * reading the report back over HTTP. One test covers counts per day and name and the table of
 * level names; the other covers the per-build funnel of levels cleared. In both, the first read
 * has no filter, and later reads narrow it by time, application or user. The class is abstract and
 * takes its store from a subclass, so the expected figures have to hold for whichever store is
 * passed in.
 */
using System.Net.Http.Json;

namespace EventServer.Tests.Contract;

/// <summary>GET /stats, on every store.</summary>
public abstract class StatsTests(TestStore store)
{
    [Fact]
    public async Task StatsCountEventsPerDayAndNameAndFunnelLevelsByName()
    {
        // The totals below are exact, so the server needs a database that holds nothing but this
        // test's events.
        await using var server = await LoopbackEventServer.StartAsync(settings: await store.NewDatabaseAsync());
        (string Name, string? Parameters)[] events =
        [
            ("level_start", """{"level_name":"L1"}"""),
            ("level_start", """{"level_name":"L1","index":1}"""),
            ("level_end", """{"level_name":"L1"}"""),
            ("level_start", """{"level_name":"L2"}"""),
            ("level_fail", """{"level_name":"L2"}"""),
            ("level_start", """{"level_name":3}"""),
            ("level_start", null),
            ("engagement", """{"level_name":"L9"}"""),
            ("engagement", null),
        ];
        // Posts go one at a time, and a refused one throws here instead of surfacing later as a
        // wrong count.
        foreach (var (name, parameters) in events)
            (await server.Client.PostAsync(Json.Body("u", "Moltgrip", name, parameters))).EnsureSuccessStatusCode();

        var stats = await server.Client.GetFromJsonAsync<StatsReport>("/stats");
        var today = DateTimeOffset.UtcNow.ToString("yyyy-MM-dd");
        // Around midnight UTC the posts may straddle two days; count per name across days.
        Assert.All(stats!.Days, d => Assert.Matches(@"^\d{4}-\d{2}-\d{2}$", d.Day));
        var perName = stats.Days.GroupBy(d => d.EventName).ToDictionary(g => g.Key, g => g.Sum(d => d.Count));
        // Events without parameters count here too: the five level_start are two for L1, one for
        // L2, one with the number 3 and one with null.
        Assert.Equal(new Dictionary<string, long> { ["engagement"] = 2, ["level_end"] = 1, ["level_fail"] = 1, ["level_start"] = 5 }, perName);
        Assert.Contains(stats.Days, d => d.Day == today || d.Day == DateTimeOffset.UtcNow.AddDays(-1).ToString("yyyy-MM-dd"));
        // A numeric level_name is reported as the text "3". The level_start without parameters
        // gets no row, and neither does L9, because engagement is not a level event. The figures
        // are starts, ends and fails, so L2 with one start and one fail is 1, 0, 1.
        Assert.Equal(
            [new LevelNameCounts("3", 1, 0, 0), new LevelNameCounts("L1", 2, 1, 0), new LevelNameCounts("L2", 1, 0, 1)],
            stats.Levels);

        // The "O" format ends in "+00:00", and an unescaped plus in a query string would be read
        // as a space.
        var future = Uri.EscapeDataString(DateTimeOffset.UtcNow.AddHours(1).ToString("O"));
        var none = await server.Client.GetFromJsonAsync<StatsReport>("/stats?from=" + future);
        Assert.Empty(none!.Days);
        Assert.Empty(none.Levels);
        var onlyOther = await server.Client.GetFromJsonAsync<StatsReport>("/stats?applicationName=Other");
        Assert.Empty(onlyOther!.Days);
    }

    [Fact]
    public async Task TheFunnelCountsClearedLevelsPerUserOfEachBuildFromTheNamesTheGamePosts()
    {
        await using var server = await LoopbackEventServer.StartAsync(settings: await store.NewDatabaseAsync());
        (string User, string Build, string Name, string? Parameters)[] events =
        [
            // Through the analytics pipeline, by name only: three wins and a loss.
            ("u1", "Moltgrip", "first_open", null), ("u1", "Moltgrip", "session_start", null),
            ("u1", "Moltgrip", "LevelStart", null), ("u1", "Moltgrip", "LevelEnd", null),
            ("u1", "Moltgrip", "LevelStart", null), ("u1", "Moltgrip", "tv_level_fail", null),
            ("u1", "Moltgrip", "LevelStart", null), ("u1", "Moltgrip", "LevelEnd", null),
            ("u1", "Moltgrip", "LevelStart", null), ("u1", "Moltgrip", "LevelEnd", null),
            // A loss is not a clear.
            ("u2", "Moltgrip", "LevelStart", null), ("u2", "Moltgrip", "tv_level_fail", null), ("u2", "Moltgrip", "LevelEnd", null),
            ("u3", "Moltgrip", "session_start", null),
            // The kit's own hooks: the loop marks the same clear as the level_end before it.
            ("u4", "Moltgrip", "level_start", null), ("u4", "Moltgrip", "level_end", null), ("u4", "Moltgrip", "level_loop", null),
            ("u4", "Moltgrip", "level_end", """{"level_name":"L2"}"""),
            // The same user id in another build is another user there.
            ("u1", "Moltgrip_b", "LevelEnd", """{"level_name":"L1"}"""), ("u1", "Moltgrip_b", "tv_past_level_end", null),
        ];
        // Awaiting each post keeps the events in list order, which matters where a level_loop
        // belongs to the level_end before it.
        foreach (var (user, build, name, parameters) in events)
            (await server.Client.PostAsync(Json.Body(user, build, name, parameters))).EnsureSuccessStatusCode();

        var stats = await server.Client.GetFromJsonAsync<StatsReport>("/stats");
        // In Moltgrip u1 clears 3, u4 clears 2, u2 clears 1 and u3 none, hence 3, 2 and 1 users at
        // the three steps. Counting u4's level_loop as a clear would make the last step 2. In
        // Moltgrip_b both LevelEnd and tv_past_level_end count, giving u1 two clears.
        Assert.Equal(["Moltgrip: 4 users, >=1: 3, >=2: 2, >=3: 1", "Moltgrip_b: 1 users, >=1: 1, >=2: 1"], stats!.Funnels.Select(Describe));
        // level_name is still read where a poster sends it.
        Assert.Equal([new LevelNameCounts("L2", 0, 1, 0)], stats.Levels);

        var onlyB = await server.Client.GetFromJsonAsync<StatsReport>("/stats?applicationName=Moltgrip_b");
        Assert.Equal(["Moltgrip_b: 1 users, >=1: 1, >=2: 1"], onlyB!.Funnels.Select(Describe));
        // A user with no clears still counts as a user, but the funnel then has no steps at all.
        var onlyU3 = await server.Client.GetFromJsonAsync<StatsReport>("/stats?userId=u3");
        Assert.Equal(["Moltgrip: 1 users"], onlyU3!.Funnels.Select(Describe));
    }

    /// <summary>
    /// Flattens a funnel to one line, so that a failed assertion shows the whole funnel and the
    /// order of its steps is compared too.
    /// </summary>
    private static string Describe(EventServer.Reports.BuildFunnel f) =>
        $"{f.ApplicationName}: {f.Users} users" + string.Concat(f.ClearedAtLeast.Select(s => $", >={s.Levels}: {s.Users}"));
}
