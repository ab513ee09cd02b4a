using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace EventServer;

/// <summary>
/// The database's single writer. Requests hand their events to <see cref="AppendAsync"/>, which queues them; one
/// background loop takes whatever is queued (up to <see cref="EventServerOptions.MaxBatchSize"/>), commits it in one
/// transaction and only then completes each request with its id — so an answered request is a stored event, and many
/// concurrent posts share one disk sync.
/// </summary>
/// <remarks>
/// Lifetime: started and stopped by the host. Stopping closes the queue and writes everything already queued before
/// it returns; the web server has stopped taking requests by then. A post that arrives after the queue closed fails
/// with <see cref="ChannelClosedException"/> (answered 503), never with a false success. A failed commit fails every
/// request of its batch; the loop goes on with the next batch.
/// </remarks>
public sealed class EventWriter : IHostedService, IDisposable
{
    private readonly EventStore store;
    private readonly ILogger<EventWriter> logger;
    private readonly int maxBatchSize;
    private readonly Channel<Pending> queue;
    private SqliteConnection? connection;
    private Task? loop;

    public EventWriter(EventStore store, EventServerOptions options, ILogger<EventWriter> logger)
    {
        this.store = store;
        this.logger = logger;
        maxBatchSize = options.MaxBatchSize;
        queue = Channel.CreateBounded<Pending>(new BoundedChannelOptions(options.WriteQueueCapacity)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
    }

    /// <summary>Queues an event and completes with its id once it is committed.</summary>
    /// <param name="incoming">The validated event.</param>
    /// <param name="cancellationToken">Gives up waiting for room in a full queue; an event already queued is stored regardless.</param>
    public async Task<long> AppendAsync(IncomingEvent incoming, CancellationToken cancellationToken)
    {
        var pending = new Pending(incoming);
        if (!queue.Writer.TryWrite(pending)) await queue.Writer.WriteAsync(pending, cancellationToken).ConfigureAwait(false);
        return await pending.Completion.Task.ConfigureAwait(false);
    }

    public Task StartAsync(CancellationToken cancellationToken)
    {
        connection = store.OpenWriter();
        loop = Task.Run(RunAsync, CancellationToken.None);
        return Task.CompletedTask;
    }

    /// <summary>Closes the queue and waits until every queued event is written, whatever the host's shutdown timeout.</summary>
    public async Task StopAsync(CancellationToken cancellationToken)
    {
        queue.Writer.TryComplete();
        if (loop != null) await loop.ConfigureAwait(false);
        connection?.Dispose();
        connection = null;
    }

    public void Dispose()
    {
        queue.Writer.TryComplete();
        connection?.Dispose();
        connection = null;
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
            try
            {
                var ids = store.Append(connection!, events);
                for (int i = 0; i < batch.Count; i++) batch[i].Completion.TrySetResult(ids[i]);
            }
            catch (Exception e)
            {
                logger.LogError(e, "Could not store a batch of {Count} events", batch.Count);
                foreach (var pending in batch) pending.Completion.TrySetException(e);
            }
        }
    }

    private sealed class Pending(IncomingEvent incoming)
    {
        public IncomingEvent Event { get; } = incoming;

        // Requests must not continue on the writer's thread: that would run their response writing inside the loop.
        public TaskCompletionSource<long> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
