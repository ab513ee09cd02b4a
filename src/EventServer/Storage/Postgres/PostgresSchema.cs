namespace EventServer.Storage.Postgres;

/// <summary>
/// The PostgreSQL schema, as its list of migrations; applied versions are rows of <c>schema_migrations</c>.
/// </summary>
/// <remarks>
/// Event ids come from <c>events_id_seq</c> but are drawn only inside <c>append_events</c>, which holds the append
/// lock until its transaction commits (see <see cref="PostgresEventStore"/>), so they grow in commit order. <c>event_batches</c> remembers which ids each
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
        // One round trip per batch: the append lock is held for this call and its commit only.
        new(3, $$"""
            CREATE FUNCTION append_events(p_batch uuid, p_received_at bigint[], p_user_ids text[], p_application_names text[],
                                          p_event_names text[], p_parameters text[], p_level_names text[])
            RETURNS bigint[] LANGUAGE plpgsql AS $body$
            DECLARE
                v_ids bigint[] := '{}';
            BEGIN
                -- Held until the calling transaction commits: batches commit one after another, in id order.
                PERFORM pg_advisory_xact_lock({{PostgresEventStore.AppendLockKey}});
                SELECT b.ids INTO v_ids FROM event_batches b WHERE b.batch_id = p_batch;
                IF FOUND THEN
                    RETURN v_ids;
                END IF;
                v_ids := '{}';
                FOR i IN 1 .. coalesce(cardinality(p_user_ids), 0) LOOP
                    v_ids := v_ids || nextval('events_id_seq');
                END LOOP;
                INSERT INTO events (id, received_at, user_id, application_name, event_name, parameters, level_name)
                    SELECT * FROM unnest(v_ids, p_received_at, p_user_ids, p_application_names, p_event_names, p_parameters, p_level_names);
                INSERT INTO event_batches (batch_id, ids) VALUES (p_batch, v_ids);
                RETURN v_ids;
            END
            $body$;
            """),
    ];

    public static int Version => Migrations[^1].Version;
}
