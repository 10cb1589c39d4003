using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;

namespace Zorvane.Bench.PhysicsBenchmarks;

/// <summary>A short run (the machine is shared), with allocations and the 99th percentile.</summary>
public sealed class PhysicsBenchConfig : ManualConfig
{
    public PhysicsBenchConfig()
    {
        AddJob(Job.Default.WithLaunchCount(1).WithWarmupCount(3).WithIterationCount(12));
        AddDiagnoser(MemoryDiagnoser.Default);
        AddColumn(StatisticColumn.Min, StatisticColumn.Median, new P99Column());
    }
}

/// <summary>
/// One physics step per measured iteration, so the percentiles are those of single steps. No step is dropped as
/// an outlier: a slow step is exactly what the 99th percentile is there to show.
/// </summary>
public sealed class PerStepConfig : ManualConfig
{
    public PerStepConfig()
    {
        AddJob(Job.Default.WithLaunchCount(1).WithWarmupCount(20).WithIterationCount(300).WithInvocationCount(1).WithUnrollFactor(1)
            .WithOutlierMode(Perfolizer.Mathematics.OutlierDetection.OutlierMode.DontRemove));
        AddDiagnoser(MemoryDiagnoser.Default);
        AddColumn(StatisticColumn.Min, StatisticColumn.Median, new P99Column());
    }
}
