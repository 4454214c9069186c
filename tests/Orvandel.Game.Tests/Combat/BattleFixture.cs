using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Content;
using XnaGeometry;
using ZorvCore;

namespace Orvandel.Game.Tests.Combat;

/// <summary>
/// Battles on the shipped rules and the default fortress. The combat simulation, the fortress model and the static
/// event chains are process-wide, so these tests run in the fortress collection.
/// </summary>
static class BattleFixture
{
    public static string DefaultFortress => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "data", "fortresses", "defaultFortress.json"));

    public static readonly HeadlessDeckEntry[] StandardDeck = Orvandel.Tests.Shared.StandardDeck.Entries;

    public static HeadlessBattleSetup Standard(int seed = 12345, int turns = 600, bool recordStates = false) => new()
    {
        FortressJson = DefaultFortress,
        Seed = seed,
        Deck = StandardDeck,
        TurnLimit = turns,
        RecordStateEveryTick = recordStates,
    };

    static readonly Lazy<SingletonSet> shippedRulesCopy = new(() =>
        Orvandel.BattleTool.BattleContent.LoadCopy(Path.Combine(AppContext.BaseDirectory, "data")));

    /// <summary>
    /// The shipped rules and grids in a copy of their own, loaded once per process and entered until the scope is
    /// disposed: for the test classes outside the process-state collection. Their battles read the copy, so they run
    /// beside that collection, whose tests reload the process's rules, edit its rows and replace its resources.
    /// </summary>
    public static SingletonSet.Scope ShippedRulesCopy() => shippedRulesCopy.Value.Enter();

    /// <summary>
    /// Two battles fought at the same time, each in a world of its own on its own thread (the entered rules copy
    /// goes with each): a pair compared for sameness must also agree while another battle runs beside it.
    /// </summary>
    public static (T First, T Second) SideBySide<T>(Func<T> first, Func<T> second)
    {
        T a = default!, b = default!;
        Parallel.Invoke(() => a = first(), () => b = second());
        return (a, b);
    }

    public static void LoadRules()
    {
        ShippedRules.Load();
        Assert.Empty(Loader.Instance.FailedKeys);
        ZorvCore.FortressJSONSerialization.Reset();
    }
}

/// <summary>
/// A bare combat simulation with no fortress: no navigation, so characters cannot path; for the pieces that need
/// only the state, the factory and the managers.
/// </summary>
sealed class BareSim : IDisposable
{
    public BareSim(CombatConfig? config = null)
    {
        BattleFixture.LoadRules();
        Sim = new CombatSim();
        Sim.Init(config ?? new CombatConfig());
    }

    public CombatSim Sim { get; }

    public static int CharacterRow(int id) => CharacterSimDataFacade.Instance.IndexFromID(id);

    public static int StationaryRow(int id) => StationaryCombatantSimDataFacade.Instance.IndexFromID(id);

    public Combatant Spawn(CombatantType type, int row, Int3 position, int team = 0, int owner = 0)
    {
        var info = new CombatantInfo
        {
            Type = type,
            Id = Sim.CombatantFactory!.NewId(),
            Level = 1,
            TeamId = team,
            OwnerId = owner,
            DataSetIndex = row,
            Position = position,
            TargetPosition = position,
        };
        return CombatEvents.CreateCombatant(info) ?? throw new InvalidOperationException("not created");
    }

    public void Dispose()
    {
        if (SimBase.Current == Sim)
            Sim.Deinit();
    }
}
