/*
 * Drives single movement phases of combat characters by hand and checks where they stand, whom
 * they name as blocker and which path penalty they ask for. A test spawns walkers through the bare
 * simulation, gives them a path built from the fixture's navigation nodes where it needs one, and
 * calls DoMovementPhase once for each turn. No battle loop runs, so the order of those calls is
 * the turn order. World, floor and simulation are made anew for each test and taken down in
 * reverse.
 */
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Fortress;
using Orvandel.Game.Tests.FortressPathing;
using XnaGeometry;
using ZorvCore;

namespace Orvandel.Game.Tests.Combat;

/// <summary>Characters on one room floor (y 56, x 36 to 60, depths 0 to 12), walking paths laid by hand.</summary>
public sealed class CharacterMovementTests : IDisposable
{
    /// <summary>
    /// Must stay the first field: initialisers run in textual order, and the BareSim constructor
    /// loads the rules through the world entered here. Declared later, the load would go to the
    /// process's rules instead.
    /// </summary>
    readonly OwnWorld world = new();

    readonly NavigationFixture nav = NavigationFixture.OneCellFloor();
    readonly BareSim bare = new();

    public void Dispose()
    {
        // The simulation goes first, while its world is still entered, because it is only
        // deinitialised if it is the current one.
        bare.Dispose();
        nav.Dispose();
        world.Dispose();
    }

    // A fast troop (one step every turn) that acts from its first turn.
    CombatCharacter Walker(int x, int z = 0, int team = 0, int characterId = 2002) =>
        (CombatCharacter)bare.Spawn(CombatantType.Character, BareSim.CharacterRow(characterId), new Int3(x, 56, z), team: team, owner: 99);

    // A row without a basic ability: no ability range lets a blocked walker look for a pass-through target.
    const int UnarmedWalkerId = -523319365;

    /// <summary>
    /// The first x is the node the walker already stands on, so 40, 44, 48 means two steps, and a
    /// single x means that the path is already at its end.
    /// </summary>
    FortressPath PathThrough(params int[] xs)
    {
        var path = new FortressPath();
        foreach (var x in xs)
            path.path.Add(nav.Node(x, 56, 0));
        return path;
    }

    [Fact]
    public void AFreePathIsWalkedOneNodeATurnAtFastSpeed()
    {
        var a = Walker(40);
        a.Path = PathThrough(40, 44, 48);

        Assert.False(a.DoMovementPhase(true, false));
        Assert.Equal(new Int3(44, 56, 0), a.Position);
        Assert.False(a.DoMovementPhase(true, false));
        Assert.Equal(new Int3(48, 56, 0), a.Position);
        Assert.Equal(0, a.BlockedMovementCounter);
        // Occupancy moves with the walker: its new node counts one character and the node it
        // started from counts none.
        Assert.Equal(1, nav.Node(48, 56, 0).GroundCount());
        Assert.Equal(0, nav.Node(40, 56, 0).GroundCount());
    }

    [Fact]
    public void OnTheLastNodeOfItsPathACharacterStaysAsksForANewPathAndCountsABlockedStep()
    {
        var a = Walker(40);
        a.Path = PathThrough(40);

        Assert.False(a.DoMovementPhase(true, false));

        Assert.Equal(new Int3(40, 56, 0), a.Position);
        Assert.True(a.RequestPathfindingPending);
        Assert.Equal(1, a.BlockedMovementCounter);
    }

    [Fact]
    public void ABlockedCharacterNamesItsBlockerAndTheBlockedEventComesOnceAtExactlyFour()
    {
        var a = Walker(40, characterId: UnarmedWalkerId);
        var b = Walker(44, characterId: UnarmedWalkerId);
        a.Path = PathThrough(40, 44, 48);
        int events = 0;
        var counts = new List<int>();
        void OnBlocked(Combatant c) => events += c == a ? 1 : 0;
        CombatEventsCombatantMovementBlocked.AddListener(OnBlocked);
        try
        {
            for (int turn = 0; turn < 7; turn++)
            {
                a.DoMovementPhase(true, false);
                a.DoRenderingNotificationPhase();
                counts.Add(events);
            }
        }
        finally
        {
            CombatEventsCombatantMovementBlocked.RemoveListener(OnBlocked);
        }

        // Entry 3 is the fourth turn, when the counter reaches 4. The counter runs on to 7, but
        // the event does not come again.
        Assert.Equal([0, 0, 0, 1, 1, 1, 1], counts);
        Assert.Equal(b.Id, a.BlockingCharacter);
        Assert.Equal(new Int3(40, 56, 0), a.Position);
        Assert.Equal(7, a.BlockedMovementCounter);
    }

    [Fact]
    public void OfTwoCharactersBlockingEachOtherTheSecondToFindItSkipsItsNextMoveAndPathRequest()
    {
        var a = Walker(40);
        var b = Walker(44);
        a.Path = PathThrough(40, 44);
        b.Path = PathThrough(44, 40);

        // The order decides who skips. When a is stopped, b has no blocker yet; when b is then
        // stopped by a, a already names b, so b finds the mutual block and gets the flag.
        a.DoMovementPhase(true, false);
        b.DoMovementPhase(true, false);

        Assert.False(a.SkipRepath);
        Assert.True(b.SkipRepath);
        Assert.Equal((b.Id, a.Id), (a.BlockingCharacter, b.BlockingCharacter));

        // Asked before the movement phase, since that phase uses up the flag. It also leaves the
        // blocker id at 0, which shows that b sat the turn out and did not run into a again.
        Assert.False(b.RequestPathfinding());
        Assert.False(b.DoMovementPhase(true, false));
        Assert.False(b.SkipRepath);
        Assert.Equal(0, b.BlockingCharacter);
        Assert.Equal(new Int3(44, 56, 0), b.Position);
    }

    [Fact]
    public void AnOwnerlessCharacterWaitsOutItsFirstTurn()
    {
        // Spawned directly because Walker sets owner 99, while Spawn leaves the owner at 0.
        var a = (CombatCharacter)bare.Spawn(CombatantType.Character, BareSim.CharacterRow(2002), new Int3(40, 56, 0));
        a.Path = PathThrough(40, 44);

        Assert.False(a.DoMovementPhase(true, false));
        Assert.Equal(new Int3(40, 56, 0), a.Position);
        Assert.False(a.NoBehaviorOnFirstTurn);

        a.DoMovementPhase(true, false);
        Assert.Equal(new Int3(44, 56, 0), a.Position);
    }

    [Theory]
    [InlineData(0, ObstaclePenaltyType.AttackerOnly)]
    [InlineData(1, ObstaclePenaltyType.AttackerAndDefender)]
    public void PathRequestsPayForTheMarksOfTheirTeam(int team, ObstaclePenaltyType type) =>
        Assert.Equal(type, Walker(40, team: team).PenaltyTypeForRequest());

    [Fact]
    public void AnAttackerGoingForAnObjectiveIgnoresCharactersInItsPathUntilBlocked()
    {
        var heart = bare.Spawn(CombatantType.Stationary, BareSim.StationaryRow(3001), new Int3(56, 56, 4), team: 1);
        var a = Walker(36);
        a.SetTarget(heart, false, true);

        Assert.Equal(TargetType.Objective, a.TargetType);
        Assert.Equal(ObstaclePenaltyType.AttackerNoCharacters, a.PenaltyTypeForRequest());
    }

    [Fact]
    public void TheSameBlockerTwiceLetsAnAttackerPassThroughWhileANewBlockerOnlyRecordsItsId()
    {
        // The stand-in basic ability gives the troop its range (2), the reach of the pass-through search.
        using var behaviors = new StandInBehaviors();
        var a = Walker(40);
        var b = Walker(44);
        Assert.NotNull(a.CurrentAbility);
        a.SetTarget(new Int3(60, 56, 0));
        a.Path = PathThrough(40, 44, 48);

        // First block by b: its id differs from the stored one, so it is recorded and nothing else
        // happens.
        a.DoMovementPhase(true, false);
        Assert.Equal((b.Id, false), (a.BlockingCharacter, a.PassingThrough));

        // Another character takes the blocker's place: a new blocker, so only its id is kept.
        CombatEvents.Move(b, new Int3(0, 0, 8), true);
        var c = Walker(44);
        a.DoMovementPhase(true, false);
        Assert.Equal((c.Id, false), (a.BlockingCharacter, a.PassingThrough));

        // The second block in a row by c matches the stored id, and only this match starts the
        // pass-through.
        a.DoMovementPhase(true, false);
        Assert.True(a.PassingThrough);
        // 56 lies past the blocker at 44 and past the path's last node at 48, but short of the
        // target at 60, so it does not come from the laid path.
        Assert.Equal(new Int3(56, 56, 0), a.NavigationTargetPosition);
    }
}
