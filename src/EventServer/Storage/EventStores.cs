using EventServer.Storage.Postgres;
using EventServer.Storage.Sqlite;

namespace EventServer.Storage;

/// <summary>Opens the store the settings name.</summary>
public static class EventStores
{
    /// <summary>Opens the configured store with its schema brought up to date.</summary>
    /// <exception cref="InvalidOperationException">The store cannot be used; the message names the setting or the database (never a password).</exception>
    public static IEventStore Open(EventServerOptions options) => options.Store switch
    {
        EventStoreKind.Sqlite => new SqliteEventStore(options.DatabasePath),
        EventStoreKind.Postgres => new PostgresEventStore(options.ConnectionString),
        _ => throw new InvalidOperationException($"EventServer:Store '{options.Store}' is not a store this server has."),
    };
}
