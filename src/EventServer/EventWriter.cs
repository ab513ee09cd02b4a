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
/// — unless one of its commits failed with an unknown outcome (<see cref="CommitOutcomeUnknownException"/>); such a
/// batch is retried until the store answers, so that a 503 always means the event was not stored.
/// <see cref="StoreState"/> tells /health whether the last write worked (see there for how long a failure counts).</para>
/// <para>Lifetime: started and stopped by the host. Stopping closes the queue and writes everything already queued
/// (retrying as above) before it returns. A post that arrives after the queue closed fails with
/// <see cref="WriteRefusedException"/>, never with a false success. The retries end with the host's shutdown timeout
/// (the token given to <see cref="StopAsync"/>): then the batch being written and the rest of the queue are left, their
/// posts fail (<see cref="WriteUnconfirmedException"/> for events whose commit may have gone through, else
/// <see cref="WriteRefusedException"/>), one error line counts them, and <see cref="LeftAtStop"/> tells the caller.</para>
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
    private readonly CancellationTokenSource graceOver = new();
    private Task? loop;
    private string? lastError;
    private int leftUnconfirmed;
    private int leftRefused;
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

    /// <summary>
    /// Accepted events that were not confirmed stored when <see cref="StopAsync"/> returned (the host's shutdown timeout
    /// ended the retries): 0 after a clean stop. Read after the stop.
    /// </summary>
    public int LeftAtStop => leftUnconfirmed + leftRefused;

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

    /// <summary>
    /// Closes the queue and waits until every queued event is written or given up. When <paramref name="cancellationToken"/>
    /// (the host's shutdown timeout) fires first, the writer stops retrying and leaves what it has not stored.
    /// </summary>
    public async Task StopAsync(CancellationToken cancellationToken)
    {
        closed = true;
        queue.Writer.TryComplete();
        if (loop == null) return;
        // A database lost for good would otherwise hold the process for ever: a batch whose commit may have gone
        // through is retried until the store answers.
        using (cancellationToken.Register(graceOver.Cancel))
            await loop.ConfigureAwait(false);
        if (LeftAtStop > 0)
        {
            logger.LogError("Stopped with {Count} accepted events not confirmed stored in {Store} ({Unconfirmed} may or may not have been committed, {Refused} were not stored): "
                + "the shutdown timeout ended the writer's retries; last error: {Error}",
                LeftAtStop, store.Description, leftUnconfirmed, leftRefused, lastError ?? "none");
        }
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
            if (graceOver.IsCancellationRequested) Leave(batch, mayBeStored: false);
            else await WriteAsync(batch, events).ConfigureAwait(false);
            inFlight = 0;
        }
    }

    private async Task WriteAsync(List<Pending> batch, List<IncomingEvent> events)
    {
        var batchId = Guid.NewGuid();
        var started = time.GetTimestamp();
        var pause = FirstPause;
        // Once a commit may have gone through, later failures (the database refusing connections) cannot tell whether
        // it did: the batch stays unconfirmed until the store answers.
        bool mayBeStored = false;
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                var ids = await store.AppendAsync(batchId, events, graceOver.Token).ConfigureAwait(false);
                if (lastFailure != null) logger.LogWarning("The event store works again ({Store}); {Count} events written after {Attempts} attempts", store.Description, batch.Count, attempt);
                lastFailure = null;
                for (int i = 0; i < batch.Count; i++) batch[i].Completion.TrySetResult(ids[i]);
                return;
            }
            catch (Exception e)
            {
                mayBeStored |= e is CommitOutcomeUnknownException;
                if (graceOver.IsCancellationRequested)
                {
                    // Cut off at the end of the shutdown timeout, perhaps inside the commit.
                    Leave(batch, mayBeStored || e is OperationCanceledException);
                    return;
                }
                lastError = e.Message;
                if (lastFailure == null || attempt == 1) logger.LogError("Could not store a batch of {Count} events in {Store}: {Error}", batch.Count, store.Description, e.Message);
                lastFailure = new Failure(e.Message, time.GetTimestamp());
                // A commit that may have gone through is never answered 503 (which promises "not stored"): it is
                // retried until the store can say, however long that takes.
                if (!mayBeStored && time.GetElapsedTime(started) + pause > retryWindow)
                {
                    logger.LogError("Gave up a batch of {Count} events after {Attempts} attempts; its posts are answered 503", batch.Count, attempt);
                    var refused = new WriteRefusedException("the event store is not available; the event was not stored", e);
                    foreach (var pending in batch) pending.Completion.TrySetException(refused);
                    return;
                }
            }
            try
            {
                await Task.Delay(pause, time, graceOver.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                Leave(batch, mayBeStored);
                return;
            }
            pause = TimeSpan.FromTicks(Math.Min(LongestPause.Ticks, pause.Ticks * 2));
        }
    }

    /// <summary>Fails the posts of a batch the writer stops without storing, and counts them for the stop's line.</summary>
    private void Leave(List<Pending> batch, bool mayBeStored)
    {
        Exception left = mayBeStored
            ? new WriteUnconfirmedException("the server stopped before the event store confirmed the event; it may or may not have been stored")
            : new WriteRefusedException("the server is shutting down; the event was not stored");
        if (mayBeStored) leftUnconfirmed += batch.Count;
        else leftRefused += batch.Count;
        foreach (var pending in batch) pending.Completion.TrySetException(left);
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
