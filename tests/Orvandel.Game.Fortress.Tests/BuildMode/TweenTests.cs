/*
 * Steps two model animations by hand: the curved flight to a new place, which ends in a small
 * overshoot, and the straight slide of a drop. Each tween is given a transform and a room by Init,
 * a target by UpdatePosition and time by OnUpdate, in that order. The finish messages are
 * collected in one list, so the tests can check both what was sent and when. The engine scope is
 * created before the fixture and disposed after it.
 */
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Fortress;
using ZorvClient;
using ZorvCore;
using F = Orvandel.Game.Tests.BuildMode.BuildModeFixture;

namespace Orvandel.Game.Tests.BuildMode;

[Collection(FortressCollection.Name)]
public sealed class TweenTests : IDisposable
{
    readonly EngineScope scope = new();
    readonly F f = new();
    readonly List<string> finished = [];
    readonly Action<IBuildItem, Transform> onPlaced;
    readonly Action<IBuildItem, Transform, bool> onDropped;

    public TweenTests()
    {
        onPlaced = (_, _) => finished.Add("placed");
        onDropped = (_, _, up) => finished.Add(up ? "dropped up" : "dropped");
        BuildModeItemRendererFinishedPlacement.AddListener(onPlaced);
        BuildModeItemRendererFinishedDropping.AddListener(onDropped);
    }

    public void Dispose()
    {
        BuildModeItemRendererFinishedPlacement.RemoveListener(onPlaced);
        BuildModeItemRendererFinishedDropping.RemoveListener(onDropped);
        f.Dispose();
        scope.Dispose();
    }

    static Vector3 V(float x, float y, float z = 0f) => new(x, y, z);

    (BuildModeTweenPlacement Tween, Transform Root) Placement(Vector3 start)
    {
        var root = new GameObject("root").Transform;
        // Set before the target is requested, because the flight starts from wherever the
        // transform is at that moment.
        root.LocalPosition = start;
        var tween = new BuildModeTweenPlacement();
        tween.Init(root, f.Room(F.Hall, 2, 3));
        return (tween, root);
    }

    // start, end, seconds of flight before easing, the two control points' y (the dip), the overshoot's far point
    public static TheoryData<string, Vector3, Vector3, float, float, Vector3> Flights => new()
    {
        { "300 units across", V(0, 0), V(300, 0), 1f, 0f, V(310, 0) },
        { "straight up: dips a quarter of the rise below the start, overshoots at most 10", V(0, 0), V(0, 40), 40f / 300f, -10f, V(0, 50) },
        { "a short rise: overshoot 0.4 of the way from the last control point", V(0, 0), V(0, 10), 10f / 300f, -2.5f, V(0, 15) },
        { "down and across: the dip is under the lower end", V(0, 40), V(30, 0), 50f / 300f, -10f, V(33, 4) },
        { "only deeper: no dip and no overshoot", V(5, 5, 0), V(5, 5, -30), 0.1f, 5f, V(5, 5, -30) },
    };

    /// <summary>
    /// Worked example for (0, 40) to (30, 0): the length 50 at 300 units a second takes 1/6 s. The
    /// dip is a quarter of the height difference, 10, below the lower end, so y = -10. The
    /// overshoot adds 0.4 of the step from the last control point (22.5, -10) to the end, (7.5,
    /// 10), which is (3, 4) and gives (33, 4). A step longer than 10 is cut to 10, as in the flight
    /// 300 units across.
    /// </summary>
    [Theory]
    [MemberData(nameof(Flights))]
    public void AFlightDipsBelowTheLowerEndLastsItsLengthOverTheSpeedAndOvershootsByAtMostTen(string name, Vector3 start, Vector3 end, float seconds, float dipY, Vector3 overshoot)
    {
        var (tween, root) = Placement(start);
        tween.UpdatePosition(end);

        Assert.True(tween.IsAnimating, name);
        Assert.Equal(seconds, tween.Duration, 5);
        Assert.Equal(dipY, tween.CurvePositions[1].Y, 4);
        Assert.Equal(dipY, tween.CurvePositions[2].Y, 4);
        Assert.Equal(end.Z, tween.CurvePositions[1].Z);
        Assert.Equal(overshoot.X, tween.OvershootEndpoint.X, 4);
        Assert.Equal(overshoot.Y, tween.OvershootEndpoint.Y, 4);
        Assert.Equal(overshoot.Z, tween.OvershootEndpoint.Z, 4);

        // Eased in (progress to the fifth power): half way through the time the model has barely left.
        tween.OnUpdate(seconds / 2f);
        // Half the time to the fifth power is 1/32, the curve parameter the model should have
        // reached.
        var halfway = tween.PointAlongCubicBezierCurve(1f / 32f);
        Assert.Equal(halfway.X, root.LocalPosition.X, 3);
        Assert.Equal(halfway.Y, root.LocalPosition.Y, 3);

        // Forty ticks are 1.33 s, more than the half flight still to go plus the overshoot; the
        // bound keeps a tween that never finishes from hanging the test.
        for (var i = 0; i < 40 && tween.IsAnimating; i++)
            tween.OnUpdate(1f / 30f);
        Assert.False(tween.IsAnimating);
        Assert.Equal(end, root.LocalPosition);
        Assert.Equal(["placed"], finished);
    }

    [Fact]
    public void ARequestForWhereTheModelAlreadyIsStopsAnyFlightAndSendsNothing()
    {
        var (tween, root) = Placement(V(0, 0));
        tween.UpdatePosition(V(0, 0));
        Assert.False(tween.IsAnimating);

        tween.UpdatePosition(V(300, 0));
        tween.OnUpdate(0.5f);
        // Asking for the current position in mid-flight cancels the flight. The ticks that follow
        // would have been enough to finish it, so the empty list shows that no late message
        // arrives.
        tween.UpdatePosition(root.LocalPosition);
        for (var i = 0; i < 40; i++)
            tween.OnUpdate(1f / 30f);

        Assert.False(tween.IsAnimating);
        Assert.Empty(finished);
    }

    [Fact]
    public void TheOvershootGoesOutAndBackInATwoTenthsSecondSwing()
    {
        var (tween, root) = Placement(V(0, 0));
        tween.UpdatePosition(V(300, 0));
        // 300 units take exactly one second, so this single tick ends the flight on the target and
        // starts the overshoot clock at 0.
        tween.OnUpdate(1f);
        Assert.Equal(0f, tween.OvershootTime);
        Assert.Equal(V(300, 0), root.LocalPosition);

        // Half of the 0.2 s swing is its farthest point, 10 units past the end.
        tween.OnUpdate(0.1f);
        Assert.Equal(310f, root.LocalPosition.X, 3);
        Assert.Empty(finished);
        // The swing is now at 0.25 s, past its end. The model must land exactly on the target, the
        // clock returns to -1, and only here is the placement reported.
        tween.OnUpdate(0.15f);
        Assert.Equal(V(300, 0), root.LocalPosition);
        Assert.Equal(-1f, tween.OvershootTime);
        Assert.Equal(["placed"], finished);
    }

    [Theory]
    [InlineData(F.Hall, 0f, 20f, "dropped up")]
    [InlineData(F.Hall, 20f, 0f, "dropped")]
    [InlineData(F.OpenHall, 0f, 20f, "dropped")]
    public void ADropSlidesInAQuarterSecondAndMovesUpOnlyForAClosedRoomThatEndsHigher(int type, float fromY, float toY, string expected)
    {
        var root = new GameObject("root").Transform;
        root.LocalPosition = V(0, fromY);
        var drop = new BuildModeTweenDrop();
        drop.Init(root, f.Room(type, 2, 3));

        drop.UpdatePosition(V(0, toY));
        drop.OnUpdate(0.125f);
        // Half of the quarter second, eased by the fifth power, is 1/32 of the way: 0.625 when
        // rising from 0 to 20, and 19.375 when falling from 20 to 0.
        Assert.Equal(FloatMath.LerpUnclamped(fromY, toY, 1f / 32f), root.LocalPosition.Y, 4);
        Assert.True(drop.IsAnimating);
        drop.OnUpdate(0.125f);

        Assert.False(drop.IsAnimating);
        Assert.Equal(V(0, toY), root.LocalPosition);
        // The "up" flag needs both conditions: a closed room that falls and an open-roofed room
        // that rises each report a plain drop.
        Assert.Equal([expected], finished);
    }
}
