/*
 * Checks status effects that change a combatant's body amounts, cooldowns, stealth, lifetime or
 * projectiles, and that what they give is taken back when they end. A test builds a StatusFixture,
 * spawns combatants around one base position, applies effects through the fixture and then reads
 * amounts, remaining durations or the presence of the effect. Turns pass only through
 * StatusFixture.Tick, so the number of ticks between an apply and an assertion is part of what is
 * tested. Direct calls to CombatResolution and CombatEvents stand in for hits, landed abilities
 * and removals.
 */
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Fortress;
using XnaGeometry;
using ZorvCore;

namespace Orvandel.Game.Tests.Combat.Status;

public sealed class ModifierStatusTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so each case gets a world of
    /// its own before its fixture spawns anything, and Dispose ends that world afterwards.
    /// </summary>
    readonly OwnWorld world = new();

    public void Dispose() => world.Dispose();

    static readonly Int3 Here = new(40, 8, 4);

    /// <summary>
    /// The last two columns run in parallel: amounts[i] is what bodies[i] must read once the effect
    /// is on. Shrink with 20 and 30 gives AttackPower -20 and DamageReduction -30. Movement speed
    /// and the on/off bodies move by a step of 1 whatever the user data, as SlowAll shows: 30 gives
    /// movement -1 but attack speed -30.
    /// </summary>
    public static TheoryData<StatusBehaviorID, int, int, BodyStatus[], int[]> Amounts => new()
    {
        { StatusBehaviorID.Haste, 0, 0, [BodyStatus.MovementSpeed], [1] },
        { StatusBehaviorID.Slow, 0, 0, [BodyStatus.MovementSpeed], [-1] },
        { StatusBehaviorID.HasteOutOfCombat, 0, 0, [BodyStatus.MovementSpeed], [1] },
        { StatusBehaviorID.HasteAttack, 30, 0, [BodyStatus.AttackSpeed], [30] },
        { StatusBehaviorID.SlowAll, 30, 0, [BodyStatus.MovementSpeed, BodyStatus.AttackSpeed], [-1, -30] },
        { StatusBehaviorID.AttackSpeedAndPower, 25, 40, [BodyStatus.AttackSpeed, BodyStatus.AttackPower], [25, 40] },
        { StatusBehaviorID.Shrink, 20, 30, [BodyStatus.AttackPower, BodyStatus.DamageReduction], [-20, -30] },
        { StatusBehaviorID.NextBasicAttackPowerIncrease, 300, 0, [BodyStatus.BasicAttackPower], [300] },
        { StatusBehaviorID.DamageReduction, 35, 0, [BodyStatus.DamageReduction], [35] },
        { StatusBehaviorID.Shielded, 0, 0, [BodyStatus.Shield], [1] },
        { StatusBehaviorID.Unkillable, 0, 0, [BodyStatus.Unkillable], [1] },
        { StatusBehaviorID.Stealth, 0, 0, [BodyStatus.Stealth], [1] },
        { StatusBehaviorID.Dispell, 0, 0, [BodyStatus.StatusProtection], [1] },
        { StatusBehaviorID.DamageReflect, 40, 0, [BodyStatus.DamageReduction], [40] },
        { StatusBehaviorID.DamageTransfer, 60, 1, [BodyStatus.DamageReduction], [60] },
        { StatusBehaviorID.StartDelay, 5, 0, [BodyStatus.MindShield, BodyStatus.Shield, BodyStatus.Stealth], [1, 1, 1] },
        { StatusBehaviorID.WeaponRally, 1, 0, [BodyStatus.MovementSpeed, BodyStatus.MindShield], [1, 1] },
    };

    /// <summary>
    /// The attach check reads only the bodies listed in the row, while the detach check sweeps them
    /// all, so a leftover on an unlisted body fails too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Amounts))]
    public void WhatAnEffectAddsOnAttachItTakesBackOnDetach(StatusBehaviorID kind, int userData, int userData2, BodyStatus[] bodies, int[] amounts)
    {
        using var f = new StatusFixture();
        var holder = f.Spawn(Here);
        var creator = f.Spawn(Here + new Int3(40, 0, 0));
        f.Apply(holder, kind, creator.Id, duration: 9, userData, userData2, creatorTeam: holder.TeamId);

        Assert.Equal(amounts, bodies.Select(b => StatusFixture.Amount(holder, b)));
        CombatEvents.RemoveStatusEffect(holder, kind);
        // Count closes the range and is not a body itself: the indexes run from 0 to Count - 1.
        Assert.All(Enumerable.Range(0, (int)BodyStatus.Count), b => Assert.Equal(0, StatusFixture.Amount(holder, (BodyStatus)b)));
    }

    /// <summary>
    /// growthPercent is the change of the cooldown, not of the speed, so its sign is opposite to
    /// the speed's. With a cooldown of 8, the last row gives 8 + 8 × (−50) / 100 = 4.
    /// </summary>
    [Theory]
    [InlineData(StatusBehaviorID.HasteAttack, 100, -75)] // held to 75: 8 − 8 × 75 / 100 = 2
    [InlineData(StatusBehaviorID.SlowAll, 50, 50)] // 8 − 8 × (−50) / 100 = 12
    [InlineData(StatusBehaviorID.AttackSpeedAndPower, 50, -50)]
    public void AttackSpeedEffectsShortenOrLengthenTheRunningCooldownsOnceWhenTheyLand(StatusBehaviorID kind, int userData, int growthPercent)
    {
        using var f = new StatusFixture();
        var holder = f.Spawn(Here, id: StatusFixture.Hero);
        holder.ResetCooldown(holder.PrimaryBasic!);
        int before = holder.GetCooldown(holder.PrimaryBasic);
        // A cooldown of 0 would stay 0 under any percentage and the test would pass without
        // proving anything.
        Assert.True(before > 0);

        f.Apply(holder, kind, creator: 3, duration: 9, userData);
        // Multiplies before dividing, because growthPercent / 100 alone would be 0 in integer
        // arithmetic.
        int expected = before + before * growthPercent / 100;
        Assert.Equal(expected, holder.GetCooldown(holder.PrimaryBasic));
        // Taking the effect off must not scale the running cooldown back; only its landing touches
        // it.
        CombatEvents.RemoveStatusEffect(holder, kind);
        Assert.Equal(expected, holder.GetCooldown(holder.PrimaryBasic));
    }

    [Fact]
    public void AWarCryBuffsTheCreatorsSideDebuffsTheOthersAndDoesNothingWhenItsCreatorIsGone()
    {
        using var f = new StatusFixture();
        var creator = f.Spawn(Here);
        var friend = f.Spawn(Here + new Int3(4, 0, 0));
        var foe = f.Spawn(Here + new Int3(8, 0, 0), team: Constants.AttackerTeamID);
        // Both sides get the same pair of values: the creator's side gains userData (+20) and the
        // other side loses userData2 (-10).
        f.Apply(friend, StatusBehaviorID.BuffAndDebuffPower, creator.Id, 5, userData: 20, userData2: 10);
        f.Apply(foe, StatusBehaviorID.BuffAndDebuffPower, creator.Id, 5, userData: 20, userData2: 10);
        // No combatant spawned here has the id 9999, so this cry finds no creator and the foe must
        // stay at -10 rather than drop to -20.
        f.Apply(foe, StatusBehaviorID.BuffAndDebuffPower, 9999, 5, userData: 20, userData2: 10);
        Assert.Equal((20, -10), (StatusFixture.Amount(friend, BodyStatus.AttackPower), StatusFixture.Amount(foe, BodyStatus.AttackPower)));

        // A second creator's cry on the same combatant undoes only its own part.
        var other = f.Spawn(Here + new Int3(12, 0, 0), team: Constants.AttackerTeamID);
        // This creator is on the foe's own side, so the foe gains userData: -10 + 7 = -3.
        f.Apply(foe, StatusBehaviorID.BuffAndDebuffPower, other.Id, 5, userData: 7, userData2: 3);
        Assert.Equal(-3, StatusFixture.Amount(foe, BodyStatus.AttackPower));
        // Six ticks outlast the duration of 5. Both cries on the foe end, giving back +10 and -7,
        // which brings -3 to 0.
        StatusFixture.Tick(6, friend, foe);

        Assert.Equal((0, 0), (StatusFixture.Amount(friend, BodyStatus.AttackPower), StatusFixture.Amount(foe, BodyStatus.AttackPower)));
        // Counts the effects themselves, so the cry without a creator must not linger either,
        // though it never changed an amount.
        Assert.Equal(0, foe.CombatStats.NumberOfStatusEffects);
    }

    [Fact]
    public void ABasicAttackChargeIsSpentPerBasicAttackAndBasicProjectilesCarryOne()
    {
        using var f = new StatusFixture();
        var holder = f.Spawn(Here);
        // For this effect the duration is a number of charges: 2 means two basic attacks.
        var charge = f.Apply(holder, StatusBehaviorID.NextBasicAttackPowerIncrease, creator: 3, duration: 2, userData: 200)!;

        // Three ticks are more than the 2 charges, so an effect counted by turns would already be
        // over.
        StatusFixture.Tick(3, holder);
        Assert.Equal(2, charge.RemainingDuration); // not counted down by turns

        // The flag is set by hand in place of a real attack; the tick that sees it spends one
        // charge, 2 to 1.
        holder.UsedBasicThisTurn = true;
        StatusFixture.Tick(holder);
        Assert.Equal(1, charge.RemainingDuration);

        // Launching a basic projectile spends the last charge at once, without a tick, and leaves
        // an effect with the same 200 pending under the projectile's id.
        holder.CombatStats.ProjectileScheduledForCreation(holder, 777, basic: true);
        Assert.Equal(200, f.Manager.PendingFor(777)!.UserData);
        Assert.Equal(-1, charge.RemainingDuration);
        // Cleared so that the next tick sees no further basic attack: the effect must go because
        // its charges are used up.
        holder.UsedBasicThisTurn = false;
        StatusFixture.Tick(holder);
        Assert.False(holder.CombatStats.HasStatus(StatusBehaviorID.NextBasicAttackPowerIncrease));
    }

    [Fact]
    public void AHostileDispelStripsBuffsOnlyOnEveryTickAFriendlyOneCleansesDebuffsAndKeepsThemOff()
    {
        using var f = new StatusFixture();
        var holder = f.Spawn(Here);
        var enemy = f.Spawn(Here + new Int3(8, 0, 0), team: Constants.AttackerTeamID);
        f.Apply(holder, StatusBehaviorID.Haste, creator: 3, duration: 9);
        f.Apply(holder, StatusBehaviorID.Slow, creator: 4, duration: 9, creatorTeam: Constants.AttackerTeamID);
        f.Apply(holder, StatusBehaviorID.GuardPatrol, creator: 5, duration: 0); // cannot be dispelled
        // The hostile dispel works as it lands: the assertions below come before any tick.
        f.Apply(holder, StatusBehaviorID.Dispell, creator: 6, duration: 3, creatorTeam: Constants.AttackerTeamID);

        Assert.False(holder.CombatStats.HasStatus(StatusBehaviorID.Haste));
        Assert.True(holder.CombatStats.HasStatus(StatusBehaviorID.Slow));
        Assert.True(holder.CombatStats.HasStatus(StatusBehaviorID.GuardPatrol));
        // Applied while the dispel is still running, to show that it strips again on a tick and
        // not only on landing. One tick leaves the dispel, with its duration of 3, in place.
        f.Apply(holder, StatusBehaviorID.Haste, creator: 3, duration: 9);
        StatusFixture.Tick(holder);
        Assert.False(holder.CombatStats.HasStatus(StatusBehaviorID.Haste));
        Assert.True(holder.CombatStats.HasStatus(StatusBehaviorID.Dispell));

        var friend = f.Spawn(Here + new Int3(0, 0, 4));
        f.Apply(friend, StatusBehaviorID.Haste, creator: 3, duration: 9);
        f.Apply(friend, StatusBehaviorID.Slow, creator: 4, duration: 9, creatorTeam: Constants.AttackerTeamID);
        // No creatorTeam is passed here, unlike in the hostile case above, and the choice is
        // reversed: the Slow goes and the Haste stays.
        f.Apply(friend, StatusBehaviorID.Dispell, creator: 6, duration: 3);
        Assert.True(friend.CombatStats.HasStatus(StatusBehaviorID.Haste));
        Assert.False(friend.CombatStats.HasStatus(StatusBehaviorID.Slow));

        // Through the protection it gives, a new dispellable debuff of another side does not land.
        var slowing = new AbilityTuningData();
        slowing.Init(AbilitySimDataFacade.Instance.GetIndexOfAbilityID(5204), 1);
        Assert.False(CombatResolution.ResolveStatusEffect(enemy, friend, slowing));
        // The control case: the same ability from the same enemy lands on an unprotected
        // combatant, so the refusal above comes from the protection and not from the ability.
        Assert.True(CombatResolution.ResolveStatusEffect(enemy, f.Spawn(Here + new Int3(16, 0, 0)), slowing));
    }

    [Fact]
    public void StealthEndsAfterTheHoldersNextTickWhenItTakesDamage()
    {
        using var f = new StatusFixture();
        var holder = f.Spawn(Here);
        // A duration of 20 is far more than the two ticks used, so the stealth cannot end here by
        // running out.
        f.Apply(holder, StatusBehaviorID.Stealth, creator: 3, duration: 20);
        StatusFixture.Tick(holder);

        // The hit alone leaves the stealth at 1; the tick after it takes it away.
        CombatResolution.ResolveCombat(holder, null, 3, -1, -1);
        Assert.Equal(1, StatusFixture.Amount(holder, BodyStatus.Stealth));
        StatusFixture.Tick(holder);
        Assert.Equal(0, StatusFixture.Amount(holder, BodyStatus.Stealth));
    }

    [Fact]
    public void HasteOutOfCombatEndsWhenTheHolderEngagesOrIsHit()
    {
        using var f = new StatusFixture();
        var a = f.Spawn(Here);
        var b = f.Spawn(Here + new Int3(0, 0, 4));
        // A duration of 0 does not mean a short life for this effect: it is still there after five
        // ticks.
        f.Apply(a, StatusBehaviorID.HasteOutOfCombat, a.Id, 0);
        f.Apply(b, StatusBehaviorID.HasteOutOfCombat, b.Id, 0);
        StatusFixture.Tick(5, a, b);
        Assert.True(a.CombatStats.HasStatus(StatusBehaviorID.HasteOutOfCombat));

        // Tests both triggers with one tick: a only engages, b is only hit.
        a.TargetType = TargetType.Engaged;
        CombatResolution.ResolveCombat(b, null, 1, -1, -1);
        StatusFixture.Tick(a, b);
        Assert.False(a.CombatStats.HasStatus(StatusBehaviorID.HasteOutOfCombat));
        Assert.False(b.CombatStats.HasStatus(StatusBehaviorID.HasteOutOfCombat));
    }

    [Fact]
    public void ATimeLimitAnnouncesItsCountdownAndTheHolderLeavesWhenItEnds()
    {
        using var f = new StatusFixture();
        var holder = f.Spawn(Here);
        var countdowns = new List<int>();
        void OnCountdown(Combatant c, int ticks) => countdowns.Add(ticks);
        // The listener is registered on the type, not on the fixture, so the finally block must
        // remove it even when an assertion fails.
        CombatEventCombatantDeathCountdown.AddListener(OnCountdown);
        try
        {
            f.Apply(holder, StatusBehaviorID.Temporary, creator: 3, duration: 2);
            // A duration of 2 survives two ticks, and the holder leaves on the third. Over those
            // three ticks the countdown is announced once, with the value 2.
            StatusFixture.Tick(2, holder);
            Assert.True(holder.IsActive);
            StatusFixture.Tick(holder);
            Assert.False(holder.IsActive);
            Assert.Equal([2], countdowns);
        }
        finally
        {
            CombatEventCombatantDeathCountdown.RemoveListener(OnCountdown);
        }
    }

    /// <summary>
    /// The power effects are tried with a non-basic projectile and Haste with a basic one, so
    /// neither result can be put down to the kind of projectile.
    /// </summary>
    [Theory]
    [InlineData(StatusBehaviorID.AttackSpeedAndPower, false, true)]
    [InlineData(StatusBehaviorID.Shrink, false, true)]
    [InlineData(StatusBehaviorID.Haste, true, false)]
    public void PowerEffectsAreCarriedByEveryProjectileTheHolderLaunches(StatusBehaviorID kind, bool basic, bool carried)
    {
        using var f = new StatusFixture();
        var holder = f.Spawn(Here);
        f.Apply(holder, kind, creator: 3, duration: 9, userData: 10, userData2: 10);

        holder.CombatStats.ProjectileScheduledForCreation(holder, 555, basic);

        // With nothing pending for the projectile the right side is null, which is what the Haste
        // row expects.
        Assert.Equal(carried ? kind : null, f.Manager.PendingFor(555)?.BehaviorID);
    }
}
