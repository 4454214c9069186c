/*
 * Checks the status effects that take control of a combatant: taunt, stuns, fear, disable, charm
 * and priority target. A case spawns combatants in a StatusFixture, applies an effect and then
 * drives time, either with StatusFixture.Tick for chosen combatants or with Sim.AdvanceTurn where
 * the end of the turn matters. The outcome is read from BehaviorStatus, the target, the stats and
 * the recorded announcements. The first tick after applying is the attach tick at elapsed 0, so an
 * effect of duration 2 is still there after two ticks and gone on the third.
 */
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Fortress;
using XnaGeometry;
using ZorvCore;
using ZorvCore.StatusEffects;

namespace Orvandel.Game.Tests.Combat.Status;

public sealed class ControlStatusTests : IDisposable
{
    readonly OwnWorld world = new();

    public void Dispose() => world.Dispose();

    static readonly Int3 Here = new(40, 8, 4);

    [Fact]
    public void ATauntStunsFirstThenSwitchesToTauntAndMakesTheHolderAttackTheTaunter()
    {
        using var f = new StatusFixture();
        var holder = f.Spawn(Here, team: Constants.AttackerTeamID);
        var taunter = f.Spawn(Here + new Int3(8, 0, 0), id: StatusFixture.Hero);
        // The creator id doubles as the taunter, which is how the effect knows whom the holder
        // must attack. With userData 2 the opening stun covers the attach tick and gives way on
        // the second.
        var taunt = f.Apply(holder, StatusBehaviorID.Taunt, taunter.Id, duration: 6, userData: 2)!;

        Assert.Equal(BehaviorStatus.Stunned, holder.BehaviorStatus);
        Assert.Same(taunter, holder.TargetCombatant);
        // Cleared after the apply, so that the later check sees only the announcement of the
        // switch from stunned to taunted.
        f.Applied.Clear();

        StatusFixture.Tick(holder); // the attach tick: still stunned
        Assert.Equal(BehaviorStatus.Stunned, holder.BehaviorStatus);
        Assert.Empty(f.Applied);

        StatusFixture.Tick(holder); // second tick: taunted, announced with (-1, -1)
        Assert.Equal(BehaviorStatus.Taunted, holder.BehaviorStatus);
        Assert.Equal([(holder.Id, -1, -1)], f.Applied);

        // Pulled off the taunter, it is set on it again.
        holder.ResetTarget(false);
        StatusFixture.Tick(holder);
        Assert.Same(taunter, holder.TargetCombatant);
        // Unlike a stun, a taunt leaves the holder able to act; otherwise it could not attack its
        // target.
        Assert.True(holder.CombatStats.CanAct);

        // The taunter turns stealthy: the taunt ends on that tick, the holder is free and without a target.
        f.Apply(taunter, StatusBehaviorID.Stealth, creator: 5, duration: 5);
        StatusFixture.Tick(holder);
        Assert.Equal(BehaviorStatus.Normal, holder.BehaviorStatus);
        Assert.Null(holder.TargetCombatant);
        Assert.False(holder.CombatStats.HasStatus(StatusBehaviorID.Taunt));
        // This is only the fourth tick of a taunt of 6, so the zero comes from the stealth and not
        // from time running out.
        Assert.Equal(0, taunt.RemainingDuration);
    }

    [Fact]
    public void ATauntWhoseTaunterIsAlreadyDeadSetsNoStatusAndRunsOut()
    {
        using var f = new StatusFixture();
        var holder = f.Spawn(Here, team: Constants.AttackerTeamID);
        var taunter = f.Spawn(Here + new Int3(8, 0, 0));
        taunter.CombatStats.Health = 0;

        f.Apply(holder, StatusBehaviorID.Taunt, taunter.Id, duration: 2, userData: 0);
        Assert.Equal(BehaviorStatus.Normal, holder.BehaviorStatus);
        // Duration 2 needs three ticks: elapsed 0, 1 and 2. The effect stays attached that long
        // although it never changes the behaviour.
        StatusFixture.Tick(3, holder);

        Assert.False(holder.CombatStats.HasStatus(StatusBehaviorID.Taunt));
        Assert.Equal(BehaviorStatus.Normal, holder.BehaviorStatus);
    }

    [Theory]
    [InlineData(0, true)] // a hit for nothing leaves the stun
    [InlineData(1, false)] // any damage breaks it on the next tick
    public void ABreakableStunBreaksOnTheFirstDamage(int damage, bool stunnedAfter)
    {
        using var f = new StatusFixture();
        var holder = f.Spawn(Here);
        f.Apply(holder, StatusBehaviorID.BreakableStun, creator: 3, duration: 10);
        StatusFixture.Tick(holder);

        // This overload takes the combatant that is hit first and the source second; null means no
        // source. The damage does not free the holder by itself, the following tick does, and a
        // duration of 10 rules out expiry as the cause.
        CombatResolution.ResolveCombat(holder, null, damage, -1, -1);
        Assert.Equal(BehaviorStatus.Stunned, holder.BehaviorStatus);
        StatusFixture.Tick(holder);

        Assert.Equal(stunnedAfter, holder.BehaviorStatus == BehaviorStatus.Stunned);
        Assert.Equal(stunnedAfter, holder.CombatStats.HasStatus(StatusBehaviorID.BreakableStun));
    }

    [Fact]
    public void AStunHoldsForItsDurationAndAnotherCreatorsBehaviourReplacesIt()
    {
        using var f = new StatusFixture();
        var holder = f.Spawn(Here);
        f.Apply(holder, StatusBehaviorID.Stun, creator: 3, duration: 2);
        Assert.False(holder.CombatStats.CanAct);
        Assert.False(holder.CombatStats.CanMove);
        StatusFixture.Tick(2, holder);
        Assert.Equal(BehaviorStatus.Stunned, holder.BehaviorStatus);
        StatusFixture.Tick(holder);
        Assert.Equal(BehaviorStatus.Normal, holder.BehaviorStatus);

        // Another creator's fear takes the one behaviour slot: the stun is removed (and its status with it).
        f.Apply(holder, StatusBehaviorID.Stun, creator: 3, duration: 9);
        f.Apply(holder, StatusBehaviorID.Fear, creator: 4, duration: 9);
        Assert.False(holder.CombatStats.HasStatus(StatusBehaviorID.Stun));
        Assert.Equal(BehaviorStatus.Feared, holder.BehaviorStatus);
        // Fear also adds 1 to movement speed, which has to go again when the effect is removed
        // early, as checked at the end.
        Assert.Equal(1, StatusFixture.Amount(holder, BodyStatus.MovementSpeed));

        // Without portals fear runs to where the holder stands.
        Assert.Equal(holder.Position, holder.TargetPosition);
        CombatEvents.RemoveStatusEffect(holder, StatusBehaviorID.Fear);
        Assert.Equal((BehaviorStatus.Normal, 0), (holder.BehaviorStatus, StatusFixture.Amount(holder, BodyStatus.MovementSpeed)));
    }

    [Fact]
    public void ADisabledHolderIsHeldWithoutEndAndWithoutAnnouncement()
    {
        using var f = new StatusFixture();
        var holder = f.Spawn(Here);
        f.Applied.Clear();

        // A duration of 0 does not run out for this effect, so 30 ticks later the holder is still
        // stunned. Applied is emptied beforehand to show that neither the apply nor the ticks
        // announce anything.
        f.Apply(holder, StatusBehaviorID.Disabled, creator: 3, duration: 0);
        StatusFixture.Tick(30, holder);

        Assert.Empty(f.Applied);
        Assert.Equal(BehaviorStatus.Stunned, holder.BehaviorStatus);
        Assert.True(holder.CombatStats.HasStatus(StatusBehaviorID.Disabled));
    }

    [Fact]
    public void ACharmTurnsTheHolderOverAtTheEndOfTheTurnAndBackWhenItEnds()
    {
        using var f = new StatusFixture();
        var holder = f.Spawn(Here, id: StatusFixture.Tower, type: CombatantType.Stationary);
        var charmed = f.Apply(holder, StatusBehaviorID.Charmed, creator: 3, duration: 2, creatorTeam: Constants.AttackerTeamID)!;
        Assert.True(charmed.IsDebuff(holder));

        // Full turns are needed because the change of side happens at the end of a turn, which
        // Tick on the holder alone would not reach. The side changes on the first turn and goes
        // back on the third, when duration 2 is over.
        f.Sim.AdvanceTurn();
        Assert.Equal(Constants.AttackerTeamID, holder.TeamId);
        Assert.Contains(holder, f.Sim.State!.AttackerTargetable);
        f.Sim.AdvanceTurn();
        f.Sim.AdvanceTurn();
        Assert.Equal(Constants.DefenderTeamID, holder.TeamId);
        Assert.False(holder.CombatStats.HasStatus(StatusBehaviorID.Charmed));
    }

    [Fact]
    public void APriorityTargetIsAnnouncedItsStunCountsDownAndAFearTakesTheRestOfIt()
    {
        using var f = new StatusFixture();
        var holder = f.Spawn(Here);
        var marks = new List<(int Team, int Id, bool On)>();
        void OnMark(int team, int id, bool on) => marks.Add((team, id, on));
        CombatEventSetPriorityTarget.AddListener(OnMark);
        try
        {
            var mark = f.Apply(holder, StatusBehaviorID.PriorityTarget, creator: 3, duration: 8, userData: 3)!;
            Assert.Equal(BehaviorStatus.Stunned, holder.BehaviorStatus);
            // The holder is a defender, so its id goes into the attackers' list, while the event
            // below carries the holder's own team.
            Assert.Contains(holder.Id, f.Sim.TargetingManager!.AttackerPriorityTargets);

            StatusFixture.Tick(holder);
            // UserData holds the stun ticks left, 3 at first and one less per tick. The fear then
            // sets it to 0 instead of 1, so that the stun cannot come back when the fear ends.
            Assert.Equal(2, mark.UserData);

            f.Apply(holder, StatusBehaviorID.Fear, creator: 4, duration: 2);
            StatusFixture.Tick(holder);
            Assert.Equal(0, mark.UserData); // the stun was taken over and is not resumed
            StatusFixture.Tick(3, holder);
            Assert.Equal(BehaviorStatus.Normal, holder.BehaviorStatus);
            // Eleven ticks in total, past the ninth on which duration 8 ends. The marks show one
            // announcement for setting and one for clearing, with none repeated in between.
            StatusFixture.Tick(6, holder);

            Assert.False(holder.CombatStats.HasStatus(StatusBehaviorID.PriorityTarget));
            Assert.Equal([(Constants.DefenderTeamID, holder.Id, true), (Constants.DefenderTeamID, holder.Id, false)], marks);
        }
        finally
        {
            CombatEventSetPriorityTarget.RemoveListener(OnMark);
        }
    }
}
