namespace EventServer.Storage;

/// <summary>The stores the server can keep its events in, as named by the setting "EventServer:Store".</summary>
public enum EventStoreKind
{
    /// <summary>An SQLite database file: one server instance, nothing to set up (the default).</summary>
    Sqlite,

    /// <summary>A PostgreSQL database shared by any number of server instances.</summary>
    Postgres,
}
