/*
 * Tests the demo data from both ends: what the report makes of the generated events, and how the
 * seed-demo command answers good and bad arguments. The first test writes a generated market test
 * to a SQLite file, reads it back as user days and builds the report from them. The second calls
 * the command's Run directly and checks its exit code and the text it writes. Each test works in
 * its own folder and deletes it in a finally block, so a failed assertion leaves no database
 * behind.
 */
using EventServer.Demo;
using EventServer.Reports;

namespace EventServer.Tests.Demo;

public sealed class SeedDemoTests
{
    [Fact]
    public void Demo_market_test_shows_a_second_build_that_keeps_and_carries_players_further()
    {
        var folder = LoopbackEventServer.NewFolder();
        try
        {
            // A fixed end keeps the calendar days covered the same whenever the test runs.
            var end = new DateTimeOffset(2026, 12, 20, 15, 0, 0, TimeSpan.Zero);
            var store = new EventServer.Storage.Sqlite.SqliteEventStore(Path.Combine(folder, "events.db"));
            SeedDemoCommand.Write(store, new DemoMarketTest(2000, 2, 14, 1, end).Events());

            // The empty list of applications does not filter, so both builds come back.
            var report = ReportBuilder.Build(
                store.ReadUserDays([], MarketTestEvents.ReportNames), new ReportQuery([], null, null), end, DemoMarketTest.EngagementSeconds);

            Assert.Equal(["Moltgrip_a", "Moltgrip_b"], report.Applications);
            Assert.All(report.Builds, build =>
            {
                // 2000 users split evenly over two builds.
                Assert.Equal(1000, build.Installs);
                Assert.Equal(0, build.UsersWithoutInstall);
                Assert.Null(build.Fit.Problem);
                // 14 days back from 15:00 touch 15 calendar days.
                Assert.Equal(15, build.InstallsPerDay.Count);
                // A missing play time fails here as well, since Value throws on null.
                Assert.InRange(build.PlayTimeSecondsPerUser!.Value, 300, 3000);
            });
            var (a, b) = (report.Builds[0], report.Builds[1]);
            Assert.True(b.Retention[0].Share > a.Retention[0].Share, "day 1");
            Assert.True(b.DropOff[5].Share > a.DropOff[5].Share, "cleared 5");
            // Single also requires that the comparison lists this figure exactly once.
            Assert.Equal("B", report.Comparison!.Figures.Single(f => f.Figure == "cleared 5").Leader);
        }
        finally
        {
            LoopbackEventServer.DeleteFolder(folder);
        }
    }

    [Fact]
    public void Seed_demo_fills_a_new_database_once_and_refuses_bad_arguments()
    {
        var folder = LoopbackEventServer.NewFolder();
        try
        {
            var path = Path.Combine(folder, "demo.db");
            var output = new StringWriter();
            var error = new StringWriter();

            // Exit code 0 means the data was written; the refusals below all return 2.
            Assert.Equal(0, SeedDemoCommand.Run(["--users", "40", "--builds", "2", "--database", path], output, error));
            Assert.StartsWith("seed-demo: wrote ", output.ToString());
            Assert.Equal("", error.ToString());

            // The same path now holds the first run's events. The error writer was still empty
            // after that run, so its whole text must be this one message.
            Assert.Equal(2, SeedDemoCommand.Run(["--users", "40", "--database", path], output, error));
            Assert.Equal($"seed-demo: '{path}' already holds events; give a new file with --database", error.ToString().Trim());

            // A shell still set up for PostgreSQL would show an empty dashboard after a demo that went to SQLite.
            var postgres = new StringWriter();
            // The last argument replaces the lookup of environment variables, so the result does
            // not depend on the machine running the test.
            Assert.Equal(2, SeedDemoCommand.Run(["--users", "40"], TextWriter.Null, postgres, name => name == "EventServer__Store" ? "Postgres" : null));
            Assert.StartsWith("seed-demo: EventServer__Store is Postgres in this environment, but seed-demo writes a SQLite database", postgres.ToString());

            (string[] Args, string Error)[] bad =
            [
                (["--users", "0"], "seed-demo: '0' is not a usable value for --users"),
                (["--builds", "27"], "seed-demo: '27' is not a usable value for --builds"),
                (["--days"], "seed-demo: '--days' needs a value"),
                (["--colour", "red"], "seed-demo: unknown option '--colour' (use --users, --builds, --days, --seed, --database)"),
            ];
            foreach (var (args, message) in bad)
            {
                // A new writer for each case keeps earlier messages out of the comparison.
                var e = new StringWriter();
                Assert.Equal(2, SeedDemoCommand.Run(args, TextWriter.Null, e));
                Assert.Equal(message, e.ToString().Trim());
            }
        }
        finally
        {
            LoopbackEventServer.DeleteFolder(folder);
        }
    }
}
