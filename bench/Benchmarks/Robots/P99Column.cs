/*
 * Adds a 99th percentile column to a BenchmarkDotNet summary, computed from each case's result
 * statistics when the table asks for a cell. The shorter GetValue passes the default style to the
 * longer one, which does the work.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Benchmarks.Robots;

/// <summary>The 99th percentile of the measured operation times, in the summary's time unit.</summary>
public sealed class P99Column : IColumn
{
    public string Id => nameof(P99Column);
    public string ColumnName => "P99";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Statistics;
    public int PriorityInCategory => 10;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Time;
    public string Legend => "99th percentile of the operation times";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var stats = summary[benchmarkCase]?.ResultStatistics;
        // A case without results has no statistics and shows NA.
        if (stats == null) return "NA";
        double ns = stats.Percentiles.Percentile(99);
        // Statistics are in nanoseconds and are shown in milliseconds whatever the style:
        // 16,666,667 becomes "16.667 ms", with a point in every culture.
        return (ns / 1e6).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) + " ms";
    }

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;
}
