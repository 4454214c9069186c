using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using ZorvCore;

namespace Orvandel.Bench.Combat;

/// <summary>
/// Turns 120 to 320 of a battle fought with abilities (it lasts about a thousand turns): archers, frost casters and a
/// sorceress shooting projectiles that seek their targets, the fortress's towers and traps answering. Goal: no
/// allocation per turn once every attacker is on the field (behaviours keep their state on the combatants and their
/// delegates cached). Each iteration starts a new battle and plays its first 120 turns unmeasured.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(OneCore))]
public class BenchmarkAbilityTurns
{
    const int Warm = 120, Measured = 200;

    sealed class OneCore : ManualConfig
    {
        public OneCore() => AddJob(Job.Default.WithAffinity(1));
    }

    static readonly HeadlessDeckEntry[] RangedDeck =
    [
        new(2012, 1, 4),
        new(2015, 1, 4),
        new(1006, 1, 1),
    ];

    string fortress = "";
    HeadlessBattle? battle;

    [GlobalSetup]
    public void Setup() => fortress = BenchContent.DefaultFortressJson(BenchContent.LoadRulesAndGrids());

    [IterationSetup]
    public void NewBattle()
    {
        FortressJSONSerialization.Reset();
        battle = HeadlessBattle.Create(new HeadlessBattleSetup { FortressJson = fortress, Seed = 7, Deck = RangedDeck, TurnLimit = 0 });
        if (!battle.Result.Started)
            throw new InvalidOperationException(string.Join("; ", battle.Result.Errors));
        for (int i = 0; i < Warm; i++)
            battle.Step();
    }

    [IterationCleanup]
    public void EndBattle() => battle?.Dispose();

    /// <summary>Steady-state turns with every attacker deployed: shots launched, projectiles flying and hitting.</summary>
    [Benchmark(OperationsPerInvoke = Measured)]
    public int SteadyStateAbilityTurns()
    {
        for (int i = 0; i < Measured; i++)
        {
            if (!battle!.Step())
                throw new InvalidOperationException("the battle ended inside the measured turns");
        }

        return battle!.Sim.Turn;
    }
}
