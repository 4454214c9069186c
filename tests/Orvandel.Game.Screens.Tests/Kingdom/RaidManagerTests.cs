/*
 * Tests how raid party records turn into airship widgets: which records get one, how a ship flies,
 * arrives and comes home, and when its widget goes back to the pool. A test builds a Fixture,
 * feeds it records made by Party through SetupRaidPartyInfo or a hex update, then moves time by
 * calling Tick on the widget with a chosen moment. Results are read from the widget, from the
 * manager's counts and lists, and from the two event lists the Fixture fills. Those events are
 * reached through their types and not through an instance, so the Fixture has to be disposed to
 * take its listeners off again.
 */
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using ZorvClient.Kingdoms;
using ZorvCore.Backend.Model;
using Int2 = XnaGeometry.Int2;

namespace Orvandel.Game.Tests.Kingdom;

/// <summary>
/// The airships of the raid parties on the small drawn map, seen by "me" of guild "guild-a", with the service's clock
/// held by the test.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class RaidManagerTests
{
    /// <summary>
    /// Default departure of every party made here, so a time written as start plus n seconds is
    /// also n seconds into that flight.
    /// </summary>
    static readonly DateTime start = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    sealed class Fixture : IDisposable
    {
        public readonly MapViewRig Rig = new();
        public readonly RaidManager Raids;
        /// <summary>
        /// The manager reads this field through a lambda, so assigning it moves the manager's
        /// clock. A widget ticked by hand goes by the time passed to Tick, which is why one test
        /// sets both.
        /// </summary>
        public DateTime Now = start;
        public readonly List<string> Home = [];
        public readonly List<GameObject> Arrived = [];
        /// <summary>
        /// The delegates are kept so that Dispose hands RemoveListener the same ones that were
        /// added.
        /// </summary>
        readonly Action<string> onHome;
        readonly Action<GameObject> onArrived;

        public Fixture()
        {
            Raids = new RaidManager(Rig.Handler, Rig.Root, 2) { LocalPlayerId = () => "me", LocalGuildHash = () => "guild-a", Now = () => Now };
            onHome = Home.Add;
            onArrived = Arrived.Add;
            RaidPartyReachedDestination.AddListener(onHome);
            AirshipArrived.AddListener(onArrived);
        }

        /// <summary>
        /// Listeners come off first, so nothing raised during teardown reaches the lists. The
        /// manager goes before the rig, whose handler and root it was built on.
        /// </summary>
        public void Dispose()
        {
            RaidPartyReachedDestination.RemoveListener(onHome);
            AirshipArrived.RemoveListener(onArrived);
            Raids.Destroy();
            Rig.Dispose();
        }
    }

    /// <summary>
    /// Milliseconds since the Unix epoch, with any fraction cut off. The subtraction ignores the
    /// kind of the date, so callers must pass UTC.
    /// </summary>
    static long Ms(DateTime t) => (long)(t - DateTime.UnixEpoch).TotalMilliseconds;

    /// <summary>
    /// Travel is in seconds while the departure is in milliseconds. The origin stays at hex (2, 6)
    /// even for a returning party, and the attacker's id doubles as the name shown on the bar.
    /// </summary>
    static KingdomRaidParty Party(string id, string attacker, RaidPartyStatus status, int tx = 10, int ty = 6, string? guild = null, string? defender = null, long travel = 100, DateTime? departed = null) => new()
    {
        Id = id, Status = status, GuildHash = guild, DepartTs = Ms(departed ?? start), TravelTime = travel,
        Origin = new Origin { AttackerId = attacker, AttackerName = attacker, X = 2, Y = 6 },
        Destination = new Destination { X = tx, Y = ty, DefenderId = defender },
    };

    /// <summary>
    /// Being home is no reason to take a widget, so the used count stays at zero. The same status
    /// on a party that has one gives it back, which the full free count proves.
    /// </summary>
    [Fact]
    public void APartyAtHomeMakesNoWidgetAndOneListedHomeLaterReleasesIt()
    {
        using var f = new Fixture();

        f.Raids.SetupRaidPartyInfo(Party("a", "rival", RaidPartyStatus.home));
        Assert.Equal(0, f.Raids.UsedCount);

        f.Raids.SetupRaidPartyInfo(Party("a", "rival", RaidPartyStatus.attacking));
        Assert.NotNull(f.Raids.GetRaidParty("a"));
        f.Raids.SetupRaidPartyInfo(Party("a", "rival", RaidPartyStatus.home));
        Assert.Null(f.Raids.GetRaidParty("a"));
        Assert.Equal(RaidManager.NumRaidPartyBars, f.Raids.FreeCount);
    }

    [Theory]
    [InlineData("rival", null, RaidPartyAllegience.Enemy, true)] // a second enemy party at a hex an enemy sieges
    [InlineData("mate", "guild-a", RaidPartyAllegience.Guild, false)] // a guild party is not hidden by an enemy one
    [InlineData("me", "guild-a", RaidPartyAllegience.LocalPlayer, false)] // one's own never
    public void AnArrivingShipHidesOnlyWhereAnotherPartyOfItsSideHoldsTheHex(string attacker, string? guild, RaidPartyAllegience side, bool hidden)
    {
        using var f = new Fixture();
        // With no guild and an attacker other than "me" this party is an enemy, and its sieging
        // status puts it at hex (10, 6) already. The second party goes to the same hex by default.
        f.Raids.SetupRaidPartyInfo(Party("first", "other-enemy", RaidPartyStatus.sieging));

        f.Raids.SetupRaidPartyInfo(Party("second", attacker, RaidPartyStatus.attacking, guild: guild));
        var widget = f.Raids.GetRaidParty("second")!;
        Assert.Equal(side, widget.Allegience);
        Assert.False(widget.Arrived);
        // Exactly the travel time after departure: the last moment of the flight already counts as
        // arrived.
        f.Now = start.AddSeconds(100);
        widget.Tick(f.Now);

        Assert.True(widget.Arrived);
        Assert.Equal(hidden, widget.HiddenOnArrival);
        Assert.Equal(!hidden, widget.Airship.ActiveSelf);
        // The arrival is announced for a hidden ship too, so listeners can't take the event to
        // mean that the ship is visible.
        Assert.Contains(widget.Airship, f.Arrived);
        // The party that held the hex first stays visible; the later one gives way.
        Assert.False(f.Raids.GetRaidParty("first")!.HiddenOnArrival);
        // Only the local player's arrived party rings its target; a hidden ship's shadow hides with it.
        Assert.Equal(side == RaidPartyAllegience.LocalPlayer, widget.Reticule?.GameObject.ActiveSelf == true);
        Assert.Equal(!hidden, widget.Shadow!.ActiveSelf);
    }

    [Fact]
    public void ShipsFlyTheirCurvedPathByTheServiceClockCircleOnArrivalAndComeHomeToBeReleased()
    {
        using var f = new Fixture();
        f.Raids.SetupRaidPartyInfo(Party("a", "me", RaidPartyStatus.attacking, travel: 100));
        var widget = f.Raids.GetRaidParty("a")!;
        var from = KingdomMapHelper.GetHexWorldPos(new Int2(2, 6));
        var to = KingdomMapHelper.GetHexWorldPos(new Int2(10, 6));
        var up = new Vector3(0f, 1f, 0f);

        // Nine samples from 4 over the origin, through 10 over the middle, to 4 over the target.
        Assert.Equal(RaidPartyInfo.PathPoints, widget.PathPositions.Count);
        // Index 0 is over the origin, index 4 of the nine is the middle and the last is over the
        // target. The climb and descent make the path longer than the straight line between the
        // hexes.
        Assert.Equal(from + up * 4f, widget.PathPositions[0]);
        Assert.Equal(to + up * 4f, widget.PathPositions[^1]);
        Assert.Equal(((from + to) * 0.5f + up * RaidPartyInfo.FlyHeight).Y, widget.PathPositions[4].Y, 3);
        Assert.True(widget.PathLength > (to - from).Length);

        // A quarter of the 100 seconds has gone, so 75 are left and the bar reads 1:15. The
        // position is only bounded here, since a quarter of the time on a curve need not be a
        // quarter of the distance in X.
        widget.Tick(start.AddSeconds(25));
        var quarter = widget.Airship.Transform.Position;
        Assert.InRange(quarter.X, from.X + 0.5f, (from.X + to.X) * 0.5f);
        Assert.InRange(quarter.Y, RaidPartyInfo.LandedHeight + 1f, RaidPartyInfo.FlyHeight);
        Assert.Equal("me\n1:15", widget.Bar!.Text);
        Assert.Empty(f.Arrived);
        Assert.Null(widget.Reticule);
        // The shadow lies on the ground under the ship.
        var shadow = widget.Shadow!.Transform.Position;
        Assert.Equal((quarter.X, RaidPartyInfo.ShadowHeight, quarter.Z), (shadow.X, shadow.Y, shadow.Z));
        // At half time the symmetry of the path fixes the place: midway in X and at the full
        // flying height.
        widget.Tick(start.AddSeconds(50));
        Assert.Equal((from.X + to.X) * 0.5f, widget.Airship.Transform.Position.X, 2);
        Assert.Equal(RaidPartyInfo.FlyHeight, widget.Airship.Transform.Position.Y, 2);

        // Arrived, it circles the target at the path's end height, the circle widening to its radius.
        widget.Tick(start.AddSeconds(100));
        Assert.Single(f.Arrived);
        Assert.True(widget.Circling);
        // The reticule rings the target hex on the ground.
        Assert.True(widget.Reticule!.GameObject.ActiveSelf);
        // The six points are spread evenly round the hex, so their average must fall on its
        // centre.
        var ring = Enumerable.Range(0, 6).Select(widget.Reticule.GetPosition).ToList();
        Assert.Equal(to.X, ring.Average(p => p.X), 3);
        Assert.Equal(to.Z, ring.Average(p => p.Z), 3);
        Assert.All(ring, p => Assert.InRange(p.Y, to.Y, to.Y + 0.5f));
        var circled = new List<Vector3>();
        // Twelve half-second steps cover 100.5 to 106 seconds. The distance from the centre may
        // not pass MaxRadius at any step and must have reached it by the last, while the ship
        // still moves.
        for (var i = 1; i <= 12; i++)
        {
            widget.Tick(start.AddSeconds(100 + i * 0.5));
            circled.Add(widget.Airship.Transform.Position);
        }

        Assert.All(circled, p => Assert.Equal(RaidPartyInfo.LandedHeight, p.Y, 3));
        Assert.All(circled, p => Assert.InRange(new Vector2(p.X - to.X, p.Z - to.Z).Length, 0f, RaidPartyInfo.MaxRadius + 1e-3f));
        Assert.Equal(RaidPartyInfo.MaxRadius, new Vector2(circled[^1].X - to.X, circled[^1].Z - to.Z).Length, 2);
        Assert.NotEqual(circled[^2], circled[^1]);
        // Still one arrival after twelve more ticks: the event belongs to the moment of landing
        // and is not repeated while circling.
        Assert.Single(f.Arrived);

        // A late record of the journey out changes nothing; going home is taken, flown back and released.
        f.Raids.SetupRaidPartyInfo(Party("a", "me", RaidPartyStatus.sieging, travel: 100));
        f.Raids.SetupRaidPartyInfo(Party("a", "me", RaidPartyStatus.attacking, travel: 100));
        Assert.Equal(RaidPartyStatus.sieging, widget.RaidStatus);
        // The flight home runs from 200 to 240 seconds. The record's origin and destination are
        // unchanged, so the widget itself has to reverse the direction because of the returning
        // status.
        f.Raids.SetupRaidPartyInfo(Party("a", "me", RaidPartyStatus.returning, travel: 40, departed: start.AddSeconds(200)));
        Assert.False(widget.Circling);
        Assert.False(widget.Reticule.GameObject.ActiveSelf);
        // Twenty of the forty seconds put the ship midway again, now on its way to the origin.
        widget.Tick(start.AddSeconds(220));
        Assert.Equal((to.X + from.X) * 0.5f, widget.Airship.Transform.Position.X, 2);
        // This tick alone announces the return and releases the widget; no home record is needed.
        widget.Tick(start.AddSeconds(240));
        Assert.Equal(["a"], f.Home);
        Assert.Null(f.Raids.GetRaidParty("a"));
    }

    [Fact]
    public void AFlyingShipsCountdownShowsEachSecondAndAllocatesNothingOnceItsBarHeldAText()
    {
        using var f = new Fixture();
        f.Raids.SetupRaidPartyInfo(Party("a", "me", RaidPartyStatus.attacking, travel: 100));
        var widget = f.Raids.GetRaidParty("a")!;
        var frame = 0L;
        void Frames(int count)
        {
            // Thirty frames make a second. Multiplying before the division keeps rounding from
            // adding up, and the counter runs on from one call of Frames to the next.
            for (var i = 0; i < count; i++)
                widget.Tick(start.AddTicks(++frame * TimeSpan.TicksPerSecond / 30));
        }

        // Halfway through each second, away from the moment the countdown turns.
        Frames(45);
        Assert.Equal("me\n1:39", widget.Bar!.Text);
        // Read after the first frames, so that one-time allocations stay out of the measurement.
        // The 300 frames that follow cross ten changes of the text, and none may allocate.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(300);
        // Taken before the assertions, whose own allocations would otherwise be counted.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal("me\n1:29", widget.Bar.Text);
        // Under a minute left, the minutes show as a nought.
        Frames(30 * 40);
        Assert.Equal("me\n0:49", widget.Bar.Text);
    }

    [Fact]
    public void APartyWithNoTravelTimeArrivesAtOnceAndAPooledWidgetHiddenOnArrivalShowsForItsNextParty()
    {
        using var f = new Fixture();

        // No Tick follows: a zero travel time must land the ship during setup, and its position
        // must be the target itself.
        f.Raids.SetupRaidPartyInfo(Party("a", "me", RaidPartyStatus.attacking, travel: 0));

        var widget = f.Raids.GetRaidParty("a")!;
        Assert.True(widget.Arrived);
        Assert.Equal(KingdomMapHelper.GetHexWorldPos(new Int2(10, 6)).X, widget.Airship.Transform.Position.X, 3);

        f.Raids.SetupRaidPartyInfo(Party("b", "rival", RaidPartyStatus.sieging, tx: 14));
        f.Raids.SetupRaidPartyInfo(Party("c", "other", RaidPartyStatus.sieging, tx: 14));
        var hidden = f.Raids.GetRaidParty("c")!;
        Assert.True(hidden.HiddenOnArrival);
        f.Raids.SetupRaidPartyInfo(Party("a", "me", RaidPartyStatus.home));
        // Party "c" is released last on purpose. The next party takes the widget released most
        // recently, so "d" gets the one that was hidden, and its hidden and arrived states must
        // have been reset.
        f.Raids.SetupRaidPartyInfo(Party("c", "other", RaidPartyStatus.home, tx: 14));
        f.Raids.SetupRaidPartyInfo(Party("d", "rival", RaidPartyStatus.attacking, tx: 18, travel: 100));
        var again = f.Raids.GetRaidParty("d")!;
        Assert.Same(hidden, again);
        Assert.False(again.HiddenOnArrival);
        Assert.True(again.Airship.ActiveSelf);
        Assert.False(again.Arrived);
    }

    [Fact]
    public void TheInventoryHidesEveryShipUntilItCloses()
    {
        using var f = new Fixture();
        f.Raids.SetupRaidPartyInfo(Party("a", "rival", RaidPartyStatus.attacking));

        // ActiveInHierarchy is read because a ship also counts as hidden when one of its parents
        // is switched off.
        KingdomMapInventoryMode.SendMessage(true);
        Assert.False(f.Raids.GetRaidParty("a")!.GameObject.ActiveInHierarchy);
        KingdomMapInventoryMode.SendMessage(false);
        Assert.True(f.Raids.GetRaidParty("a")!.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void The31stPartyGetsNoWidgetButIsStillTrackedAndShownOnceAWidgetIsFree()
    {
        using var f = new Fixture();
        // Spreads the parties over different hexes, twenty to a row: i = 0 gives (5, 2), i = 19
        // gives (24, 2) and i = 20 gives (5, 3).
        for (var i = 0; i < RaidManager.NumRaidPartyBars; i++)
            f.Raids.SetupRaidPartyInfo(Party("p" + i, "rival", RaidPartyStatus.attacking, tx: 5 + i % 20, ty: 2 + i / 20));

        f.Raids.SetupRaidPartyInfo(Party("extra", "rival", RaidPartyStatus.attacking, tx: 20, ty: 12));
        Assert.Null(f.Raids.GetRaidParty("extra"));
        Assert.Contains("extra", f.Raids.TrackedFor(new Int2(20, 12)));
        Assert.Equal(0, f.Raids.FreeCount);

        // Frees one widget. The waiting party's record is then sent again before the test looks
        // for its ship.
        f.Raids.SetupRaidPartyInfo(Party("p0", "rival", RaidPartyStatus.home, tx: 5, ty: 2));
        f.Raids.SetupRaidPartyInfo(Party("extra", "rival", RaidPartyStatus.attacking, tx: 20, ty: 12));
        Assert.NotNull(f.Raids.GetRaidParty("extra"));
    }

    [Fact]
    public void AReleasedShipLeavesItsDefendersListSoNoTurretAimsAtItWhenAnotherPartyTakesIt()
    {
        using var f = new Fixture();
        f.Raids.SetupRaidPartyInfo(Party("a", "rival", RaidPartyStatus.attacking, defender: "me"));
        var ship = f.Raids.GetRaidParty("a")!.Airship;
        Assert.Equal([ship], f.Raids.GetInboundAirships("me"));

        f.Raids.SetupRaidPartyInfo(Party("a", "rival", RaidPartyStatus.home, defender: "me"));
        f.Raids.SetupRaidPartyInfo(Party("b", "rival", RaidPartyStatus.attacking, defender: "mate"));

        // The pool hands the same airship object to "b", so a leftover entry under "me" would now
        // point at a ship bound for "mate". The list of "me" stays, but empty.
        Assert.Same(ship, f.Raids.GetRaidParty("b")!.Airship);
        Assert.Empty(f.Raids.GetInboundAirships("me")!);
        Assert.Equal([ship], f.Raids.GetInboundAirships("mate"));
        Assert.Null(f.Raids.GetInboundAirships(""));
    }

    [Fact]
    public void OnlyShipsStillFlyingAreInTheirDefendersList()
    {
        using var f = new Fixture();

        // A sieging party is at its target from the start and never enters the list; the attacking
        // one leaves it on the tick that lands it.
        f.Raids.SetupRaidPartyInfo(Party("landed", "rival", RaidPartyStatus.sieging, defender: "me"));
        f.Raids.SetupRaidPartyInfo(Party("flying", "rival", RaidPartyStatus.attacking, tx: 12, defender: "me"));
        var flying = f.Raids.GetRaidParty("flying")!;
        Assert.Equal([flying.Airship], f.Raids.GetInboundAirships("me"));

        flying.Tick(start.AddSeconds(100));
        Assert.Empty(f.Raids.GetInboundAirships("me")!);
    }

    [Fact]
    public void HexRecordsWithChangedPartiesSetUpTheirShipsAndTheLocalPlayersGoIntoTheProfile()
    {
        using var f = new Fixture();
        var mine = Party("mine", "me", RaidPartyStatus.attacking, tx: 12, ty: 8);
        var theirs = Party("theirs", "rival", RaidPartyStatus.sieging, tx: 12, ty: 8);
        var target = MapCommunicator.Outpost(12, 8);
        target.InboundRaidParties = [mine, theirs];
        f.Rig.Feed(MapCommunicator.Fortress(2, 3, "me"), target);
        f.Rig.Show(0, 0, 29, 15);
        // Set by hand once the hex record can be looked up. UpdateView sets up the parties of the
        // flagged hex and clears the flag.
        f.Rig.Handler.GetHexData(new Int2(12, 8))!.RaidPartiesChanged = true;

        f.Raids.UpdateView();

        Assert.NotNull(f.Raids.GetRaidParty("mine"));
        Assert.NotNull(f.Raids.GetRaidParty("theirs"));
        Assert.False(f.Rig.Handler.GetHexData(new Int2(12, 8))!.RaidPartiesChanged);
        // Both parties get ships, but only the one whose attacker is the local player is copied
        // into the profile.
        Assert.Contains(f.Rig.Handlers.Profile!.KingdomMap!.RaidParties!, p => p.Id == "mine");
        Assert.DoesNotContain(f.Rig.Handlers.Profile.KingdomMap.RaidParties!, p => p.Id == "theirs");
    }
}
