using Engine;
using Microsoft.Data.Sqlite;
using Tarvo.HyperCasual;
using EventType = Tarvo.HyperCasual.Analytics.EventType;
using Param = Tarvo.HyperCasual.Analytics.Param;
using ParamType = Tarvo.HyperCasual.Analytics.ParamType;

// These tests stand in for the engine's main thread, which blocks on purpose while the analytics check runs on its
// worker; awaiting would move the rest of the test to another thread.
#pragma warning disable xUnit1031

namespace Tarvo.Tests.Analytics;

public sealed class SqliteAnalyticsServiceTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "moltgrip-analytics-" + Guid.NewGuid().ToString("N"));

    private string DbPath => Path.Combine(dir, SqliteAnalyticsService.DefaultFileName);

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    private SqliteConnection Open()
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    private static List<string> Rows(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        var rows = new List<string>();
        while (r.Read())
            rows.Add(string.Join("|", Enumerable.Range(0, r.FieldCount).Select(i => r.IsDBNull(i) ? "NULL" : Convert.ToString(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture))));
        return rows;
    }

    [Fact]
    public void A_scripted_run_stores_events_with_typed_parameters_and_user_properties_in_order()
    {
        var service = SqliteAnalyticsService.CreateDefaultIn(dir);
        using (var f = new PipelineFixture(service: service, dataDir: dir))
        {
            Assert.Equal(DbPath, service.DatabasePath);
            f.Pipeline.AddEvent("tv_first_open", [new Param("install_time", 1_700_000_000_000_000L)]);
            f.Start();
            f.Pipeline.SetUserProperty(new(new Dictionary<string, string> { ["test_group_0"] = "LevelTable_04", ["test_group_1"] = "" }));
            f.Pipeline.AddEvent(EventType.LevelStart, [new Param(ParamType.LevelName, "L1"), new Param("total_play_time", 12.5)]);
            f.DeliverCheck();
            Assert.True(f.Wrapper!.Ready);
            f.Pipeline.AddEvent(EventType.LevelEnd, [new Param("level_time", 3.25), new Param("success", 1L), new Param("note", new string('x', 120))]);
            f.Pipeline.AddEvent("tv_store_review");
            f.Pipeline.AddEvent("x'); DROP TABLE events; --", [new Param("arg", "'; DELETE FROM runs; --")]);
        }

        using var c = Open();
        Assert.Equal(["1"], Rows(c, "SELECT version FROM schema_version"));
        Assert.Equal(["1"], Rows(c, "SELECT COUNT(*) FROM runs"));
        Assert.Equal(
            ["tv_first_open", "level_start", "level_end", "tv_store_review", "x'); DROP TABLE events; --"],
            Rows(c, "SELECT name FROM events ORDER BY id"));
        Assert.Equal(
            [
                "tv_first_open|install_time|int|1700000000000000|NULL|NULL",
                "level_start|level_name|string|NULL|NULL|L1",
                "level_start|total_play_time|float|NULL|12.5|NULL",
                "level_end|level_time|float|NULL|3.25|NULL",
                "level_end|success|int|1|NULL|NULL",
                "level_end|note|string|NULL|NULL|" + new string('x', 99),
                "x'); DROP TABLE events; --|arg|string|NULL|NULL|'; DELETE FROM runs; --",
            ],
            Rows(c, "SELECT e.name, p.name, p.kind, p.int_value, p.float_value, p.string_value FROM events e JOIN event_params p ON p.event_id = e.id ORDER BY e.id, p.position"));
        Assert.Equal(["test_group_0|LevelTable_04", "test_group_1|"], Rows(c, "SELECT key, value FROM user_properties ORDER BY key"));
        Assert.Equal(["tv_store_review|NULL|NULL"], Rows(c, "SELECT event, param, value FROM event_values WHERE event = 'tv_store_review'"));
    }

    [Fact]
    public void A_float_parameter_that_is_not_a_number_is_stored_as_no_value_and_the_event_is_kept()
    {
        using (var service = new SqliteAnalyticsService(DbPath))
        {
            Assert.True(service.CheckAndFixDependenciesAsync().Result.IsAvailable);
            service.LogEvent("tv_engagement", [new AnalyticsParameter("total_play_time", double.NaN), new AnalyticsParameter("level_time", double.PositiveInfinity)]);
            service.LogEvent("after", [new AnalyticsParameter("level_time", 2.5)]);
            Assert.True(service.IsOpen);
        }
        using var c = Open();
        Assert.Equal(
            ["tv_engagement|total_play_time|float|NULL", "tv_engagement|level_time|float|NULL", "after|level_time|float|2.5"],
            Rows(c, "SELECT e.name, p.name, p.kind, p.float_value FROM events e JOIN event_params p ON p.event_id = e.id ORDER BY e.id, p.position"));
    }

    [Fact]
    public void A_second_run_reuses_the_migrated_database_and_properties_keep_their_latest_value()
    {
        for (int run = 0; run < 2; run++)
        {
            using var service = new SqliteAnalyticsService(DbPath);
            Assert.Equal(AnalyticsDependencyStatus.Available, service.CheckAndFixDependenciesAsync().Result.Status);
            service.LogEvent("run" + run);
            service.SetUserProperty("test_group_0", "A_" + run);
        }
        using var c = Open();
        Assert.Equal(["1"], Rows(c, "SELECT version FROM schema_version"));
        Assert.Equal(["run0|1", "run1|2"], Rows(c, "SELECT name, run_id FROM events ORDER BY id"));
        Assert.Equal(["test_group_0|A_1"], Rows(c, "SELECT key, value FROM user_properties"));
    }

    [Fact]
    public void A_corrupt_database_fails_the_check_and_the_game_runs_on_with_the_kit()
    {
        Directory.CreateDirectory(dir);
        var garbage = System.Text.Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("not a database at all. ", 400)));
        File.WriteAllBytes(DbPath, garbage);

        using (var f = new PipelineFixture(service: new SqliteAnalyticsService(DbPath), dataDir: dir))
        {
            f.Pipeline.AddEvent("tv_first_open");
            f.Start();
            f.DeliverCheck();
            Assert.False(f.Wrapper!.Ready);
            Assert.False(f.Wrapper.Initializing);
            Assert.Equal(AnalyticsDependencyStatus.Corrupt, f.Wrapper.Status!.Value.Status);
            Assert.Contains(f.Env.Of(LogType.Error), m => m.Text.StartsWith($"AnalyticsService is not available: status=Corrupt ('{DbPath}': SQLite error 26"));

            for (int i = 0; i < 5; i++)
            {
                f.Pipeline.AddEvent(EventType.LevelStart);
                f.Frame();
            }
            Assert.Equal(["tv_first_open", "LevelStart", "LevelStart", "LevelStart", "LevelStart", "LevelStart"], f.Kit!.Names);
            Assert.Single(f.Env.Of(LogType.Error));
        }
        Assert.Equal(garbage, File.ReadAllBytes(DbPath));
    }

    [Fact]
    public void Disposing_during_the_check_waits_for_it_and_leaves_the_database_closed()
    {
        using (var s = new SqliteAnalyticsService(DbPath)) Assert.True(s.CheckAndFixDependenciesAsync().Result.IsAvailable);
        var service = new SqliteAnalyticsService(DbPath, busyTimeoutSeconds: 1);
        Task<AnalyticsCheckResult> check;
        using (var holder = Open())
        {
            using (var cmd = holder.CreateCommand())
            {
                cmd.CommandText = "BEGIN IMMEDIATE;";
                cmd.ExecuteNonQuery();
            }
            // The check waits for the holder's write lock, up to its one-second busy timeout.
            check = service.CheckAndFixDependenciesAsync();
            service.Dispose();
            Assert.True(check.IsCompleted, "Dispose returned while the check was still running");
        }
        Assert.False(service.IsOpen);
        // Nothing holds the database: another connection can take it over exclusively at once.
        using var after = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false, DefaultTimeout = 0 }.ToString());
        after.Open();
        using var exclusive = after.CreateCommand();
        exclusive.CommandText = "BEGIN EXCLUSIVE; COMMIT;";
        exclusive.ExecuteNonQuery();
    }

    [Fact]
    public void A_locked_database_fails_the_check_as_locked()
    {
        using (var s = new SqliteAnalyticsService(DbPath)) Assert.True(s.CheckAndFixDependenciesAsync().Result.IsAvailable);
        using var holder = Open();
        using (var cmd = holder.CreateCommand())
        {
            cmd.CommandText = "PRAGMA journal_mode=DELETE; BEGIN EXCLUSIVE;";
            cmd.ExecuteNonQuery();
        }
        using var service = new SqliteAnalyticsService(DbPath, busyTimeoutSeconds: 1);
        var result = service.CheckAndFixDependenciesAsync().Result;
        Assert.Equal(AnalyticsDependencyStatus.Locked, result.Status);
        Assert.False(service.IsOpen);
    }

    [Fact]
    public void A_database_from_a_newer_build_is_left_alone()
    {
        using (var s = new SqliteAnalyticsService(DbPath)) Assert.True(s.CheckAndFixDependenciesAsync().Result.IsAvailable);
        using (var c = Open())
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "UPDATE schema_version SET version = 99;";
            cmd.ExecuteNonQuery();
        }
        using var service = new SqliteAnalyticsService(DbPath);
        Assert.Equal(AnalyticsDependencyStatus.UnsupportedVersion, service.CheckAndFixDependenciesAsync().Result.Status);
        Assert.Throws<InvalidOperationException>(() => service.LogEvent("x"));
    }

    [Fact]
    public void A_failing_write_is_reported_once_and_cannot_feed_itself_through_the_log()
    {
        using var f = new PipelineFixture(service: new SqliteAnalyticsService(DbPath), dataDir: dir);
        int exceptions = 0;
        f.Env.Host.Log.MessageReceived += m =>
        {
            if (m.Type == LogType.Exception) { exceptions++; f.Pipeline.AddEvent("tv_exception"); }
        };
        f.Start();
        f.DeliverCheck();
        Assert.True(f.Wrapper!.Ready);
        using (var c = Open())
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "DROP VIEW event_values; DROP TABLE event_params; DROP TABLE events;";
            cmd.ExecuteNonQuery();
        }
        f.Pipeline.AddEvent("first");
        f.Pipeline.AddEvent("second");
        f.Frame();
        Assert.Equal(1, exceptions);
        Assert.False(((SqliteAnalyticsService)f.AnalyticsService!).IsOpen);
    }
}
