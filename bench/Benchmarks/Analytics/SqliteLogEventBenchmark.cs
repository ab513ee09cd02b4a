using BenchmarkDotNet.Attributes;
using Tarvo.HyperCasual;

namespace Benchmarks.Analytics;

/// <summary>
/// Main-thread cost of one analytics event on the desktop database: a level-end event with six parameters, and one
/// without parameters, each its own transaction, as the pipeline writes them.
/// </summary>
[MemoryDiagnoser]
public class SqliteLogEventBenchmark
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "moltgrip-bench-analytics-" + Guid.NewGuid().ToString("N"));
    private SqliteAnalyticsService service = null!;
    private readonly AnalyticsParameter[] levelEnd =
    [
        new("level_name", "Level 12"),
        new("level_time", 41.25),
        new("avg_frame_time", 0.0167),
        new("total_play_time", 1234.5),
        new("frame_spike", 0.002),
        new("success", 1L),
    ];

    [GlobalSetup]
    public void Setup()
    {
        service = SqliteAnalyticsService.CreateDefaultIn(dir);
        var result = service.CheckAndFixDependenciesAsync().Result;
        if (!result.IsAvailable) throw new InvalidOperationException("analytics database not available: " + result);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        service.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    [Benchmark]
    public void LevelEndWithSixParameters() => service.LogEvent("level_end", levelEnd);

    [Benchmark]
    public void EventWithoutParameters() => service.LogEvent("tv_store_review");
}
