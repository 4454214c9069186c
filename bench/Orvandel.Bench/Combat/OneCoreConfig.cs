using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;

namespace Orvandel.Bench.Combat;

/// <summary>
/// The battle benchmarks' job: the process pinned to one core. The runtime then sees one processor and by default
/// waits ten times longer before it compiles hot methods with full optimisation, and the wait starts again whenever a
/// method runs for the first time; each iteration builds a new battle, so the measured turns would run code that
/// is never optimised in a long-running process. The wait is set back to the one of a machine with several cores,
/// so the figures are those of the code the game and the service run, on one core.
/// </summary>
public sealed class OneCoreConfig : ManualConfig
{
    public OneCoreConfig() =>
        AddJob(Job.Default.WithAffinity(1).WithEnvironmentVariables(new EnvironmentVariable("DOTNET_TC_DelaySingleProcMultiplier", "1")));
}
