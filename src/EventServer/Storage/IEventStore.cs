namespace EventServer.Storage;

/// <summary>
/// Where accepted events live: appends batches for the <see cref="EventWriter"/> and answers the queries of
/// GET /events and GET /stats. Every store gives ids that grow in commit order, so a reader paging by id (after the
/// last id it saw) meets every event exactly once, however many writers insert meanwhile.
/// </summary>
/// <remarks>
/// <see cref="AppendAsync"/> is called by one writer loop per server instance, never twice at once; the queries may
/// run from any number of requests at once. Times are stored with millisecond precision (UTC). Failures surface as the
/// driver's exceptions; their messages never carry a password.
/// </remarks>
public interface IEventStore : IDisposable
{
    /// <summary>Which store this is.</summary>
    EventStoreKind Kind { get; }

    /// <summary>What the store is connected to, fit for a log line (a file path, or host, port, database and user; never a password).</summary>
    string Description { get; }

    /// <summary>
    /// Stores <paramref name="batch"/> in one transaction and returns the new ids in batch order (ascending). A call
    /// with the <paramref name="batchId"/> of a batch that was committed before (a retry after a failure whose outcome
    /// was unknown) stores nothing and returns that batch's ids. A failure of the commit itself, whose outcome is
    /// unknown, is thrown as <see cref="CommitOutcomeUnknownException"/>; any other failure means nothing was stored.
    /// </summary>
    Task<long[]> AppendAsync(Guid batchId, IReadOnlyList<IncomingEvent> batch, CancellationToken cancellationToken);

    /// <summary>Up to <paramref name="limit"/> events matching <paramref name="filter"/> with ids above <paramref name="afterId"/>, by ascending id.</summary>
    Task<IReadOnlyList<StoredEvent>> QueryAsync(EventFilter filter, long afterId, int limit, CancellationToken cancellationToken);

    /// <summary>Counts per UTC day and event name, per "level_name", and the cleared-levels funnel per build, over the events matching <paramref name="filter"/>.</summary>
    Task<StatsReport> StatsAsync(EventFilter filter, CancellationToken cancellationToken);

    /// <summary>
    /// Per build, user, UTC day and event name, how many events arrived — only for the builds in
    /// <paramref name="applicationNames"/> (every build when it is empty) and the names in <paramref name="eventNames"/>.
    /// Rows come ordered by build, then user (ordinal), then day, then name, so a caller can fold one user at a time.
    /// </summary>
    /// <remarks>
    /// Streams: rows are read while the caller enumerates, on a connection of their own that is closed when the
    /// enumeration ends. These are the rows the market-test reports are made from.
    /// </remarks>
    IEnumerable<UserDayCount> ReadUserDays(IReadOnlyCollection<string> applicationNames, IReadOnlyCollection<string> eventNames);

    /// <summary>Completes when the store answers a trivial query; throws the driver's error when it does not.</summary>
    Task CheckAsync(CancellationToken cancellationToken);
}
