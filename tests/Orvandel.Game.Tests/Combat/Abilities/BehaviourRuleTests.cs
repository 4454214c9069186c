/*
 * Checks the finer rules of abilities that launch, summon, draw at random or teleport, in two test
 * classes that each bring their own small set of ability rows. A test builds an AbilityArena from
 * those rows, places combatants, casts, advances by whole turns and then inspects the state. The
 * summon filters are the exception: they ask DeathSummon.SummonFor directly, with no turn played.
 * Tests that count events attach a handler to a static event and detach it in a finally block.
 * Four coordinate units make one node, while ranges and areas in the rows are given in nodes.
 */
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Content;
using Orvandel.Game.Tests.Fortress;
using XnaGeometry;
using ZorvCore;
using ZorvCore.Abilities;
using static Orvandel.Game.Tests.Combat.Abilities.AbilityArena;

namespace Orvandel.Game.Tests.Combat.Abilities;

/// <summary>The rules of the projectile and summoning behaviours that decide who is hit and what is summoned.</summary>
public sealed class ProjectileAndSummonRuleTests : IDisposable
{
    readonly OwnWorld world = new(ownRules: true);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Constants rather than fields, because attribute arguments such as the member lists below
    /// must be known at compile time.
    /// </summary>
    const int DoubleId = 9201, SummonId = 9202, RandomId = 9203, AuraId = 9204, OtherAuraId = 9205;

    /// <summary>
    /// The summon row's damage mask decides the cases of DeathSummonFilters: it lacks EnemyGround,
    /// EnemyObject and AllyCharacter. In that row projectileId holds a character id, 2003, the
    /// summon used for heroes. The two auras have different ids, so a test can tell which one was
    /// picked.
    /// </summary>
    static readonly string[] Rows =
    [
        AbilityRow.Make(DoubleId, AbilityBehaviorID.DoubleProjectile, direction: 1, range: 20, trigger: 1, duration: 4, projectileId: 4001, options: AbilityOptions.DoNotResetTarget),
        AbilityRow.Make(SummonId, AbilityBehaviorID.DeathSummon, duration: 4,
            damage: TargetValidations.EnemyCharacter | TargetValidations.EnemyFlying | TargetValidations.AllyObject,
            spawnType: AbilitySpawnType.Character, spawnId: 2002, spawnTuning2: 1, projectileId: 2003),
        AbilityRow.Make(RandomId, AbilityBehaviorID.RandomAbility, trigger: 1, duration: 2),
        AbilityRow.Make(AuraId, AbilityBehaviorID.Aura, aoe: 2, duration: 1),
        AbilityRow.Make(OtherAuraId, AbilityBehaviorID.Aura, aoe: 3, duration: 1),
    ];

    /// <summary>
    /// Runs four turns, the whole duration of the double projectile, and returns whom each
    /// projectile aimed at, in launch order. Call it after the cast. The target id is read at
    /// creation, and 0 stands for a projectile with no target combatant.
    /// </summary>
    static List<int> ProjectileTargets(AbilityArena arena)
    {
        var targets = new List<int>();
        void OnCreated(Combatant c)
        {
            if (c.Type == CombatantType.Projectile)
                targets.Add(c.TargetCombatantId);
        }

        CombatEventsCombatantCreated.AddListener(OnCreated);
        // The event is static, so the handler has to come off even when a turn throws.
        try
        {
            arena.Turns(4);
        }
        finally
        {
            CombatEventsCombatantCreated.RemoveListener(OnCreated);
        }

        return targets;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheSecondProjectileFliesAtAnotherCombatantElseAtTheCurrentTarget(bool secondEnemy)
    {
        using var arena = new AbilityArena(Rows);
        var launcher = arena.Character(40);
        var target = arena.Character(56, team: 1);
        var other = secondEnemy ? arena.Character(72, team: 1) : null;
        // The launcher needs a current target before the cast, since the second projectile falls
        // back on it when no other enemy is present.
        launcher.SetTarget(target, false, false);
        arena.Cast(launcher, DoubleId, target.Position);

        var targets = ProjectileTargets(arena);

        // With the enemy at 72 the list holds two different ids; without it the same id comes
        // twice.
        Assert.Equal([target.Id, other?.Id ?? target.Id], targets);
    }

    [Fact]
    public void WithNobodyAroundTheSecondProjectileIsNotLaunched()
    {
        using var arena = new AbilityArena(Rows);
        var launcher = arena.Character(40);
        // No target is set, only a point five nodes away. A list with a single entry therefore
        // proves that the second launch was skipped.
        arena.Cast(launcher, DoubleId, new Int3(60, Floor, 0));

        var targets = ProjectileTargets(arena);

        Assert.Equal([0], targets); // the first flies at its point, at nobody
    }

    // Who leaves the battle, and what the caster summons for it (the validation: enemy characters that fly, allied
    // objects; the summon 2002, the alternate 2003).
    [Theory]
    [InlineData("enemy flyer", 2002)]
    [InlineData("enemy walker", 0)] // no EnemyGround in the validation
    [InlineData("enemy flying hero", 2003)]
    [InlineData("ally object", 2002)]
    [InlineData("ally character", 0)] // no AllyCharacter
    [InlineData("enemy stationary", 0)] // no EnemyObject
    [InlineData("enemy spell", 0)]
    public void DeathSummonFilters(string who, int summoned)
    {
        using var arena = new AbilityArena(Rows);
        var caster = arena.Character(40);
        var tuning = arena.Ability(SummonId).TuningData;
        // The last arm serves the enemy spell, and any label not named above it would become a
        // spell too.
        Combatant left = who switch
        {
            "enemy flyer" or "enemy walker" or "enemy flying hero" => arena.Character(56, team: 1),
            "ally object" => arena.Spawn(CombatantType.Stationary, BareSim.StationaryRow(3002), new Int3(60, Floor, 4)),
            "ally character" => arena.Character(56),
            "enemy stationary" => arena.Spawn(CombatantType.Stationary, BareSim.StationaryRow(3002), new Int3(60, Floor, 4), team: 1),
            _ => arena.Spawn(CombatantType.Spell, SpellDataFacade.Instance.IndexFromID(6002), new Int3(60, Floor, 0), team: 1),
        };
        // The flags come from the label's text: "fl" occurs in "flyer" and "flying" only, "hero"
        // in one label. A new label containing either would set the flag as well.
        left.IsFlying = who.Contains("fl", StringComparison.Ordinal);
        left.IsHero = who.Contains("hero", StringComparison.Ordinal);

        int index = DeathSummon.SummonFor(caster, tuning, left);

        // SummonFor returns a row index, negative for no summon. The index is turned into an id,
        // and no summon into 0, to match the table.
        Assert.Equal(summoned, index < 0 ? 0 : CharacterSimDataFacade.Instance.IDFromIndex(index));
    }

    [Fact]
    public void SummonsDoNotSummonFromSummons()
    {
        using var arena = new AbilityArena(Rows);
        var caster = arena.Character(40);
        var tuning = arena.Ability(SummonId).TuningData;
        var summon = arena.Character(56, characterId: 2002);
        var alternate = arena.Character(60, characterId: 2003);
        summon.IsFlying = alternate.IsFlying = true;

        // Allied characters do not count anyway; as enemies of another caster's team the same rows would.
        Assert.Equal(-1, DeathSummon.SummonFor(caster, tuning, summon));
        Assert.Equal(-1, DeathSummon.SummonFor(caster, tuning, alternate));
    }

    [Fact]
    public void ADeathSummonListensFromItsTriggerTickToItsLastTickOnly()
    {
        using var arena = new AbilityArena(Rows);
        var caster = arena.Character(40);
        var manager = arena.Sim.AbilityManager!;
        arena.Cast(caster, SummonId, caster.Position);

        var counts = new List<int>();
        // Samples after each turn. The use lasts 4 ticks, so the listener is there after turns 1
        // to 3 and gone once turn 4, its last, has run; turn 5 shows that it does not come back.
        for (int i = 0; i < 5; i++)
        {
            arena.Turn();
            counts.Add(manager.DeathListenerCount);
        }

        Assert.Equal([1, 1, 1, 0, 0], counts);
    }

    [Theory]
    [InlineData(new[] { AuraId })]
    [InlineData(new[] { AuraId, OtherAuraId })]
    public void ARandomAbilityDrawsExactlyOneNumberAndQueuesTheMemberItPicks(int[] members)
    {
        using var arena = new AbilityArena(Rows);
        // Loaded before the cast, under the random ability's own id. With two members the text
        // reads {"abilitygroupid":9203,"abilityids":[9204,9205]}.
        AbilityGroupSimDataFacade.Instance.OnLoadSet(RulesDocument.Rows($$"""{"abilitygroupid":{{RandomId}},"abilityids":[{{string.Join(",", members)}}]}"""));
        var caster = arena.Character(40);
        arena.Cast(caster, RandomId, caster.Position);

        arena.Turns(2); // the trigger tick, also the use's last: the member follows at once

        // A second generator with the arena's seed replays the same sequence. This works only
        // while nothing else draws before the ability does, so its first number must be the pick.
        var reference = new SeededRandom(4242);
        int pick = reference.Next(members.Length);
        // The current ability is already the picked member and no longer the random ability that
        // queued it.
        Assert.Equal(members[pick], caster.CurrentAbility!.TuningData.AbilityId);
        Assert.Equal(reference.Next(1000), arena.Sim.Random!.Next(1000)); // one draw, and only one, was made
    }
}

/// <summary>Where the teleports put whom.</summary>
public sealed class TeleportRuleTests : IDisposable
{
    readonly OwnWorld world = new(ownRules: true);

    public void Dispose() => world.Dispose();

    const int ShortTeleport = 9301, NoRangeTeleport = 9302, Rally = 9303, Steadfast = 9304, Portal = 9305;

    /// <summary>
    /// The rally takes up to 2 allies within 3 nodes and sends them once they are within 2 nodes of
    /// the caster. Steadfast is an aura that refuses interruption and lasts 5 ticks, long enough to
    /// still be running when a test tries to teleport its caster.
    /// </summary>
    static readonly string[] Rows =
    [
        AbilityRow.Make(ShortTeleport, AbilityBehaviorID.Teleport, range: 3, duration: 1),
        AbilityRow.Make(NoRangeTeleport, AbilityBehaviorID.Teleport, range: 0, duration: 1),
        AbilityRow.Make(Rally, AbilityBehaviorID.RallyAndTeleport, targetLimit: 2, aoe: 3, aoeHeight: 1, duration: 10, damage: 0,
            spawnType: AbilitySpawnType.StatusEffect, spawnId: (int)StatusBehaviorID.TeleportRally, spawnTimeLimit: 10, spawnTuning1: 2,
            status: TargetValidations.AllyCharacter),
        AbilityRow.Make(Steadfast, AbilityBehaviorID.Aura, duration: 5, options: AbilityOptions.CannotInterupt),
        AbilityRow.Make(Portal, AbilityBehaviorID.CreatePortal, aoe: 2, aoeHeight: 1, duration: 6, enemyPower: 1, spawnTimeLimit: 10),
    ];

    /// <summary>
    /// The caster stands at (36, 56, 0). Node (44, 56, 8) is two nodes away on each of two axes, 4
    /// + 4 = 8, which is within 9; the point itself is three away on both, 9 + 9 = 18, and is out
    /// of reach.
    /// </summary>
    [Theory]
    [InlineData(ShortTeleport, "44,56,8")] // the free node nearest (48, 56, 12) within squared distance 9 of the caster
    [InlineData(NoRangeTeleport, "36,56,12")] // nothing free within 0: the free node nearest the point, wherever it is
    public void ATeleportLandsWithinItsRangeSquaredWhenItCan(int ability, string expected)
    {
        using var arena = new AbilityArena(Rows);
        var caster = arena.Character(36);
        arena.Cast(caster, ability, new Int3(48, Floor, 12));

        arena.Turn();

        Assert.Equal(expected, $"{caster.Position.x},{caster.Position.y},{caster.Position.z}");
    }

    [Fact]
    public void ACombatantThatRefusesTheInterruptionIsNotTeleported()
    {
        using var arena = new AbilityArena(Rows);
        var c = arena.Character(40);
        arena.Cast(c, ShortTeleport, new Int3(52, Floor, 0));
        arena.Turn();
        // Taken after the first teleport has run, so the last assertion compares with where the
        // combatant stood just before the refused one.
        var at = c.Position;
        arena.Cast(c, Steadfast, c.Position);
        // Gets the uninterruptible aura under way; the refusal depends on an ability being in
        // progress.
        arena.Turn();

        Assert.False(Teleport.TeleportCombatant(c, new Int3(8, 0, 0)));
        Assert.Equal(at, c.Position);
    }

    [Fact]
    public void RalliedCombatantsAreSentOnArrivalAndTheRallyCompletesAtItsLimit()
    {
        // Declared before the arena, so it is in place when the arena is built and is disposed
        // after it.
        using var statuses = new StatusStandIns((StatusBehaviorID.TeleportRally, false));
        using var arena = new AbilityArena(Rows);
        var caster = arena.Character(40);
        // One node from the caster, inside the arrival distance of 2. The far ally, three nodes
        // away, is just inside the rally area but still has to come closer, which separates the
        // two departures.
        var near = arena.Character(44);
        var far = arena.Character(52);
        var enemy = arena.Character(88, team: 1);
        arena.Cast(caster, Rally, caster.Position);

        arena.Turn(); // both rallied
        Assert.Equal([near.Id, far.Id], caster.AbilityTrackingData.ToList());
        Assert.True(far.CombatStats.HasStatus(StatusBehaviorID.TeleportRally));

        arena.Turn(); // the near one is within two nodes and goes; the far one is still on its way
        Assert.Equal(new Int3(84, Floor, 0), near.Position);
        Assert.Equal(new Int3(52, Floor, 0), far.Position);
        Assert.Equal([-near.Id, far.Id], caster.AbilityTrackingData.ToList()); // the sent id takes the slot it left
        // One of two allies has been sent, so the limit is not reached and the rally goes on.
        Assert.True(caster.IsExecutingAbility);

        // An offset of -8 takes it from 52 to 44, one node from the caster and on the node the
        // first ally left.
        CombatEvents.Move(far, new Int3(-8, 0, 0), false, true); // it walks up to the caster
        arena.Turn();

        Assert.Equal(Floor, far.Position.y);
        // The first ally already holds 84, so the test accepts any place up to three nodes short
        // of the enemy: 88 - 3 * 4 = 76.
        Assert.True(far.Position.x >= 76, $"sent next to the enemy at {enemy.Position}, not to {far.Position}");
        Assert.Empty(caster.AbilityTrackingData);
        // This is the third turn of a use that may last 10, so it was the limit of 2 that ended it
        // and not the duration.
        Assert.False(caster.IsExecutingAbility); // complete: the use ended
    }

    [Fact]
    public void ARallyWithoutAnEnemyEndsOnItsTriggerTick()
    {
        using var statuses = new StatusStandIns((StatusBehaviorID.TeleportRally, false));
        using var arena = new AbilityArena(Rows);
        var caster = arena.Character(40);
        // Near enough to be rallied, so the missing enemy, and with it the missing destination, is
        // the only reason left for the rally to end.
        var ally = arena.Character(44);
        arena.Cast(caster, Rally, caster.Position);

        arena.Turn();

        Assert.False(caster.IsExecutingAbility);
        Assert.False(ally.CombatStats.HasStatus(StatusBehaviorID.TeleportRally));
    }

    [Fact]
    public void WhoWentThroughAPortalIsNotHitByItAfterwardsAndOthersInItsAreaAre()
    {
        using var arena = new AbilityArena(Rows);
        var portal = arena.Spawn(CombatantType.Stationary, BareSim.StationaryRow(3002), new Int3(48, Floor, 4), team: 1);
        portal.TargetPosition = new Int3(52, Floor, 4); // the destination lies inside its own area
        var traveller = arena.Character(48, z: 4);
        // One node from the portal and inside its area of 2, so it can be hit, but it does not
        // stand on the portal as the traveller does.
        var bystander = arena.Character(44, z: 4);
        int travellerHits = 0, bystanderHits = 0;
        void OnHealth(Combatant who, int delta, int abilityId, int abilityType, Combatant? source)
        {
            // Counts events, not amounts, so each hit adds one whatever its strength.
            travellerHits += who == traveller ? 1 : 0;
            bystanderHits += who == bystander ? 1 : 0;
        }

        CombatEventsCombatantHealthChanged.AddListener(OnHealth);
        try
        {
            arena.Cast(portal, Portal, portal.TargetPosition);
            // Half of the portal's 6 ticks, with one hit on the bystander in each turn, which
            // gives the expected 3.
            arena.Turns(3);
        }
        finally
        {
            CombatEventsCombatantHealthChanged.RemoveListener(OnHealth);
        }

        Assert.Equal(new Int3(52, Floor, 0), traveller.Position); // the free node nearest the point: the portal covers (52, 56, 4)
        Assert.Equal(0, travellerHits);
        Assert.Equal(3, bystanderHits);
        Assert.Single(arena.Sim.State!.Combatants, c => c.Type == CombatantType.Stationary && c.OwnerId == 0);
    }
}
