using System.Globalization;
using Engine;
using Microsoft.Data.Sqlite;

namespace Tarvo.HyperCasual;

/// <summary>
/// Desktop analytics service: events with their typed parameters and the user properties go into an embedded SQLite
/// database (by default "analytics.db" under the app's data folder), in tables meant to be read with the sqlite3 command
/// line (see README.md beside this file for the schema).
/// </summary>
/// <remarks>
/// The dependency check opens the database, migrates it to the current schema version, runs a quick integrity check
/// and records the start of a run; it runs on a worker thread and fails with <see cref="AnalyticsDependencyStatus.Locked"/>,
/// <see cref="AnalyticsDependencyStatus.Corrupt"/>, <see cref="AnalyticsDependencyStatus.UnsupportedVersion"/> or
/// <see cref="AnalyticsDependencyStatus.Unavailable"/> without touching a database it cannot use. Writes happen on the
/// main thread after a successful check, one short transaction per event (write-ahead journal, no flush per commit).
/// The first failed write is thrown (the caller logs it); the service then drops further writes for the rest of the
/// run, so a broken disk cannot turn every logged failure into another failing event. All SQL is parameterised.
/// </remarks>
public sealed class SqliteAnalyticsService : IAnalyticsService, IDisposable
{
    /// <summary>Schema version this code writes; older databases are migrated up to it.</summary>
    public const int SchemaVersion = 1;

    /// <summary>File name of the database inside the app's data folder.</summary>
    public const string DefaultFileName = "analytics.db";

    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    // Migration i (1-based) takes the schema from version i - 1 to i.
    private static readonly string[] Migrations =
    [
        """
        CREATE TABLE runs (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            started_at TEXT NOT NULL
        );
        CREATE TABLE events (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            run_id INTEGER NOT NULL REFERENCES runs(id),
            logged_at TEXT NOT NULL,
            name TEXT NOT NULL
        );
        CREATE INDEX events_by_name ON events(name);
        CREATE TABLE event_params (
            event_id INTEGER NOT NULL REFERENCES events(id) ON DELETE CASCADE,
            position INTEGER NOT NULL,
            name TEXT NOT NULL,
            kind TEXT NOT NULL CHECK (kind IN ('int', 'float', 'string')),
            int_value INTEGER,
            float_value REAL,
            string_value TEXT,
            PRIMARY KEY (event_id, position)
        );
        CREATE TABLE user_properties (
            key TEXT PRIMARY KEY,
            value TEXT NOT NULL,
            updated_at TEXT NOT NULL
        );
        CREATE VIEW event_values AS
            SELECT e.id AS event_id, e.run_id, e.logged_at, e.name AS event, p.position, p.name AS param, p.kind,
                   COALESCE(p.int_value, p.float_value, p.string_value) AS value
            FROM events e LEFT JOIN event_params p ON p.event_id = e.id;
        """,
    ];

    private readonly string databasePath;
    private readonly int busyTimeoutSeconds;
    private SqliteConnection? connection;
    private SqliteCommand? insertEvent;
    private SqliteCommand? insertParam;
    private SqliteCommand? upsertProperty;
    private long runId;
    private bool faulted;
    private Task<AnalyticsCheckResult>? check;

    /// <param name="databasePath">The database file; its folder is created when missing.</param>
    /// <param name="busyTimeoutSeconds">How long a statement waits for another connection's lock before the database counts as locked (at least 1).</param>
    public SqliteAnalyticsService(string databasePath, int busyTimeoutSeconds = 2)
    {
        if (string.IsNullOrWhiteSpace(databasePath)) throw new ArgumentException("The analytics database path is empty.", nameof(databasePath));
        if (busyTimeoutSeconds < 1) throw new ArgumentOutOfRangeException(nameof(busyTimeoutSeconds), busyTimeoutSeconds, "The busy timeout must be at least 1 second.");
        this.databasePath = Path.GetFullPath(databasePath);
        this.busyTimeoutSeconds = busyTimeoutSeconds;
    }

    /// <summary>The service on "analytics.db" in the current host's data folder (main thread).</summary>
    public static SqliteAnalyticsService CreateDefault() => CreateDefaultIn(Application.PersistentDataPath);

    /// <summary>The service on "analytics.db" in <paramref name="dataFolder"/>.</summary>
    public static SqliteAnalyticsService CreateDefaultIn(string dataFolder) => new(Path.Combine(dataFolder, DefaultFileName));

    public string DatabasePath => databasePath;

    /// <summary>True after a successful check, until a write fails or the service is disposed.</summary>
    public bool IsOpen => connection != null && !faulted;

    public Task<AnalyticsCheckResult> CheckAndFixDependenciesAsync() => check = Task.Run(Check);

    public void LogEvent(string name) => LogEvent(name, []);

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(parameters);
        if (!BeginWrite()) return;
        Write(() =>
        {
            using var tx = connection!.BeginTransaction();
            insertEvent!.Transaction = tx;
            insertEvent.Parameters["$run"].Value = runId;
            insertEvent.Parameters["$at"].Value = Now();
            insertEvent.Parameters["$name"].Value = name;
            long eventId = (long)insertEvent.ExecuteScalar()!;
            insertParam!.Transaction = tx;
            for (int i = 0; i < parameters.Count; i++)
            {
                var p = parameters[i];
                insertParam.Parameters["$event"].Value = eventId;
                insertParam.Parameters["$pos"].Value = i;
                insertParam.Parameters["$name"].Value = p.Name;
                insertParam.Parameters["$kind"].Value = KindText(p.Kind);
                insertParam.Parameters["$int"].Value = p.Kind == AnalyticsParameterKind.Int ? p.IntValue : DBNull.Value;
                // SQLite holds no NaN or infinity: such a value is stored as no value, and the event is kept.
                insertParam.Parameters["$float"].Value = p.Kind == AnalyticsParameterKind.Float && double.IsFinite(p.FloatValue) ? p.FloatValue : DBNull.Value;
                insertParam.Parameters["$string"].Value = p.Kind == AnalyticsParameterKind.String ? p.StringValue ?? string.Empty : DBNull.Value;
                insertParam.ExecuteNonQuery();
            }
            tx.Commit();
        });
    }

    public void SetUserProperty(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (!BeginWrite()) return;
        Write(() =>
        {
            upsertProperty!.Transaction = null;
            upsertProperty.Parameters["$key"].Value = key;
            upsertProperty.Parameters["$value"].Value = value;
            upsertProperty.Parameters["$at"].Value = Now();
            upsertProperty.ExecuteNonQuery();
        });
    }

    /// <summary>
    /// Closes the database. A dependency check still running (a game quit during its start) is waited for first, at
    /// most its busy timeout: otherwise it would open the database after the close and leave it open.
    /// </summary>
    public void Dispose()
    {
        try
        {
            check?.Wait();
        }
        catch (AggregateException)
        {
            // The check's own failure; there is nothing left to close for it.
        }
        check = null;
        insertEvent?.Dispose();
        insertParam?.Dispose();
        upsertProperty?.Dispose();
        connection?.Dispose();
        insertEvent = insertParam = upsertProperty = null;
        connection = null;
    }

    private AnalyticsCheckResult Check()
    {
        SqliteConnection? c = null;
        try
        {
            var folder = Path.GetDirectoryName(databasePath);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            c = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = databasePath,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
                DefaultTimeout = busyTimeoutSeconds,
                ForeignKeys = true,
            }.ToString());
            c.Open();

            var integrity = Scalar(c, "PRAGMA quick_check;") as string;
            if (integrity != "ok") return Fail(c, AnalyticsDependencyStatus.Corrupt, "integrity check: " + integrity);
            Scalar(c, "PRAGMA journal_mode=WAL;");
            Scalar(c, "PRAGMA synchronous=NORMAL;");

            var failure = Migrate(c);
            if (failure.HasValue) return Fail(c, failure.Value.Status, failure.Value.Detail);

            using (var startRun = c.CreateCommand())
            {
                startRun.CommandText = "INSERT INTO runs (started_at) VALUES ($at) RETURNING id;";
                startRun.Parameters.AddWithValue("$at", Now());
                runId = (long)startRun.ExecuteScalar()!;
            }
            PrepareCommands(c);
            connection = c;
            return new AnalyticsCheckResult(AnalyticsDependencyStatus.Available);
        }
        catch (SqliteException e)
        {
            var status = e.SqliteErrorCode switch
            {
                SqliteBusy or SqliteLocked => AnalyticsDependencyStatus.Locked,
                SqliteCorrupt or SqliteNotADatabase => AnalyticsDependencyStatus.Corrupt,
                _ => AnalyticsDependencyStatus.Unavailable,
            };
            return Fail(c, status, $"SQLite error {e.SqliteErrorCode}: {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return Fail(c, AnalyticsDependencyStatus.Unavailable, e.Message);
        }
    }

    private static AnalyticsCheckResult? Migrate(SqliteConnection c)
    {
        using var tx = c.BeginTransaction(deferred: false);
        Execute(c, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL);");
        var stored = Convert.ToInt32(Scalar(c, "SELECT COALESCE(MAX(version), 0) FROM schema_version;", tx), CultureInfo.InvariantCulture);
        if (stored > SchemaVersion)
            return new AnalyticsCheckResult(AnalyticsDependencyStatus.UnsupportedVersion, $"schema version {stored}, this build knows up to {SchemaVersion}");
        for (int v = stored + 1; v <= SchemaVersion; v++)
        {
            Execute(c, tx, Migrations[v - 1]);
            using var record = c.CreateCommand();
            record.Transaction = tx;
            record.CommandText = "DELETE FROM schema_version; INSERT INTO schema_version (version) VALUES ($v);";
            record.Parameters.AddWithValue("$v", v);
            record.ExecuteNonQuery();
        }
        tx.Commit();
        return null;
    }

    private void PrepareCommands(SqliteConnection c)
    {
        insertEvent = c.CreateCommand();
        insertEvent.CommandText = "INSERT INTO events (run_id, logged_at, name) VALUES ($run, $at, $name) RETURNING id;";
        insertEvent.Parameters.Add("$run", SqliteType.Integer);
        insertEvent.Parameters.Add("$at", SqliteType.Text);
        insertEvent.Parameters.Add("$name", SqliteType.Text);

        insertParam = c.CreateCommand();
        insertParam.CommandText = "INSERT INTO event_params (event_id, position, name, kind, int_value, float_value, string_value) "
            + "VALUES ($event, $pos, $name, $kind, $int, $float, $string);";
        insertParam.Parameters.Add("$event", SqliteType.Integer);
        insertParam.Parameters.Add("$pos", SqliteType.Integer);
        insertParam.Parameters.Add("$name", SqliteType.Text);
        insertParam.Parameters.Add("$kind", SqliteType.Text);
        insertParam.Parameters.Add("$int", SqliteType.Integer);
        insertParam.Parameters.Add("$float", SqliteType.Real);
        insertParam.Parameters.Add("$string", SqliteType.Text);

        upsertProperty = c.CreateCommand();
        upsertProperty.CommandText = "INSERT INTO user_properties (key, value, updated_at) VALUES ($key, $value, $at) "
            + "ON CONFLICT(key) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at;";
        upsertProperty.Parameters.Add("$key", SqliteType.Text);
        upsertProperty.Parameters.Add("$value", SqliteType.Text);
        upsertProperty.Parameters.Add("$at", SqliteType.Text);
    }

    private bool BeginWrite()
    {
        if (faulted) return false;
        if (connection == null) throw new InvalidOperationException("The analytics database is not open: its dependency check has not succeeded.");
        return true;
    }

    private void Write(Action write)
    {
        try
        {
            write();
        }
        catch (SqliteException e)
        {
            faulted = true;
            throw new IOException($"Analytics database {databasePath}: write failed, further events of this run are dropped (SQLite error {e.SqliteErrorCode}: {e.Message})", e);
        }
    }

    // The detail names the database file, so that the one error a failed check logs says where to look.
    private AnalyticsCheckResult Fail(SqliteConnection? c, AnalyticsDependencyStatus status, string? detail)
    {
        c?.Dispose();
        return new AnalyticsCheckResult(status, $"'{databasePath}': {detail}");
    }

    private static object? Scalar(SqliteConnection c, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private static void Execute(SqliteConnection c, SqliteTransaction tx, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static string KindText(AnalyticsParameterKind kind) => kind switch
    {
        AnalyticsParameterKind.Int => "int",
        AnalyticsParameterKind.Float => "float",
        _ => "string",
    };

    private static string Now() => DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
}
