/*
 * Checks the status effects that steer a combatant somewhere (rallies, weapon fetches, pet orders,
 * patrols) and the start delay that holds a hero back. The steering tests spawn a stationary
 * marker, pass its id as the effect's creator and tick the holder, which is moved by setting its
 * position when arrival matters. They then compare behaviour, speed step, target and remaining
 * duration, since an effect that ends must undo all it gave. The patrol test alone runs inside a
 * headless battle, because it needs a troop that belongs to a room.
 */
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Fortress;
using XnaGeometry;
using ZorvCore;
using ZorvCore.StatusEffects;

namespace Orvandel.Game.Tests.Combat.Status;

public sealed class RallyAndPatrolStatusTests : IDisposable
{
    /// <summary>
    /// xUnit makes one instance per test case, so no combatant or effect carries over from one case
    /// to the next.
    /// </summary>
    readonly OwnWorld world = new();

    public void Dispose() => world.Dispose();

    static readonly Int3 Here = new(40, 8, 4);
    const int Attackers = Constants.AttackerTeamID;

    /// <summary>
    /// A stationary tower on the attackers' side that serves as the destination. Some effects use
    /// it up on arrival, which the tests read from its IsActive.
    /// </summary>
    static Combatant Marker(StatusFixture f, Int3 at) => f.Spawn(at, team: Attackers, id: StatusFixture.Tower, type: CombatantType.Stationary);

    [Theory]
    [InlineData(3, false, false)] // 2 nodes away, radius 3: arrived, the rally ends on this tick
    [InlineData(1, false, true)] // not there yet: it walks on
    [InlineData(3, true, true)] // a mind shield neither steers nor ends it
    public void ARallyEndsWhenTheHolderIsWithinItsRadiusOfTheRallier(int radius, bool mindShield, bool stillRallied)
    {
        using var f = new StatusFixture();
        var rallier = Marker(f, Here + new Int3(8, 0, 0));
        var holder = f.Spawn(Here, team: Attackers);
        // Applied straight to the body status, so the holder has the shield without a second
        // effect that could end or change during the tick.
        if (mindShield)
            holder.CombatStats.Status.ApplyBody(BodyStatus.MindShield, 1);
        f.Apply(holder, StatusBehaviorID.Rally, rallier.Id, duration: 10, userData: radius, creatorTeam: Attackers);
        // The speed step is given on attach in all three cases, the mind-shielded one included.
        Assert.Equal(1, StatusFixture.Amount(holder, BodyStatus.MovementSpeed));

        StatusFixture.Tick(holder);

        // The distance is 8 / 4 = 2 nodes. Radius 3 covers it and the rally ends; radius 1 does
        // not, so the holder stays rallied and is aimed at the rallier.
        Assert.Equal(stillRallied, holder.CombatStats.HasStatus(StatusBehaviorID.Rally));
        Assert.Equal(stillRallied ? BehaviorStatus.Rallied : BehaviorStatus.Normal, holder.BehaviorStatus);
        // Left out for the mind-shielded holder, which keeps its rally but is not steered, so it
        // has no rally target to compare.
        if (stillRallied && !mindShield)
            Assert.Equal((TargetType.Rally, rallier.Position), (holder.TargetType, holder.TargetPosition));
    }

    [Fact]
    public void TheFirstSearchMayGoByWayOfARalliedHeroNearerTheRallierLaterOnesGoToTheRallier()
    {
        using var f = new StatusFixture();
        // The rallier stands 160 units, or 40 nodes, from the holder, which leaves room for heroes
        // in between.
        var rallier = Marker(f, new Int3(200, 8, 4));
        Combatant Hero(Int3 at, bool rallied)
        {
            var h = f.Spawn(at, team: Attackers, id: StatusFixture.Hero, owner: 0);
            Assert.True(h.IsHero);
            // Sets the behaviour directly; the hero needs no rally effect of its own to count as
            // rallied.
            if (rallied)
                h.CombatStats.Status.ApplyBehavior(BehaviorStatus.Rallied);
            return h;
        }

        var holder = f.Spawn(Here, team: Attackers);
        // Close to the holder but still 38 nodes from the rallier. The hero at +60 is 25 nodes
        // from it and must win, so the choice goes by distance to the rallier.
        var near = Hero(Here + new Int3(8, 0, 0), rallied: true);
        var nearer = Hero(Here + new Int3(60, 0, 0), rallied: true); // 15 nodes from the holder
        // This hero and the next two stand further along x towards the rallier than the expected
        // one, so each would be a better pick if its own rule (range, floor, being rallied) were
        // not applied.
        Hero(Here + new Int3(72, 0, 0), rallied: true); // 18 nodes: too far from the holder
        Hero(Here + new Int3(64, 20, 0), rallied: true); // another floor
        Hero(Here + new Int3(62, 0, 4), rallied: false); // not rallied
        var rally = f.Apply(holder, StatusBehaviorID.Rally, rallier.Id, duration: 10, userData: 1, creatorTeam: Attackers)!;

        // The order of these calls matters: asking for the target uses up the first search, so the
        // same question gives the rallier from the second call on.
        Assert.Same(nearer, Rally.GetRallyTarget(holder, rally));
        Assert.Same(rallier, Rally.GetRallyTarget(holder, rally));
        Assert.NotSame(near, Rally.GetRallyTarget(holder, rally));

        // A refresh starts a new search.
        f.Apply(holder, StatusBehaviorID.Rally, rallier.Id, duration: 10, userData: 1, creatorTeam: Attackers);
        // The refresh works on the effect already held: the same rally object answers with the
        // hero again.
        Assert.Same(nearer, Rally.GetRallyTarget(holder, rally));
    }

    [Fact]
    public void ATeleportRallyCreatedToDeactivateIsActivatedAndARefreshToDeactivateSwitchesItOffButKeepsIt()
    {
        using var f = new StatusFixture();
        var rallier = Marker(f, new Int3(200, 8, 4));
        var holder = f.Spawn(Here, team: Attackers);
        // Creation with the deactivating duration is the special case: there is nothing to switch
        // off yet, so the effect starts active.
        var rally = f.Apply(holder, StatusBehaviorID.TeleportRally, rallier.Id, duration: TeleportRally.ToDeactiveate, userData: 1, creatorTeam: Attackers)!;

        Assert.Equal(TeleportRally.ActiveDuration, rally.RemainingDuration);
        Assert.Equal((BehaviorStatus.Rallied, 1), (holder.BehaviorStatus, StatusFixture.Amount(holder, BodyStatus.MovementSpeed)));
        // The active duration is a state and not a countdown: three ticks leave it unchanged.
        StatusFixture.Tick(3, holder);
        Assert.Equal(TeleportRally.ActiveDuration, rally.RemainingDuration);

        f.Apply(holder, StatusBehaviorID.TeleportRally, rallier.Id, duration: TeleportRally.ToDeactiveate, userData: 1, creatorTeam: Attackers);
        // Emptied after the refresh so that the list holds only what the next tick reports.
        f.Removed.Clear();
        StatusFixture.Tick(holder);

        Assert.Equal(TeleportRally.InactiveDuration, rally.RemainingDuration);
        // The removal is reported once although the holder keeps the effect, so a removal report
        // does not prove that HasStatus is false.
        Assert.Equal([(holder.Id, (int)StatusBehaviorID.TeleportRally)], f.Removed);
        Assert.True(holder.CombatStats.HasStatus(StatusBehaviorID.TeleportRally));
        Assert.Equal((BehaviorStatus.Normal, 0), (holder.BehaviorStatus, StatusFixture.Amount(holder, BodyStatus.MovementSpeed)));

        // Inactive it waits; a refresh to active turns it on again, with its speed step given once.
        StatusFixture.Tick(5, holder);
        f.Apply(holder, StatusBehaviorID.TeleportRally, rallier.Id, duration: TeleportRally.ActiveDuration, userData: 1, creatorTeam: Attackers);
        StatusFixture.Tick(2, holder);
        // The speed must read 1, not 2, after a second activation and two ticks; otherwise the
        // removal below would leave a step behind.
        Assert.Equal((BehaviorStatus.Rallied, 1), (holder.BehaviorStatus, StatusFixture.Amount(holder, BodyStatus.MovementSpeed)));
        CombatEvents.RemoveStatusEffect(holder, StatusBehaviorID.TeleportRally);
        Assert.Equal((BehaviorStatus.Normal, 0), (holder.BehaviorStatus, StatusFixture.Amount(holder, BodyStatus.MovementSpeed)));
    }

    [Theory]
    [InlineData(false)] // the weapon is gone: the fetch ends on the next tick, nothing is taken
    [InlineData(true)] // arrived: the weapon is taken
    public void AWeaponFetchEndsWhenTheWeaponIsReachedOrGone(bool arrive)
    {
        using var f = new StatusFixture();
        var weapon = Marker(f, new Int3(120, 8, 4));
        var bystander = Marker(f, new Int3(160, 8, 4));
        var holder = f.Spawn(Here, team: Attackers);
        // A duration of 0 sets no time limit here: after two ticks away from the weapon the fetch
        // still runs.
        f.Apply(holder, StatusBehaviorID.WeaponRally, weapon.Id, duration: 0, userData: 1, creatorTeam: Attackers);
        StatusFixture.Tick(2, holder);
        Assert.True(holder.CombatStats.HasStatus(StatusBehaviorID.WeaponRally));

        if (arrive)
            holder.Position = weapon.Position;
        else
            weapon.SetActive(false);
        StatusFixture.Tick(holder);

        Assert.False(holder.CombatStats.HasStatus(StatusBehaviorID.WeaponRally));
        // True in both cases for different reasons: either the test switched the weapon off or the
        // fetch took it on arrival.
        Assert.False(weapon.IsActive);
        // A second marker of the same kind shows that only the weapon named as creator is taken.
        Assert.True(bystander.IsActive);
        // The fetch gave a speed step and a mind shield, and both must be gone however it ended.
        Assert.Equal((BehaviorStatus.Normal, 0, 0), (holder.BehaviorStatus, StatusFixture.Amount(holder, BodyStatus.MovementSpeed), StatusFixture.Amount(holder, BodyStatus.MindShield)));
    }

    [Fact]
    public void APetSentAggressiveFightsOnItsOwnAfterArrivingAndIsAPetAgainWhenItEnds()
    {
        using var f = new StatusFixture();
        var marker = Marker(f, new Int3(120, 8, 4));
        var pet = f.Spawn(Here, team: Attackers);
        pet.IsPet = true;
        // Two durations are in play: up to 40 turns to arrive, and userData2, 5 turns, for
        // fighting once there.
        var order = f.Apply(pet, StatusBehaviorID.PetAggressive, marker.Id, duration: 40, userData: 1, userData2: 5, creatorTeam: Attackers)!;
        StatusFixture.Tick(3, pet);
        Assert.True(pet.IsPet);

        pet.Position = marker.Position;
        // Arrival ends the rally part at once: the marker is used up, the pet flag drops and the
        // remaining duration goes from the travel time to 5.
        StatusFixture.Tick(pet);
        Assert.False(pet.IsPet);
        Assert.False(marker.IsActive);
        Assert.Equal((5, BehaviorStatus.Normal), (order.RemainingDuration, pet.BehaviorStatus));

        // Of the 5 turns, four leave the order in place and the fifth ends it and restores the pet
        // flag.
        StatusFixture.Tick(4, pet);
        Assert.True(pet.CombatStats.HasStatus(StatusBehaviorID.PetAggressive));
        StatusFixture.Tick(pet);
        Assert.False(pet.CombatStats.HasStatus(StatusBehaviorID.PetAggressive));
        Assert.True(pet.IsPet);
    }

    [Fact]
    public void APetOrderThatRunsOutBeforeArrivalUndoesOnlyTheRally()
    {
        using var f = new StatusFixture();
        var marker = Marker(f, new Int3(120, 8, 4));
        var pet = f.Spawn(Here, team: Attackers);
        pet.IsPet = true;
        f.Apply(pet, StatusBehaviorID.PetAggressive, marker.Id, duration: 2, userData: 1, userData2: 5, creatorTeam: Attackers);

        // Three ticks outlast the duration of 2 while the pet has not moved. The marker therefore
        // stays active, and the 5 turns of fighting never begin.
        StatusFixture.Tick(3, pet);

        Assert.False(pet.CombatStats.HasStatus(StatusBehaviorID.PetAggressive));
        Assert.True(pet.IsPet);
        Assert.True(marker.IsActive);
        Assert.Equal((BehaviorStatus.Normal, 0), (pet.BehaviorStatus, StatusFixture.Amount(pet, BodyStatus.MovementSpeed)));
    }

    [Theory]
    [InlineData(0, 3, 0)] // released on its attach tick, at elapsed 0
    [InlineData(2, 3, 2)]
    [InlineData(5, 3, -1)] // never released before it ends: the end releases it
    public void AStartDelayReleasesTheHeroAfterItsTurnsButKeepsItShieldedAndHiddenUntilItEnds(int release, int duration, int releasedAt)
    {
        using var f = new StatusFixture();
        var hero = f.Spawn(Here, team: Attackers, id: StatusFixture.Hero, owner: 0);
        var events = new List<bool>();
        void OnDelay(Combatant c, bool starts) => events.Add(starts);
        CombatEventStartDelay.AddListener(OnDelay);
        try
        {
            f.Apply(hero, StatusBehaviorID.StartDelay, hero.Id, duration, userData: release, creatorTeam: Attackers);
            Assert.False(hero.OccupiesNavigationNode);
            var stunnedAt = new List<bool>();
            // Runs duration + 1 ticks, because the effect is still on at tick duration - 1 and
            // ends on tick duration.
            for (int tick = 0; tick <= duration; tick++)
            {
                StatusFixture.Tick(hero);
                stunnedAt.Add(hero.BehaviorStatus == BehaviorStatus.Stunned);
                // The last tick is left out, since the shield and stealth end with the effect.
                // Before that they must hold even after the hero has been released.
                if (tick < duration)
                    Assert.Equal((1, 1), (StatusFixture.Amount(hero, BodyStatus.Shield), StatusFixture.Amount(hero, BodyStatus.Stealth)));
            }

            // Stunned per tick with duration 3: release 2 gives true, true, false, false; release
            // 0 gives false throughout; release 5 gives true, true, true, false, as the end does
            // the releasing.
            var expected = Enumerable.Range(0, duration + 1).Select(t => releasedAt < 0 ? t < duration : t < releasedAt);
            Assert.Equal(expected, stunnedAt);
            Assert.False(hero.CombatStats.HasStatus(StatusBehaviorID.StartDelay));
            Assert.Equal(BehaviorStatus.Normal, hero.BehaviorStatus);
            Assert.All(new[] { BodyStatus.Shield, BodyStatus.Stealth, BodyStatus.MindShield }, b => Assert.Equal(0, StatusFixture.Amount(hero, b)));
            Assert.True(hero.OccupiesNavigationNode);
            // One start and one end, whichever way the release came; an early release must not be
            // announced again when the effect ends.
            Assert.Equal([true, false], events);
        }
        finally
        {
            CombatEventStartDelay.RemoveListener(OnDelay);
        }
    }

    [Fact]
    public void InABattleAPatrollingDefenderTurnsRoundWhenBlockedAndIsNotDispelled()
    {
        // The rules are loaded before the battle is created from them.
        BattleFixture.LoadRules();
        using var battle = HeadlessBattle.Create(BattleFixture.Standard(turns: 5));
        // First throws when no troop patrols, so the test cannot pass on a battle without one.
        var troop = battle.Sim.State!.Combatants.First(c => c.CombatStats.HasStatus(StatusBehaviorID.GuardPatrol));
        var patrol = troop.CombatStats.EffectFromID(StatusBehaviorID.GuardPatrol)!;
        var room = Assert.IsAssignableFrom<IRoom>(troop.OwningBuildItem);
        Assert.Equal((int)GuardPatrol.State.Left, patrol.UserData3);

        // Raises the blocked event directly, with no turn played, so the new direction and target
        // must be set by the event itself.
        CombatEvents.MovementBlocked(troop);

        Assert.Equal((int)GuardPatrol.State.Right, patrol.UserData3);
        // The target comes from the troop's own room, asked with the patrol's UserData2, which is
        // why the owning build item has to be a room.
        Assert.Equal(room.GetPatrolPoint(patrol.UserData2, false), troop.TargetPosition);
        Assert.False(patrol.CanDispell);
    }
}
