/*
 * Plays one short scripted battle per ability behaviour and compares a text summary of the outcome
 * with the expected text. The test parses the behaviour name, finds its row through AbilityIdOf,
 * and a switch then places the combatants, casts the ability and advances the turns. Meanwhile the
 * nested Battle listens to static combat events and records hits and creations, which most
 * scenarios put into their result. Attacker and Target have to be set before the turns run,
 * because a hit is labelled at the moment it happens. Four coordinate units make one node, so a
 * range of 5 covers 20 units.
 */
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Content;
using Orvandel.Game.Tests.Fortress;
using XnaGeometry;
using ZorvCore;
using static Orvandel.Game.Tests.Combat.Abilities.AbilityArena;

namespace Orvandel.Game.Tests.Combat.Abilities;

/// <summary>
/// One tiny battle per behaviour in the arena (seed 4242): an attacker at x 40 of the hall floor is handed the
/// ability, one target of the other team stands four nodes to its right, and the battle runs a few turns. Each row
/// checks the effect the behaviour exists for: where someone ended, when and how hard the target was hit, what was
/// summoned.
/// </summary>
public sealed class BehaviourBattleTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance per row, so each battle gets its own world. The
    /// battle is disposed when the test method returns, before this world is.
    /// </summary>
    readonly OwnWorld world = new(ownRules: true);

    public void Dispose() => world.Dispose();

    const TargetValidations Enemies = TargetValidations.EnemyCharacter | TargetValidations.EnemyObject | TargetValidations.EnemyFlying | TargetValidations.EnemyGround;

    static readonly Int3 AttackerAt = new(40, Floor, 0);
    /// <summary>
    /// Sixteen units right of the attacker, which is four nodes.
    /// </summary>
    static readonly Int3 TargetAt = new(56, Floor, 0);

    // The rows the scenarios use; the chained and random abilities hand over to the aura 9104.
    static readonly string[] Rows =
    [
        AbilityRow.Make(9101, AbilityBehaviorID.SimpleMovement, direction: 1, range: 8, aoe: 1, trigger: 1, duration: 8, enemyPower: 5),
        AbilityRow.Make(9102, AbilityBehaviorID.Charge, range: 5, trigger: 2, duration: 12, enemyPower: 7),
        AbilityRow.Make(9103, AbilityBehaviorID.WraithWalk, projectileTiming: 2, range: 12, trigger: 1, duration: 12, enemyPower: 9, options: AbilityOptions.CannotInterupt),
        AbilityRow.Make(9104, AbilityBehaviorID.Aura, aoe: 4, aoeHeight: 1, trigger: 0, duration: 1, enemyPower: 11),
        AbilityRow.Make(9105, AbilityBehaviorID.AbilityChainMovement, range: 10, trigger: 1, duration: 12, spawnId: 9104),
        AbilityRow.Make(9106, AbilityBehaviorID.Projectile, direction: 1, projectileTiming: 3, range: 20, trigger: 1, duration: 3, projectileId: 4001),
        AbilityRow.Make(9107, AbilityBehaviorID.DoubleProjectile, direction: 1, projectileTiming: 3, range: 20, trigger: 1, duration: 4, projectileId: 4001),
        AbilityRow.Make(9108, AbilityBehaviorID.DeathSummon, trigger: 0, duration: 10, damage: TargetValidations.EnemyCharacter | TargetValidations.EnemyGround,
            spawnType: AbilitySpawnType.Character, spawnId: 2002, spawnTuning2: 1),
        AbilityRow.Make(9109, AbilityBehaviorID.RandomTroopSpawn, trigger: 1, duration: 2, spawnType: AbilitySpawnType.Character, spawnId: 2002, spawnTuning2: 2),
        AbilityRow.Make(9110, AbilityBehaviorID.RandomAbility, trigger: 1, duration: 2),
        AbilityRow.Make(9111, AbilityBehaviorID.DebugDoNothing, duration: 2, enemyPower: 50),
        AbilityRow.Make(9112, AbilityBehaviorID.Teleport, range: 3, trigger: 1, duration: 2),
        AbilityRow.Make(9113, AbilityBehaviorID.SpellTeleport, aoe: 6, aoeHeight: 1, trigger: 1, duration: 3, enemyPower: 3),
        AbilityRow.Make(9114, AbilityBehaviorID.VerticalRoomTeleport, direction: 0, trigger: 1, duration: 3, enemyPower: 2),
        AbilityRow.Make(9115, AbilityBehaviorID.RallyAndTeleport, targetLimit: 1, aoe: 3, aoeHeight: 1, trigger: 0, duration: 10,
            spawnType: AbilitySpawnType.StatusEffect, spawnId: (int)StatusBehaviorID.TeleportRally, spawnTimeLimit: 10, spawnTuning1: 3, status: TargetValidations.AllyCharacter, damage: 0),
        AbilityRow.Make(9116, AbilityBehaviorID.CreatePortal, aoe: 1, aoeHeight: 1, trigger: 0, duration: 20, spawnTimeLimit: 30),
        AbilityRow.Make(9117, AbilityBehaviorID.Targeted, range: 10, aoe: 1, aoeHeight: 1, trigger: 2, duration: 3, enemyPower: 13),
        AbilityRow.Make(9118, AbilityBehaviorID.Whirlwind, aoe: 5, aoeHeight: 1, trigger: 1, duration: 2, enemyPower: 6),
        AbilityRow.Make(9119, AbilityBehaviorID.Channeled, range: 5, trigger: 1, duration: 5, enemyPower: 4, spawnTuning1: 100, spawnTuning2: 1),
        AbilityRow.Make(9120, AbilityBehaviorID.RoomTargeted, aoe: 5, aoeHeight: 0, trigger: 1, duration: 2, enemyPower: 5),
    ];

    // The aura the random ability hands over to.
    static readonly string Group = RulesDocument.Rows("""{"abilitygroupid":9110,"abilityids":[9104]}""");

    /// <summary>
    /// Couples an arena with the recorders of one scenario. Its handlers hang on static events, so
    /// a Battle that is not disposed would go on recording in later tests.
    /// </summary>
    sealed class Battle : IDisposable
    {
        readonly AbilityArena arena;
        readonly StatusStandIns statuses = new((StatusBehaviorID.TeleportRally, false), (StatusBehaviorID.Temporary, false));
        readonly List<string> hits = [];
        readonly List<CombatantType> created = [];

        public Battle()
        {
            arena = new AbilityArena(Rows);
            // The group has the same id as the random ability, 9110, and 9104 as its one member,
            // so the draw can have only one outcome whatever the seed yields.
            AbilityGroupSimDataFacade.Instance.OnLoadSet(Group);
            CombatEventsCombatantHealthChanged.AddListener(OnHealth);
            CombatEventsCombatantCreated.AddListener(OnCreated);
        }

        public AbilityArena Arena => arena;

        /// <summary>
        /// Writes a hit as name, signed change and turn: a loss of 5 by the target in turn 4
        /// becomes "T-5@4". A gain would carry no plus sign.
        /// </summary>
        void OnHealth(Combatant who, int delta, int abilityId, int abilityType, Combatant? source)
        {
            // Events that change nothing are dropped, so the summary lists real losses and gains
            // only.
            if (delta != 0)
                hits.Add($"{Name(who)}{delta}@{arena.Sim.Turn}");
        }

        // Combatant objects are pooled and reused, so only the kind is kept; what set-up made (turn 0) does not count.
        void OnCreated(Combatant c)
        {
            if (arena.Sim.Turn > 0)
                created.Add(c.Type);
        }

        /// <summary>
        /// Read by Name when a hit arrives, so a scenario whose caster is not the character at x 40
        /// must reassign it before its turns run.
        /// </summary>
        public Combatant? Attacker { get; set; }

        public Combatant? Target { get; set; }

        /// <summary>
        /// Anyone who is neither attacker nor target appears under their type, such as
        /// "Character-5@2", so an unplanned victim changes the summary and fails the row.
        /// </summary>
        string Name(Combatant c) => c == Attacker ? "A" : c == Target ? "T" : c.Type.ToString();

        /// <summary>
        /// Hits stay in the order the events came. The fixed text for an empty list lets a row
        /// demand explicitly that nobody was hurt.
        /// </summary>
        public string Hits => hits.Count == 0 ? "no hits" : string.Join(" ", hits);

        public int Created(CombatantType type) => created.Count(c => c == type);

        /// <summary>
        /// The listeners go first, so nothing raised while the arena is torn down is recorded. The
        /// hooks are static and the random troop scenario replaces one of them, so they are reset
        /// here to keep that replacement out of the next test.
        /// </summary>
        public void Dispose()
        {
            CombatEventsCombatantHealthChanged.RemoveListener(OnHealth);
            CombatEventsCombatantCreated.RemoveListener(OnCreated);
            CombatResolutionHooks.Reset();
            arena.Dispose();
            statuses.Dispose();
        }
    }

    static string At(Combatant c) => $"{c.Position.x},{c.Position.y},{c.Position.z}";

    /// <summary>
    /// A trigger tick of n falls in turn n + 1: the aura with trigger 0 hits in turn 1, the
    /// targeted ability with trigger 2 in turn 3. The random ability spends turns 1 and 2 on
    /// itself, so its aura hits in turn 3. Amounts equal the enemyPower of the row, except the 28
    /// of the projectile rows, which set no enemyPower. Positions follow from the range: the roll
    /// of 8 nodes ends at 40 + 8 * 4 = 72, the charge of 5 at 60.
    /// </summary>
    [Theory]
    [InlineData("SimpleMovement", "A 72,56,4; T-5@4 T-5@5 T-5@6")] // rolls eight nodes, hitting while within one node
    [InlineData("Charge", "A 60,56,0; T-7@9 T-7@11")] // swept segments meet at the target
    [InlineData("WraithWalk", "A 88,56,0; T-9@3 T-9@4; stealth 0")] // the target stands where one tick's stretch ends and the next begins
    [InlineData("AbilityChainMovement", "A 52,56,0; T-11@4")]
    [InlineData("Projectile", "T-28@3; 1 projectiles")]
    [InlineData("DoubleProjectile", "T-28@3 T-28@4; 2 projectiles")]
    [InlineData("DeathSummon", "1 summoned")]
    [InlineData("RandomTroopSpawn", "2 summoned")]
    [InlineData("RandomAbility", "T-11@3")]
    [InlineData("DebugDoNothing", "no hits; never started")]
    [InlineData("Teleport", "A 52,56,0")]
    [InlineData("SpellTeleport", "T 68,56,0; T-3@2")]
    [InlineData("VerticalRoomTeleport", "T 48,56,0; no hits")]
    [InlineData("RallyAndTeleport", "ally 84,56,0")]
    [InlineData("CreatePortal", "T 84,56,0; portals 1")]
    [InlineData("Targeted", "T-13@3")]
    [InlineData("Whirlwind", "T 36,56,0; T-6@2")] // pulled onto the first of the free nodes next to the caster
    [InlineData("Aura", "T-11@1")]
    [InlineData("Channeled", "T-4@2 T-4@3 T-4@4 T-4@5")]
    [InlineData("RoomTargeted", "T-5@2 T-5@2 T-5@2")]
    public void EachBehaviourHasItsEffectInATinyBattle(string behaviour, string expected)
    {
        // Disposed on leaving the method, also when the assertion fails, so the static listeners
        // do not outlive the row.
        using var battle = new Battle();
        var arena = battle.Arena;
        // A name that is no member of the enum throws here, so a misspelt row fails instead of
        // running the default scenario.
        var kind = Enum.Parse<AbilityBehaviorID>(behaviour);
        int abilityId = AbilityIdOf(kind);
        var a = arena.Character(AttackerAt.x);
        // The spell, vertical and portal scenarios hand this role to another combatant; the
        // character at x 40 then stays on the floor as a bystander.
        battle.Attacker = a;
        string result;
        switch (kind)
        {
            case AbilityBehaviorID.SimpleMovement:
            case AbilityBehaviorID.Charge:
            case AbilityBehaviorID.WraithWalk:
            case AbilityBehaviorID.AbilityChainMovement:
            {
                var t = battle.Target = arena.Character(TargetAt.x, team: 1);
                // The chained move stops at 52, one node short of the target, where the aura's
                // reach of four nodes covers it. The others aim at 88, beyond the target, so that
                // their path crosses x 56. The charge still ends at 60, because its range of 5
                // nodes runs out first.
                int to = kind == AbilityBehaviorID.AbilityChainMovement ? 52 : 88;
                arena.Cast(a, abilityId, new Int3(to, Floor, 0));
                // Twelve turns cover the longest duration among these four rows.
                arena.Turns(12);
                // Stealth is reported for the wraith walk alone; zero shows that the walk took
                // back what it had granted.
                result = $"A {At(a)}; {battle.Hits}" + (kind == AbilityBehaviorID.WraithWalk ? $"; stealth {a.CombatStats.Status.StatusAmount(BodyStatus.Stealth)}" : "");
                break;
            }

            case AbilityBehaviorID.Projectile:
            case AbilityBehaviorID.DoubleProjectile:
                battle.Target = arena.Character(TargetAt.x, team: 1);
                arena.Cast(a, abilityId, TargetAt);
                // The longer of the two rows lasts 4 ticks, so six turns leave time for both
                // launches and their hits.
                arena.Turns(6);
                result = $"{battle.Hits}; {battle.Created(CombatantType.Projectile)} projectiles";
                break;

            case AbilityBehaviorID.DeathSummon:
            {
                var t = battle.Target = arena.Character(TargetAt.x, team: 1);
                arena.Cast(a, abilityId, a.Position);
                // The summoner has to be listening before the target dies. Its trigger is 0 and
                // its duration 10, so after two turns it is listening and will be for a while.
                arena.Turns(2);
                // An amount equal to the target's current health removes it in one call, without
                // waiting for another ability to do so.
                CombatResolution.ResolveCombat(t, null, t.CombatStats.Health, -1, -1);
                arena.Turns(2);
                // Both characters placed by the scenario date from turn 0 and are not counted, so
                // the one creation is the summon.
                result = $"{battle.Created(CombatantType.Character)} summoned";
                break;
            }

            case AbilityBehaviorID.RandomTroopSpawn:
                battle.Target = arena.Character(TargetAt.x, team: 1);
                // Narrows the random pick to two known characters, and has to be set before the
                // trigger tick draws. The count comes from spawnTuning2, which is 2, so it does
                // not depend on which of them are drawn.
                CombatResolutionHooks.RandomCharacterIndexes = () => [BareSim.CharacterRow(2002), BareSim.CharacterRow(2003)];
                arena.Cast(a, abilityId, a.Position);
                arena.Turns(3);
                result = $"{battle.Created(CombatantType.Character)} summoned";
                break;

            case AbilityBehaviorID.DebugDoNothing:
                battle.Target = arena.Character(TargetAt.x, team: 1);
                arena.Cast(a, abilityId, TargetAt);
                arena.Turns(4);
                // The id still being 0 shows that no use was ever started. The row carries a power
                // of 50, so a use that did run and hit would also show among the hits.
                result = $"{battle.Hits}; {(arena.Sim.AbilityManager!.LastId == 0 ? "never started" : "started")}";
                break;

            case AbilityBehaviorID.Teleport:
                // The enemy stands far off at 88, which keeps it away from the landing point. That
                // point, 52, is exactly the row's range of 3 nodes from the caster.
                battle.Target = arena.Character(88, team: 1);
                arena.Cast(a, abilityId, new Int3(52, Floor, 0));
                arena.Turns(3);
                result = $"A {At(a)}";
                break;

            case AbilityBehaviorID.SpellTeleport:
            {
                // A spell at x 68 pulls the target standing three nodes from it onto the free node nearest itself.
                var spell = arena.Spawn(CombatantType.Spell, SpellDataFacade.Instance.IndexFromID(6002), new Int3(68, Floor, 0));
                battle.Attacker = spell;
                var t = battle.Target = arena.Character(TargetAt.x, team: 1);
                arena.Cast(spell, abilityId, spell.Position);
                arena.Turns(3);
                // The expected x of 68 is the spell's own position, so a spell does not keep a
                // character off the node it is on.
                result = $"T {At(t)}; {battle.Hits}";
                break;
            }

            case AbilityBehaviorID.VerticalRoomTeleport:
            {
                // The caster stands in the upper cell; the target in the same room drops one storey.
                var caster = arena.Character(40, y: Upper);
                battle.Attacker = caster;
                // The target keeps its x of 48 and only its height changes. The row has an
                // enemyPower of 2, yet the expected text demands "no hits": this scenario moves
                // the enemy without hurting it.
                var t = battle.Target = arena.Character(48, team: 1, y: Upper);
                arena.Cast(caster, abilityId, caster.Position);
                arena.Turns(2);
                result = $"T {At(t)}; {battle.Hits}";
                break;
            }

            case AbilityBehaviorID.RallyAndTeleport:
            {
                // One node from the caster, thus inside both the rally area and the arrival
                // distance of 3 nodes, so it can be sent without walking. It lands at 84, the node
                // beside the enemy at 88.
                var ally = arena.Character(44);
                battle.Target = arena.Character(88, team: 1);
                arena.Cast(a, abilityId, a.Position);
                arena.Turns(3);
                result = $"ally {At(ally)}";
                break;
            }

            case AbilityBehaviorID.CreatePortal:
            {
                // A defending portal at x 48 aimed at x 84: the attacker standing on it goes through.
                var portal = arena.Spawn(CombatantType.Stationary, BareSim.StationaryRow(3002), new Int3(48, Floor, 4), team: 1);
                battle.Attacker = portal;
                portal.TargetPosition = new Int3(84, Floor, 0);
                // The teams are swapped here: the portal belongs to team 1, and the traveller of
                // team 0 is its enemy. Both share x 48 and z 4, so the traveller is in the
                // portal's area from the start.
                var t = battle.Target = arena.Character(48, team: 0, z: 4);
                arena.Cast(portal, abilityId, portal.TargetPosition);
                arena.Turns(2);
                // Counts stationaries of the same kind other than the caster, which leaves the far
                // end that the ability created.
                int portals = arena.Sim.State!.Combatants.Count(c => c.Type == CombatantType.Stationary && c.DataSetIndex == portal.DataSetIndex && c != portal);
                result = $"T {At(t)}; portals {portals}";
                break;
            }

            // Behaviours that are simply cast at the target's point: the aura, random, targeted,
            // channeled, room and whirlwind rows. Six turns outlast the longest of them, the
            // channel with 5 ticks.
            default:
            {
                battle.Target = arena.Character(TargetAt.x, team: 1);
                if (kind == AbilityBehaviorID.Channeled || kind == AbilityBehaviorID.RoomTargeted || kind == AbilityBehaviorID.Whirlwind)
                    battle.Target.Position = TargetAt;
                arena.Cast(a, abilityId, TargetAt);
                arena.Turns(6);
                // Of these only the whirlwind moves its target, from 56 to 36, one node beyond the
                // caster at 40, so only its result includes a position.
                result = kind == AbilityBehaviorID.Whirlwind ? $"T {At(battle.Target)}; {battle.Hits}" : battle.Hits;
                break;
            }
        }

        Assert.Equal(expected, result);
    }

    // The row of the kind among the scenario rows.
    static int AbilityIdOf(AbilityBehaviorID kind)
    {
        // The first match wins, so a second row of the same kind would never be picked; each kind
        // needs exactly one row.
        foreach (var row in Rows)
        {
            using var json = System.Text.Json.JsonDocument.Parse(row);
            // The kind sits in the low eight bits of the behaviors number, so the mask drops
            // whatever the higher bits hold before comparing.
            if ((json.RootElement.GetProperty("behaviors").GetUInt32() & 255) == (uint)kind)
                return json.RootElement.GetProperty("abilityid").GetInt32();
        }

        // Failing loudly beats returning an id that no row has, which would surface only as a
        // puzzling battle result.
        throw new ArgumentException($"no row for {kind}");
    }
}
