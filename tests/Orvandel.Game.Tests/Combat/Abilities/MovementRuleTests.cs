/*
 * Checks charges, rolls and wraith walks where they meet the end of the floor, run out or are
 * interrupted, and above all that the statuses they grant are taken back. World, arena and
 * listener belong to the instance, and the test framework builds a new one per test, so the
 * methods only place a character, cast and advance the turns. Each test uses a single combatant,
 * and OnRun relies on that when it records the run switches without saying whose they are.
 */
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Fortress;
using XnaGeometry;
using ZorvCore;
using static Orvandel.Game.Tests.Combat.Abilities.AbilityArena;

namespace Orvandel.Game.Tests.Combat.Abilities;

/// <summary>The moving behaviours at the ends of the floor, over their duration and when cut short.</summary>
public sealed class MovementRuleTests : IDisposable
{
    /// <summary>
    /// Initialisers run in the order written, so the world exists before the arena further down is
    /// built. Keep it above the arena.
    /// </summary>
    readonly OwnWorld world = new(ownRules: true);

    const int ChargeRight = 9501, Roll = 9502, EndlessRoll = 9503, Wraith = 9504;

    /// <summary>
    /// The two rolls differ only in the ConstantDuration option, so a different outcome can be put
    /// down to it. The wraith row sets no option against interruption, which the last test needs.
    /// </summary>
    static readonly string[] Rows =
    [
        AbilityRow.Make(ChargeRight, AbilityBehaviorID.Charge, range: 5, trigger: 2, duration: 12),
        AbilityRow.Make(Roll, AbilityBehaviorID.SimpleMovement, direction: 1, range: 4, trigger: 1, duration: 4),
        AbilityRow.Make(EndlessRoll, AbilityBehaviorID.SimpleMovement, direction: 1, range: 4, trigger: 1, duration: 4, options: AbilityOptions.ConstantDuration),
        AbilityRow.Make(Wraith, AbilityBehaviorID.WraithWalk, projectileTiming: 1, range: 12, trigger: 1, duration: 12),
    ];

    readonly AbilityArena arena = new(Rows);
    readonly List<bool> alternateRun = [];

    public MovementRuleTests() => CombatEventEnableAlternateRun.AddListener(OnRun);

    /// <summary>
    /// Undone in reverse order of creation, starting with the listener because its event is static.
    /// </summary>
    public void Dispose()
    {
        CombatEventEnableAlternateRun.RemoveListener(OnRun);
        arena.Dispose();
        world.Dispose();
    }

    void OnRun(Combatant c, bool on) => alternateRun.Add(on);

    [Fact]
    public void AChargeWithNowhereToGoEndsAtItsTriggerTickAfterTurningItsRunOnAndOff()
    {
        var charger = arena.Character(96); // the east end of the floor
        // Aims beyond the floor's end, so the charge has a direction but no node to move to.
        arena.Cast(charger, ChargeRight, new Int3(120, Floor, 0));

        // The trigger is tick 2, which falls in the third turn; the duration of 12 would have kept
        // the charge alive much longer.
        arena.Turns(3);

        Assert.Equal([true, false], alternateRun);
        Assert.False(charger.IsExecutingAbility);
        Assert.Equal(new Int3(96, Floor, 0), charger.Position);
        Assert.Equal(0, charger.CombatStats.Status.StatusAmount(BodyStatus.MindShield));
    }

    [Fact]
    public void AChargeCutShortGivesItsMindShieldBack()
    {
        var charger = arena.Character(40);
        arena.Cast(charger, ChargeRight, new Int3(80, Floor, 0));
        // Past the trigger tick and well short of the 12 ticks, so the charge is interrupted while
        // under way.
        arena.Turns(4);
        // Makes sure the shield was granted, otherwise the zero after the interruption would prove
        // nothing.
        Assert.Equal(1, charger.CombatStats.Status.StatusAmount(BodyStatus.MindShield));

        Assert.True(charger.InteruptAbility());

        Assert.Equal(0, charger.CombatStats.Status.StatusAmount(BodyStatus.MindShield));
        Assert.Equal([true, false], alternateRun);
    }

    [Fact]
    public void ARollerThatCanGoNoFurtherLeavesTheBattle()
    {
        // One node short of the end at 96, while the roll wants four nodes, up to 108.
        var roller = arena.Character(92);
        arena.Cast(roller, Roll, new Int3(120, Floor, 0));

        arena.Turns(6);

        Assert.False(roller.IsActive);
    }

    [Theory]
    [InlineData(Roll, 0)] // cleaned up at the end of its duration
    [InlineData(EndlessRoll, 1)] // a constant duration keeps rolling, its haste on
    public void ARollCleansUpAtTheEndOfItsDurationUnlessItsDurationIsConstant(int ability, int haste)
    {
        var roller = arena.Character(40);
        arena.Cast(roller, ability, new Int3(80, Floor, 0));

        // One turn more than the duration of 4, so an ordinary roll has had its clean-up.
        arena.Turns(5);

        Assert.Equal(haste, roller.CombatStats.Status.StatusAmount(BodyStatus.MovementSpeed));
        Assert.True(roller.Position.x > 40);
    }

    [Fact]
    public void AWraithWalkCutShortTakesItsStatusesBackAndStandsOnItsNodeAgain()
    {
        // Mind-shielded and rallied, a walker cannot act; without the option that forbids interrupting it, its own
        // walk is cut short after the trigger tick, and must leave nothing of itself behind.
        var wraith = arena.Character(40);
        arena.Cast(wraith, Wraith, new Int3(88, Floor, 0));
        // The trigger tick, 1, falls in the second turn, so the walk has granted its statuses and
        // given up its node, but has not yet been cut short.
        arena.Turns(2);
        var status = wraith.CombatStats.Status;
        Assert.Equal((1, 1, 1), (status.StatusAmount(BodyStatus.Stealth), status.StatusAmount(BodyStatus.Shield), status.StatusAmount(BodyStatus.MindShield)));
        Assert.False(wraith.OccupiesNavigationNode);

        arena.Turn();

        Assert.False(wraith.IsExecutingAbility);
        Assert.Equal((0, 0, 0), (status.StatusAmount(BodyStatus.Stealth), status.StatusAmount(BodyStatus.Shield), status.StatusAmount(BodyStatus.MindShield)));
        Assert.Equal(0, status.StatusAmount(BodyStatus.MovementSpeed));
        Assert.Equal(BehaviorStatus.Normal, status.BehaviorStatus);
        Assert.True(wraith.OccupiesNavigationNode);
        // It comes to rest one node from its start, 40 + 4, far from the 88 it was aiming for.
        Assert.Equal(new Int3(44, Floor, 0), wraith.Position);
    }
}
