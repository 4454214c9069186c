using BenchmarkDotNet.Attributes;
using Orvandel.Engine;
using Orvandel.Service.Battles;
using ZorvCore;
using ZorvCore.Backend;

namespace Orvandel.Bench.Service;

/// <summary>
/// The cost of believing a result: one recorded attack on the default fortress (the starting heroes and a spell,
/// 400-odd turns, a three-star win) played again by the service's checker in a world of its own, and by the game's
/// battle check in the process's world for comparison; and two hundred checks asked by fifty callers at once, as
/// fifty connections of one node ask them (200 divided by that mean is the node's checks per second). On a 15-core
/// machine shared with other work: 4.2 ms a check, 244 ms for the 200 (about 820 checks a second, four at once).
/// </summary>
[InProcess]
[MemoryDiagnoser]
public class BenchmarkBattleCheck
{
    string terms = "";
    string upload = "";

    [GlobalSetup]
    public void Setup()
    {
        (terms, upload) = RecordedAttack.Make();

        // The checker's rules are loaded on first use, outside the measured calls.
        Check();
    }

    const int Callers = 50;
    const int ChecksEach = 4;

    [Benchmark]
    public int TwoHundredChecksFromFiftyCallers()
    {
        int ok = 0;
        Parallel.For(0, Callers, new ParallelOptions { MaxDegreeOfParallelism = Callers }, _ =>
        {
            for (int i = 0; i < ChecksEach; i++)
            {
                if (Check())
                    Interlocked.Increment(ref ok);
            }
        });
        return ok;
    }

    [Benchmark(Baseline = true)]
    public string InProcess() => BattleCheck.Run(terms, upload);

    [Benchmark]
    public bool Check() => BattleChecker.Shared.Check(terms, upload)["ok"]?.GetValue<bool>() == true
        ? true
        : throw new InvalidOperationException("the bench attack does not check");
}
