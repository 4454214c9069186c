using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;

namespace Orvandel.Bench.Presentation;

/// <summary>
/// One frame an invocation on one core, 30 warm-up frames and 480 measured, with the percentiles a frame goal reads.
/// </summary>
public sealed class PerFrameConfig : ManualConfig
{
    public PerFrameConfig()
    {
        AddJob(Job.Default.WithAffinity(1).WithInvocationCount(1).WithUnrollFactor(1).WithWarmupCount(30).WithIterationCount(480));
        AddColumn(StatisticColumn.P50, StatisticColumn.P95, StatisticColumn.P100);
    }
}
