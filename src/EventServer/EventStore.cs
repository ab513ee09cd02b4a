using System.Globalization;
using System.Text;
using EventServer.Reports;
using Microsoft.Data.Sqlite;

namespace EventServer;

/// <summary>
/// The SQLite database of accepted events: creates the schema, appends batches for the <see cref="EventWriter"/> and
/// answers the queries. The database runs in write-ahead-log mode with full sync, so a committed batch survives a crash
/// of the process and of the machine, and readers never wait for the writer.
/// </summary>
/// <remarks>
/// Appends happen only on the writer's own connection (one writer); each query opens its own read-only connection, so
/// queries may run from any number of requests at once. Every value reaches SQL as a parameter.
/// Times are stored as Unix milliseconds (UTC).
/// </remarks>
public sealed class EventStore
{
    /// <summary>Schema version written to PRAGMA user_version.</summary>
    public const int SchemaVersion = 1;

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS events (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            received_at INTEGER NOT NULL,
            user_id TEXT NOT NULL,
            application_name TEXT NOT NULL,
            event_name TEXT NOT NULL,
            parameters TEXT,
            level_name TEXT
        );
        CREATE INDEX IF NOT EXISTS events_by_user ON events(user_id, id);
        CREATE INDEX IF NOT EXISTS events_by_name ON events(event_name, id);
        CREATE INDEX IF NOT EXISTS events_by_time ON events(received_at);
        -- Serves the reports' per-user, per-day counts in order, from the index alone.
        CREATE INDEX IF NOT EXISTS events_by_build_user_day ON events(application_name, user_id, received_at / 86400000, event_name, received_at);
        """;

    private const string SelectColumns = "SELECT id, received_at, user_id, application_name, event_name, parameters FROM events";

    private readonly string writeConnectionString;
    private readonly string readConnectionString;

    /// <summary>Opens (creating when missing) the database at <paramref name="databasePath"/> and brings its schema up to date.</summary>
    /// <exception cref="InvalidOperationException">The file cannot be opened as an event database, or was written by a newer server.</exception>
    public EventStore(string databasePath)
    {
        DatabasePath = Path.GetFullPath(databasePath);
        var folder = Path.GetDirectoryName(DatabasePath);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // No pooling: the server holds one long-lived writer connection, and a closed reader must really let go of
        // the file so the database can be moved or deleted once the server has stopped.
        writeConnectionString = new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false, DefaultTimeout = 30,
        }.ToString();
        readConnectionString = new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath, Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = 30,
        }.ToString();
        try
        {
            using var connection = OpenWriter();
            var version = Convert.ToInt32(Scalar(connection, "PRAGMA user_version"), CultureInfo.InvariantCulture);
            if (version > SchemaVersion)
                throw new InvalidOperationException(
                    $"The event database '{DatabasePath}' has schema version {version}; this server knows versions up to {SchemaVersion}.");
            Execute(connection, Schema);
            Execute(connection, "PRAGMA user_version = " + SchemaVersion.ToString(CultureInfo.InvariantCulture));
        }
        catch (SqliteException e)
        {
            throw new InvalidOperationException($"The event database '{DatabasePath}' cannot be used: {e.Message}", e);
        }
    }

    /// <summary>Full path of the database file.</summary>
    public string DatabasePath { get; }

    /// <summary>A connection for the single writer, in WAL mode with full sync. The caller disposes it.</summary>
    internal SqliteConnection OpenWriter()
    {
        var connection = new SqliteConnection(writeConnectionString);
        try
        {
            connection.Open();
            var mode = Scalar(connection, "PRAGMA journal_mode = WAL") as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException($"The event database '{DatabasePath}' cannot use write-ahead logging (journal mode {mode}).");
            // In WAL mode FULL syncs the log at every commit: a 200 means the event is on disk.
            Execute(connection, "PRAGMA synchronous = FULL");
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Appends <paramref name="batch"/> in one transaction on the writer's connection; returns the new ids in batch order.</summary>
    internal long[] Append(SqliteConnection writer, IReadOnlyList<IncomingEvent> batch)
    {
        var ids = new long[batch.Count];
        using var transaction = writer.BeginTransaction();
        using var insert = writer.CreateCommand();
        insert.Transaction = transaction;
        insert.CommandText = """
            INSERT INTO events (received_at, user_id, application_name, event_name, parameters, level_name)
            VALUES ($received_at, $user_id, $application_name, $event_name, $parameters, $level_name)
            RETURNING id
            """;
        var receivedAt = insert.Parameters.Add("$received_at", SqliteType.Integer);
        var userId = insert.Parameters.Add("$user_id", SqliteType.Text);
        var applicationName = insert.Parameters.Add("$application_name", SqliteType.Text);
        var eventName = insert.Parameters.Add("$event_name", SqliteType.Text);
        var parameters = insert.Parameters.Add("$parameters", SqliteType.Text);
        var levelName = insert.Parameters.Add("$level_name", SqliteType.Text);
        for (int i = 0; i < batch.Count; i++)
        {
            var e = batch[i];
            receivedAt.Value = e.ReceivedAt.ToUnixTimeMilliseconds();
            userId.Value = e.UserId;
            applicationName.Value = e.ApplicationName;
            eventName.Value = e.EventName;
            parameters.Value = (object?)e.Parameters ?? DBNull.Value;
            levelName.Value = (object?)e.LevelName ?? DBNull.Value;
            ids[i] = Convert.ToInt64(insert.ExecuteScalar(), CultureInfo.InvariantCulture);
        }
        transaction.Commit();
        return ids;
    }

    /// <summary>Up to <paramref name="limit"/> events matching <paramref name="filter"/> with ids above <paramref name="afterId"/>, by ascending id.</summary>
    public IReadOnlyList<StoredEvent> Query(EventFilter filter, long afterId, int limit)
    {
        using var connection = OpenReader();
        using var command = connection.CreateCommand();
        var sql = new StringBuilder(SelectColumns).Append(" WHERE id > $after_id");
        command.Parameters.AddWithValue("$after_id", afterId);
        AppendFilter(sql, command, filter);
        sql.Append(" ORDER BY id LIMIT $limit");
        command.Parameters.AddWithValue("$limit", limit);
        command.CommandText = sql.ToString();
        var events = new List<StoredEvent>();
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            events.Add(new StoredEvent(
                reader.GetInt64(0),
                DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1)),
                reader.GetString(2),
                reader.GetString(3),
                reader.GetString(4),
                reader.IsDBNull(5) ? null : reader.GetString(5)));
        }
        return events;
    }

    /// <summary>
    /// Counts per UTC day and event name, the counts per "level_name", and the cleared-levels funnel of each build, over
    /// the events matching <paramref name="filter"/>.
    /// </summary>
    public StatsReport Stats(EventFilter filter)
    {
        using var connection = OpenReader();
        var days = new List<DailyCount>();
        using (var command = connection.CreateCommand())
        {
            var sql = new StringBuilder("SELECT strftime('%Y-%m-%d', received_at / 1000, 'unixepoch') AS day, event_name, COUNT(*) FROM events WHERE 1 = 1");
            AppendFilter(sql, command, filter);
            sql.Append(" GROUP BY day, event_name ORDER BY day, event_name");
            command.CommandText = sql.ToString();
            using var reader = command.ExecuteReader();
            while (reader.Read()) days.Add(new DailyCount(reader.GetString(0), reader.GetString(1), reader.GetInt64(2)));
        }
        var levels = new List<LevelNameCounts>();
        using (var command = connection.CreateCommand())
        {
            var sql = new StringBuilder("""
                SELECT level_name,
                       SUM(event_name = 'level_start'), SUM(event_name = 'level_end'), SUM(event_name = 'level_fail')
                FROM events
                WHERE level_name IS NOT NULL AND event_name IN ('level_start', 'level_end', 'level_fail')
                """);
            AppendFilter(sql, command, filter);
            sql.Append(" GROUP BY level_name ORDER BY level_name");
            command.CommandText = sql.ToString();
            using var reader = command.ExecuteReader();
            while (reader.Read()) levels.Add(new LevelNameCounts(reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3)));
        }
        var usersPerBuild = new Dictionary<string, long>(StringComparer.Ordinal);
        using (var command = connection.CreateCommand())
        {
            var sql = new StringBuilder("SELECT application_name, COUNT(DISTINCT user_id) FROM events WHERE 1 = 1");
            AppendFilter(sql, command, filter);
            sql.Append(" GROUP BY application_name");
            command.CommandText = sql.ToString();
            using var reader = command.ExecuteReader();
            while (reader.Read()) usersPerBuild[reader.GetString(0)] = reader.GetInt64(1);
        }
        var levelCounts = new List<UserEventCount>();
        using (var command = connection.CreateCommand())
        {
            var sql = new StringBuilder("SELECT application_name, user_id, event_name, COUNT(*) FROM events WHERE event_name IN (");
            int n = 0;
            foreach (var name in LevelCompletions.CompletionEventNames)
            {
                var parameter = "$completion" + n.ToString(CultureInfo.InvariantCulture);
                sql.Append(n++ == 0 ? "" : ", ").Append(parameter);
                command.Parameters.AddWithValue(parameter, name);
            }
            sql.Append(')');
            AppendFilter(sql, command, filter);
            sql.Append(" GROUP BY application_name, user_id, event_name");
            command.CommandText = sql.ToString();
            using var reader = command.ExecuteReader();
            while (reader.Read()) levelCounts.Add(new UserEventCount(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3)));
        }
        return new StatsReport(days, levels, ClearedLevelsFunnel.Build(usersPerBuild, levelCounts));
    }

    /// <summary>
    /// Per build, user, UTC day and event name, how many events arrived — only for the builds in
    /// <paramref name="applicationNames"/> (every build when it is empty) and the names in <paramref name="eventNames"/>.
    /// Rows come ordered by build, then user, then day, so a caller can fold one user at a time.
    /// </summary>
    /// <remarks>
    /// Streams: the rows are read while the caller enumerates, on a read-only connection of their own that is closed
    /// when the enumeration ends. Read from the index on (build, user, day, name) alone, in its order, so no sort and
    /// no table read is needed (the planner would otherwise pick the name index and sort).
    /// </remarks>
    public IEnumerable<UserDayCount> ReadUserDays(IReadOnlyCollection<string> applicationNames, IReadOnlyCollection<string> eventNames)
    {
        ArgumentNullException.ThrowIfNull(applicationNames);
        ArgumentNullException.ThrowIfNull(eventNames);
        if (eventNames.Count == 0) yield break;
        using var connection = OpenReader();
        using var command = connection.CreateCommand();
        var sql = new StringBuilder("""
            SELECT application_name, user_id, received_at / 86400000 AS day, event_name, COUNT(*)
            FROM events INDEXED BY events_by_build_user_day WHERE event_name IN (
            """);
        AppendList(sql, command, "$event", eventNames);
        sql.Append(')');
        if (applicationNames.Count > 0)
        {
            sql.Append(" AND application_name IN (");
            AppendList(sql, command, "$build", applicationNames);
            sql.Append(')');
        }
        sql.Append(" GROUP BY application_name, user_id, day, event_name ORDER BY application_name, user_id, day, event_name");
        command.CommandText = sql.ToString();
        using var reader = command.ExecuteReader();
        var epoch = DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber;
        while (reader.Read())
        {
            yield return new UserDayCount(
                reader.GetString(0), reader.GetString(1), DateOnly.FromDayNumber(epoch + checked((int)reader.GetInt64(2))), reader.GetString(3), reader.GetInt64(4));
        }
    }

    private static void AppendList(StringBuilder sql, SqliteCommand command, string prefix, IReadOnlyCollection<string> values)
    {
        int i = 0;
        foreach (var value in values)
        {
            var name = prefix + i.ToString(CultureInfo.InvariantCulture);
            if (i > 0) sql.Append(", ");
            sql.Append(name);
            command.Parameters.AddWithValue(name, value);
            i++;
        }
    }

    // The SQL text only ever gains these fixed fragments; the values go in as parameters.
    private static void AppendFilter(StringBuilder sql, SqliteCommand command, EventFilter filter)
    {
        if (filter.UserId != null)
        {
            sql.Append(" AND user_id = $user_id");
            command.Parameters.AddWithValue("$user_id", filter.UserId);
        }
        if (filter.ApplicationName != null)
        {
            sql.Append(" AND application_name = $application_name");
            command.Parameters.AddWithValue("$application_name", filter.ApplicationName);
        }
        if (filter.EventName != null)
        {
            sql.Append(" AND event_name = $event_name");
            command.Parameters.AddWithValue("$event_name", filter.EventName);
        }
        if (filter.From.HasValue)
        {
            sql.Append(" AND received_at >= $from");
            command.Parameters.AddWithValue("$from", filter.From.Value.ToUnixTimeMilliseconds());
        }
        if (filter.To.HasValue)
        {
            sql.Append(" AND received_at < $to");
            command.Parameters.AddWithValue("$to", filter.To.Value.ToUnixTimeMilliseconds());
        }
    }

    private SqliteConnection OpenReader()
    {
        var connection = new SqliteConnection(readConnectionString);
        connection.Open();
        return connection;
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
