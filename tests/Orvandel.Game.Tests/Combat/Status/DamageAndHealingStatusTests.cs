/*
 * Checks the status effects that deal, heal, pass on or reflect damage, and the records that wait
 * for projectiles not yet made. A case applies an effect through StatusFixture, then ticks chosen
 * combatants or resolves a hit, and compares the amounts the fixture recorded per combatant.
 * Effects read their numbers from userData, userData2 and userData3, whose meaning differs by
 * behaviour. Reflected and transferred damage can travel by projectile: its id is handed out at
 * once, its power waits in the manager under that id, and the projectile itself is made when the
 * turn ends.
 */
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Fortress;
using XnaGeometry;
using ZorvCore;
using ZorvCore.StatusEffects;

namespace Orvandel.Game.Tests.Combat.Status;

public sealed class DamageAndHealingStatusTests : IDisposable
{
    readonly OwnWorld world = new();

    public void Dispose() => world.Dispose();

    static readonly Int3 Here = new(40, 8, 4);

    /// <summary>
    /// The amount at an elapsed turn is start + (elapsed × step) / 10, with step = (end − start) ×
    /// 10 / duration. For 10 to 30 over 4 turns the step is 50, so elapsed 3 gives 10 + 150 / 10 =
    /// 25. The attach tick at elapsed 0 deals nothing.
    /// </summary>
    [Theory]
    [InlineData(10, 30, 4, 2, new[] { 20, 30 })] // ramps: elapsed 2 gives 10 + (2 × 50) / 10
    [InlineData(10, 30, 4, 3, new[] { 25 })] // one tick, at elapsed 3
    [InlineData(10, 10, 3, 1, new[] { 10, 10, 10 })] // flat: every turn from elapsed 1
    [InlineData(30, 10, 5, 5, new[] { 10 })] // the last tick at elapsed = duration takes the end amount
    [InlineData(7, 7, 2, 0, new[] { 7, 7 })] // a period of 0 counts as every turn
    public void PoisonTicksAtWholePeriodsWithAnAmountRampingFromStartToEnd(int start, int end, int duration, int period, int[] damage)
    {
        using var f = new StatusFixture();
        var c = f.Spawn(Here);
        f.Apply(c, StatusBehaviorID.DamageOverTime, creator: 3, duration, start, end, period);

        // The attach tick plus the duration would be enough; the two extra ticks show that nothing
        // follows the end.
        StatusFixture.Tick(duration + 3, c);

        Assert.Equal(damage, f.DamageTo(c));
        Assert.False(c.CombatStats.HasStatus(StatusBehaviorID.DamageOverTime));
    }

    [Fact]
    public void PoisonOfOneCreatorStacksUpToTheTunedNumberOfApplicationsAnotherCreatorAddsItsOwn()
    {
        using var f = new StatusFixture();
        var c = f.Spawn(Here);
        var poison = f.Behavior<DamageOverTime>(StatusBehaviorID.DamageOverTime);
        Assert.Equal(5, poison.MaxStacks); // the shipped "maxPoisonStacks"

        // A repeat by the same creator is merged into this record instead of adding another, so
        // the one reference shows each new total.
        var effect = f.Apply(c, StatusBehaviorID.DamageOverTime, creator: 3, duration: 4, userData: 10, userData2: 10, userData3: 1)!;
        var seen = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            f.Apply(c, StatusBehaviorID.DamageOverTime, creator: 3, duration: 4, userData: 10, userData2: 10, userData3: 1);
            seen.Add(effect.UserData);
        }

        // The first application counts as a stack: five of 10 make 50, and the last two repeats
        // change nothing.
        Assert.Equal([20, 30, 40, 50, 50, 50], seen);
        Assert.Equal(50, effect.UserData2);
        Assert.Equal(1, c.CombatStats.NumberOfStatusEffects);

        // A shorter refresh keeps the durations but still stacks; a second creator is a second poison.
        f.Apply(c, StatusBehaviorID.DamageOverTime, creator: 4, duration: 4, userData: 1, userData2: 1, userData3: 1);
        Assert.Equal(2, c.CombatStats.NumberOfStatusEffects);
        StatusFixture.Tick(2, c);
        // Two ticks are elapsed 0, which is silent, and elapsed 1, where both poisons deal their
        // damage, the older one first.
        Assert.Equal([50, 1], f.DamageTo(c));
    }

    [Fact]
    public void HealingOverTimeHealsWhatIsMissingNeverMore()
    {
        using var f = new StatusFixture();
        var c = f.Spawn(Here);
        // The full health is 1000, so exactly 10 points are missing.
        c.CombatStats.Health = 990;
        f.Apply(c, StatusBehaviorID.HealOverTime, creator: 3, duration: 4, userData: 4, userData2: 8, userData3: 2);

        StatusFixture.Tick(6, c);

        // elapsed 2: 4 + (2 × 10) / 10 = 6; elapsed 4: 8, of which 4 were missing.
        Assert.Equal([(c.Id, 6), (c.Id, 4)], f.Health);
        Assert.Equal(1000, c.CombatStats.Health);
    }

    [Fact]
    public void APoisonedWeaponPoisonsWhatTheBasicAttackHitsAndItsProjectilesCarryIt()
    {
        using var f = new StatusFixture();
        var holder = f.Spawn(Here, team: Constants.AttackerTeamID);
        f.Apply(holder, StatusBehaviorID.AddPoisonToBasic, creator: 3, duration: 5, userData: 6, userData2: 3, userData3: 1, creatorTeam: 0);

        var added = holder.CombatStats.BasicAddedEffect;
        Assert.NotNull(added);
        // The poison is credited to the holder of the buff, not to creator 3 who gave it. The
        // buff's userData becomes both start and end amount, making the poison flat; userData2
        // becomes its duration and userData3 its period.
        Assert.Equal((StatusBehaviorID.DamageOverTime, holder.Id, 3, 6, 6, 1), (added.BehaviorID, added.CreatorId, added.InitialDuration, added.UserData, added.UserData2, added.UserData3));

        // A basic projectile gets the buff itself; a special one does not.
        int pending = f.Manager.PendingCount;
        // The ids 900 and 901 belong to no combatant yet. The record is filed under the id and
        // waits there for the projectile.
        holder.CombatStats.ProjectileScheduledForCreation(holder, 900, basic: false);
        Assert.Equal(pending, f.Manager.PendingCount);
        holder.CombatStats.ProjectileScheduledForCreation(holder, 901, basic: true);
        Assert.Equal(StatusBehaviorID.AddPoisonToBasic, f.Manager.PendingFor(901)?.BehaviorID);

        // The weapon's basic hits poison the other side, never the holder's own.
        var target = f.Spawn(Here + new Int3(4, 0, 0));
        var ally = f.Spawn(Here + new Int3(8, 0, 0), team: Constants.AttackerTeamID);
        // The hits below name no ability, so this pins that the holder's current one is its basic.
        // Note that this overload takes the attacker first, while the one with five arguments
        // takes the combatant that is hit first.
        Assert.Same(holder.PrimaryBasic, holder.CurrentAbility);
        CombatResolution.ResolveCombat(holder, target, 5);
        CombatResolution.ResolveCombat(holder, ally, 5);
        Assert.True(target.CombatStats.HasStatus(StatusBehaviorID.DamageOverTime));
        Assert.False(ally.CombatStats.HasStatus(StatusBehaviorID.DamageOverTime));

        CombatEvents.RemoveStatusEffect(holder, StatusBehaviorID.AddPoisonToBasic);
        Assert.Null(holder.CombatStats.BasicAddedEffect);
    }

    [Fact]
    public void AnAuraPulsesOnItsFirstTurnAndThenEveryPeriodOnThoseInItsRadius()
    {
        using var f = new StatusFixture();
        var holder = f.Spawn(Here, team: Constants.AttackerTeamID);
        var near = f.Spawn(Here + new Int3(8, 0, 0));
        var far = f.Spawn(Here + new Int3(16, 0, 0));
        var friend = f.Spawn(Here + new Int3(4, 0, 0), team: Constants.AttackerTeamID);
        friend.CombatStats.Health = 500;
        f.Apply(holder, StatusBehaviorID.DamagingAura, creator: 3, duration: 4, userData: 5, userData2: 2, userData3: 2);
        f.Apply(holder, StatusBehaviorID.HealingAura, creator: 3, duration: 4, userData: 9, userData2: 2, userData3: 2);

        // Only the holder is ticked; the others are reached by its pulses. An aura acts at elapsed
        // 0, unlike a poison, so duration 4 and period 2 give three pulses.
        StatusFixture.Tick(6, holder);

        Assert.Equal([5, 5, 5], f.DamageTo(near)); // elapsed 0, 2 and 4
        Assert.Empty(f.DamageTo(far));
        // Three heals of 9. The sum also shows that the damaging aura left the friend alone.
        Assert.Equal(500 + 27, friend.CombatStats.Health);
    }

    // Ticks a virus carrier (and whoever it infects, after it) until it is gone; the carriers' damage per turn.
    [Fact]
    public void AVirusSpreadsAmongItsCarriersSideEveryFourthTurnWhileItsLifeLasts()
    {
        using var f = new StatusFixture();
        var virus = f.Behavior<DamagingVirus>(StatusBehaviorID.DamagingVirus);
        var early = f.Spawn(Here + new Int3(4, 0, 0));
        var carrier = f.Spawn(Here);
        var outOfReach = f.Spawn(Here + new Int3(40, 0, 0));
        var enemy = f.Spawn(Here + new Int3(-4, 0, 0), team: Constants.AttackerTeamID);
        // Here userData is the damage and userData3 the life, which drops by one per tick. From 13
        // it is 12 after the attach tick, 8 at elapsed 4, 4 at elapsed 8 and 0 at elapsed 12.
        f.Apply(carrier, StatusBehaviorID.DamagingVirus, creator: 3, duration: 20, userData: 7, userData2: 3, userData3: 13, creatorTeam: 0);

        Combatant? late = null;
        var turns = new List<string>();
        for (int elapsed = 0; elapsed <= 13; elapsed++)
        {
            // Spawned between the two spreads, so the late one can only catch the second and gets
            // the shorter life of 4.
            if (elapsed == 6)
                late = f.Spawn(Here + new Int3(0, 0, 4));
            // Only the carrier is ticked, so the copy on the early one stays at the life 8 it was
            // given.
            StatusFixture.Tick(carrier);
            string lives = string.Join(",", new[] { early, late }.Select(c => c?.CombatStats.EffectFromID(StatusBehaviorID.DamagingVirus)?.UserData3.ToString() ?? "-"));
            turns.Add($"{elapsed}:{f.DamageTo(carrier).Count}:{lives}");
        }

        // Damage and spread at elapsed 4 (life 8) and 8 (life 4; the early one already has it); gone at 12.
        Assert.Equal("4:1:8,-", turns[4]);
        Assert.Equal("8:2:8,4", turns[8]);
        Assert.False(carrier.CombatStats.HasStatus(StatusBehaviorID.DamagingVirus));
        Assert.Equal(2, f.DamageTo(carrier).Count);
        Assert.Empty(f.DamageTo(outOfReach));
        Assert.False(enemy.CombatStats.HasStatus(StatusBehaviorID.DamagingVirus));

        // A copy with life 8 deals damage once and spreads no further; one with life 4 ends without damage.
        var tracker = virus.TrackerOf(3)!;
        // The tracker is kept per creator and shared by the copies. The carrier's own virus is
        // over by now, leaving the early and the late one; when the last of them ends, the tracker
        // goes too.
        Assert.Equal(2, tracker.LiveTargets);
        StatusFixture.Tick(12, early, late!);
        Assert.Single(f.DamageTo(early));
        Assert.Empty(f.DamageTo(late!));
        Assert.Empty(f.DamageTo(outOfReach));
        Assert.Null(virus.TrackerOf(3));
    }

    [Fact]
    public void AVirusRefreshAddsFourTurnsOnTheOffBeatAndNothingToADyingVirus()
    {
        using var f = new StatusFixture();
        var c = f.Spawn(Here);
        var effect = f.Apply(c, StatusBehaviorID.DamagingVirus, creator: 3, duration: 20, userData: 1, userData2: 0, userData3: 30)!;
        StatusFixture.Tick(6, c); // elapsed 5: 5 & 4 = 4
        f.Apply(c, StatusBehaviorID.DamagingVirus, creator: 3, duration: 20, userData: 1, userData2: 0, userData3: 2);

        // The initial duration grows from 20 to 24 and the elapsed time falls back from 5 to 4, a
        // spreading beat, which leaves 24 − 4 = 20. The life went from 30 to 24 over six ticks,
        // and a refresh carrying life 2 does not change it.
        Assert.Equal((24, 20, 24), (effect.InitialDuration, effect.RemainingDuration, effect.UserData3));
    }

    /// <summary>
    /// The share is percent × damage / 100 in whole points. A result of 0 must queue no projectile
    /// at all.
    /// </summary>
    [Theory]
    [InlineData(20, 4, 0)] // 20 × 4 = 80: below a whole point
    [InlineData(20, 5, 1)]
    [InlineData(40, 50, 20)]
    public void AReflectionSendsBackItsShareOfTheHitAsAProjectileMultipliedToIt(int percent, int damage, int reflected)
    {
        using var f = new StatusFixture();
        // Towers that do not fight, so that only the reflection hurts the attacker.
        var holder = f.Spawn(Here, id: StatusFixture.Tower, type: CombatantType.Stationary);
        var attacker = f.Spawn(Here + new Int3(16, 0, 0), team: Constants.AttackerTeamID, id: StatusFixture.Tower, type: CombatantType.Stationary);
        f.Apply(holder, StatusBehaviorID.DamageReflect, creator: 3, duration: 10, userData: percent);
        // The same percentage is taken off what the holder suffers.
        Assert.Equal(percent, StatusFixture.Amount(holder, BodyStatus.DamageReduction));
        int before = f.Sim.PendingCombatantActions!.PendingCreationCount;

        CombatResolution.ResolveCombat(holder, attacker, damage, -1, -1);

        int queued = f.Sim.PendingCombatantActions.PendingCreationCount - before;
        Assert.Equal(reflected > 0 ? 1 : 0, queued);
        if (reflected == 0)
            return;
        // The projectile does not exist yet, but its id was taken when it was queued, so the last
        // id finds the waiting charge.
        int projectileId = f.Sim.CombatantFactory!.LastId;
        var charge = f.Manager.PendingFor(projectileId)!;
        // Power is counted in hundredths of a point of damage: 100 makes the projectile hit for 1,
        // 2000 for 20.
        Assert.Equal((StatusBehaviorID.NextBasicAttackPowerIncrease, holder.Id, 1, reflected * 100), (charge.BehaviorID, charge.CreatorId, charge.RemainingDuration, charge.UserData));

        // Made at the end of the turn, the projectile carries the charge: its basic hit deals the reflected amount.
        f.Sim.AdvanceTurn();
        var projectile = CombatUtilities.GetCombatantFromId(projectileId)!;
        Assert.Equal(reflected * 100, StatusFixture.Amount(projectile, BodyStatus.BasicAttackPower));
        CombatResolution.ResolveCombat(projectile, attacker, projectile.PrimaryBasic!.TuningData);
        Assert.Equal([reflected], f.DamageTo(attacker));
    }

    [Fact]
    public void AReflectionHittingAnotherReflectorIsNotReflectedAgain()
    {
        using var f = new StatusFixture();
        var reflect = f.Behavior<DamageReflect>(StatusBehaviorID.DamageReflect);
        var holder = f.Spawn(Here);
        f.Apply(holder, StatusBehaviorID.DamageReflect, creator: 3, duration: 10, userData: 50);
        var owner = f.Spawn(Here + new Int3(8, 0, 0), team: Constants.AttackerTeamID);
        // Made by hand from the data row that reflections use, owned by the other side, so that it
        // stands for a reflection arriving at a second reflector.
        var reflection = CombatEvents.CreateCombatant(new CombatantInfo
        {
            Type = CombatantType.Projectile,
            Id = f.Sim.CombatantFactory!.NewId(),
            Level = 1,
            OwnerId = owner.Id,
            TeamId = owner.TeamId,
            DataSetIndex = reflect.ReflectionProjectileIndex,
            Position = Here,
            TargetPosition = Here,
        })!;
        int before = f.Sim.PendingCombatantActions!.PendingCreationCount;

        CombatResolution.ResolveCombat(holder, reflection, 40, -1, -1);

        // If this hit were reflected too, two reflectors could keep sending projectiles to each
        // other. The reduction still applies: 50 percent of 40 leaves 20.
        Assert.Equal(before, f.Sim.PendingCombatantActions.PendingCreationCount);
        Assert.Equal([20], f.DamageTo(holder));
    }

    [Fact]
    public void ATransferPassesItsShareToTheCreatorAtOnceAndDoesNothingForAGoneCreatorOrItself()
    {
        using var f = new StatusFixture();
        var heart = f.Spawn(Here, id: StatusFixture.Tower, type: CombatantType.Stationary);
        var linked = f.Spawn(Here + new Int3(8, 0, 0));
        var selfLinked = f.Spawn(Here + new Int3(16, 0, 0));
        var orphan = f.Spawn(Here + new Int3(24, 0, 0));
        // Here userData is the share in percent, and userData2 chooses the way: 1 passes it on at
        // once, 0 sends a projectile.
        var link = f.Record(StatusBehaviorID.DamageTransfer, heart.Id, 0, userData: 100, userData2: 1);
        // An initial duration of −1 makes the link permanent, which the 50 ticks below confirm.
        link.InitialDuration = -1;
        CombatEvents.CreateStatusEffect(linked, link);
        // CreateStatusEffect does not take over the caller's hold on the record, so it is given
        // back here; the effect on the holder lives on.
        f.Manager.ReleaseData(link);
        f.Apply(selfLinked, StatusBehaviorID.DamageTransfer, selfLinked.Id, 9, userData: 30, userData2: 1);
        f.Apply(orphan, StatusBehaviorID.DamageTransfer, 9999, 9, userData: 30, userData2: 1);

        CombatResolution.ResolveCombat(linked, null, 40, -1, -1);
        CombatResolution.ResolveCombat(selfLinked, null, 10, -1, -1);
        CombatResolution.ResolveCombat(orphan, null, 10, -1, -1);
        StatusFixture.Tick(50, linked);

        Assert.Equal([40], f.DamageTo(heart));
        Assert.Empty(f.DamageTo(linked)); // the link takes all of it, for as long as the holder lives
        Assert.True(linked.CombatStats.HasStatus(StatusBehaviorID.DamageTransfer));
        // The 30 percent share of 10 is taken off even when nobody can receive it: the holder
        // suffers 7 and the other 3 are lost, neither returned to it nor dealt a second time.
        Assert.Equal([7], f.DamageTo(selfLinked));
        Assert.Equal([7], f.DamageTo(orphan));
    }

    [Fact]
    public void TwoCombatantsLinkedToEachOtherDoNotPassAHitBackAndForthForEver()
    {
        using var f = new StatusFixture();
        var a = f.Spawn(Here);
        var b = f.Spawn(Here + new Int3(8, 0, 0));
        f.Apply(a, StatusBehaviorID.DamageTransfer, b.Id, 9, userData: 50, userData2: 1);
        f.Apply(b, StatusBehaviorID.DamageTransfer, a.Id, 9, userData: 50, userData2: 1);

        CombatResolution.ResolveCombat(a, null, 512, -1, -1);

        // The two links call each other within a single hit, so only MaxChainDepth stops them. The
        // bound checks that the number of health changes stays in proportion to that depth.
        Assert.True(f.Health.Count <= 2 * DamageTransfer.MaxChainDepth + 2);
        // The share is passed on before the holder's own part is dealt, so the outermost hit is
        // recorded last: 512 less the 256 handed to b.
        Assert.Equal(256, f.DamageTo(a)[^1]);
    }

    [Fact]
    public void ATransferByProjectileSendsTheShareAsAPoweredProjectile()
    {
        using var f = new StatusFixture();
        var creator = f.Spawn(Here + new Int3(12, 0, 0));
        var holder = f.Spawn(Here);
        f.Apply(holder, StatusBehaviorID.DamageTransfer, creator.Id, 9, userData: 50, userData2: 0);

        CombatResolution.ResolveCombat(holder, null, 9, -1, -1);

        var charge = f.Manager.PendingFor(f.Sim.CombatantFactory!.LastId)!;
        // Half of 9 is rounded down to 4, giving a power of 400. The odd point stays with the
        // holder, which takes 9 − 4 = 5.
        Assert.Equal((StatusBehaviorID.NextBasicAttackPowerIncrease, 400), (charge.BehaviorID, charge.UserData));
        Assert.Equal([5], f.DamageTo(holder));
    }

    [Fact]
    public void RecordsForACombatantThatWasNeverMadeAreGivenBackAtTheEndOfTheTurn()
    {
        using var f = new StatusFixture();
        int free = f.Manager.FreeRecords;
        var data = f.Record(StatusBehaviorID.NextBasicAttackPowerIncrease, creator: 3, duration: 1, userData: 100);
        int refused = f.Sim.CombatantFactory!.NewId(); // its creation was refused
        f.Manager.AddPending(refused, data);
        // An id above the last one handed out may still become a combatant, so its record has to
        // survive the end of the turn. An id already handed out with no combatant behind it never
        // will.
        f.Manager.AddPending(refused + 50, data); // an id not handed out yet
        f.Manager.ReleaseData(data);

        f.Turns(1);

        Assert.Null(f.Manager.PendingFor(refused));
        Assert.NotNull(f.Manager.PendingFor(refused + 50));
        // One entry was dropped, and one record is still in use for the id that is yet to come,
        // hence one fewer free than at the start.
        Assert.Equal((1, free - 1), (f.Manager.DroppedPendingCount, f.Manager.FreeRecords));
    }
}
