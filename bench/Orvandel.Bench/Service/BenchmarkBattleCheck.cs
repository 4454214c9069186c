using BenchmarkDotNet.Attributes;
using Orvandel.Engine;
using Orvandel.Service.Battles;
using ZorvCore;
using ZorvCore.Backend;

namespace Orvandel.Bench.Service;

/// <summary>
/// The cost of believing a result: one recorded attack on the default fortress (the starting heroes and a spell,
/// 400-odd turns, a three-star win) played again by the service's checker in its own load context, and by the
/// game's battle check in this process for comparison. The inverse of the checker's mean is the attack results one
/// load context checks per second.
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
        Log.SinkLevel = LogType.Error;
        BattleCheck.LoadBuiltInRules();
        var attack = new AttackTerms
        {
            Seed = 4242,
            FortressJson = DefaultFortress.LoadText() ?? throw new InvalidOperationException("the default fortress is missing"),
            Cards = [new(10001, 1, 1), new(10002, 1, 1), new(10009, 1, 1), new(20001, 1, 1)],
            DefenderGold = 4000,
            DefenderCrystals = 200,
        };
        var (results, battle) = ScriptedAttack.Fight(attack, ScriptedAttack.CardsOnObjective, "bench-attacker", "bench-defender", "bench-battle");
        if (!battle.Started || results.ReplayData?.Data == null)
            throw new InvalidOperationException("the bench attack did not run: " + string.Join("; ", battle.Errors));
        terms = attack.ToJson();
        upload = results.ReplayData.Data;

        // The checker's context and rules are made on first use, outside the measured calls.
        Check();
    }

    [Benchmark(Baseline = true)]
    public string InProcess() => BattleCheck.Run(terms, upload);

    [Benchmark]
    public bool Check() => BattleChecker.Shared.Check(terms, upload)["ok"]?.GetValue<bool>() == true
        ? true
        : throw new InvalidOperationException("the bench attack does not check");
}
