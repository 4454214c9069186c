using System.Diagnostics;
using System.Runtime;

namespace Orvandel.Bench.Combat;

/// <summary>
/// Brings a one-core benchmark process to the code a long-running game or service runs. On one core the runtime's
/// background compiler shares the core with the measured work: for the first hundred or so standard battles it is
/// still compiling hot methods with full optimisation, and every battle it shares the core with costs more than half
/// again as much. BenchmarkDotNet's warm-up stops long before that, so the measured runs split into a fast and a slow
/// group. The global set-ups run their workload here until the runtime has compiled no method for a while.
/// </summary>
static class OneCoreWarmUp
{
    /// <summary>How long the compiled-method count must stay still; longer than the runtime's wait before it counts calls.</summary>
    static readonly TimeSpan quiet_for = TimeSpan.FromSeconds(1);

    /// <summary>The longest warm-up, should some workload keep compiling (it is then reported).</summary>
    static readonly TimeSpan longest = TimeSpan.FromMinutes(2);

    /// <summary>Runs <paramref name="workload"/> until no method was compiled for a second of runs; returns the runs.</summary>
    public static int UntilCompiled(Action workload)
    {
        var still = Stopwatch.StartNew();
        var whole = Stopwatch.StartNew();
        long compiled = JitInfo.GetCompiledMethodCount();
        int runs = 0;
        while (true)
        {
            workload();
            runs++;
            long now = JitInfo.GetCompiledMethodCount();
            if (now != compiled)
            {
                compiled = now;
                still.Restart();
            }
            else if (still.Elapsed >= quiet_for)
            {
                Console.WriteLine($"// warm-up: {runs} runs in {whole.Elapsed.TotalSeconds:F1} s, until the compiler was quiet for {quiet_for.TotalSeconds:F0} s");
                return runs;
            }

            if (whole.Elapsed >= longest)
            {
                Console.WriteLine($"// warm-up: stopped after {runs} runs in {whole.Elapsed.TotalSeconds:F0} s; the runtime was still compiling methods");
                return runs;
            }
        }
    }
}
