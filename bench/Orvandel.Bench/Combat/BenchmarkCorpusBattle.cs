using BenchmarkDotNet.Attributes;
using Orvandel.BattleTool;
using ZorvCore;

namespace Orvandel.Bench.Combat;

/// <summary>
/// Turns of the largest battle of the golden corpus (the campaign fortress with every spell card, 600 turns), fought
/// from its plan with its card plays, on one core. Reported per turn, with the bytes allocated per turn.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(OneCoreConfig))]
public class BenchmarkCorpusBattle
{
    const string plan_file = "g06-fortress-all-spells.json";
    const int turns = 600;

    BattlePlan plan = null!;
    string fortress = "";
    HeadlessBattle? battle;

    [GlobalSetup]
    public void Setup()
    {
        var content = BenchContent.LoadRulesAndGrids();
        var plans = Path.Combine(BenchContent.Repository(), "tests", "golden", "plans");
        plan = BattlePlan.Parse(File.ReadAllText(Path.Combine(plans, plan_file)), out var problem) ?? throw new InvalidDataException(problem);
        fortress = BattleContent.FortressText(plan.Fortress, plans, content, out problem) ?? throw new InvalidDataException(problem);
        if (plan.Turns != turns)
            throw new InvalidDataException($"{plan_file} plans {plan.Turns} turns; the benchmark counts {turns}");
        OneCoreWarmUp.UntilCompiled(() =>
        {
            NewBattle();
            WholeBattle();
            EndBattle();
        });
    }

    [IterationSetup]
    public void NewBattle()
    {
        FortressJSONSerialization.Reset();
        var setup = plan.ToSetup(fortress, runReplay: false, out var problem) ?? throw new InvalidDataException(problem);
        battle = HeadlessBattle.Create(setup);
        if (!battle.Result.Started)
            throw new InvalidOperationException(string.Join("; ", battle.Result.Errors));
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    [IterationCleanup]
    public void EndBattle() => battle?.Dispose();

    /// <summary>The whole battle from its first tick, the planned plays raised before their ticks; per turn.</summary>
    [Benchmark(OperationsPerInvoke = turns)]
    public int WholeBattle()
    {
        var sim = battle!.Sim;
        int next = 0;
        for (int i = 0; i < turns; i++)
        {
            int tick = sim.Turn + 1;
            while (next < plan.Plays.Count && plan.Plays[next].Tick <= tick)
            {
                var play = plan.Plays[next++];
                if (play.Tick == tick)
                    CombatExternalActionPlayCard.SendMessage(play.Card, play.Level, BattleRunner.Target(sim, play));
            }

            if (!battle.Step() && i < turns - 1)
                throw new InvalidOperationException($"the corpus battle ended at turn {sim.Turn}, before turn {turns}");
        }

        return sim.Turn;
    }
}
