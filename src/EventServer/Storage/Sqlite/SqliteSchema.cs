namespace EventServer.Storage.Sqlite;

/// <summary>
/// The SQLite schema, as its list of migrations. Applied versions are rows of <c>schema_migrations</c>; the newest
/// is also written to <c>PRAGMA user_version</c>, which is where servers before that table looked.
/// </summary>
internal static class SqliteSchema
{
    public static readonly Migration[] Migrations =
    [
        // Databases made before the migrations table already have these objects; the step then only records itself.
        new(1, """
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
            """),
        // Serves the reports' per-user, per-day counts in order, from the index alone.
        new(2, """
            CREATE INDEX IF NOT EXISTS events_by_build_user_day ON events(application_name, user_id, received_at / 86400000, event_name, received_at);
            """),
    ];

    public static int Version => Migrations[^1].Version;
}
