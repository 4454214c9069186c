/*
 * Tests how a single combatant takes targets, starts abilities, runs cooldowns and leaves the
 * battle. Each test spawns its combatants into its own BareSim and calls the combatant's methods
 * directly, such as SetTarget, DoAbility or DoAbilityPhase, instead of advancing whole turns, so a
 * tick here is one such call. Tests that use abilities create StandInBehaviors before the
 * simulation: the factories are then in place when it starts, and the using order restores them
 * after it is disposed.
 */
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Fortress;
using XnaGeometry;
using ZorvCore;

namespace Orvandel.Game.Tests.Combat;

public sealed class CombatantTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case gets its own world
    /// and Dispose ends it.
    /// </summary>
    readonly OwnWorld world = new();

    public void Dispose() => world.Dispose();

    static readonly Int3 Here = new(40, 8, 4);

    [Theory]
    [InlineData(0, true)]
    [InlineData(99, false)]
    public void OnlyCombatantsWithoutAnOwnerSkipTheirFirstTurn(int owner, bool skips)
    {
        using var bare = new BareSim();
        var c = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(2001), Here, owner: owner);

        // Without an owner (0) the combatant is active at once but may not take its turn yet; with
        // owner 99 it can act straight away.
        Assert.Equal(skips, c.NoBehaviorOnFirstTurn);
        Assert.Equal(!skips, c.CanDoTurn);
        Assert.True(c.IsActive);
    }

    [Fact]
    public void DeactivatingQueuesTheRemovalOnce()
    {
        using var bare = new BareSim();
        var c = bare.Spawn(CombatantType.Stationary, BareSim.StationaryRow(3001), Here, team: 1);

        // Deactivation is requested three times, through both the method and the property. The
        // flag drops at once, but the removal is queued, and the queue must hold one entry rather
        // than three.
        c.SetActive(false);
        c.IsActive = false;
        c.SetActive(false);

        Assert.False(c.IsActive);
        Assert.Equal(1, bare.Sim.PendingCombatantActions!.PendingRemovalCount);
    }

    [Fact]
    public void EngagedCountsFollowTargetsOfTheOtherTeamOnly()
    {
        using var behaviors = new StandInBehaviors();
        using var bare = new BareSim();
        // Targeting 0 on the primary makes the basic ability ready for any target in range, so a target is engaged.
        var attacker = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(2001), Here, owner: 5);
        var enemy = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(2002), new Int3(44, 8, 4), team: 1, owner: 5);
        var friend = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(2002), new Int3(36, 8, 4), owner: 5);
        Assert.NotNull(attacker.PrimaryBasic);

        // Taking the enemy as target raises its count to 1. Moving on to the friend must take that
        // count back, and the friend gains none because it is on the attacker's own team.
        attacker.SetTarget(enemy, false, false);
        Assert.Equal((TargetType.Engaged, 1), (attacker.TargetType, enemy.EngagedTargetCount));

        attacker.SetTarget(friend, false, false);
        Assert.Equal(0, enemy.EngagedTargetCount);
        Assert.Equal(0, friend.EngagedTargetCount);

        attacker.SetTarget(null, false, false);
        Assert.Equal((0, 0), (enemy.EngagedTargetCount, friend.EngagedTargetCount));
    }

    [Fact]
    public void AnActionDelayOfThreeStartsTheAbilityOnItsFourthTick()
    {
        using var behaviors = new StandInBehaviors();
        using var bare = new BareSim();
        var attacker = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(2001), Here, owner: 5);
        var enemy = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(2002), new Int3(44, 8, 4), team: 1, owner: 5);
        attacker.SetTarget(enemy, false, false);
        var starts = new List<int>();
        int tick = 0;
        // The listener reads the captured tick variable when the event is raised, so the list
        // holds the tick of each start. The loop has to use this same variable and not declare its
        // own.
        void OnStart(Combatant c, int target, int row, int duration) => starts.Add(tick);
        CombatEventsCombatantStartAbility.AddListener(OnStart);
        try
        {
            attacker.ActionDelay = 3;
            for (tick = 1; tick <= 5; tick++)
                attacker.DoAbility();
        }
        finally
        {
            // The event is static and outlives the test, so the listener is removed even when an
            // assertion throws.
            CombatEventsCombatantStartAbility.RemoveListener(OnStart);
        }

        // Ticks 1 to 3 use up the delay and the ability starts on tick 4. Tick 5 must not start it
        // a second time.
        Assert.Equal([4], starts);
        // The cooldown started on that tick and has not counted down (DoAbility alone does not count down).
        Assert.Equal(attacker.PrimaryBasic!.TuningData.Cooldown, attacker.GetCooldown(attacker.PrimaryBasic));
    }

    /// <summary>
    /// The cooldown of 7 is scaled by the modifier: 50 leaves 3.5, stored as 4, and -50 stretches
    /// it to 10.5, stored as 10. A speed of 100 counts as 75, the limit of the modifier, so 1.75
    /// remains and is stored as 2 instead of 0.
    /// </summary>
    [Theory]
    [InlineData(50, 7, 4)]
    [InlineData(0, 7, 7)]
    [InlineData(100, 7, 2)]
    [InlineData(-50, 7, 10)]
    public void TheAttackSpeedModifierShortensTheCooldownAtItsStart(int attackSpeed, int cooldown, int expected)
    {
        using var behaviors = new StandInBehaviors();
        using var bare = new BareSim();
        var c = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(2001), Here, owner: 5);
        var basic = c.PrimaryBasic!;
        basic.TuningData.Cooldown = cooldown;
        // The status has to be applied before ResetCooldown, because the scaled value is worked
        // out when the cooldown starts.
        c.CombatStats.Status.ApplyBody(BodyStatus.AttackSpeed, attackSpeed);

        c.ResetCooldown(basic);

        Assert.Equal(expected, c.GetCooldown(basic));
    }

    [Fact]
    public void TheTriggerTimeIsHeldInsideTheUse()
    {
        using var behaviors = new StandInBehaviors();
        using var bare = new BareSim();
        var c = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(2001), Here, owner: 5);
        var enemy = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(2002), new Int3(44, 8, 4), team: 1, owner: 5);
        c.SetTarget(enemy, false, false);
        // A trigger time of 50 is meant to lie past the end of the use, so that it is pulled back
        // to the last tick, the duration minus one.
        c.PrimaryBasic!.TuningData.TriggerTime = 50;

        c.DoAbility();

        Assert.Equal(c.AbilityDuration - 1, c.AbilityTriggerTime);
    }

    [Fact]
    public void ASecondQueuedAbilityDuringASpecialOneIsRefused()
    {
        using var behaviors = new StandInBehaviors();
        using var bare = new BareSim();
        var manager = bare.Sim.AbilityManager!;
        var facade = AbilitySimDataFacade.Instance;
        int special = facade.GetIndexOfAbilityID(5112);
        int other = facade.GetIndexOfAbilityID(5152);
        Assert.True(manager.CreateAbility(special, 1));
        Assert.True(manager.CreateAbility(other, 1));
        var c = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(2001), Here, owner: 5);
        var enemy = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(2002), new Int3(44, 8, 4), team: 1, owner: 5);
        c.SetTarget(enemy, false, false);

        Assert.True(c.SetAbility(CombatAbilityManager.AbilityKey(special, 1), Here));
        // DoAbility starts the first ability, which frees the place for one more to wait. The
        // second SetAbility takes that place, and the third is refused without replacing what
        // waits there.
        c.DoAbility();
        Assert.True(c.IsExecutingAbility);
        Assert.True(c.SetAbility(CombatAbilityManager.AbilityKey(other, 1), Here));
        Assert.False(c.SetAbility(CombatAbilityManager.AbilityKey(special, 1), Here));

        Assert.Same(manager.GetAbility(other, 1), c.TriggeredAbility);
    }

    [Fact]
    public void ALockedCooldownWaitsForASpawnSlotThenResumesWithAnEvent()
    {
        using var behaviors = new StandInBehaviors();
        using var bare = new BareSim();
        var c = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(2001), Here, owner: 5);
        var basic = c.PrimaryBasic!;
        var tuning = basic.TuningData;
        // These settings allow one living spawn of row 2002 for this ability. They are changed
        // before ResetCooldown, which decides whether the cooldown starts locked.
        tuning.Options |= AbilityOptions.SpawnLimitPreventsAbility;
        tuning.SpawnTuning1 = 1;
        tuning.SpawningType = AbilitySpawnType.Character;
        tuning.SpawnIndex = BareSim.CharacterRow(2002);
        tuning.Cooldown = 5;
        var triggered = new List<int>();
        void OnCooldown(Combatant who, int ticks, int trigger) => triggered.Add(ticks);
        CombatEventsCooldownTriggered.AddListener(OnCooldown);
        try
        {
            // One living spawn of the one allowed: the limit is 0 and the cooldown starts locked.
            var spawn = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(2002), new Int3(48, 8, 4), owner: c.Id);
            bare.Sim.AddToPendingCreation(new CombatantInfo { Type = CombatantType.Character, OwnerId = c.Id, DataSetIndex = spawn.DataSetIndex, Id = spawn.Id }, false);
            bare.Sim.ClearPendingActions();
            c.ResetCooldown(basic);
            Assert.Empty(triggered);

            // A locked cooldown does not count down, so it still stands at 5 after two phases and
            // no event has been raised.
            c.DoAbilityPhase();
            c.DoAbilityPhase();
            Assert.Equal(5, c.GetCooldown(basic));

            // SetActive only queues the removal; FinishCombatantTurns carries it out and frees the
            // slot. The next phase unlocks the cooldown and counts it down in the same call, so
            // both the event and the stored value show 4, not 5.
            spawn.SetActive(false);
            bare.Sim.PendingCombatantActions!.FinishCombatantTurns();
            c.DoAbilityPhase();

            Assert.Equal([4], triggered);
            Assert.Equal(4, c.GetCooldown(basic));
            Assert.False(c.Cooldowns![0].CooldownLocked);
        }
        finally
        {
            CombatEventsCooldownTriggered.RemoveListener(OnCooldown);
        }
    }

    [Fact]
    public void AttachingASecondBehaviouralEffectRemovesTheFirst()
    {
        using var bare = new BareSim();
        var manager = bare.Sim.StatusEffectManager!;
        // Both registered behaviours report IsBehavioral as true, which makes them exclude each
        // other. Their Attach and Detach set and clear the BehaviorStatus, so the final status
        // also shows which of them is still attached.
        manager.RegisterBehavior(new BehaviorStatusStandIn(StatusBehaviorID.Stun, BehaviorStatus.Stunned));
        manager.RegisterBehavior(new BehaviorStatusStandIn(StatusBehaviorID.Taunt, BehaviorStatus.Taunted));
        var c = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(2001), Here, owner: 5);

        CombatEvents.CreateStatusEffect(c, StatusBehaviorID.Stun, 0);
        CombatEvents.CreateStatusEffect(c, StatusBehaviorID.Taunt, 0);

        Assert.Equal(1, c.CombatStats.NumberOfStatusEffects);
        Assert.Equal(BehaviorStatus.Taunted, c.BehaviorStatus);
        Assert.False(c.CombatStats.HasStatus(StatusBehaviorID.Stun));
    }
}
