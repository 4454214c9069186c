/*
 * Pins down on which turn and on whom the area abilities act, using a small two-storey arena. Each
 * test places named characters, casts one of the ability rows defined here and runs turns. A
 * health listener turns every change into a "name@turn" text, and the tests compare that list, so
 * the order and number of hits count as well as the targets. Positions are in units of which four
 * make a node.
 */
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Fortress;
using XnaGeometry;
using ZorvCore;
using static Orvandel.Game.Tests.Combat.Abilities.AbilityArena;

namespace Orvandel.Game.Tests.Combat.Abilities;

/// <summary>When and where the area behaviours act: storey schedules, channels, pulls and half auras.</summary>
public sealed class AreaRuleTests : IDisposable
{
    /// <summary>
    /// Must stay declared before the arena: fields initialise in textual order, and the arena loads
    /// the shared rules itself when it finds no world of its own.
    /// </summary>
    readonly OwnWorld world = new(ownRules: true);

    const int ImmediateRadial = 9401, ImmediateUp = 9402, Periodic = 9403, ChannelOnEnemy = 9404, ChannelOnAlly = 9405, Pull = 9406, HalfAura = 9407;

    static readonly string[] Rows =
    [
        AbilityRow.Make(ImmediateRadial, AbilityBehaviorID.RoomTargeted, range: 0, aoe: 3, duration: 1, enemyPower: 1),
        AbilityRow.Make(ImmediateUp, AbilityBehaviorID.RoomTargeted, direction: 1, range: 1, aoe: 3, duration: 1, enemyPower: 1),
        AbilityRow.Make(Periodic, AbilityBehaviorID.RoomTargeted, projectileTiming: 2, range: 3, aoe: 3, trigger: 1, duration: 20, enemyPower: 1),
        AbilityRow.Make(ChannelOnEnemy, AbilityBehaviorID.Channeled, range: 5, duration: 10, enemyPower: 2, spawnTuning1: 100, spawnTuning2: 1),
        AbilityRow.Make(ChannelOnAlly, AbilityBehaviorID.Channeled, range: 5, duration: 10, allyPower: -2, spawnTuning1: 100, spawnTuning2: 1,
            damage: TargetValidations.AllyCharacter),
        AbilityRow.Make(Pull, AbilityBehaviorID.Whirlwind, aoe: 6, aoeHeight: 1, duration: 1, enemyPower: 1),
        AbilityRow.Make(HalfAura, AbilityBehaviorID.Aura, direction: 1, aoe: 6, aoeHeight: 1, duration: 1, enemyPower: 1),
    ];

    readonly AbilityArena arena = new(Rows);
    readonly List<string> hits = [];
    readonly List<(Combatant Who, string Name)> named = [];

    public AreaRuleTests() => CombatEventsCombatantHealthChanged.AddListener(OnHealth);

    /// <summary>
    /// The arena goes before the world, because its own disposal also looks at the current world to
    /// decide whether the shared rules must be reloaded.
    /// </summary>
    public void Dispose()
    {
        CombatEventsCombatantHealthChanged.RemoveListener(OnHealth);
        arena.Dispose();
        world.Dispose();
    }

    /// <summary>
    /// The turn counter has already advanced when the event arrives, so one is taken off and the
    /// first turn reads as 0. A combatant that was not named falls back to its own text.
    /// </summary>
    void OnHealth(Combatant who, int delta, int abilityId, int abilityType, Combatant? source)
    {
        var name = named.FirstOrDefault(n => n.Who == who).Name ?? who.ToString();
        hits.Add($"{name}@{arena.Sim.Turn - 1}");
    }

    /// <summary>
    /// Defaults to team 1, the enemy of the arena's team 0 casters.
    /// </summary>
    CombatCharacter Named(string name, int x, int team = 1, int y = Floor)
    {
        var c = arena.Character(x, team, y);
        named.Add((c, name));
        return c;
    }

    [Fact]
    public void ImmediateWithRangeZeroActsThreeTimesOnTheCastersRow()
    {
        var caster = arena.Character(40);
        Named("floor", 48);
        Named("upstairs", 48, y: Upper);
        arena.Cast(caster, ImmediateRadial, caster.Position);

        arena.Turn();

        // All three acts fall in one turn, and the character upstairs is untouched although it
        // stands at the same x.
        Assert.Equal(["floor@0", "floor@0", "floor@0"], hits);
    }

    [Fact]
    public void ImmediateUpwardsReachesTheStoreyAboveOnceAndNeverBelow()
    {
        var caster = arena.Character(40);
        Named("floor", 48);
        Named("upstairs", 48, y: Upper);
        arena.Cast(caster, ImmediateUp, caster.Position);

        arena.Turn();

        // With a range of 1 there are again three acts, but the last one goes to the storey above.
        Assert.Equal(["floor@0", "floor@0", "upstairs@0"], hits);
    }

    /// <summary>
    /// Trigger 1 and interval 2 put depth 0 on turn 1, depth 1 on turn 3, depth 2 on 5 and depth 3
    /// on 7. Depth 4 would come on turn 9, where the ability ends, well before its duration of 20.
    /// </summary>
    [Fact]
    public void PeriodicActsAtDepthZeroOnTheTriggerTickThenOneStoreyEveryIntervalAndEndsPastItsRange()
    {
        var caster = arena.Character(40);
        Named("floor", 48);
        Named("upstairs", 48, y: Upper);
        arena.Cast(caster, Periodic, caster.Position);
        int ended = -1;
        void OnEnded(Combatant c, bool completed)
        {
            // Only the first uncompleted end of the caster's ability is kept, so later events
            // cannot overwrite the turn.
            if (c == caster && !completed && ended < 0)
                ended = arena.Sim.Turn - 1;
        }

        CombatEventsAbilityInterupted.AddListener(OnEnded);
        try
        {
            arena.Turns(14);
        }
        finally
        {
            CombatEventsAbilityInterupted.RemoveListener(OnEnded);
        }

        Assert.Equal(["floor@1", "upstairs@3"], hits); // depths 2 and 3 find nobody
        Assert.Equal(9, ended); // depth 4 is past the range of 3
    }

    [Theory]
    [InlineData(ChannelOnEnemy, 1, "4 ticks, then broken")] // an enemy that turns stealthed breaks the channel at once
    [InlineData(ChannelOnAlly, 0, "channel holds")] // an ally's stealth does not matter
    public void AChannelEndsWhenItsEnemyTargetTurnsStealthed(int ability, int team, string expected)
    {
        var caster = arena.Character(40);
        var target = Named("target", 52, team);
        // Half health leaves room both ways, so each tick changes health and is recorded whether
        // the power is 2 or -2.
        target.CombatStats.Health = 50;
        arena.Cast(caster, ability, caster.Position);

        arena.Turns(4);
        Assert.Equal(caster.TargetCombatant, target);
        int before = hits.Count;
        target.CombatStats.Status.ApplyBody(BodyStatus.Stealth, 1);
        arena.Turn();

        // Holding takes both signs: the caster is still executing and the last turn added a hit.
        string outcome = caster.IsExecutingAbility && hits.Count > before ? "channel holds" : $"{before} ticks, then broken";
        Assert.Equal(expected, outcome);
    }

    /// <summary>
    /// The caster stands at 48, so its neighbouring nodes are 44 and 52. From 64 the target is 16
    /// away and moves to 52 when 44 is taken; at 52 it is 4 away, no further than the free node at
    /// 44, and stays.
    /// </summary>
    [Theory]
    [InlineData(64, true, "52,56,0")] // pulled onto the free node nearest the caster (the one on its left is taken)
    [InlineData(52, false, "52,56,0")] // already as near as any free node: left where it stands
    public void AWhirlwindPullsOnlyFromFurtherThanTheNearestFreeNode(int x, bool leftTaken, string expected)
    {
        var caster = arena.Character(48);
        // On the caster's own team, so it blocks the node without showing up among the hits.
        if (leftTaken)
            arena.Character(44);
        var target = Named("target", x);
        arena.Cast(caster, Pull, caster.Position);

        arena.Turn();

        Assert.Equal(["target@0"], hits);
        Assert.Equal(expected, $"{target.Position.x},{target.Position.y},{target.Position.z}");
    }

    /// <summary>
    /// Both targets stand 12 units from the caster, well inside the area, so only the aim can
    /// decide which one is hit.
    /// </summary>
    [Theory]
    [InlineData(80, "right")] // aimed right: the right side and the caster's own column
    [InlineData(20, "left")]
    public void AHalfAuraHitsOnlyTheSideItIsAimedAt(int aimX, string expected)
    {
        var caster = arena.Character(48);
        Named("left", 36);
        Named("right", 60);
        arena.Cast(caster, HalfAura, new Int3(aimX, Floor, 0));

        arena.Turn();

        Assert.Equal([$"{expected}@0"], hits);
    }
}
