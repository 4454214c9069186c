using System.Text.Json.Nodes;
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.FortressPathing;
using XnaGeometry;
using ZorvCore;

namespace Orvandel.Game.Tests.Combat.Abilities;

/// <summary>
/// A small fortress to try abilities in: a two-cell hall on row 4 (floor y = 56) with a cell on top of its left half
/// (row 5, floor y = 76), navigation built; a combat simulation on it; the shipped ability rows plus the test's own.
/// Turns run with their path answers, as in a headless battle.
/// </summary>
sealed class AbilityArena : IDisposable
{
    public const int Floor = 56;
    public const int Upper = 76;

    /// <summary>A character row without a basic ability: it neither fights nor picks targets of its own.</summary>
    public const int UnarmedId = -523319365;

    readonly NavigationFixture nav;
    readonly BareSim bare;

    public AbilityArena(params string[] extraAbilityRows)
    {
        // A test in a world of its own starts on a fresh copy of the rules and drops it afterwards.
        if (OwnWorld.Current == null)
            BattleFixture.LoadRules();
        nav = new NavigationFixture();
        nav.Load(NavigationFixture.OneStairwell);
        nav.Place(NavigationFixture.Hall, 1, 4);
        nav.Place(NavigationFixture.Cell, 1, 5);
        nav.BuildNavigation();
        bare = new BareSim(new CombatConfig { RandomSeed = 4242 });
        if (extraAbilityRows.Length > 0)
            AddAbilityRows(extraAbilityRows);
    }

    public CombatSim Sim => bare.Sim;

    public NavigationFixture Navigation => nav;

    /// <summary>Loads the shipped ability rows followed by the given ones (JSON texts).</summary>
    public static void AddAbilityRows(params string[] rows)
    {
        var path = Path.Combine(FolderRulesDataSource.DefaultRoot, "abilitySimData.json");
        var document = JsonNode.Parse(File.ReadAllText(path))!;
        var array = document["data"]!["rows"]!.AsArray();
        foreach (var row in rows)
            array.Add(JsonNode.Parse(row));
        AbilitySimDataFacade.Instance.OnLoadSet(document.ToJsonString());
    }

    public Combatant Spawn(CombatantType type, int row, Int3 position, int team = 0, int owner = 99) =>
        bare.Spawn(type, row, position, team, owner);

    /// <summary>A character of the row (unarmed unless told) with the given health.</summary>
    public CombatCharacter Character(int x, int team = 0, int y = Floor, int z = 0, int characterId = UnarmedId, int health = 100)
    {
        var c = (CombatCharacter)Spawn(CombatantType.Character, BareSim.CharacterRow(characterId), new Int3(x, y, z), team);
        c.CombatStats.MaxHealth = health;
        c.CombatStats.Health = health;
        return c;
    }

    /// <summary>The registered ability of a row id at level 1.</summary>
    public CombatAbility Ability(int abilityId) => Sim.AbilityManager!.AbilityForId(abilityId, 1)
                                                   ?? throw new InvalidOperationException($"ability {abilityId} not made");

    /// <summary>Hands the combatant the ability (it starts in the next ability phase) aimed at the point.</summary>
    public void Cast(Combatant caster, int abilityId, Int3 at)
    {
        var ability = Ability(abilityId);
        Assert.True(caster.SetAbility(CombatAbilityManager.AbilityKey(ability.AbilityDataSetElementIndex, 1), at));
    }

    /// <summary>One turn with its path answers.</summary>
    public void Turn()
    {
        Sim.AdvanceTurn();
        int guard = 0;
        while (Sim.ProcessingTurn)
        {
            Assert.True(++guard < 10_000, "a turn waits for path answers that will not come");
            nav.System.Update();
        }
    }

    public void Turns(int n)
    {
        for (int i = 0; i < n; i++)
            Turn();
    }

    public void Dispose()
    {
        bare.Dispose();
        nav.Dispose();
        if (OwnWorld.Current == null)
            BattleFixture.LoadRules();
    }
}

/// <summary>Ability rows for tests, packed as the rules data packs them.</summary>
static class AbilityRow
{
    public static string Make(int id, AbilityBehaviorID kind, int direction = 0, int projectileTiming = 0, int targetLimit = 0,
        int minRange = 0, int range = 0, int aoe = 0, int aoeHeight = 0, int trigger = 0, int cooldown = 0, int duration = 1,
        int enemyPower = 0, int allyPower = 0, int selfPower = 0, TargetValidations damage = TargetValidations.EnemyCharacter | TargetValidations.EnemyObject | TargetValidations.EnemyFlying | TargetValidations.EnemyGround,
        AbilitySpawnType spawnType = AbilitySpawnType.None, int spawnTimeLimit = 0, int spawnTuning1 = 0, int spawnTuning2 = 0, int spawnId = 0,
        TargetValidations status = 0, int projectileId = 0, AbilityOptions options = 0, bool characterAbility = true)
    {
        uint behaviors = (uint)kind | ((uint)direction << 8) | ((uint)projectileTiming << 16) | ((uint)targetLimit << 24);
        uint ranges = ((uint)minRange << 24) | ((uint)range << 16) | ((uint)aoe << 8) | (uint)aoeHeight;
        uint timing = (uint)trigger | ((uint)cooldown << 10) | ((uint)duration << 20);
        uint enemy = ((uint)(ushort)enemyPower << 16) | (ushort)enemyPower;
        uint ally = ((uint)(ushort)allyPower << 16) | (ushort)allyPower;
        uint special = (ushort)selfPower;
        uint spawning = (uint)spawnTimeLimit | ((uint)spawnTuning2 << 10) | ((uint)spawnTuning1 << 20) | ((uint)spawnType << 30);
        return $$"""
            {"abilityid":{{id}},"characterassignment":{{(characterAbility ? 1 : 0)}},"behaviors":{{behaviors}},"cost":0,"damageValidation":{{(int)damage}},
             "enemyPower":{{enemy}},"allyPower":{{ally}},"specialPower":{{special}},"ranges":{{ranges}},"timing":{{timing}},"spawning":{{spawning}},
             "spawnID":{{spawnId}},"statusValidation":{{(int)status}},"projectileID":{{projectileId}},"options":{{(int)options}},"types":1,
             "powerProgression":0,"spawnProgression":0,"targetProgression":0}
            """;
    }
}
