using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using ZorvCore;
using ZorvCore.FortressMap;

namespace Orvandel.Bench.Combat;

/// <summary>
/// Turns of the standard battle: the default fortress with a heart in each room, fifty attackers (troops and two
/// heroes) deployed two a tick, every path answered before the next turn, on one core. Goals: at least 20,000 turns
/// per second over a 600-turn battle, and no allocation per turn once every attacker is on the field.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(OneCore))]
public class BenchmarkBattleTurns
{
    sealed class OneCore : ManualConfig
    {
        public OneCore() => AddJob(Job.Default.WithAffinity(1));
    }

    static readonly HeadlessDeckEntry[] deck =
    [
        new(2001, 1, 10),
        new(2002, 1, 10),
        new(2003, 2, 10),
        new(2009, 1, 10),
        new(1001, 1, 1),
        new(1002, 1, 1),
        new(2004, 1, 8),
    ];

    string fortress = "";
    HeadlessBattle? battle;
    HeadlessBattle? steady;

    [GlobalSetup]
    public void Setup()
    {
        var content = FindGameData();
        EventManager.Instance.Init();
        Loader.Instance.Source = new FolderRulesDataSource(Path.Combine(content, "rules"));
        Loader.Instance.LoadFromBundle(ZorvRulesDataKeysRegistry.BuildKeys());
        FortressGridManager.GridAssetSource = name => BuildGrid(content, name);
        fortress = File.ReadAllText(Path.Combine(content, "fortresses", DefaultFortress.Name + ".json"));
    }

    HeadlessBattle NewBattle(int turnLimit)
    {
        FortressJSONSerialization.Reset();
        var created = HeadlessBattle.Create(new HeadlessBattleSetup { FortressJson = fortress, Seed = 7, Deck = deck, TurnLimit = turnLimit });
        if (!created.Result.Started)
            throw new InvalidOperationException(string.Join("; ", created.Result.Errors));
        return created;
    }

    [IterationSetup(Target = nameof(StandardBattle))]
    public void NewStandardBattle() => battle = NewBattle(0);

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

    [GlobalSetup(Target = nameof(SteadyStateTurn))]
    public void SetupSteady()
    {
        Setup();
        steady = NewBattle(0);
        for (int i = 0; i < 200; i++)
            steady.Step();
    }

    [GlobalCleanup(Target = nameof(SteadyStateTurn))]
    public void CleanupSteady() => steady?.Dispose();

    /// <summary>One turn with every attacker deployed: paths requested, answered, walked.</summary>
    [Benchmark]
    public bool SteadyStateTurn() => steady!.Step();

    static byte[]? BuildGrid(string content, string name)
    {
        var file = Path.Combine(content, "grids", name + ".json");
        if (!File.Exists(file))
            return null;
        var source = FortressGridSource.Parse(File.ReadAllText(file), []);
        return source == null ? null : FortressGridBufferWriter.Write(source);
    }

    static string FindGameData()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "gamedata");
            if (Directory.Exists(Path.Combine(candidate, "fortresses")))
                return candidate;
        }

        throw new DirectoryNotFoundException("the gamedata folder was not found above " + AppContext.BaseDirectory);
    }
}
