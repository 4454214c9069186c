using BenchmarkDotNet.Attributes;
using BrenkCommon.Core;
using Orvandel.Tests.Shared;
using ZorvCore;
using ZorvCore.FortressMap;

namespace Orvandel.Bench.Combat;

/// <summary>
/// Turns of the standard battle: the default fortress with a heart in each room, fifty attackers (troops and two
/// heroes) deployed two a tick, every path answered before the next turn, on one core. Goals: at least 20,000 turns
/// per second over a 600-turn battle, and no allocation per turn once every attacker is on the field.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(OneCoreConfig))]
public class BenchmarkBattleTurns
{
    string fortress = "";
    HeadlessBattle? battle;
    HeadlessBattle? steady;

    [GlobalSetup]
    public void Setup()
    {
        fortress = BenchContent.DefaultFortressJson(BenchContent.LoadRulesAndGrids());
        OneCoreWarmUp.UntilCompiled(() =>
        {
            using var whole = NewBattle(0);
            for (int i = 0; i < 600; i++)
                whole.Step();
        });
    }

    HeadlessBattle NewBattle(int turnLimit)
    {
        FortressJSONSerialization.Reset();
        var created = HeadlessBattle.Create(new HeadlessBattleSetup { FortressJson = fortress, Seed = 7, Deck = StandardDeck.Entries, TurnLimit = turnLimit });
        if (!created.Result.Started)
            throw new InvalidOperationException(string.Join("; ", created.Result.Errors));
        return created;
    }

    // The set-up's garbage is collected before the measured turns, so they do not pay for it on the one core.
    static void Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    [IterationSetup(Target = nameof(StandardBattle))]
    public void NewStandardBattle()
    {
        battle = NewBattle(0);
        Settle();
    }

    [IterationCleanup(Target = nameof(StandardBattle))]
    public void EndStandardBattle() => battle?.Dispose();

    /// <summary>A whole battle of 600 turns from its first tick, per turn.</summary>
    [Benchmark(OperationsPerInvoke = 600)]
    public int StandardBattle()
    {
        for (int i = 0; i < 600; i++)
            battle!.Step();
        return battle!.Sim.Turn;
    }

    const int steady_from = 60;
    const int steady_turns = 100;

    [GlobalSetup(Target = nameof(SteadyStateTurns))]
    public void SetupSteady() => Setup();

    /// <summary>
    /// A fresh battle brought to turn 60, every attacker on the field. Each measured run takes a new one, so no
    /// run steps a battle that has already ended (its turns would cost nothing and the figure would mean nothing).
    /// </summary>
    [IterationSetup(Target = nameof(SteadyStateTurns))]
    public void NewSteadyBattle()
    {
        steady = NewBattle(0);
        for (int i = 0; i < steady_from; i++)
        {
            if (!steady.Step())
                throw new InvalidOperationException($"the standard battle ended at turn {steady.Sim.Turn}, before the steady turns");
        }

        Settle();
    }

    [IterationCleanup(Target = nameof(SteadyStateTurns))]
    public void EndSteadyBattle() => steady?.Dispose();

    /// <summary>Turns 60 to 160, every attacker deployed: paths requested, answered, walked; per turn.</summary>
    [Benchmark(OperationsPerInvoke = steady_turns)]
    public int SteadyStateTurns()
    {
        for (int i = 0; i < steady_turns; i++)
        {
            if (!steady!.Step())
                throw new InvalidOperationException($"the standard battle ended at turn {steady.Sim.Turn}, inside the steady turns");
        }

        return steady!.Sim.Turn;
    }
}
