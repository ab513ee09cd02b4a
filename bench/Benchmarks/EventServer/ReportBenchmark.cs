using BenchmarkDotNet.Attributes;
using EventServer;
using EventServer.Demo;
using EventServer.Storage.Sqlite;

namespace Benchmarks.EventServer;

/// <summary>
/// GET /report over HTTP on a database of <see cref="Events"/> events of the demo market test (two builds, the kit's
/// real mix of events): the store's per-user, per-day read, the figures, both drop-off fits and the JSON answer.
/// </summary>
[MedianColumn]
public class ReportBenchmark
{
    private BenchEventServer server = null!;

    [Params(10_000, 100_000, 1_000_000)]
    public int Events { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // The demo makes about 125 events per player; a few more players than needed, cut at exactly Events.
        var test = new DemoMarketTest(Events / 100 + 10, 2, 14, 1, DateTimeOffset.UtcNow);
        server = new BenchEventServer(1, path => SeedDemoCommand.Write(new SqliteEventStore(path), test.Events().Take(Events)));
    }

    [GlobalCleanup]
    public void Cleanup() => server.Dispose();

    [Benchmark]
    public async Task<int> Report()
    {
        using var response = await server.Clients[0].GetAsync("/report");
        if (!response.IsSuccessStatusCode) throw new InvalidOperationException("report refused: " + (int)response.StatusCode);
        return (await response.Content.ReadAsByteArrayAsync()).Length;
    }
}
