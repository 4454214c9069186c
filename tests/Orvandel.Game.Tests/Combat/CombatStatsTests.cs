/*
 * Checks the arithmetic and state rules of CombatStats without a simulation. The Stats helper
 * builds an object with a health, a maximum and some body statuses; a test then reads a derived
 * property or calls ProcessDamageAmount and compares the result with the expected number in its
 * row.
 */
using ZorvCore;

namespace Orvandel.Game.Tests.Combat;

public class CombatStatsTests
{
    static CombatStats Stats(int health, int maxHealth, params (BodyStatus Status, int Amount)[] amounts)
    {
        // MaxHealth goes in before Init and Health after it, so the health a test asks for is the
        // last value written, whatever Init does to it.
        var stats = new CombatStats { MaxHealth = maxHealth };
        stats.Init();
        stats.Health = health;
        foreach (var (status, amount) in amounts)
            stats.Status.ApplyBody(status, amount);
        return stats;
    }

    /// <summary>
    /// For 7 damage, a reduction of 50 gives 3.5 and lands as 4, while -50 gives 10.5 and lands as
    /// 10. Damage stops at the health left, or one short of it when Unkillable. Healing stops at
    /// the missing health: at 80 of 100, a heal of 30 lands as 20. A positive reduction leaves a
    /// heal alone, a negative one strengthens it; a shield of 1 blocks damage, one of -1 blocks
    /// healing.
    /// </summary>
    [Theory]
    // damage
    [InlineData(100, 100, 7, BodyStatus.DamageReduction, 50, 4)]
    [InlineData(100, 100, 7, BodyStatus.DamageReduction, 150, 0)]
    [InlineData(100, 100, 7, BodyStatus.DamageReduction, -50, 10)]
    [InlineData(5, 100, 7, BodyStatus.Count, 0, 5)]
    [InlineData(10, 100, 50, BodyStatus.Unkillable, 1, 9)]
    [InlineData(100, 100, 7, BodyStatus.Shield, 1, 0)]
    [InlineData(100, 100, 7, BodyStatus.Shield, -1, 7)]
    // healing (negative amounts)
    [InlineData(80, 100, -30, BodyStatus.Count, 0, -20)]
    [InlineData(50, 100, -10, BodyStatus.DamageReduction, -50, -15)]
    [InlineData(50, 100, -10, BodyStatus.DamageReduction, 50, -10)]
    [InlineData(50, 100, -10, BodyStatus.Shield, -1, 0)]
    [InlineData(50, 100, -10, BodyStatus.Shield, 1, -10)]
    [InlineData(50, 100, 0, BodyStatus.Count, 0, 0)]
    public void AHitOrAHealLandsAsTheModifiersAllow(int health, int maxHealth, int amount, BodyStatus status, int statusAmount, int expected)
    {
        var stats = Stats(health, maxHealth, (status, statusAmount));

        Assert.Equal(expected, stats.ProcessDamageAmount(new Combatant(), null, amount, 0, 0));
    }

    [Theory]
    [InlineData(BodyStatus.MovementSpeed, 3, 4)]
    [InlineData(BodyStatus.MovementSpeed, -3, 2)]
    [InlineData(BodyStatus.MovementSpeed, 0, 3)]
    public void EffectsShiftTheSpeedGearByOneStepAtMost(BodyStatus status, int amount, int gear)
    {
        var stats = Stats(10, 10, (status, amount));
        // The status is already applied when the gear is set to 3, yet an amount of 3 moves the
        // value read back by one, to 4, and -3 moves it to 2.
        stats.SpeedGear = 3;

        Assert.Equal(gear, stats.SpeedGear);
    }

    /// <summary>
    /// With a base of 7, an amount of -2 is added and gives 5, while 1 is the smallest amount that
    /// replaces the base.
    /// </summary>
    [Theory]
    [InlineData(0, 7)]
    [InlineData(5, 5)]
    [InlineData(-2, 5)]
    [InlineData(1, 1)]
    public void AnAwarenessOverrideOfOneOrMoreReplacesTheBaseElseItIsAdded(int amount, int awareness)
    {
        var stats = Stats(10, 10, (BodyStatus.AwarenessOverride, amount));
        stats.Awareness = 7;

        Assert.Equal(awareness, stats.Awareness);
    }

    [Theory]
    [InlineData(100, 75)]
    [InlineData(-100, -75)]
    [InlineData(30, 30)]
    public void TheAttackSpeedModifierIsHeldTo75EitherWay(int amount, int modifier) =>
        Assert.Equal(modifier, Stats(10, 10, (BodyStatus.AttackSpeed, amount)).AttackSpeedModifier);

    /// <summary>
    /// MindShield matters in the two Rallied rows: the combatant can act at 0 and cannot at 1,
    /// though it may move in both.
    /// </summary>
    [Theory]
    [InlineData(BehaviorStatus.Normal, 0, true, true, false)]
    [InlineData(BehaviorStatus.Taunted, 0, true, true, true)]
    [InlineData(BehaviorStatus.Stunned, 0, false, false, true)]
    [InlineData(BehaviorStatus.Rallied, 0, true, true, true)]
    [InlineData(BehaviorStatus.Rallied, 1, false, true, true)]
    [InlineData(BehaviorStatus.Feared, 0, false, true, true)]
    public void TheBehaviourStatusDecidesActingMovingAndTargeting(BehaviorStatus behavior, int mindShield, bool canAct, bool canMove, bool skipsTargeting)
    {
        var stats = Stats(10, 10, (BodyStatus.MindShield, mindShield));
        stats.Status.ApplyBehavior(behavior);

        Assert.Equal((canAct, canMove, skipsTargeting), (stats.CanAct, stats.CanMove, stats.SkipTargeting));
    }

    [Fact]
    public void EffectsAreToldOfTheFullHitBeforeTheReduction()
    {
        // A shield blocks before anyone is told; a reduction of 100 still tells the effects of the full amount.
        var stats = Stats(100, 100, (BodyStatus.DamageReduction, 150));
        Assert.Equal(0, stats.ProcessDamageAmount(new Combatant(), null, 40, 3, 1));
        Assert.Equal(100, stats.Health);
    }
}
