using BenchmarkDotNet.Attributes;

namespace Benchmarks.EventServer;

/// <summary>
/// The latency of one post while <see cref="BackgroundClients"/> other clients post back to back for the whole run:
/// the median is the median latency under a bounded load (the load is as many requests in flight as there are clients).
/// </summary>
[MedianColumn]
public class SendEventUnderLoadBenchmark
{
    private const int BackgroundClients = 31;

    private BenchEventServer server = null!;
    private CancellationTokenSource stop = null!;
    private Task[] load = null!;

    [GlobalSetup]
    public void Setup()
    {
        server = new BenchEventServer(BackgroundClients + 1);
        stop = new CancellationTokenSource();
        var token = stop.Token;
        load = server.Clients.Skip(1).Select(client => Task.Run(async () =>
        {
            while (!token.IsCancellationRequested) await BenchEventServer.PostAsync(client);
        })).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        stop.Cancel();
        Task.WaitAll(load);
        stop.Dispose();
        server.Dispose();
    }

    [Benchmark]
    public async Task OnePostUnderLoad() => await BenchEventServer.PostAsync(server.Clients[0]);
}
