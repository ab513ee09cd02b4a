/*
 * Builds the SQL text and its parameters side by side, runs the command on a connection and turns
 * each row into a record. QueryAsync pages through single events, StatsAsync runs four grouped
 * reads one after another on the same connection, and ReadUserDays streams per-day counts from a
 * connection it opens and owns. The first two share a filter that is appended as " AND …"
 * fragments, so the text before it must end inside a WHERE clause. StatsAsync sorts its day and
 * level lists in memory, while ReadUserDays leaves sorting to the database because it never holds
 * the full result.
 */
using System.Data.Common;
using System.Globalization;
using System.Text;
using EventServer.Reports;

namespace EventServer.Storage;

/// <summary>
/// The read queries of every store, written once in the SQL both databases speak over the common
/// <c>events</c> table (times as Unix milliseconds). Results are put in order here, by ordinal comparison, so they do
/// not depend on the database's collation.
/// </summary>
/// <remarks>Stateless; each call uses the connection it is given and nothing else. Every value reaches SQL as a parameter.</remarks>
internal static class EventQueries
{
    /// <summary>
    /// The reader in QueryAsync picks columns by position, 0 to 5, so a change of order here must
    /// be made there too.
    /// </summary>
    private const string SelectColumns = "SELECT id, received_at, user_id, application_name, event_name, parameters FROM events";

    /// <summary>
    /// Pages by id rather than by offset: afterId is exclusive, and the last id of one page is the
    /// afterId of the next. With ids 3, 5 and 9, afterId 3 and limit 1 give event 5, then afterId 5
    /// gives event 9.
    /// </summary>
    public static async Task<IReadOnlyList<StoredEvent>> QueryAsync(DbConnection connection, EventFilter filter, long afterId, int limit, CancellationToken cancellationToken)
    {
        await using var command = connection.CreateCommand();
        var sql = new StringBuilder(SelectColumns).Append(" WHERE id > @after_id");
        Add(command, "@after_id", afterId);
        AppendFilter(sql, command, filter);
        sql.Append(" ORDER BY id LIMIT @limit");
        Add(command, "@limit", (long)limit);
        command.CommandText = sql.ToString();
        var events = new List<StoredEvent>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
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
    /// The figures of GET /stats over the events matching <paramref name="filter"/>; <paramref name="dayOfReceivedAt"/>
    /// is the database's expression for the UTC day ("yyyy-MM-dd") of <c>received_at</c>.
    /// </summary>
    public static async Task<StatsReport> StatsAsync(DbConnection connection, string dayOfReceivedAt, EventFilter filter, CancellationToken cancellationToken)
    {
        var days = new List<DailyCount>();
        // "WHERE 1 = 1" restricts nothing; it is there so that the filter's " AND …" fragments
        // stay valid SQL. The day expression becomes part of the SQL text, not a parameter, so it
        // must be a fixed expression.
        await ReadAsync(connection, $"SELECT {dayOfReceivedAt} AS day, event_name, COUNT(*) FROM events WHERE 1 = 1", filter, " GROUP BY day, event_name",
            r => days.Add(new DailyCount(r.GetString(0), r.GetString(1), r.GetInt64(2))), cancellationToken);
        // Ordinal order of "yyyy-MM-dd" text is also date order; the event name decides only when
        // the days are equal.
        days.Sort((a, b) => string.CompareOrdinal(a.Day, b.Day) is var byDay and not 0 ? byDay : string.CompareOrdinal(a.EventName, b.EventName));

        var levels = new List<LevelNameCounts>();
        // One pass counts the three kinds by conditional sums. These names differ from the
        // funnel's: "LevelEnd" counts as a completion below but not here. When the filter names
        // one event, the other two sums are 0.
        await ReadAsync(connection, """
            SELECT level_name,
                   SUM(CASE WHEN event_name = 'level_start' THEN 1 ELSE 0 END),
                   SUM(CASE WHEN event_name = 'level_end' THEN 1 ELSE 0 END),
                   SUM(CASE WHEN event_name = 'level_fail' THEN 1 ELSE 0 END)
            FROM events
            WHERE level_name IS NOT NULL AND event_name IN ('level_start', 'level_end', 'level_fail')
            """, filter, " GROUP BY level_name",
            r => levels.Add(new LevelNameCounts(r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3))), cancellationToken);
        levels.Sort((a, b) => string.CompareOrdinal(a.LevelName, b.LevelName));

        var usersPerBuild = new Dictionary<string, long>(StringComparer.Ordinal);
        // Counts users with any matching event, not just those who cleared a level, so a build
        // without completions still gets a funnel, with no steps.
        await ReadAsync(connection, "SELECT application_name, COUNT(DISTINCT user_id) FROM events WHERE 1 = 1", filter, " GROUP BY application_name",
            r => usersPerBuild[r.GetString(0)] = r.GetInt64(1), cancellationToken);

        var levelCounts = new List<UserEventCount>();
        var completions = new StringBuilder();
        var names = LevelCompletions.CompletionEventNames.Order(StringComparer.Ordinal).ToArray();
        for (int i = 0; i < names.Length; i++) completions.Append(i == 0 ? "" : ", ").Append("@completion").Append(i.ToString(CultureInfo.InvariantCulture));
        await ReadAsync(connection, $"SELECT application_name, user_id, event_name, COUNT(*) FROM events WHERE event_name IN ({completions})", filter,
            " GROUP BY application_name, user_id, event_name",
            r => levelCounts.Add(new UserEventCount(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3))), cancellationToken,
            command =>
            {
                for (int i = 0; i < names.Length; i++) Add(command, "@completion" + i.ToString(CultureInfo.InvariantCulture), names[i]);
            });

        return new StatsReport(days, levels, ClearedLevelsFunnel.Build(usersPerBuild, levelCounts));
    }

    /// <summary>
    /// The rows of <see cref="IEventStore.ReadUserDays"/>, streamed from a connection that <paramref name="open"/> makes
    /// when the enumeration starts and that is disposed when it ends. <paramref name="from"/> is the FROM clause (a store may name its index there);
    /// <paramref name="ordinal"/> is the text that makes a text column compare byte by byte in ORDER BY.
    /// </summary>
    public static IEnumerable<UserDayCount> ReadUserDays(
        Func<DbConnection> open, string from, string ordinal, IReadOnlyCollection<string> applicationNames, IReadOnlyCollection<string> eventNames)
    {
        // In an iterator nothing runs at the call itself: these checks, like the opening of the
        // connection, happen when the caller asks for the first row.
        ArgumentNullException.ThrowIfNull(applicationNames);
        ArgumentNullException.ThrowIfNull(eventNames);
        // Without names the SQL would contain an empty "IN ()"; ending here also avoids opening a
        // connection.
        if (eventNames.Count == 0) yield break;
        // The connection stays open between rows and is also disposed when a foreach leaves early.
        using (var connection = open())
        {
            using var command = connection.CreateCommand();
            // Integer division by the milliseconds of a day gives whole days since the Unix epoch:
            // 90000000 / 86400000 is day 1, the second day.
            var sql = new StringBuilder("SELECT application_name, user_id, received_at / 86400000 AS day, event_name, COUNT(*) FROM ")
                .Append(from).Append(" WHERE event_name IN (");
            AppendList(sql, command, "@event", eventNames);
            sql.Append(')');
            // An empty list means every build, so the condition is left out.
            if (applicationNames.Count > 0)
            {
                sql.Append(" AND application_name IN (");
                AppendList(sql, command, "@build", applicationNames);
                sql.Append(')');
            }
            // The sort keeps a user's rows together with days ascending. The day is a number, so
            // only the text columns take the byte-order suffix.
            sql.Append(" GROUP BY application_name, user_id, day, event_name ORDER BY application_name")
                .Append(ordinal).Append(", user_id").Append(ordinal).Append(", day, event_name").Append(ordinal);
            command.CommandText = sql.ToString();
            using var reader = command.ExecuteReader();
            // DateOnly counts days from year 1, so the epoch's own number, 719162, is added to
            // each row's day; day 1 becomes 719163. The checked cast throws on a day outside int
            // instead of wrapping.
            var epoch = DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber;
            while (reader.Read())
            {
                yield return new UserDayCount(
                    reader.GetString(0), reader.GetString(1), DateOnly.FromDayNumber(epoch + checked((int)reader.GetInt64(2))), reader.GetString(3), reader.GetInt64(4));
            }
        }
    }

    /// <summary>
    /// Writes each placeholder and binds its value in the same step, so the two cannot drift apart.
    /// The prefix must be unique within the command, and callers must skip empty lists.
    /// </summary>
    private static void AppendList(StringBuilder sql, DbCommand command, string prefix, IReadOnlyCollection<string> values)
    {
        int i = 0;
        foreach (var value in values)
        {
            var name = prefix + i.ToString(CultureInfo.InvariantCulture);
            if (i > 0) sql.Append(", ");
            sql.Append(name);
            Add(command, name, value);
            i++;
        }
    }

    /// <summary>
    /// Joins select, filter and tail in that order, so select must end in a WHERE condition and
    /// tail holds the GROUP BY. The row callback must take its values before returning, as the
    /// reader then moves on. The reader is disposed before the task completes, which frees the
    /// connection for the next read.
    /// </summary>
    private static async Task ReadAsync(DbConnection connection, string select, EventFilter filter, string tail, Action<DbDataReader> row,
        CancellationToken cancellationToken, Action<DbCommand>? parameters = null)
    {
        await using var command = connection.CreateCommand();
        var sql = new StringBuilder(select);
        parameters?.Invoke(command);
        AppendFilter(sql, command, filter);
        sql.Append(tail);
        command.CommandText = sql.ToString();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken)) row(reader);
    }

    // The SQL text only ever gains these fixed fragments; the values go in as parameters.
    private static void AppendFilter(StringBuilder sql, DbCommand command, EventFilter filter)
    {
        // Null means no restriction; an empty string is still compared as a value.
        if (filter.UserId != null)
        {
            sql.Append(" AND user_id = @user_id");
            Add(command, "@user_id", filter.UserId);
        }
        if (filter.ApplicationName != null)
        {
            sql.Append(" AND application_name = @application_name");
            Add(command, "@application_name", filter.ApplicationName);
        }
        if (filter.EventName != null)
        {
            sql.Append(" AND event_name = @event_name");
            Add(command, "@event_name", filter.EventName);
        }
        if (filter.From.HasValue)
        {
            sql.Append(" AND received_at >= @from");
            Add(command, "@from", filter.From.Value.ToUnixTimeMilliseconds());
        }
        // From is inclusive and To exclusive, so adjoining ranges count an event on the shared
        // boundary once, in the later range.
        if (filter.To.HasValue)
        {
            sql.Append(" AND received_at < @to");
            Add(command, "@to", filter.To.Value.ToUnixTimeMilliseconds());
        }
    }

    /// <summary>
    /// The value must not be null, as nothing here turns null into DBNull; the filter checks its
    /// optional fields before calling.
    /// </summary>
    private static void Add(DbCommand command, string name, object value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
    }
}
