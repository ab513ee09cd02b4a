/*
 * Runs the service with a simulated ad network and a SQLite analytics store in a temporary folder,
 * then queries the database file for what was recorded. The fixture is disposed before the queries
 * run, and the folder is deleted only after the test method has released its own connections.
 */
using Microsoft.Data.Sqlite;
using Tarvo.HyperCasual;

namespace Tarvo.Tests.Shell;

/// <summary>The shell on its desktop bindings through a scripted run of three levels, read back from the analytics database.</summary>
public sealed class DesktopScenarioTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("moltgrip-shell-scenario-").FullName;

    public void Dispose()
    {
        // Pooled connections keep the database file open after they are closed, and on Windows an
        // open file would make the delete fail.
        SqliteConnection.ClearAllPools();
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void Three_levels_with_an_interstitial_after_the_second_leave_their_events_in_order_in_the_database()
    {
        var network = new SimulatedAdNetwork(new SimulatedAdNetworkSettings { adDurationSeconds = 2f, revenuePerImpression = 0.02, countryCode = "US" });
        using var sqlite = SqliteAnalyticsService.CreateDefaultIn(dir);
        using (var f = new ShellFixture(dataDir: dir, sdk: network, keys: new TestAdKeys { BannerAdUnitId = null }))
        {
            f.Host.AddSystem(network);
            f.Service.AnalyticsService = sqlite;
            // With one candidate value the group assignment has a single outcome, LevelTable_04,
            // which the last query relies on.
            f.Start([new AbTestEntry(0, "LevelTable", ["04"])]);

            for (int level = 1; level <= 3; level++)
            {
                f.Service.OnLevelStart("Level " + level, true, false, false);
                f.Play(10);
                f.Service.OnLevelEnd("Level " + level, true);
                // The interval is 15 and each level plays 10: about 10 after level 1 is too early,
                // about 20 after level 2 shows the ad and resets the timer, and level 3 is again
                // too early. Closing on each frame ends the ad once the network allows it.
                f.Run(f.Service.CoTryShowInterstitial(15f, null), eachFrame: _ => network.Close());
                Assert.Equal(level == 2, f.Service.LastInterstitialShown);
            }
            f.Step();
            Assert.Empty(f.Exceptions);
        }

        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = sqlite.DatabasePath, Pooling = false }.ToString());
        c.Open();
        // The single tv_revenue must fall between the end of level 2 and the start of level 3;
        // ordering by id gives insertion order.
        Assert.Equal(
            ["tv_first_open", "level_start", "level_end", "level_start", "level_end", "tv_revenue", "level_start", "level_end"],
            Rows(c, "SELECT name FROM events ORDER BY id"));
        Assert.Equal(["Level 1", "Level 2", "Level 3"],
            Rows(c, "SELECT p.string_value FROM events e JOIN event_params p ON p.event_id = e.id AND p.name = 'level_name' WHERE e.name = 'level_end' ORDER BY e.id"));
        Assert.Equal(["interstitial"],
            Rows(c, "SELECT p.string_value FROM events e JOIN event_params p ON p.event_id = e.id AND p.name = 'placement' WHERE e.name = 'tv_revenue'"));
        Assert.Equal(["test_group_0=LevelTable_04"], Rows(c, "SELECT key || '=' || value FROM user_properties"));
    }

    /// <summary>
    /// Reads the first column only, as text, so a query must select one value per row and set its
    /// own order.
    /// </summary>
    private static List<string> Rows(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        var rows = new List<string>();
        while (r.Read()) rows.Add(r.GetValue(0).ToString()!);
        return rows;
    }
}
