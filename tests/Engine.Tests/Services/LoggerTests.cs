/*
 * Checks which thread a log message reaches its listeners on. With a host, messages from a worker
 * go to the console at once but wait for the next frame before listeners get them on the main
 * thread; a bare Logger calls listeners directly on the logging thread.
 */
namespace Engine.Tests.Services;

public sealed class LoggerTests
{
    [Fact]
    public void Messages_from_other_threads_reach_the_listeners_on_the_main_thread_in_the_next_frame_in_order()
    {
        var console = new StringWriter();
        using var host = new EngineHost(new HeadlessBackend(), new EngineHostOptions { Seed = 1, LogConsole = console });
        int mainThread = Environment.CurrentManagedThreadId;
        var received = new List<(string Text, int Thread)>();
        host.Log.MessageReceived += m => received.Add((m.Text, Environment.CurrentManagedThreadId));

        host.Log.Info("main 1");
        var worker = new Thread(() =>
        {
            host.Log.Warning("worker 1");
            host.Log.Exception(new InvalidOperationException("worker 2"));
        });
        worker.Start();
        // Joining here puts both worker lines ahead of "main 2", which makes the console order
        // certain.
        worker.Join();
        host.Log.Info("main 2");

        // The console has every line at once; listeners have only the main thread's so far.
        Assert.Equal(["[Info] main 1", "[Warning] worker 1", "[Exception] InvalidOperationException: worker 2", "[Info] main 2"],
            console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Equal(["main 1", "main 2"], received.Select(r => r.Text));

        host.Step();
        // The worker's messages come after "main 2" although they were logged earlier, because
        // they are handed over only during the step.
        Assert.Equal(["main 1", "main 2", "worker 1", "InvalidOperationException: worker 2"], received.Select(r => r.Text));
        Assert.All(received, r => Assert.Equal(mainThread, r.Thread));
    }

    [Fact]
    public void A_logger_without_a_host_calls_its_listeners_on_the_thread_that_logged()
    {
        var log = new Logger { Console = null };
        // It starts as null, so a listener that was never called fails the comparison.
        int? thread = null;
        log.MessageReceived += _ => thread = Environment.CurrentManagedThreadId;
        var worker = new Thread(() => log.Info("tool"));
        worker.Start();
        worker.Join();
        Assert.Equal(worker.ManagedThreadId, thread);
    }
}
