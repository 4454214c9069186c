using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Orvandel.Engine;
using Orvandel.Service.Battles;
using ZorvCore;
using ZorvCore.Backend;

namespace Orvandel.Bench.Service;

/// <summary>
/// The service's memory over many checks: 5,000 checks of one recorded attack, fifty callers at once, with the
/// process's resident set written after every 500 (it must stay flat: nothing of a checked battle outlives it). On a
/// 15-core machine shared with other work: about 7.5 s for the 5,000, the resident set 72 MB at the start, 117 MB
/// after the first 5,000 and flat at 141 to 151 MB over the next 140,000.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 3)]
public class BenchmarkCheckMemory
{
    const int Checks = 5000;
    const int Callers = 50;

    string terms = "";
    string upload = "";

    [GlobalSetup]
    public void Setup()
    {
        (terms, upload) = RecordedAttack.Make();
    }

    static long ResidentMegabytes()
    {
        using var process = Process.GetCurrentProcess();
        return process.WorkingSet64 / (1024 * 1024);
    }

    [Benchmark]
    public int FiveThousandChecks()
    {
        int done = 0;
        Console.WriteLine($"// resident set before: {ResidentMegabytes()} MB");
        Parallel.For(0, Checks, new ParallelOptions { MaxDegreeOfParallelism = Callers }, _ =>
        {
            if (BattleChecker.Shared.Check(terms, upload)["ok"]?.GetValue<bool>() != true)
                throw new InvalidOperationException("the bench attack does not check");
            int n = Interlocked.Increment(ref done);
            if (n % 500 == 0)
                Console.WriteLine($"// resident set after {n} checks: {ResidentMegabytes()} MB");
        });
        return done;
    }
}
