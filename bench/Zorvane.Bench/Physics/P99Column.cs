/*
 * Adds a results-table column that reads the 99th percentile from the statistics already gathered
 * for each benchmark case and formats it as text, picking the unit from the size of the value.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Zorvane.Bench.PhysicsBenchmarks;

/// <summary>The 99th percentile of the measured iterations (one step per iteration where the benchmark asks so).</summary>
public sealed class P99Column : IColumn
{
    public string Id => "P99";

    public string ColumnName => "P99";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Statistics;

    public int PriorityInCategory => 10;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Time;

    public string Legend => "99th percentile of all measurements";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var stats = summary[benchmarkCase]?.ResultStatistics;
        // A case without result statistics gets a text cell instead of failing the whole table.
        if (stats == null) return "NA";
        var ns = stats.Percentiles.Percentile(99);
        // The percentile is in nanoseconds: 1,500,000 prints as "1.500 ms", 2,500 as "2.50 us" and
        // 999 as "999.0 ns".
        return ns >= 1e6 ? $"{ns / 1e6:0.000} ms" : ns >= 1e3 ? $"{ns / 1e3:0.00} us" : $"{ns:0.0} ns";
    }

    public bool IsAvailable(Summary summary) => true;

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
}
