/*
 * Drives EventWriter against a store that fails on purpose and checks what callers are told when a
 * write cannot be confirmed. The rule under test is that a batch known not to be stored is refused
 * once the retry window ends, while one whose commit may have gone through is retried until the
 * store answers or shutdown runs out of time. Retry time comes from a fake clock, which the tests
 * advance in small steps while short real delays let the writer's background work run.
 * FailingStore measures its outage on that same clock and records the batch id of every attempt.
 */
using EventServer.Storage;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Time.Testing;

namespace EventServer.Tests;

/// <summary>The writer's retries on a store that fails, on a manual clock.</summary>
public sealed class EventWriterTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AFailingBatchIsRetriedWithItsIdAndGivenUpAfterTheWindowUnlessItsCommitMayHaveGoneThrough(bool commitUnknown)
    {
        var time = new FakeTimeProvider();
        // Fails for a simulated minute, twice the retry window.
        var store = new FailingStore(time, TimeSpan.FromSeconds(60), commitUnknown);
        var writer = new EventWriter(store, new EventServerOptions { WriteRetrySeconds = 30 }, NullLogger<EventWriter>.Instance, time);
        await writer.StartAsync(CancellationToken.None);
        // Not awaited here, because the append can only finish once the loop below moves the
        // clock.
        var post = writer.AppendAsync(new IncomingEvent(DateTimeOffset.UnixEpoch, "u", "a", "e", null, null));
        // The cap of 10,000 steps of 100 ms is 1000 simulated seconds, far beyond the 60-second
        // outage, so a writer that never finishes ends the loop instead of running it forever.
        for (int i = 0; i < 10_000 && !post.IsCompleted; i++)
        {
            time.Advance(TimeSpan.FromMilliseconds(100));
            await Task.Delay(1);
        }

        if (commitUnknown)
        {
            // Retried past the window, until the store could answer.
            Assert.Equal(41, await post);
            Assert.True(time.GetUtcNow() - FailingStore.Start >= TimeSpan.FromSeconds(60));
        }
        else
        {
            var e = await Assert.ThrowsAsync<WriteRefusedException>(() => post);
            Assert.Contains("not available", e.Message);
            // The window is 30 seconds; a second either way allows for the stepped clock and the
            // spacing of retries.
            Assert.InRange(time.GetUtcNow() - FailingStore.Start, TimeSpan.FromSeconds(29), TimeSpan.FromSeconds(31));
        }
        Assert.True(store.BatchIds.Count > 5);
        // Every retry must carry the same batch id, as that is what lets a store recognise a batch
        // it has already committed.
        Assert.Single(store.BatchIds.Distinct());
        await writer.StopAsync(CancellationToken.None);
    }

    [Fact]
    public async Task ABatchWhoseCommitMayHaveGoneThroughIsRetriedUntilTheShutdownTimeoutThenLeftWithOneLine()
    {
        var time = new FakeTimeProvider();
        // The first commit's answer is lost, then the database refuses every connection: it is gone for good.
        var store = new FailingStore(time, TimeSpan.MaxValue, commitUnknown: true, unknownOnlyFirst: true);
        var log = new Reports.CapturedLog();
        using var logs = LoggerFactory.Create(b => b.AddProvider(log).SetMinimumLevel(LogLevel.Trace));
        // A batch size of 1 keeps the two events in separate batches, so the second waits behind
        // the first and can end differently.
        var writer = new EventWriter(store, new EventServerOptions { WriteRetrySeconds = 30, MaxBatchSize = 1 }, logs.CreateLogger<EventWriter>(), time);
        await writer.StartAsync(CancellationToken.None);
        var first = writer.AppendAsync(new IncomingEvent(DateTimeOffset.UnixEpoch, "u", "a", "maybe", null, null));
        var second = writer.AppendAsync(new IncomingEvent(DateTimeOffset.UnixEpoch, "u", "a", "waiting", null, null));
        await AdvanceAsync(time, TimeSpan.FromSeconds(60));
        // Past the retry window: a refused connection says nothing about the lost commit, so no 503.
        Assert.False(first.IsCompleted);

        // Stands for the host's shutdown timeout, which the test lets expire by cancelling it.
        using var shutdownTimeout = new CancellationTokenSource();
        var stop = writer.StopAsync(shutdownTimeout.Token);
        await AdvanceAsync(time, TimeSpan.FromSeconds(5));
        // Stopping does not abandon the unresolved batch while the shutdown timeout still runs.
        Assert.False(stop.IsCompleted);
        await shutdownTimeout.CancelAsync();
        // This limit is in real time, so a stop that hangs fails the test instead of blocking it.
        await stop.WaitAsync(TimeSpan.FromSeconds(30));

        // The first event did reach a commit, so its caller is told the outcome is open. The
        // second was never attempted successfully or ambiguously, so it can be refused outright;
        // both count in LeftAtStop.
        Assert.Contains("may or may not have been stored", (await Assert.ThrowsAsync<WriteUnconfirmedException>(() => first)).Message);
        Assert.Contains("was not stored", (await Assert.ThrowsAsync<WriteRefusedException>(() => second)).Message);
        Assert.Equal(2, writer.LeftAtStop);
        var line = Assert.Single(log.Lines, l => l.Contains("Stopped with", StringComparison.Ordinal));
        Assert.StartsWith("Error", line);
        Assert.Contains("2 accepted events not confirmed stored in a failing store (1 may or may not have been committed, 1 were not stored)", line);
        Assert.Contains("connection refused", line);
        writer.Dispose();
    }

    /// <summary>
    /// Moves the clock in 100 ms steps, 600 for a minute. The writer sets its next wait only after
    /// a failed attempt, so a single large jump would not play out the retries in between.
    /// </summary>
    private static async Task AdvanceAsync(FakeTimeProvider time, TimeSpan span)
    {
        for (var gone = TimeSpan.Zero; gone < span; gone += TimeSpan.FromMilliseconds(100))
        {
            time.Advance(TimeSpan.FromMilliseconds(100));
            await Task.Delay(1);
        }
    }

    /// <summary>
    /// A store whose appends fail until <c>failFor</c> has passed on the clock, then store the batch as id 41. With
    /// <c>commitUnknown</c> a failure is a commit whose outcome is unknown — only the first with <c>unknownOnlyFirst</c>,
    /// the later ones refused connections.
    /// </summary>
    private sealed class FailingStore(FakeTimeProvider time, TimeSpan failFor, bool commitUnknown, bool unknownOnlyFirst = false) : IEventStore
    {
        /// <summary>
        /// A FakeTimeProvider made without arguments starts at a fixed instant, so this equals the
        /// starting time of the clock each test creates.
        /// </summary>
        public static readonly DateTimeOffset Start = new FakeTimeProvider().GetUtcNow();

        public List<Guid> BatchIds { get; } = new();

        public EventStoreKind Kind => EventStoreKind.Postgres;

        /// <summary>
        /// Appears in the log line written at stop, which the shutdown test checks.
        /// </summary>
        public string Description => "a failing store";

        public Task<long[]> AppendAsync(Guid batchId, IReadOnlyList<IncomingEvent> batch, CancellationToken cancellationToken)
        {
            int attempt;
            // Adding and counting under one lock gives each call its own attempt number, starting
            // at 1.
            lock (BatchIds)
            {
                BatchIds.Add(batchId);
                attempt = BatchIds.Count;
            }
            if (time.GetUtcNow() - Start < failFor)
            {
                var down = new IOException("connection refused");
                // With commitUnknown false, each failure is the plain IOException. With it true,
                // each is an unknown outcome, unless unknownOnlyFirst limits that to attempt 1.
                // The refused connection is kept as the inner exception.
                throw commitUnknown && (attempt == 1 || !unknownOnlyFirst) ? new CommitOutcomeUnknownException("the commit was not confirmed", down) : down;
            }
            // One id only, so a batch that succeeds must hold a single event.
            return Task.FromResult(new long[] { 41 });
        }

        public Task<IReadOnlyList<StoredEvent>> QueryAsync(EventFilter filter, long afterId, int limit, CancellationToken cancellationToken) =>
            throw new NotSupportedException();

        public Task<StatsReport> StatsAsync(EventFilter filter, CancellationToken cancellationToken) => throw new NotSupportedException();

        public IEnumerable<UserDayCount> ReadUserDays(IReadOnlyCollection<string> applicationNames, IReadOnlyCollection<string> eventNames) =>
            throw new NotSupportedException();

        /// <summary>
        /// Fails whatever the clock says, even once appends succeed again.
        /// </summary>
        public Task CheckAsync(CancellationToken cancellationToken) => throw new IOException("connection refused");

        public void Dispose()
        {
        }
    }
}
