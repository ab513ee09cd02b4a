using BenchmarkDotNet.Attributes;

namespace Benchmarks.EventServer;

/// <summary>
/// The event server on loopback: one post at a time on an idle server (the latency a kit sees; read the median), and
/// 1,000 posts from <see cref="Clients"/> concurrent clients per operation batch (accepted posts per second = 1 / mean).
/// Every accepted post is committed to the database (WAL, full sync) before it is answered.
/// </summary>
public class SendEventLoadBenchmark
{
    private const int Clients = 32;
    private const int PostsPerBatch = 1000;

    private BenchEventServer server = null!;
    private int next;

    [GlobalSetup]
    public void Setup() => server = new BenchEventServer(Clients);

    [GlobalCleanup]
    public void Cleanup() => server.Dispose();

    [Benchmark]
    public async Task OnePost() => await BenchEventServer.PostAsync(server.Clients[0]);

    [Benchmark(OperationsPerInvoke = PostsPerBatch)]
    public async Task ThousandPostsFrom32Clients()
    {
        next = 0;
        await Task.WhenAll(server.Clients.Select(async client =>
        {
            while (Interlocked.Increment(ref next) <= PostsPerBatch) await BenchEventServer.PostAsync(client);
        }));
    }
}
