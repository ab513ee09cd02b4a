/*
 * Posts a fixed set of events to a live server and checks the /stats answer: counts per day and
 * name, the funnel per level, and the two filters.
 */
using System.Net.Http.Json;

namespace EventServer.Tests;

public sealed class StatsTests
{
    [Fact]
    public async Task StatsCountEventsPerDayAndNameAndFunnelLevelsByName()
    {
        await using var server = await LoopbackEventServer.StartAsync();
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
        foreach (var (name, parameters) in events)
            (await server.Client.PostAsync(Json.Body("u", "Moltgrip", name, parameters))).EnsureSuccessStatusCode();

        var stats = await server.Client.GetFromJsonAsync<StatsReport>("/stats");
        var today = DateTimeOffset.UtcNow.ToString("yyyy-MM-dd");
        // Around midnight UTC the posts may straddle two days; count per name across days.
        Assert.All(stats!.Days, d => Assert.Matches(@"^\d{4}-\d{2}-\d{2}$", d.Day));
        var perName = stats.Days.GroupBy(d => d.EventName).ToDictionary(g => g.Key, g => g.Sum(d => d.Count));
        // The five level_start events include the one without parameters, which counts here but
        // has no level to appear under below.
        Assert.Equal(new Dictionary<string, long> { ["engagement"] = 2, ["level_end"] = 1, ["level_fail"] = 1, ["level_start"] = 5 }, perName);
        Assert.Contains(stats.Days, d => d.Day == today || d.Day == DateTimeOffset.UtcNow.AddDays(-1).ToString("yyyy-MM-dd"));
        // The numbers are starts, ends and fails: L1 has two starts and one end. The numeric
        // level_name 3 becomes the name "3", and L9 is missing because engagement is not a level
        // event.
        Assert.Equal(
            [new LevelFunnel("3", 1, 0, 0), new LevelFunnel("L1", 2, 1, 0), new LevelFunnel("L2", 1, 0, 1)],
            stats.Levels);

        // The "O" format ends in "+00:00", and an unescaped plus in a query is read as a space. An
        // hour ahead leaves out all the events posted.
        var future = Uri.EscapeDataString(DateTimeOffset.UtcNow.AddHours(1).ToString("O"));
        var none = await server.Client.GetFromJsonAsync<StatsReport>("/stats?from=" + future);
        Assert.Empty(none!.Days);
        Assert.Empty(none.Levels);
        var onlyOther = await server.Client.GetFromJsonAsync<StatsReport>("/stats?applicationName=Other");
        Assert.Empty(onlyOther!.Days);
    }
}
