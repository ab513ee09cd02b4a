using Engine;

namespace Tarvo;

/// <summary>
/// A fixed set of worker threads fed by a first-in first-out job queue. Workers run at below-normal priority so the
/// main thread keeps precedence. Up to thread count + job capacity jobs may be outstanding (added and not yet
/// collected by <see cref="Wait"/> or <see cref="CountWaiting"/>); adding more is a caller error and throws.
/// </summary>
/// <remarks>
/// <see cref="AddJob"/>, <see cref="Wait"/>, <see cref="CountWaiting"/> and <see cref="Dispose"/> belong to one owner
/// thread. Jobs run on the workers and must not touch engine objects; an exception a job throws is logged to the
/// log of the engine host that created the pool (or standard error without one) and the worker goes on.
/// </remarks>
public sealed class SimpleThreadPool : IDisposable
{
    private readonly SemaphoreSlim jobStartSemaphore;
    private readonly SemaphoreSlim jobEndSemaphore;
    private readonly Thread[] threads;
    private readonly string[] jobSamplers;
    private readonly Queue<Action?> queue = new();
    private int queuedCount;
    private readonly int _capacity;
    private readonly Logger? _log;
    private bool _disposed;

    /// <summary>Starts <paramref name="threadCount"/> workers at once.</summary>
    public SimpleThreadPool(int threadCount, int jobCapacity)
    {
        if (threadCount < 1) throw new ArgumentOutOfRangeException(nameof(threadCount), threadCount, "A thread pool has at least one worker.");
        if (jobCapacity < 0) throw new ArgumentOutOfRangeException(nameof(jobCapacity), jobCapacity, "The job capacity is 0 or more.");
        _capacity = threadCount + jobCapacity;
        _log = EngineHost.Current?.Log;
        // The start semaphore also carries one stop signal per worker on top of the jobs.
        jobStartSemaphore = new SemaphoreSlim(0, _capacity + threadCount);
        jobEndSemaphore = new SemaphoreSlim(0, _capacity);
        threads = new Thread[threadCount];
        jobSamplers = new string[threadCount];
        for (int i = 0; i < threadCount; i++)
        {
            // The marker names the worker in debuggers and traces.
            jobSamplers[i] = "Tarvo.ThreadPool" + i + ".Job";
            threads[i] = new Thread(Work) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = jobSamplers[i] };
            threads[i].Start(i);
        }
    }

    /// <summary>The most jobs that may be outstanding: thread count + job capacity.</summary>
    public int Capacity => _capacity;

    internal IReadOnlyList<Thread> Threads => threads;

    /// <summary>Queues <paramref name="job"/> for the next free worker.</summary>
    /// <exception cref="InvalidOperationException">As many jobs as <see cref="Capacity"/> are outstanding.</exception>
    public void AddJob(Action job)
    {
        ArgumentNullException.ThrowIfNull(job);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (queuedCount >= _capacity)
            throw new InvalidOperationException(
                $"SimpleThreadPool: {queuedCount} jobs are outstanding, the most this pool takes ({threads.Length} threads + job capacity {_capacity - threads.Length}); " +
                "collect finished jobs with Wait or CountWaiting before adding more.");
        lock (queue) queue.Enqueue(job);
        jobStartSemaphore.Release();
        queuedCount++;
    }

    /// <summary>Blocks until every job added so far has finished.</summary>
    public void Wait()
    {
        for (int i = 0; i < queuedCount; i++) jobEndSemaphore.Wait();
        queuedCount = 0;
    }

    /// <summary>Without blocking, collects the jobs that have finished and returns how many added jobs have not.</summary>
    public int CountWaiting()
    {
        while (queuedCount > 0 && jobEndSemaphore.Wait(0)) queuedCount--;
        return queuedCount;
    }

    /// <summary>Lets every worker finish the jobs already queued, then ends and joins them.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        lock (queue)
        {
            for (int i = 0; i < threads.Length; i++) queue.Enqueue(null);
        }
        jobStartSemaphore.Release(threads.Length);
        foreach (var t in threads) t.Join();
    }

    private void Work(object? index)
    {
        while (true)
        {
            jobStartSemaphore.Wait();
            Action? job;
            lock (queue) job = queue.Dequeue();
            if (job == null) return;
            try
            {
                job();
            }
            catch (Exception e)
            {
                if (_log != null) _log.Exception(e);
                else Console.Error.WriteLine($"[Exception] {jobSamplers[(int)index!]}: {e}");
            }
            jobEndSemaphore.Release();
        }
    }
}
