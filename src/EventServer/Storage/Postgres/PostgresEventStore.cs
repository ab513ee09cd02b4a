using Npgsql;
using NpgsqlTypes;

namespace EventServer.Storage.Postgres;

/// <summary>
/// The events in a PostgreSQL database that any number of server instances share. Each instance's writer appends
/// batches; readers page by id.
/// </summary>
/// <remarks>
/// <para>Commit-safe ids: every append is one call of the database function <c>append_events</c>, which first takes a
/// transaction-level advisory lock (the append lock), then draws its ids from the sequence and inserts; the lock is
/// released only once the call's commit is visible.
/// So batches of all instances are committed one after another in id order, and no event can appear later with an
/// id below one a reader has already seen — paging by "afterId" meets every event exactly once. The lock is held
/// for one round trip and its commit; instances still work in parallel on everything else (validation, HTTP, readers).</para>
/// <para>A retried batch (same batch id after a failure whose outcome was unknown, such as a connection lost during
/// COMMIT) is looked up in <c>event_batches</c> first and not stored twice.</para>
/// <para>Thread safety: <see cref="AppendAsync"/> is for one writer loop at a time per instance; queries may run at
/// once from any thread. Connections come from one pool per store. The connection string is never logged; errors
/// name the database through <see cref="Description"/>, which has no password.</para>
/// </remarks>
public sealed class PostgresEventStore : IEventStore
{
    /// <summary>Advisory lock held while migrating the schema ("Moltgrip" in ASCII, then a 1).</summary>
    public const long MigrationLockKey = 0x4D6F6C7467726901;

    /// <summary>Advisory lock held by every append transaction until its commit.</summary>
    public const long AppendLockKey = 0x4D6F6C7467726902;

    private const string DayOfReceivedAt = "to_char(to_timestamp(received_at / 1000) AT TIME ZONE 'UTC', 'YYYY-MM-DD')";

    /// <summary>Batches committed between two clean-ups of old <c>event_batches</c> rows.</summary>
    private const int BatchesBetweenCleanups = 1000;

    private readonly NpgsqlDataSource dataSource;
    private int batchesSinceCleanup;

    /// <summary>Connects, and brings the schema up to date (waiting for another instance that is migrating it).</summary>
    /// <exception cref="InvalidOperationException">The connection string cannot be read, the database cannot be reached, or its schema is newer than this server's.</exception>
    public PostgresEventStore(string connectionString)
    {
        var builder = PostgresConnectionText.Parse(connectionString);
        Description = PostgresConnectionText.Describe(builder);
        dataSource = NpgsqlDataSource.Create(builder);
        try
        {
            Migrate();
        }
        catch (SchemaTooNewException)
        {
            dataSource.Dispose();
            throw;
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException or System.Net.Sockets.SocketException)
        {
            dataSource.Dispose();
            throw new InvalidOperationException($"The event database ({Description}) cannot be used: {e.Message}", e);
        }
    }

    public EventStoreKind Kind => EventStoreKind.Postgres;

    public string Description { get; }

    public async Task<long[]> AppendAsync(Guid batchId, IReadOnlyList<IncomingEvent> batch, CancellationToken cancellationToken)
    {
        var receivedAt = new long[batch.Count];
        var userIds = new string[batch.Count];
        var applicationNames = new string[batch.Count];
        var eventNames = new string[batch.Count];
        var parameters = new string?[batch.Count];
        var levelNames = new string?[batch.Count];
        for (int i = 0; i < batch.Count; i++)
        {
            var e = batch[i];
            receivedAt[i] = e.ReceivedAt.ToUnixTimeMilliseconds();
            userIds[i] = e.UserId;
            applicationNames[i] = e.ApplicationName;
            eventNames[i] = e.EventName;
            parameters[i] = e.Parameters;
            levelNames[i] = e.LevelName;
        }

        // A failure to connect sends nothing: nothing was stored.
        await using var connection = await dataSource.OpenConnectionAsync(cancellationToken);
        // One statement in its own transaction: the function takes the append lock, looks the batch up (a retry),
        // draws the ids and inserts; the commit at the statement's end releases the lock.
        await using var append = new NpgsqlCommand(
            "SELECT append_events(@batch, @received_at, @user_ids, @application_names, @event_names, @parameters, @level_names)", connection);
        append.Parameters.AddWithValue("batch", batchId);
        append.Parameters.Add(new NpgsqlParameter<long[]>("received_at", NpgsqlDbType.Array | NpgsqlDbType.Bigint) { TypedValue = receivedAt });
        append.Parameters.Add(new NpgsqlParameter<string[]>("user_ids", NpgsqlDbType.Array | NpgsqlDbType.Text) { TypedValue = userIds });
        append.Parameters.Add(new NpgsqlParameter<string[]>("application_names", NpgsqlDbType.Array | NpgsqlDbType.Text) { TypedValue = applicationNames });
        append.Parameters.Add(new NpgsqlParameter<string[]>("event_names", NpgsqlDbType.Array | NpgsqlDbType.Text) { TypedValue = eventNames });
        append.Parameters.Add(new NpgsqlParameter<string?[]>("parameters", NpgsqlDbType.Array | NpgsqlDbType.Text) { TypedValue = parameters });
        append.Parameters.Add(new NpgsqlParameter<string?[]>("level_names", NpgsqlDbType.Array | NpgsqlDbType.Text) { TypedValue = levelNames });
        long[] ids;
        try
        {
            ids = (long[])(await append.ExecuteScalarAsync(cancellationToken))!;
        }
        catch (PostgresException)
        {
            // The server refused the statement and rolled it back.
            throw;
        }
        catch (Exception e) when (e is NpgsqlException or IOException or TimeoutException)
        {
            // Sent, but no answer came: the implicit commit may or may not have happened.
            throw new CommitOutcomeUnknownException($"the commit of a batch of {batch.Count} events was not confirmed: {e.Message}", e);
        }

        if (++batchesSinceCleanup >= BatchesBetweenCleanups)
        {
            batchesSinceCleanup = 0;
            // A writer asks about its own batch within seconds; a day keeps far more than any retry needs.
            await using var cleanup = new NpgsqlCommand("DELETE FROM event_batches WHERE committed_at < now() - interval '1 day'", connection);
            await cleanup.ExecuteNonQueryAsync(cancellationToken);
        }
        return ids;
    }

    public async Task<IReadOnlyList<StoredEvent>> QueryAsync(EventFilter filter, long afterId, int limit, CancellationToken cancellationToken)
    {
        await using var connection = await dataSource.OpenConnectionAsync(cancellationToken);
        return await EventQueries.QueryAsync(connection, filter, afterId, limit, cancellationToken);
    }

    public async Task<StatsReport> StatsAsync(EventFilter filter, CancellationToken cancellationToken)
    {
        await using var connection = await dataSource.OpenConnectionAsync(cancellationToken);
        // One snapshot for all the figures, so they agree with each other while writers insert.
        await using var transaction = await connection.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, cancellationToken);
        var stats = await EventQueries.StatsAsync(connection, DayOfReceivedAt, filter, cancellationToken);
        await transaction.CommitAsync(cancellationToken);
        return stats;
    }

    public IEnumerable<UserDayCount> ReadUserDays(IReadOnlyCollection<string> applicationNames, IReadOnlyCollection<string> eventNames) =>
        EventQueries.ReadUserDays(dataSource.OpenConnection, "events", " COLLATE \"C\"", applicationNames, eventNames);

    public async Task CheckAsync(CancellationToken cancellationToken)
    {
        await using var connection = await dataSource.OpenConnectionAsync(cancellationToken);
        await using var command = new NpgsqlCommand("SELECT 1", connection);
        await command.ExecuteScalarAsync(cancellationToken);
    }

    public void Dispose() => dataSource.Dispose();

    /// <summary>
    /// Applies the missing migrations in one transaction under the migration lock: a second instance starting at the
    /// same moment waits for the lock, then finds the schema current and applies nothing.
    /// </summary>
    private void Migrate()
    {
        using var connection = dataSource.OpenConnection();
        using var transaction = connection.BeginTransaction();
        using (var take = new NpgsqlCommand("SELECT pg_advisory_xact_lock(@key)", connection, transaction))
        {
            take.Parameters.AddWithValue("key", MigrationLockKey);
            take.ExecuteNonQuery();
        }
        using (var table = new NpgsqlCommand("CREATE TABLE IF NOT EXISTS schema_migrations (version integer PRIMARY KEY, applied_at timestamptz NOT NULL DEFAULT now())", connection, transaction))
            table.ExecuteNonQuery();
        int current;
        using (var read = new NpgsqlCommand("SELECT COALESCE(MAX(version), 0) FROM schema_migrations", connection, transaction))
            current = Convert.ToInt32(read.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        if (current > PostgresSchema.Version) throw new SchemaTooNewException($"({Description})", current, PostgresSchema.Version);
        foreach (var migration in PostgresSchema.Migrations)
        {
            if (migration.Version <= current) continue;
            using (var step = new NpgsqlCommand(migration.Sql, connection, transaction)) step.ExecuteNonQuery();
            using var record = new NpgsqlCommand("INSERT INTO schema_migrations (version) VALUES (@version)", connection, transaction);
            record.Parameters.AddWithValue("version", migration.Version);
            record.ExecuteNonQuery();
        }
        transaction.Commit();
    }
}
