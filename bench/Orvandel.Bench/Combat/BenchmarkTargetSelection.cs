using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Orvandel.Tests.Shared;
using XnaGeometry;
using ZorvCore;
using ZorvCore.FortressMap;

namespace Orvandel.Bench.Combat;

/// <summary>
/// Target choice in the standard battle once the fighting has started (turn 60): every combatant's best target as
/// its turn asks for it, and sight between two floors across the default fortress. Goals: no allocation, and the
/// target choice of all combatants well inside a turn's share of the battle's turn rate.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(OneCore))]
public class BenchmarkTargetSelection
{
    sealed class OneCore : ManualConfig
    {
        public OneCore() => AddJob(Job.Default.WithAffinity(1));
    }

    HeadlessBattle? battle;
    Int3 low, high;

    [GlobalSetup]
    public void Setup()
    {
        var fortress = BenchContent.DefaultFortressJson(BenchContent.LoadRulesAndGrids());
        FortressJSONSerialization.Reset();
        battle = HeadlessBattle.Create(new HeadlessBattleSetup { FortressJson = fortress, Seed = 7, Deck = StandardDeck.Entries, TurnLimit = 0 });
        if (!battle.Result.Started)
            throw new InvalidOperationException(string.Join("; ", battle.Result.Errors));
        for (int i = 0; i < 60; i++)
            battle.Step();

        // From the left end of the lowest floor above ground to the right end two floors up.
        var grid = Grid.Instance!;
        int floor = grid.HighestUndergroundRow + 2;
        low = new Int3(8, GridSpaceConvertor.ToNavNodeSpace(new Int2(0, floor)).y * 4, 4);
        high = new Int3(CombatUtilities.WorldSize() - 8, GridSpaceConvertor.ToNavNodeSpace(new Int2(0, floor + 2)).y * 4, 4);
    }

    [GlobalCleanup]
    public void Cleanup() => battle?.Dispose();

    /// <summary>The best target of every combatant with a basic ability, as its target update looks for it.</summary>
    [Benchmark]
    public int BestTargetOfEveryCombatant()
    {
        var list = battle!.Sim.State!.Combatants;
        int found = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.PrimaryBasic is { } basic && CombatantAI.FindBestTarget(c, c.PrimaryTargeting, basic.TuningData) != null)
                found++;
        }

        return found;
    }

    /// <summary>One line of sight between two floors across the fortress.</summary>
    [Benchmark]
    public bool SightBetweenFloors() => CombatantAI.InLineOfSight(low, high, null, null);
}
