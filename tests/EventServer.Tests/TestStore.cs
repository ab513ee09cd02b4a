using EventServer.Storage.Postgres;
using EventServer.Tests.Postgres;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace EventServer.Tests;

/// <summary>A store the contract tests run against: the settings that give a server a fresh, empty database in it.</summary>
public abstract class TestStore
{
    public static readonly TestStore Sqlite = new SqliteStore();

    public static readonly TestStore Postgres = new PostgresStore();

    /// <summary>Settings for a new database (added to those <see cref="LoopbackEventServer"/> sets).</summary>
    public abstract Task<Dictionary<string, string?>> NewDatabaseAsync();

    /// <summary>
    /// Holds off every writer of <paramref name="server"/>'s database (as a long transaction of another client would)
    /// until the result is disposed; reads go on.
    /// </summary>
    public abstract Task<IAsyncDisposable> BlockWritesAsync(LoopbackEventServer server, IReadOnlyDictionary<string, string?> settings);

    /// <summary>
    /// Appends one event named <paramref name="eventName"/> in a transaction of another writer (as a second server
    /// instance would) and leaves it open: it commits when the returned function is called.
    /// </summary>
    public abstract Task<Func<Task>> AppendUncommittedAsync(LoopbackEventServer server, IReadOnlyDictionary<string, string?> settings, string eventName);

    /// <summary>SQLite: the server's own temporary database file is already fresh.</summary>
    private sealed class SqliteStore : TestStore
    {
        public override Task<Dictionary<string, string?>> NewDatabaseAsync() => Task.FromResult(new Dictionary<string, string?>());

        public override async Task<Func<Task>> AppendUncommittedAsync(LoopbackEventServer server, IReadOnlyDictionary<string, string?> settings, string eventName)
        {
            var connection = new SqliteConnection($"Data Source={server.DatabasePath};Pooling=False");
            connection.Open();
            var transaction = connection.BeginTransaction(deferred: false);
            await using (var insert = connection.CreateCommand())
            {
                insert.Transaction = transaction;
                insert.CommandText = "INSERT INTO events (received_at, user_id, application_name, event_name) VALUES (0, 'other', 'a', @name)";
                insert.Parameters.AddWithValue("@name", eventName);
                await insert.ExecuteNonQueryAsync();
            }
            return async () =>
            {
                await transaction.CommitAsync();
                await connection.DisposeAsync();
            };
        }

        public override Task<IAsyncDisposable> BlockWritesAsync(LoopbackEventServer server, IReadOnlyDictionary<string, string?> settings)
        {
            // An immediate transaction holds the database's one write lock; the writer waits on it (busy timeout).
            var connection = new SqliteConnection($"Data Source={server.DatabasePath};Pooling=False");
            connection.Open();
            var transaction = connection.BeginTransaction(deferred: false);
            return Task.FromResult<IAsyncDisposable>(new Release(async () =>
            {
                await transaction.DisposeAsync();
                await connection.DisposeAsync();
            }));
        }

        public override string ToString() => "Sqlite";
    }

    /// <summary>PostgreSQL: a new database in the run's throwaway cluster.</summary>
    private sealed class PostgresStore : TestStore
    {
        public override async Task<Dictionary<string, string?>> NewDatabaseAsync() => new()
        {
            ["EventServer:Store"] = "Postgres",
            ["EventServer:ConnectionString"] = await PostgresCluster.Shared.NewDatabaseAsync(),
        };

        public override async Task<Func<Task>> AppendUncommittedAsync(LoopbackEventServer server, IReadOnlyDictionary<string, string?> settings, string eventName)
        {
            // The servers' own append call, in a transaction left open.
            var connection = new NpgsqlConnection(settings["EventServer:ConnectionString"]);
            await connection.OpenAsync();
            var transaction = await connection.BeginTransactionAsync();
            await using (var append = new NpgsqlCommand("SELECT append_events(@batch, '{0}', '{other}', '{a}', @names, '{NULL}', '{NULL}')", connection, transaction))
            {
                append.Parameters.AddWithValue("batch", Guid.NewGuid());
                append.Parameters.AddWithValue("names", new[] { eventName });
                await append.ExecuteNonQueryAsync();
            }
            return async () =>
            {
                await transaction.CommitAsync();
                await connection.DisposeAsync();
            };
        }

        public override async Task<IAsyncDisposable> BlockWritesAsync(LoopbackEventServer server, IReadOnlyDictionary<string, string?> settings)
        {
            // Every append transaction takes the append lock first.
            var connection = new NpgsqlConnection(settings["EventServer:ConnectionString"]);
            await connection.OpenAsync();
            await using (var take = new NpgsqlCommand("SELECT pg_advisory_lock(@key)", connection))
            {
                take.Parameters.AddWithValue("key", PostgresEventStore.AppendLockKey);
                await take.ExecuteNonQueryAsync();
            }
            return new Release(async () =>
            {
                // A pooled connection would keep its session's lock past Dispose.
                await using (var free = new NpgsqlCommand("SELECT pg_advisory_unlock_all()", connection)) await free.ExecuteNonQueryAsync();
                await connection.DisposeAsync();
            });
        }

        public override string ToString() => "Postgres";
    }

    private sealed class Release(Func<ValueTask> release) : IAsyncDisposable
    {
        public ValueTask DisposeAsync() => release();
    }
}
