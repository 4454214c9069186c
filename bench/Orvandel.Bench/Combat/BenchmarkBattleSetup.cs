using BenchmarkDotNet.Attributes;
using BrenkCommon.Core;
using Orvandel.Tests.Shared;
using ZorvCore;
using ZorvCore.FortressMap;

namespace Orvandel.Bench.Combat;

/// <summary>
/// Making and disposing the standard battle (the default fortress, the standard deck, no turn): the cost every
/// verified replay, result check and test battle pays before its first turn and after its last.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(OneCoreConfig))]
public class BenchmarkBattleSetup
{
    string fortress = "";

    [GlobalSetup]
    public void Setup()
    {
        fortress = BenchContent.DefaultFortressJson(BenchContent.LoadRulesAndGrids());
        OneCoreWarmUp.UntilCompiled(() => MakeAndDispose());
    }

    /// <summary>One standard battle built from its fortress document and disposed.</summary>
    [Benchmark]
    public int MakeAndDispose()
    {
        FortressJSONSerialization.Reset();
        using var battle = HeadlessBattle.Create(new HeadlessBattleSetup { FortressJson = fortress, Seed = 7, Deck = StandardDeck.Entries, TurnLimit = 0 });
        if (!battle.Result.Started)
            throw new InvalidOperationException(string.Join("; ", battle.Result.Errors));
        return battle.Sim.State?.Combatants.Count ?? 0;
    }
}
