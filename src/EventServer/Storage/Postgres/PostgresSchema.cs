namespace EventServer.Storage.Postgres;

/// <summary>
/// The PostgreSQL schema, as its list of migrations; applied versions are rows of <c>schema_migrations</c>.
/// </summary>
/// <remarks>
/// Event ids come from <c>events_id_seq</c> but are drawn only by a writer holding the append lock (see
/// <see cref="PostgresEventStore"/>), so they grow in commit order. <c>event_batches</c> remembers which ids each
/// committed batch got, so a writer that lost its connection during a commit can find out whether it went through.
/// </remarks>
internal static class PostgresSchema
{
    public static readonly Migration[] Migrations =
    [
        new(1, """
            CREATE SEQUENCE events_id_seq AS bigint;
            CREATE TABLE events (
                id bigint PRIMARY KEY,
                received_at bigint NOT NULL,
                user_id text NOT NULL,
                application_name text NOT NULL,
                event_name text NOT NULL,
                parameters text,
                level_name text
            );
            CREATE INDEX events_by_user ON events (user_id, id);
            CREATE INDEX events_by_name ON events (event_name, id);
            CREATE INDEX events_by_time ON events (received_at);
            CREATE TABLE event_batches (
                batch_id uuid PRIMARY KEY,
                ids bigint[] NOT NULL,
                committed_at timestamptz NOT NULL DEFAULT now()
            );
            CREATE INDEX event_batches_by_time ON event_batches (committed_at);
            """),
        // Serves the reports' per-user, per-day counts in the order they are read (byte order, as on SQLite).
        new(2, """
            CREATE INDEX events_by_build_user_day ON events
                (application_name COLLATE "C", user_id COLLATE "C", (received_at / 86400000), event_name COLLATE "C", received_at);
            """),
    ];

    public static int Version => Migrations[^1].Version;
}
