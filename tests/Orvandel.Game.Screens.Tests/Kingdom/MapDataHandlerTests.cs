/*
 * Drives the kingdom map's data handler without a server and checks which rectangles it asks for
 * and what it keeps from the replies. HandlerRig builds a started handler over a MapCommunicator
 * that records requests; a test moves the window, advances time or updates the profile, then
 * answers a request by its index and reads the handler's records, timers and load state. Process
 * state outlives a handler, so the rig resets it on creation, unless told not to, and again on
 * disposal.
 */
using System.Text.Json.Nodes;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Core;
using ZorvClient.Kingdoms;
using ZorvCore.Backend.Model;
using Int2 = XnaGeometry.Int2;

namespace Orvandel.Game.Tests.Kingdom;

/// <summary>The data handler on a 100 × 100 map in hex groups of 8 × 8, against a communicator the test answers.</summary>
public sealed class HandlerRig : IDisposable
{
    /// <summary>
    /// Hex groups are the 8 × 8 blocks that replies come in. The tests also count in camera groups
    /// of 24 × 24 hexes, three hex groups each way, which are what a moving view asks for. Cached
    /// groups run out after 60 seconds, so the tests advance the clock by 61.
    /// </summary>
    readonly Dictionary<string, int> tuning = new()
    {
        ["mapWidth"] = 100, ["mapHeight"] = 100, ["hexGroupWidth"] = 8, ["hexGroupHeight"] = 8, ["secondsCachedDataValid"] = 60,
    };

    /// <summary>
    /// Pass false for reset when the caller has already reset the process state and has since put
    /// listeners or an engine in place that the handler should start with.
    /// </summary>
    public HandlerRig(int fortressX = 2, int fortressY = 3, bool reset = true)
    {
        if (reset)
            ProcessState.Reset();
        // The profile has to be set before Make, since starting the handler and its first
        // LateUpdate already read it.
        Profile = ProfileAt(fortressX, fortressY, 5);
        Handler = Make();
    }

    internal MapCommunicator Communicator { get; } = new();

    public PlayerProfile? Profile { get; set; }

    public bool Live { get; set; } = true;

    public MapDataHandler Handler { get; private set; }

    public static PlayerProfile ProfileAt(int x, int y, int level) =>
        new() { PlayerId = "me", Level = level, KingdomMap = new KingdomMapPlayerData { FortressInfo = new FortressInfo { MapId = 1, X = x, Y = y } } };

    /// <summary>A started handler with the camera put on the fortress.</summary>
    public MapDataHandler Make()
    {
        // The lambdas read the rig's properties when called, so a later change to Profile or Live
        // reaches a handler that is already running. Handler is set only by the constructor; a
        // test that calls Make itself has to destroy what it gets, because Dispose destroys only
        // Handler.
        var handler = new MapDataHandler
        {
            Communicator = () => Communicator,
            LocalProfile = () => Profile,
            MapIsLive = () => Live,
            Tuning = (key, fallback) => tuning.TryGetValue(key, out var v) ? v : fallback,
        };
        handler.Start();
        handler.LateUpdate(null, 1280, 720);
        return handler;
    }

    /// <summary>A window of 11 × 11 hexes centred on the hex.</summary>
    public void LookAt(int x, int y) => Handler.SetVisibleWindow(new Int2(x - 5, y - 5), new Int2(x + 5, y + 5));

    /// <summary>
    /// Lists the requests in the order sent, answered ones included, so counts here only grow.
    /// </summary>
    public List<(int X1, int Y1, int X2, int Y2)> Rectangles => Communicator.Requests.Select(r => (r.X1, r.Y1, r.X2, r.Y2)).ToList();

    public void Dispose()
    {
        Handler.Destroy();
        ProcessState.Reset();
    }
}

[Collection(ProcessStateCollection.Name)]
public sealed class MapDataHandlerTests
{
    [Fact]
    public void TheFirstViewAsksForItsCameraGroupsInOneRectangleAndAMoveByOneGroupAsksForTheNewColumnOnly()
    {
        using var rig = new HandlerRig();

        // The window spans 30 to 40, inside camera group 1 (24 to 47). Groups 0 to 2 cover 0 to
        // 71, and they go out as one request. Building the rig sent none, so this is the first.
        rig.LookAt(35, 35); // camera group (1, 1): groups 0..2 both ways come into view
        Assert.Equal([(0, 0, 71, 71)], rig.Rectangles);

        rig.LookAt(37, 38); // still group (1, 1)
        Assert.Single(rig.Rectangles);

        rig.LookAt(59, 35); // group (2, 1): column 3 comes into view
        Assert.Equal((72, 0, 95, 71), rig.Rectangles[^1]);
        Assert.Equal(2, rig.Rectangles.Count);

        // Columns 1 to 3 are now in view, so the new row is asked from 1 × 24 = 24 to 3 × 24 + 23
        // = 95.
        rig.LookAt(59, 59); // group (2, 2): row 3 comes into view
        Assert.Equal((24, 72, 95, 95), rig.Rectangles[^1]);
    }

    [Fact]
    public void ADiagonalMoveAsksForEveryCameraGroupThatCameIntoView()
    {
        using var rig = new HandlerRig();
        rig.LookAt(35, 35);
        // Copied before the move, since the handler's visible groups change with the window.
        var visibleBefore = rig.Handler.VisibleCameraGroups.ToArray();

        rig.LookAt(59, 59); // (1, 1) to (2, 2): the L of (1, 3), (2, 3), (3, 1), (3, 2), (3, 3)

        var asked = rig.Rectangles.Skip(1).ToList();
        var fresh = new[] { new Int2(1, 3), new Int2(2, 3), new Int2(3, 1), new Int2(3, 2), new Int2(3, 3) };
        // The L may be split into rectangles in more than one way, so a group counts as asked when
        // one rectangle covers it whole: group (3, 1) needs columns 72 to 95 and rows 24 to 47.
        foreach (var g in fresh)
            Assert.Contains(asked, r => r.X1 <= g.x * 24 && r.X2 >= g.x * 24 + 23 && r.Y1 <= g.y * 24 && r.Y2 >= g.y * 24 + 23);
        // Groups that were already in view must not be fetched whole again. Entries with a
        // negative x name no group on the map and are left out.
        foreach (var old in visibleBefore.Where(g => g.x >= 0))
            Assert.DoesNotContain(asked, r => r.X1 <= old.x * 24 && r.X2 >= old.x * 24 + 23 && r.Y1 <= old.y * 24 && r.Y2 >= old.y * 24 + 23);
    }

    [Fact]
    public void AnOutstandingRectangleIsNotSentTwiceAndIsAgainOnceAnswered()
    {
        using var rig = new HandlerRig();

        rig.Handler.NewMapRequest(1, 2, 3, 4);
        rig.Handler.NewMapRequest(1, 2, 3, 4);
        Assert.Single(rig.Rectangles);

        // An answer with no groups in it is enough to close the request and let the same rectangle
        // go out again.
        rig.Communicator.Reply(0);
        rig.Handler.NewMapRequest(1, 2, 3, 4);
        Assert.Equal(2, rig.Rectangles.Count);
    }

    [Fact]
    public void RequestIdsCountOnAcrossMapsWithinARun()
    {
        using var rig = new HandlerRig();
        var ids = new List<int>();
        for (var scene = 0; scene < 3; scene++)
        {
            // Each handler is destroyed before the next is made, yet the ids go on from 0 to 2, so
            // the count is kept outside the handler. A reply left over from one map therefore
            // cannot match a request of the next.
            var handler = scene == 0 ? rig.Handler : rig.Make();
            handler.NewMapRequest(scene, 0, scene + 1, 1);
            ids.Add(rig.Communicator.Requests[^1].Id);
            handler.Destroy();
        }

        Assert.Equal([0, 1, 2], ids);
    }

    [Fact]
    public void ACommunicatorAnsweringInsideTheTimerRefreshMergesUnderTheSameLock()
    {
        using var rig = new HandlerRig(30, 30);
        rig.LookAt(30, 30);
        rig.Communicator.Reply(0, MapCommunicator.Group(3, 3, MapCommunicator.Fortress(30, 30, "me")));
        // From here the callback runs before the request call returns. The handler must have noted
        // the id before sending, or the reply would count as unknown and be dropped.
        rig.Communicator.Answer = (_, _, _, _) => [MapCommunicator.Group(3, 3, MapCommunicator.Fortress(30, 30, "me"), MapCommunicator.Outpost(28, 29))];

        // The group's 60 seconds have passed while it is in view, so the handler asks again, this
        // time for the visible window of 25 to 35 and not for whole camera groups.
        rig.Handler.Update(61f);

        Assert.Equal((25, 25, 35, 35), rig.Rectangles[^1]);
        Assert.NotNull(rig.Handler.GetHexData(new Int2(28, 29))?.Outpost);
        Assert.Empty(rig.Handler.OutstandingRequests);
        Assert.True(rig.Handler.Initialized);
    }

    [Fact]
    public void AGroupReplyClearsTheHexesItNoLongerListsAndFlagsOnlyWhatChanged()
    {
        using var rig = new HandlerRig(3, 4);
        rig.Handler.NewMapRequest(0, 0, 7, 7);
        // The outpost at (8, 8) is listed under group (0, 0) although its place puts it in group
        // (1, 1); it is stored all the same and serves the last check on coverage.
        rig.Communicator.Reply(0, MapCommunicator.Group(0, 0,
            MapCommunicator.Fortress(1, 1, "a"), MapCommunicator.Fortress(3, 4, "me"), MapCommunicator.Outpost(7, 7), MapCommunicator.Outpost(8, 8)));
        foreach (var hex in new[] { new Int2(1, 1), new Int2(3, 4), new Int2(7, 7) })
        {
            var record = rig.Handler.GetHexData(hex)!;
            Assert.True(record.BuildingChanged && record.RaidPartiesChanged && record.BoundariesChanged);
            // The flags stay up until a reader lowers them. Lowering them here, as the views would
            // after drawing, lets the second reply show which ones it raises.
            record.BuildingChanged = record.RaidPartiesChanged = record.BoundariesChanged = false;
        }

        rig.Handler.NewMapRequest(0, 0, 7, 7);
        // The second reply leaves out (1, 1), empties (7, 7), repeats (3, 4) and adds (5, 6). The
        // fortress at (3, 4) is a new object with equal values, so the comparison has to go by
        // content and not by reference.
        rig.Communicator.Reply(1, MapCommunicator.Group(0, 0,
            MapCommunicator.Fortress(3, 4, "me"), MapCommunicator.Outpost(5, 6), new MapHexData { X = 7, Y = 7, Buildable = false, LastDefeatedTs = 5 }));

        foreach (var cleared in new[] { new Int2(1, 1), new Int2(7, 7) })
        {
            var record = rig.Handler.GetHexData(cleared)!;
            Assert.Null(record.Building);
            Assert.Null(record.Outpost);
            Assert.True(record.BuildingChanged && record.RaidPartiesChanged && record.BoundariesChanged);
        }

        var same = rig.Handler.GetHexData(new Int2(3, 4))!;
        Assert.False(same.BuildingChanged || same.RaidPartiesChanged || same.BoundariesChanged);
        var fresh = rig.Handler.GetHexData(new Int2(5, 6))!;
        Assert.True(fresh.BuildingChanged && fresh.RaidPartiesChanged && fresh.BoundariesChanged);
        // (8, 8) belongs to group (1, 1), which this reply does not cover.
        Assert.NotNull(rig.Handler.GetHexData(new Int2(8, 8))!.Outpost);
        Assert.True(rig.Handler.PlayerHexDataReceived);
    }

    /// <summary>
    /// Each action answers, in one bad way, the single request that is open. Cases such as the
    /// error and the unknown id carry a proper fortress at the player's own hex, so that only the
    /// fault in the reply can be what keeps it out. The off-map records sit one step outside the
    /// valid 0 to 99.
    /// </summary>
    public static TheoryData<string, Action<HandlerRig>> BadReplies => new()
    {
        { "errors", rig => rig.Communicator.Requests[0].Callback(new(MapCommunicator.Failed("no"), new MapDataRoot { MapData = [MapCommunicator.Group(0, 0, MapCommunicator.Fortress(2, 3, "me"))] }, rig.Communicator.Requests[0].Id)) },
        { "no map data", rig => rig.Communicator.Requests[0].Callback(new(MapCommunicator.Ok, null, rig.Communicator.Requests[0].Id)) },
        { "an unknown id", rig => rig.Communicator.Requests[0].Callback(new(MapCommunicator.Ok, new MapDataRoot { MapData = [MapCommunicator.Group(0, 0, MapCommunicator.Fortress(2, 3, "me"))] }, 777)) },
        { "after the map was left", rig => { rig.Live = false; rig.Communicator.Reply(0, MapCommunicator.Group(0, 0, MapCommunicator.Fortress(2, 3, "me"))); } },
        { "after the handler was destroyed", rig => { rig.Handler.Destroy(); rig.Communicator.Reply(0, MapCommunicator.Group(0, 0, MapCommunicator.Fortress(2, 3, "me"))); } },
        { "off-map records only", rig => rig.Communicator.Reply(0, MapCommunicator.Group(0, 0, MapCommunicator.Fortress(-1, 3, "x"), MapCommunicator.Fortress(100, 3, "y"), MapCommunicator.Fortress(3, 100, "z"))) },
        { "a null group", rig => rig.Communicator.Requests[0].Callback(new(MapCommunicator.Ok, new MapDataRoot { MapData = [null!] }, rig.Communicator.Requests[0].Id)) },
    };

    [Theory]
    [MemberData(nameof(BadReplies))]
    public void ABadReplyChangesNothing(string what, Action<HandlerRig> reply)
    {
        using var rig = new HandlerRig();
        rig.Handler.NewMapRequest(0, 0, 7, 7);

        reply(rig);

        Assert.True(rig.Handler.CachedHexCount == 0, what);
        Assert.False(rig.Handler.PlayerHexDataReceived);
        // A well-formed reply of only off-map records still counts as the group's answer.
        Assert.Equal(what == "off-map records only" ? 1 : 0, rig.Handler.CachedHexGroupIds.Count);
    }

    [Fact]
    public void AFailedFirstReplyShowsItsReasonAndRetryAsksAgain()
    {
        using var rig = new HandlerRig();
        rig.LookAt(5, 5);
        rig.Communicator.Requests[0].Callback(new(MapCommunicator.Failed("the store is down"), null, rig.Communicator.Requests[0].Id));

        Assert.Equal(KingdomMapLoadState.Failed, rig.Handler.LoadState);
        Assert.Contains("the store is down", rig.Handler.FailureMessage);
        Assert.Empty(rig.Handler.OutstandingRequests);

        // The window does not move, so without Retry the second LookAt would be no change of view
        // and would ask for nothing. The new request is index 1, as the failed one stays in the
        // list.
        rig.Handler.Retry();
        rig.LookAt(5, 5);
        Assert.Equal(KingdomMapLoadState.Waiting, rig.Handler.LoadState);
        rig.Communicator.Reply(1, MapCommunicator.Group(0, 0, MapCommunicator.Fortress(2, 3, "me")));
        Assert.Equal(KingdomMapLoadState.Ready, rig.Handler.LoadState);
    }

    [Fact]
    public void APlayerWithoutAFortressJoinsOnceAndARefusedJoinIsShown()
    {
        using var rig = new HandlerRig();
        // The rig's first handler was started with a fortress and does not join, so the one join
        // counted below comes from this second handler. Make runs one LateUpdate and the test
        // another; the refusal must not lead to a second try.
        rig.Profile = new PlayerProfile { PlayerId = "me" };
        rig.Communicator.RefuseJoin = true;
        var handler = rig.Make();

        handler.LateUpdate(null, 1280, 720);

        Assert.Equal(1, rig.Communicator.Joins);
        Assert.Equal(KingdomMapLoadState.Failed, handler.LoadState);
        Assert.Contains("the map is full", handler.FailureMessage);
        handler.Destroy();
    }

    [Fact]
    public void APlayerWithAFortressNeverJoins()
    {
        using var rig = new HandlerRig();

        for (var i = 0; i < 5; i++)
            rig.Handler.LateUpdate(null, 1280, 720);

        Assert.Equal(0, rig.Communicator.Joins);
    }

    /// <summary>
    /// The area reaches five hexes each way and is cut at the map's edges: around (2, 3) it would
    /// be -3 to 7 and -2 to 8, and becomes 0 to 7 and 0 to 8.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 0, 0, 7, 8)]
    [InlineData(97, 98, 92, 93, 99, 99)]
    [InlineData(50, 50, 45, 45, 55, 55)]
    public void ALevelUpRefreshesAroundTheFortressWithinTheMap(int x, int y, int x1, int y1, int x2, int y2)
    {
        using var rig = new HandlerRig(x, y);

        rig.Handler.ProfileUpdated(HandlerRig.ProfileAt(x, y, 5), HandlerRig.ProfileAt(x, y, 6));

        Assert.Equal([(x1, y1, x2, y2)], rig.Rectangles);
    }

    [Fact]
    public void ALevelUpWithoutAFortressAsksForNothingAndAMoveRefreshesBothPlacesWithinTheMap()
    {
        using var rig = new HandlerRig();

        rig.Handler.ProfileUpdated(new PlayerProfile { Level = 1 }, new PlayerProfile { Level = 2 });
        Assert.Empty(rig.Rectangles);

        // The level is the same in both profiles, so only the move counts. It refreshes four hexes
        // round the old and the new place: 98 - 4 = 94, and 98 + 4 is cut to 99.
        rig.Handler.ProfileUpdated(HandlerRig.ProfileAt(1, 2, 5), HandlerRig.ProfileAt(98, 50, 5));
        Assert.Equal([(0, 0, 5, 6), (94, 46, 99, 54)], rig.Rectangles);
    }

    [Fact]
    public void AGroupThatRunsOutOfTimeOutOfViewLosesItsTimerButKeepsItsRecords()
    {
        using var rig = new HandlerRig(2, 3);
        rig.LookAt(5, 5);
        rig.Communicator.Reply(0, MapCommunicator.Group(0, 0, MapCommunicator.Fortress(2, 3, "me")));
        rig.LookAt(90, 90);
        var sent = rig.Rectangles.Count;

        rig.Handler.Update(61f);

        Assert.Empty(rig.Handler.CachedHexGroupIds);
        Assert.NotNull(rig.Handler.GetHexData(new Int2(2, 3)));
        Assert.Equal(sent, rig.Rectangles.Count);
        // Coming back asks for the whole rectangle again, as the group has no timer left. The
        // first request for it was answered, so it is not held back as outstanding.
        rig.LookAt(5, 5);
        Assert.Equal((0, 0, 47, 47), rig.Rectangles[^1]);
    }

    [Fact]
    public void TheServicesMapSizeReplacesTheTuningsAndSetsTheCameraBounds()
    {
        ProcessState.Reset();
        var bounds = new List<Orvandel.Engine.Bounds>();
        // The listener has to be in place before a handler starts, so the test resets the state
        // itself and tells the rig not to.
        ZorvClient.CameraSetBounds.AddListener(bounds.Add);
        using var rig = new HandlerRig(reset: false);
        // The rig's own handler has already started at 100 × 100; only the handler made below sees
        // these overrides, which is why the last bounds are the ones checked.
        rig.Communicator.Overrides = new JsonObject { ["mapWidth"] = 40, ["mapHeight"] = 30 };

        var handler = rig.Make();

        Assert.Equal((40, 30), (handler.GridWidth, handler.GridHeight));
        Assert.Equal((40, 30), (KingdomMapHelper.GridWidth, KingdomMapHelper.GridHeight));
        // A column is 3 units wide and a row about 3.4641 deep, so 40 × 30 hexes measure 120 by
        // 103.923. The centre is half of that, with z negative because rows run toward negative z.
        Assert.Equal(new Orvandel.Engine.Vector3(60f, 0f, -51.961524f), bounds[^1].Center);
        Assert.Equal(new Orvandel.Engine.Vector3(120f, 0f, 103.92305f), bounds[^1].Size);
        handler.Destroy();
    }
}
