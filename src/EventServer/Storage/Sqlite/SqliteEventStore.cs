using System.Globalization;
using Microsoft.Data.Sqlite;

namespace EventServer.Storage.Sqlite;

/// <summary>
/// The events in one SQLite database file, for a single server instance. The database runs in write-ahead-log mode
/// with full sync, so a committed batch survives a crash of the process and of the machine, and readers never wait
/// for the writer.
/// </summary>
/// <remarks>
/// Appends go through one long-lived writer connection (the writer loop is the only caller); each query opens its own
/// read-only connection. SQLite runs one write transaction at a time and numbers rows as they are inserted, so ids
/// grow in commit order. A failed commit is rolled back whole, so a retried batch is simply appended again.
/// </remarks>
public sealed class SqliteEventStore : IEventStore
{
    private const string DayOfReceivedAt = "strftime('%Y-%m-%d', received_at / 1000, 'unixepoch')";

    private readonly string writeConnectionString;
    private readonly string readConnectionString;
    private readonly SemaphoreSlim writerGate = new(1, 1);
    private SqliteConnection? writer;

    /// <summary>Opens (creating when missing) the database at <paramref name="databasePath"/> and brings its schema up to date.</summary>
    /// <exception cref="InvalidOperationException">The file cannot be opened as an event database, or was written by a newer server.</exception>
    public SqliteEventStore(string databasePath)
    {
        DatabasePath = Path.GetFullPath(databasePath);
        var folder = Path.GetDirectoryName(DatabasePath);
        try
        {
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException($"The event database '{DatabasePath}' cannot be used: its folder cannot be made: {e.Message}", e);
        }
        // No pooling: the store holds one long-lived writer connection, and a closed reader must really let go of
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
            Migrate(connection);
        }
        catch (SqliteException e)
        {
            throw new InvalidOperationException($"The event database '{DatabasePath}' cannot be used: {e.Message}", e);
        }
    }

    /// <summary>Full path of the database file.</summary>
    public string DatabasePath { get; }

    public EventStoreKind Kind => EventStoreKind.Sqlite;

    public string Description => $"SQLite database '{DatabasePath}'";

    public async Task<long[]> AppendAsync(Guid batchId, IReadOnlyList<IncomingEvent> batch, CancellationToken cancellationToken)
    {
        await writerGate.WaitAsync(cancellationToken);
        try
        {
            writer ??= OpenWriter();
            try
            {
                return Append(writer, batch);
            }
            catch
            {
                // The connection may be what failed; the next batch opens a new one.
                writer.Dispose();
                writer = null;
                throw;
            }
        }
        finally
        {
            writerGate.Release();
        }
    }

    public async Task<IReadOnlyList<StoredEvent>> QueryAsync(EventFilter filter, long afterId, int limit, CancellationToken cancellationToken)
    {
        await using var connection = await OpenReaderAsync(cancellationToken);
        return await EventQueries.QueryAsync(connection, filter, afterId, limit, cancellationToken);
    }

    public async Task<StatsReport> StatsAsync(EventFilter filter, CancellationToken cancellationToken)
    {
        await using var connection = await OpenReaderAsync(cancellationToken);
        return await EventQueries.StatsAsync(connection, DayOfReceivedAt, filter, cancellationToken);
    }

    // The planner would otherwise pick the name index and sort.
    public IEnumerable<UserDayCount> ReadUserDays(IReadOnlyCollection<string> applicationNames, IReadOnlyCollection<string> eventNames) =>
        EventQueries.ReadUserDays(OpenReader, "events INDEXED BY events_by_build_user_day", "", applicationNames, eventNames);

    public async Task CheckAsync(CancellationToken cancellationToken)
    {
        await using var connection = await OpenReaderAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM schema_migrations";
        await command.ExecuteScalarAsync(cancellationToken);
    }

    public void Dispose()
    {
        writer?.Dispose();
        writer = null;
        writerGate.Dispose();
    }

    /// <summary>Applies the missing migrations in one immediate transaction, which holds SQLite's write lock: a second server starting on the same file waits, then finds nothing to do.</summary>
    private void Migrate(SqliteConnection connection)
    {
        using var transaction = connection.BeginTransaction(deferred: false);
        Execute(connection, transaction, "CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, applied_at INTEGER NOT NULL)");
        var userVersion = Convert.ToInt32(Scalar(connection, transaction, "PRAGMA user_version"), CultureInfo.InvariantCulture);
        var recorded = Convert.ToInt32(Scalar(connection, transaction, "SELECT COALESCE(MAX(version), 0) FROM schema_migrations"), CultureInfo.InvariantCulture);
        int found = Math.Max(userVersion, recorded);
        if (found > SqliteSchema.Version) throw new SchemaTooNewException($"'{DatabasePath}'", found, SqliteSchema.Version);
        foreach (var migration in SqliteSchema.Migrations)
        {
            if (migration.Version <= recorded) continue;
            Execute(connection, transaction, migration.Sql);
            using var record = connection.CreateCommand();
            record.Transaction = transaction;
            record.CommandText = "INSERT INTO schema_migrations (version, applied_at) VALUES (@version, @at)";
            record.Parameters.AddWithValue("@version", migration.Version);
            record.Parameters.AddWithValue("@at", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            record.ExecuteNonQuery();
        }
        Execute(connection, transaction, "PRAGMA user_version = " + SqliteSchema.Version.ToString(CultureInfo.InvariantCulture));
        transaction.Commit();
    }

    /// <summary>A connection for the single writer, in WAL mode with full sync. The caller disposes it (bulk loaders use it with <see cref="Append"/>).</summary>
    internal SqliteConnection OpenWriter()
    {
        var connection = new SqliteConnection(writeConnectionString);
        try
        {
            connection.Open();
            var mode = Scalar(connection, null, "PRAGMA journal_mode = WAL") as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException($"The event database '{DatabasePath}' cannot use write-ahead logging (journal mode {mode}).");
            // In WAL mode FULL syncs the log at every commit: a 200 means the event is on disk.
            Execute(connection, null, "PRAGMA synchronous = FULL");
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Appends <paramref name="batch"/> in one transaction on <paramref name="writer"/>; returns the new ids in batch order.</summary>
    internal long[] Append(SqliteConnection writer, IReadOnlyList<IncomingEvent> batch)
    {
        var ids = new long[batch.Count];
        using var transaction = writer.BeginTransaction();
        using var insert = writer.CreateCommand();
        insert.Transaction = transaction;
        insert.CommandText = """
            INSERT INTO events (received_at, user_id, application_name, event_name, parameters, level_name)
            VALUES (@received_at, @user_id, @application_name, @event_name, @parameters, @level_name)
            RETURNING id
            """;
        var receivedAt = insert.Parameters.Add("@received_at", SqliteType.Integer);
        var userId = insert.Parameters.Add("@user_id", SqliteType.Text);
        var applicationName = insert.Parameters.Add("@application_name", SqliteType.Text);
        var eventName = insert.Parameters.Add("@event_name", SqliteType.Text);
        var parameters = insert.Parameters.Add("@parameters", SqliteType.Text);
        var levelName = insert.Parameters.Add("@level_name", SqliteType.Text);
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

    private SqliteConnection OpenReader()
    {
        var connection = new SqliteConnection(readConnectionString);
        connection.Open();
        return connection;
    }

    private async Task<SqliteConnection> OpenReaderAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(readConnectionString);
        await connection.OpenAsync(cancellationToken);
        return connection;
    }

    private static object? Scalar(SqliteConnection connection, SqliteTransaction? transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static void Execute(SqliteConnection connection, SqliteTransaction? transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
