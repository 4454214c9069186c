using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Content;
using XnaGeometry;
using ZorvCore;

namespace Orvandel.Game.Tests.Combat;

/// <summary>
/// Battles on the shipped rules and the default fortress: in the process's world (the process-state collection), in
/// worlds of their own (<see cref="BattleInstance"/>) or in a test's own world (<see cref="OwnWorld"/>).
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

    /// <summary>
    /// The shipped rules as they were loaded: the process's (through the loader), or, for a test in a world of its own
    /// (<see cref="OwnWorld"/>), its own copy's.
    /// </summary>
    public static void LoadRules()
    {
        if (OwnWorld.Current is { } own)
        {
            if (World.Current != own.World)
                throw new InvalidOperationException("a test's own world is not entered on this thread");
            own.LoadRules();
            return;
        }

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

/// <summary>
/// A test's own world, entered from its class's constructor until its disposal: the simulation, the fortress model,
/// the event chains and the stand-ins the test makes live there, on a copy of the shipped rules, so the test runs
/// beside the process-state collection. A test that edits rows gets a copy of its own (<c>ownRules</c>); every other
/// reads the one copy the battle classes share and must leave it as it is.
/// </summary>
/// <remarks>
/// The world is the calling thread's: the test's constructor, body and disposal run on one thread (its body is not
/// asynchronous), which the disposal checks.
/// </remarks>
sealed class OwnWorld : IDisposable
{
    static readonly AsyncLocal<OwnWorld?> current = new();

    readonly SingletonSet? ownRules;
    readonly SingletonSet.Scope rulesScope;
    readonly World.Scope worldScope;
    readonly OwnWorld? outer;
    readonly int thread = Environment.CurrentManagedThreadId;

    public OwnWorld(bool ownRules = false)
    {
        if (ownRules)
        {
            this.ownRules = RulesSnapshot.Load(ShippedRules.Files);
            using (BattleFixture.ShippedRulesCopy())
                this.ownRules.Add<CopiedGridAssets>().Source = CopiedGridAssets.Instance.Source;
            rulesScope = this.ownRules.Enter();
        }
        else
        {
            rulesScope = BattleFixture.ShippedRulesCopy();
        }

        World = new World();
        worldScope = World.Enter();
        outer = current.Value;
        current.Value = this;
    }

    /// <summary>The test's own world of the calling code, or null.</summary>
    public static OwnWorld? Current => current.Value;

    public World World { get; }

    /// <summary>The copy's rules back as shipped (a shared copy is never edited, so it is as shipped).</summary>
    public void LoadRules()
    {
        if (ownRules == null)
            return;
        foreach (var key in ZorvRulesDataKeysRegistry.BuildKeys())
        {
            if (ShippedRules.Files.TryGetText(key.Id, out var text, out _) && text != null)
                key.Facade.OnLoadSet(text);
        }

        ZorvCore.FortressJSONSerialization.Reset();
    }

    public void Dispose()
    {
        if (Environment.CurrentManagedThreadId != thread)
            throw new InvalidOperationException("a test's own world is left on another thread than it was entered on");
        current.Value = outer;
        worldScope.Dispose();
        rulesScope.Dispose();
    }
}
