using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using BrenkCommon.Client;
using BrenkCommon.Core;
using ZorvClient;
using ZorvClient.UI.BattleHand;

namespace Orvandel.Game.Tests.BattleHand;

/// <summary>The preview shapes' scales and positions per class, and the route and room sums behind the route previews.</summary>
public sealed class HandPreviewShapeTests
{
    static readonly Vector3 cast = new(100f, 40f, 2f);

    static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Z, actual.Z, 3);
    }

    [Theory]
    // raw height -> wall height: raw 63 (252) and raw 64 (256) are both heights of their own; only the raw 255
    // sentinel is unbounded, where the wall is as tall as the reach (range 10 -> 40 units).
    [InlineData(63, 252f)]
    [InlineData(64, 256f)]
    [InlineData(254, 1016f)]
    [InlineData(255, 40f)]
    [InlineData(0, 0f)]
    public void RangeWallsTakeTheAreaHeightUnlessItIsTheSentinel(int rawHeight, float height)
    {
        var reach = new AbilityReach(10, 0, 0, rawHeight);
        var (left, right) = PreviewShapes.RangeWalls(cast, reach);
        Near(new Vector3(-40f, height, 40f), left.Scale);
        Near(new Vector3(40f, height, 40f), right.Scale);
        Near(new Vector3(80f, 40f + 0.5f * height, 2f), left.Position);
        Near(new Vector3(120f, 40f + 0.5f * height, 2f), right.Position);
    }

    [Theory]
    // raw area, raw height -> corner size s = min(half the area, height), offsets dx, dy
    [InlineData(5, 10, 20f, 10f, 30f)] // half area 20 < height 40: s 20, dx 10, dy 30
    [InlineData(10, 3, 12f, 34f, 6f)] // height 12 < half area 40: s 12, dx 34, dy 6
    public void RectangleCornersUseTheSmallerOfHalfTheAreaAndItsHeight(int rawAoe, int rawHeight, float s, float dx, float dy)
    {
        var corners = PreviewShapes.RectangleCorners(cast, new AbilityReach(0, rawAoe, 0, rawHeight));
        Near(new Vector3(cast.X - dx, cast.Y + dy, cast.Z), corners[0].Position);
        Near(new Vector3(cast.X + dx, cast.Y - dy, cast.Z), corners[3].Position);
        Near(new Vector3(s, s, s), corners[0].Scale);
        Near(new Vector3(-s, s, s), corners[1].Scale);
        Near(new Vector3(s, -s, s), corners[2].Scale);
        Near(new Vector3(-s, -s, s), corners[3].Scale);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void DirectionalPiecesFaceTheWayTheCardIsAimed(float d)
    {
        var bar = PreviewShapes.DirectionalBar(cast, d, 30f, 40f, 6f);
        Near(new Vector3(cast.X + 15f * d, cast.Y + 4f, cast.Z - 0.5f), bar.Position);
        Near(new Vector3(30f * d, 6f, 30f), bar.Scale);
        var tip = PreviewShapes.DirectionalTip(cast, d, 30f, 6f, false, default);
        Near(new Vector3(cast.X + 30f * d - 9f * d, cast.Y + 4f, cast.Z), tip.Position);
        Near(new Vector3(18f * d, 18f, 18f), tip.Scale);
        var melee = PreviewShapes.Melee(cast, d, 8f);
        Near(new Vector3(cast.X + 4f * d, cast.Y + 4f, cast.Z), melee.Position);
        Near(new Vector3(8f * d, 8f, 8f), melee.Scale);
    }

    [Fact]
    public void ReachConvertsRawUnitsAndTheMinimumDiscIsLeftOutWithoutAMinimum()
    {
        var reach = new AbilityReach(3, 2, 1, 4);
        Assert.Equal((12f, 16f, 4f, 16f), (reach.Range, reach.AoeRange, reach.MinRange, reach.AoeHeight));
        Assert.Equal(8f, PreviewShapes.MinRangeDisc(cast, reach)!.Value.Scale.X);
        Assert.Null(PreviewShapes.MinRangeDisc(cast, reach with { RawMinRange = 0 }));
        Assert.Equal(24f, PreviewShapes.RangeDisc(cast, reach).Scale.X);
        Assert.Equal(16f, PreviewShapes.AreaDisc(cast, reach).Scale.Y);
    }

    [Theory]
    // the leash is cut at its maximum and turns below the cast point the other way
    [InlineData(130f, 40f, 50f, 30f, 0f)]
    [InlineData(100f, 140f, 50f, 50f, 90f)]
    [InlineData(100f, -60f, 50f, 50f, -90f)]
    public void TheLeashReachesThePointerUpToItsMaximum(float tx, float ty, float maxRange, float range, float degrees)
    {
        var (connection, angle, area, current) = PreviewShapes.Leash(cast, new Vector3(tx, ty, 0f), maxRange, 4f, 1f);
        Assert.Equal(range, current, 3);
        Assert.Equal(degrees, angle * 180f / MathF.PI, 2);
        Assert.Equal(range * 0.5f, Vector2.Distance(new Vector2(cast.X, cast.Y), new Vector2(connection.Position.X, connection.Position.Y)), 3);
        Assert.Equal(range, Vector2.Distance(new Vector2(cast.X, cast.Y), new Vector2(area.X, area.Y)), 3);
    }

    [Theory]
    [InlineData(null, 5f, 1f)]
    [InlineData(3f, 5f, -1f)]
    [InlineData(5f, 5f, 1f)]
    [InlineData(9f, 5f, 1f)]
    public void TheFacingFollowsThePointersMove(float? touchX, float previous, float sign) =>
        Assert.Equal(sign, PreviewShapes.FacingSign(touchX, previous));

    [Theory]
    // fixed range, pointer sideways within and beyond the range, no pointer keeps the last value
    [InlineData(true, 110f, 40f)]
    [InlineData(false, 110f, 10f)]
    [InlineData(false, 10f, 40f)]
    [InlineData(false, null, 7f)]
    public void TheDirectionalRangeFollowsThePointerSideways(bool fixedRange, float? touchX, float expected) =>
        Assert.Equal(expected, PreviewShapes.DirectionalRange(40f, fixedRange, 100f, touchX, 7f));

    [Theory]
    // raw range, area, minimum range, area height -> the world pieces as kind:width x height (a negative width is mirrored)
    [InlineData(5, 2, 0, 255, "Disc:16x16")]
    [InlineData(5, 2, 0, 0, "Disc:16x16")]
    [InlineData(5, 2, 3, 10, "Rectangle:-8x40 Rectangle:8x40")]
    [InlineData(5, 0, 0, 255, "Disc:40x40")]
    [InlineData(5, 0, 2, 255, "Disc:40x40 Disc:16x16")]
    [InlineData(0, 0, 0, 255, "")]
    public void TheWorldPreviewShowsTheReachsOwnShapes(int range, int area, int minRange, int height, string pieces)
    {
        var shown = WorldAbilityPreview.PiecesFor(cast, new AbilityReach(range, area, minRange, height));
        Assert.Equal(pieces, string.Join(" ", shown.Select(p => $"{p.Kind}:{p.Piece.Scale.X:0.##}x{p.Piece.Scale.Y:0.##}")));
        // Every piece stands at the cast point's depth, discs centred on the cast point.
        Assert.All(shown, p => Assert.Equal(cast.Z, p.Piece.Position.Z));
        Assert.All(shown.Where(p => p.Kind == PreviewPieceKind.Disc), p => Near(cast, p.Piece.Position));
    }
}

/// <summary>The damaging route's node budget, the hero-route grouping and the rows of a room-wide ability.</summary>
public sealed class HandRoutePreviewTests
{
    [Theory]
    // duration, trigger, speed -> budget: the trigger counts from at least one tick
    [InlineData(10, 0, 1f, 9)]
    [InlineData(10, 4, 1f, 6)]
    [InlineData(10, 4, 0.75f, 5)]
    [InlineData(3, 5, 2f, 0)]
    public void TheNodeBudgetCountsTheTicksAfterTheTrigger(int duration, int trigger, float speed, int budget) =>
        Assert.Equal(budget, RoutePreviewRules.NodeBudget(duration, trigger, speed));

    [Theory]
    [InlineData(56, 3, 9, 1f)]
    [InlineData(56, 0, 9, 0.25f)]
    [InlineData(12, 3, 9, 9f)]
    public void TheRouteSpeedComesFromTheGearForAChainMovement(int behaviour, int gear, int timing, float speed) =>
        Assert.Equal(speed, RoutePreviewRules.RouteSpeed(behaviour, gear, timing));

    [Theory]
    // floors along the route, budget, speed -> nodes drawn
    [InlineData(new[] { 0, 0, 0, 0, 0, 0, 0, 0 }, 5, 1f, 6)] // indexes 0..5
    [InlineData(new[] { 0, 0, 1, 1, 1, 1, 1, 1 }, 5, 1f, 3)] // a climb at 2 spends 3: indexes 0..2
    [InlineData(new[] { 0, 1, 2, 2, 2, 2, 2, 2 }, 7, 1f, 2)] // 7 -> 4 at index 1, -> 1 at index 2: stops before it
    [InlineData(new[] { 0, 0, 1, 1, 1, 1, 1, 1 }, 5, 0.25f, 6)] // floor(0.75) = 0: climbs cost nothing
    [InlineData(new[] { 0, 1 }, 0, 1f, 2)] // short routes are drawn whole
    public void TheDamagingRouteIsCutByItsBudgetAndEachClimb(int[] floors, int budget, float speed, int drawn) =>
        Assert.Equal(drawn, RoutePreviewRules.DrawnNodes(floors, budget, speed));

    public static TheoryData<string, int, string> Runs => new()
    {
        // nodes as x,y (y is the floor), nodes drawn -> the stretches searched for targets
        { "0,0 4,0 8,0 12,0", 4, "0,0-12,0" },
        { "0,0 4,0 8,0 12,0", 2, "0,0-4,0" }, // only the drawn nodes count
        { "0,0 4,0 4,8 4,16 8,16 12,16", 6, "0,0-4,0 4,0-4,8 4,8-4,16 4,16-12,16" }, // up a stairwell, a stretch per floor change
        { "0,0 0,8 4,8", 3, "0,0-0,8 0,8-4,8" }, // climbing at once: no stretch along the first floor
        { "0,0 4,0 4,8", 3, "0,0-4,0 4,0-4,8 4,8-4,8" }, // ending on the new floor
        { "7,0", 1, "7,0-7,0" },
        { "0,0 4,0", 0, "" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void ADamagingRoutesTargetsAreSoughtAlongEachFloorAndEachClimbOfItsDrawnPart(string nodes, int drawn, string runs)
    {
        var path = nodes.Split(' ').Select(n => n.Split(',')).Select(p => new XnaGeometry.Int3(int.Parse(p[0]), int.Parse(p[1]), 0)).ToList();
        var found = new List<(XnaGeometry.Int3 From, XnaGeometry.Int3 To)> { (default, default) };
        RoutePreviewRules.TargetRuns(path, drawn, found);
        Assert.Equal(runs, string.Join(" ", found.Select(r => $"{r.From.x},{r.From.y}-{r.To.x},{r.To.y}")));
    }

    [Fact]
    public void HeroesCloseToThePreviousOneShareItsRoute()
    {
        var heroes = new[] { new Vector2(0f, 0f), new Vector2(10f, 0f), new Vector2(40f, 0f), new Vector2(69.9f, 0f), new Vector2(100f, 0f) };
        Assert.Equal([0, 2, 4], RoutePreviewRules.HeroRoutes(heroes));
        Assert.Empty(RoutePreviewRules.HeroRoutes([]));
    }

    [Theory]
    // grid of 10 rows; rows 0..3 underground. cast row, rows, direction -> top, bottom
    [InlineData(5, 2, RoomTargetDirection.Radial, 7, 2)] // bottom row 3 is underground, the cast row is not: one row more
    [InlineData(8, 5, RoomTargetDirection.Up, 9, 8)] // the top row is the grid's last
    [InlineData(6, 2, RoomTargetDirection.Down, 6, 4)]
    [InlineData(2, 3, RoomTargetDirection.Up, 6, 2)] // top row 5 is above ground, cast is underground: one more
    [InlineData(1, 5, RoomTargetDirection.Down, 1, 0)]
    public void RoomRowsStayInTheGridAndStepAcrossTheUndergroundLine(int castRow, int rows, RoomTargetDirection direction, int top, int bottom)
    {
        var (t, b) = RoutePreviewRules.RoomRows(castRow, rows, direction, 10, row => row <= 3);
        Assert.Equal(top, t);
        Assert.Equal(bottom, b);
    }
}

/// <summary>The hand's slow motion against the time manager: the drift budget and the preference.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class HandTimeDilationTests : IDisposable
{
    readonly ManualTimeSource clock = new();
    readonly ITimeSource engineClock = TimeManagerComponent.Clock;
    readonly TimeManagerComponent manager = new();
    readonly EngineScope scope = new();

    public HandTimeDilationTests()
    {
        TimeManagerComponent.Clock = clock;
        manager.Create();
    }

    public void Dispose()
    {
        manager.Destroy();
        TimeManagerComponent.Clock = engineClock;
        scope.Dispose();
        ProcessState.Reset();
    }

    void Frame(float realSeconds)
    {
        clock.Advance(realSeconds);
        GameLoopEventInvoker.Instance.InvokeEvent(UpdateEvent.FrameUpdate, realSeconds * clock.TimeScale);
    }

    [Fact]
    public void NothingStartsOnceTheDriftBudgetIsSpent()
    {
        var dilation = new HandTimeDilation { MaximumTimeDrift = 1f };
        dilation.Push(manager);
        Assert.True(dilation.Enabled);
        dilation.Start(manager);
        var first = dilation.Manipulator;
        Assert.NotNull(first);
        for (int i = 0; i < 20; i++)
            Frame(0.1f);
        Assert.Equal(0.2f, clock.TimeScale, 3);

        // Held on, the slowdown ends by itself after the entry curve; four seconds at a fifth of the speed lost
        // more than a second of game time, so a new aim brings no slow motion.
        for (int i = 0; i < 30; i++)
            Frame(0.1f);
        Assert.Equal(0, manager.ActiveManipulatorCount);
        Assert.True(manager.CheckTimeDrift(HandTimeDilation.TimeDriftID) < -1f);
        dilation.Start(manager);
        Assert.Same(first, dilation.Manipulator);
        Assert.Equal(0, manager.ActiveManipulatorCount);
        dilation.Pop(manager);
        Assert.False(manager.TryCheckTimeDrift(HandTimeDilation.TimeDriftID, out _));
    }

    [Fact]
    public void ThePreferenceOffAddsNoTrackerAndNoSlowMotion()
    {
        Preferences.SetInt(HandTimeDilation.TimeDilationEnabledKey, 0);
        var dilation = new HandTimeDilation();
        dilation.Push(manager);
        dilation.Start(manager);
        Assert.False(dilation.Enabled);
        Assert.Null(dilation.Manipulator);
        Assert.False(manager.TryCheckTimeDrift(HandTimeDilation.TimeDriftID, out _));
        dilation.Pop(manager);
    }

    [Fact]
    public void GoingBackOverTheHandAndOutAgainReentersFromTheCurrentScale()
    {
        var dilation = new HandTimeDilation();
        dilation.Push(manager);
        dilation.Start(manager);
        for (int i = 0; i < 5; i++)
            Frame(0.1f);
        dilation.Stop();
        Frame(0.1f);
        float atReturn = clock.TimeScale;
        dilation.Start(manager);
        Assert.True(dilation.Manipulator!.Active);
        Assert.Equal(1, manager.ActiveManipulatorCount);
        Frame(0.01f);
        Assert.True(clock.TimeScale <= atReturn + 1e-5f);
        dilation.Pop(manager);
    }
}
