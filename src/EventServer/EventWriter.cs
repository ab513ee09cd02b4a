using System.Threading.Channels;
using EventServer.Storage;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace EventServer;

/// <summary>
/// The instance's single writer. Requests hand their events to <see cref="AppendAsync"/>, which queues them; one
/// background loop takes whatever is queued (up to <see cref="EventServerOptions.MaxBatchSize"/>), commits it in one
/// transaction and only then completes each request with its id — so an answered request is a stored event, and many
/// concurrent posts share one commit.
/// </summary>
/// <remarks>
/// <para>Back-pressure: the queue holds at most <see cref="EventServerOptions.WriteQueueCapacity"/> events. A post
/// that finds it full is refused at once (<see cref="WriteRefusedException"/>, answered 503) rather than accepted and
/// perhaps lost.</para>
/// <para>Store failures: a batch whose commit fails is retried, with the same batch id (so it is never stored twice),
/// after growing pauses, for up to <see cref="EventServerOptions.WriteRetrySeconds"/>; meanwhile the queue fills and
/// new posts are refused. A batch that still fails is given up: its posts fail with <see cref="WriteRefusedException"/>
/// — unless its last commit failed with an unknown outcome (<see cref="CommitOutcomeUnknownException"/>); such a batch
/// is retried until the store answers, so that a 503 always means the event was not stored.
/// <see cref="StoreState"/> tells /health whether the last write worked (see there for how long a failure counts).</para>
/// <para>Lifetime: started and stopped by the host. Stopping closes the queue and writes everything already queued
/// (retrying as above) before it returns; the web server has stopped taking requests by then. A post that arrives
/// after the queue closed fails with <see cref="WriteRefusedException"/>, never with a false success.</para>
/// </remarks>
public sealed class EventWriter : IHostedService, IDisposable
{
    private static readonly TimeSpan FirstPause = TimeSpan.FromMilliseconds(50);
    private static readonly TimeSpan LongestPause = TimeSpan.FromSeconds(1);

    /// <summary>
    /// How long a failed write speaks for the store in <see cref="StoreState"/>: well above the longest pause between
    /// two attempts, so a store that keeps failing stays reported; after it, /health asks the store itself.
    /// </summary>
    public static readonly TimeSpan FailureHoldsFor = TimeSpan.FromSeconds(5);

    private readonly IEventStore store;
    private readonly ILogger<EventWriter> logger;
    private readonly int maxBatchSize;
    private readonly TimeSpan retryWindow;
    private readonly Channel<Pending> queue;
    private readonly TimeProvider time;
    private Task? loop;
    private volatile Failure? lastFailure;
    private volatile bool closed;
    private volatile int inFlight;

    public EventWriter(IEventStore store, EventServerOptions options, ILogger<EventWriter> logger, TimeProvider? time = null)
    {
        this.store = store;
        this.logger = logger;
        this.time = time ?? TimeProvider.System;
        maxBatchSize = options.MaxBatchSize;
        retryWindow = TimeSpan.FromSeconds(options.WriteRetrySeconds);
        Capacity = options.WriteQueueCapacity;
        queue = Channel.CreateBounded<Pending>(new BoundedChannelOptions(options.WriteQueueCapacity)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
    }

    /// <summary>Most events the queue holds (besides the batch being written).</summary>
    public int Capacity { get; }

    /// <summary>Events waiting for the writer now (the batch being written included).</summary>
    public int Queued => queue.Reader.Count + inFlight;

    /// <summary>
    /// The store's error (it has no secrets in it) while the last write failed, for <see cref="FailureHoldsFor"/> after
    /// its last attempt; else null. It lapses so that an instance a load balancer took out of rotation (no posts
    /// reach it, so no write can succeed) is reported up again once the store answers /health's own check.
    /// </summary>
    public string? StoreState => lastFailure is { } failure && time.GetElapsedTime(failure.At) < FailureHoldsFor ? failure.Error : null;

    /// <summary>Queues an event and completes with its id once it is committed.</summary>
    /// <exception cref="WriteRefusedException">The queue is full or closed, or the store kept failing; the event is not stored.</exception>
    public Task<long> AppendAsync(IncomingEvent incoming)
    {
        var pending = new Pending(incoming);
        if (!queue.Writer.TryWrite(pending))
        {
            return Task.FromException<long>(new WriteRefusedException(closed
                ? "the server is shutting down; the event was not stored"
                : $"the server's write queue is full ({Capacity} events wait for the database); the event was not stored"));
        }
        return pending.Completion.Task;
    }

    public Task StartAsync(CancellationToken cancellationToken)
    {
        loop = Task.Run(RunAsync, CancellationToken.None);
        return Task.CompletedTask;
    }

    /// <summary>Closes the queue and waits until every queued event is written or given up, whatever the host's shutdown timeout.</summary>
    public async Task StopAsync(CancellationToken cancellationToken)
    {
        closed = true;
        queue.Writer.TryComplete();
        if (loop != null) await loop.ConfigureAwait(false);
    }

    public void Dispose()
    {
        closed = true;
        queue.Writer.TryComplete();
    }

    private async Task RunAsync()
    {
        var batch = new List<Pending>(maxBatchSize);
        var events = new List<IncomingEvent>(maxBatchSize);
        var reader = queue.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            events.Clear();
            while (batch.Count < maxBatchSize && reader.TryRead(out var pending))
            {
                batch.Add(pending);
                events.Add(pending.Event);
            }
            if (batch.Count == 0) continue;
            inFlight = batch.Count;
            await WriteAsync(batch, events).ConfigureAwait(false);
            inFlight = 0;
        }
    }

    private async Task WriteAsync(List<Pending> batch, List<IncomingEvent> events)
    {
        var batchId = Guid.NewGuid();
        var started = time.GetTimestamp();
        var pause = FirstPause;
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                var ids = await store.AppendAsync(batchId, events, CancellationToken.None).ConfigureAwait(false);
                if (lastFailure != null) logger.LogWarning("The event store works again ({Store}); {Count} events written after {Attempts} attempts", store.Description, batch.Count, attempt);
                lastFailure = null;
                for (int i = 0; i < batch.Count; i++) batch[i].Completion.TrySetResult(ids[i]);
                return;
            }
            catch (Exception e)
            {
                if (lastFailure == null || attempt == 1) logger.LogError("Could not store a batch of {Count} events in {Store}: {Error}", batch.Count, store.Description, e.Message);
                lastFailure = new Failure(e.Message, time.GetTimestamp());
                // A commit that may have gone through is never answered 503 (which promises "not stored"): it is
                // retried until the store can say, however long that takes.
                if (e is not CommitOutcomeUnknownException && time.GetElapsedTime(started) + pause > retryWindow)
                {
                    logger.LogError("Gave up a batch of {Count} events after {Attempts} attempts; its posts are answered 503", batch.Count, attempt);
                    var refused = new WriteRefusedException("the event store is not available; the event was not stored", e);
                    foreach (var pending in batch) pending.Completion.TrySetException(refused);
                    return;
                }
                await Task.Delay(pause, time).ConfigureAwait(false);
                pause = TimeSpan.FromTicks(Math.Min(LongestPause.Ticks, pause.Ticks * 2));
            }
        }
    }

    /// <summary>A failed write: the store's error and when it happened (<see cref="TimeProvider.GetTimestamp"/>).</summary>
    private sealed record Failure(string Error, long At);

    private sealed class Pending(IncomingEvent incoming)
    {
        public IncomingEvent Event { get; } = incoming;

        // Requests must not continue on the writer's thread: that would run their response writing inside the loop.
        public TaskCompletionSource<long> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
