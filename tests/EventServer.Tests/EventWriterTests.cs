using EventServer.Storage;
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
        var post = writer.AppendAsync(new IncomingEvent(DateTimeOffset.UnixEpoch, "u", "a", "e", null, null));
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
            Assert.InRange(time.GetUtcNow() - FailingStore.Start, TimeSpan.FromSeconds(29), TimeSpan.FromSeconds(31));
        }
        Assert.True(store.BatchIds.Count > 5);
        Assert.Single(store.BatchIds.Distinct());
        await writer.StopAsync(CancellationToken.None);
    }

    /// <summary>A store whose appends fail until <c>failFor</c> has passed on the clock, then store the batch as id 41.</summary>
    private sealed class FailingStore(FakeTimeProvider time, TimeSpan failFor, bool commitUnknown) : IEventStore
    {
        public static readonly DateTimeOffset Start = new FakeTimeProvider().GetUtcNow();

        public List<Guid> BatchIds { get; } = new();

        public EventStoreKind Kind => EventStoreKind.Postgres;

        public string Description => "a failing store";

        public Task<long[]> AppendAsync(Guid batchId, IReadOnlyList<IncomingEvent> batch, CancellationToken cancellationToken)
        {
            lock (BatchIds) BatchIds.Add(batchId);
            if (time.GetUtcNow() - Start < failFor)
            {
                var down = new IOException("connection refused");
                throw commitUnknown ? new CommitOutcomeUnknownException("the commit was not confirmed", down) : down;
            }
            return Task.FromResult(new long[] { 41 });
        }

        public Task<IReadOnlyList<StoredEvent>> QueryAsync(EventFilter filter, long afterId, int limit, CancellationToken cancellationToken) =>
            throw new NotSupportedException();

        public Task<StatsReport> StatsAsync(EventFilter filter, CancellationToken cancellationToken) => throw new NotSupportedException();

        public IEnumerable<UserDayCount> ReadUserDays(IReadOnlyCollection<string> applicationNames, IReadOnlyCollection<string> eventNames) =>
            throw new NotSupportedException();

        public Task CheckAsync(CancellationToken cancellationToken) => throw new IOException("connection refused");

        public void Dispose()
        {
        }
    }
}
