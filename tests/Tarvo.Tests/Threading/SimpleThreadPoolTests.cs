/*
 * Checks the thread pool's contract: how many jobs it accepts, what Wait, CountWaiting and Dispose
 * guarantee, and what a failing job does to its worker. Jobs run on real threads, so tests hold
 * them back with gates and read results only after Wait or Dispose, or poll with a time limit.
 * That keeps the outcome independent of thread timing.
 */
using System.Collections.Concurrent;
using Engine;

namespace Tarvo.Tests.Threading;

public class SimpleThreadPoolTests
{
    /// <summary>
    /// Upper limit for polling; a passing test moves on as soon as its condition holds, so only a
    /// failure takes this long.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    [Fact]
    public void Wait_returns_after_all_five_jobs_on_two_workers_have_run()
    {
        // Two threads plus a capacity of 3 allow 5 outstanding jobs, just enough for the loop
        // below even if none has finished yet.
        using var pool = new SimpleThreadPool(2, 3);
        int ran = 0;
        for (int i = 0; i < 5; i++) pool.AddJob(() => Interlocked.Increment(ref ran));

        pool.Wait();

        Assert.Equal(5, Volatile.Read(ref ran));
        Assert.Equal(0, pool.CountWaiting());
    }

    [Fact]
    public void CountWaiting_counts_the_jobs_not_yet_finished_without_blocking()
    {
        using var pool = new SimpleThreadPool(2, 3);
        var gates = Enumerable.Range(0, 5).Select(_ => new ManualResetEventSlim()).ToArray();
        foreach (var g in gates) pool.AddJob(() => g.Wait());
        Assert.Equal(5, pool.CountWaiting());

        // This relies on jobs being taken in the order they were added. If the two workers held
        // gates 3 and 4 first, opening gates 0 to 2 would free nobody and the count would stay at
        // 5.
        for (int i = 0; i < 3; i++) gates[i].Set();

        // The count can only fall, and not below 2 while two gates stay shut.
        Assert.True(SpinWait.SpinUntil(() => pool.CountWaiting() == 2, Patience));
        Assert.Equal(2, pool.CountWaiting());

        gates[3].Set();
        gates[4].Set();
        Assert.True(SpinWait.SpinUntil(() => pool.CountWaiting() == 0, Patience));
        pool.Wait();
    }

    [Fact]
    public void Dispose_with_no_jobs_ends_every_worker()
    {
        var pool = new SimpleThreadPool(3, 0);
        Assert.All(pool.Threads, t => Assert.Equal(ThreadPriority.BelowNormal, t.Priority));
        Assert.Equal(["Tarvo.ThreadPool0.Job", "Tarvo.ThreadPool1.Job", "Tarvo.ThreadPool2.Job"], pool.Threads.Select(t => t.Name));

        pool.Dispose();

        // The threads are already dead when Dispose returns, so it waits for them rather than just
        // signalling.
        Assert.All(pool.Threads, t => Assert.False(t.IsAlive));
        Assert.Throws<ObjectDisposedException>(() => pool.AddJob(() => { }));
    }

    [Fact]
    public void Jobs_queued_before_Dispose_still_run()
    {
        var ran = new ConcurrentQueue<int>();
        var pool = new SimpleThreadPool(1, 4);
        for (int i = 0; i < 5; i++)
        {
            // Each job needs its own copy: a lambda over i would share the one loop variable and
            // could enqueue a later value.
            int n = i;
            pool.AddJob(() => ran.Enqueue(n));
        }
        pool.Dispose();
        Assert.Equal([0, 1, 2, 3, 4], ran);
    }

    [Fact]
    public void More_outstanding_jobs_than_threads_plus_capacity_is_refused_until_finished_ones_are_collected()
    {
        using var pool = new SimpleThreadPool(1, 1);
        using var gate = new ManualResetEventSlim();
        pool.AddJob(() => gate.Wait());
        // With the gated job this makes 2 outstanding, the limit for one thread and capacity 1, so
        // the third is refused while the gate is shut.
        pool.AddJob(() => { });

        var e = Assert.Throws<InvalidOperationException>(() => pool.AddJob(() => { }));
        Assert.Contains("2 jobs are outstanding, the most this pool takes (1 threads + job capacity 1)", e.Message);

        gate.Set();
        pool.Wait();
        pool.AddJob(() => { });
        pool.Wait();
    }

    [Fact]
    public void A_failing_job_is_logged_and_its_worker_goes_on()
    {
        using var host = new EngineHost(new HeadlessBackend(), new EngineHostOptions { Seed = 1, LogConsole = null });
        var logged = new ConcurrentQueue<string>();
        host.Log.MessageReceived += m => logged.Enqueue(m.Text);
        using var pool = new SimpleThreadPool(1, 1);
        int ran = 0;

        // With a single worker, the second job can run only if this exception does not end the
        // thread.
        pool.AddJob(() => throw new InvalidOperationException("job failed"));
        pool.AddJob(() => Interlocked.Increment(ref ran));
        pool.Wait();

        Assert.Equal(1, ran);
        // A worker's message reaches the listeners on the main thread, in its next frame.
        Assert.Empty(logged);
        host.Step();
        Assert.Equal(["InvalidOperationException: job failed"], logged);
    }

    /// <summary>
    /// At least one thread is needed, while a capacity of 0 is valid, as the Dispose test with (3,
    /// 0) shows.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, -1)]
    public void Bad_sizes_are_refused(int threads, int capacity) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new SimpleThreadPool(threads, capacity));
}
