using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Work posted from any thread to run on the main thread at the start of the next frame, in posting order.
/// Worker threads use it to hand results back (file writes, asynchronous loads).
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    /// <summary>Queues <paramref name="action"/>; thread-safe.</summary>
    public void Post(Action action) => _queue.Enqueue(action ?? throw new ArgumentNullException(nameof(action)));

    public int Pending => _queue.Count;

    /// <summary>Runs what was queued before this call (work queued meanwhile waits for the next frame).</summary>
    internal void Drain(Logger log)
    {
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            try
            {
                a();
            }
            catch (Exception e)
            {
                log.Exception(e);
            }
        }
    }
}
