/*
 * Drives KingdomCameraBehaviour by hand and checks its dragging, coasting, locking, bounds and
 * zoom. The constructor gives the behaviour delegates for its camera, frame counter, time step and
 * input state, then sends the map's bounds and focal point as messages. Drag plays a whole gesture
 * without running an update; Apply runs one update and copies the resulting pose to the engine
 * camera. A test that projects screen points has to call Apply after a drag, or the projection
 * still uses the pose from before it.
 */
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using ZorvClient;

namespace Orvandel.Game.Tests.Kingdom;

/// <summary>The free map camera on a hand-driven frame counter, drags projected through a camera looking down at the map.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class KingdomCameraTests : IDisposable
{
    readonly EngineScope scope;
    readonly Camera camera;
    readonly KingdomCameraBehaviour behaviour;
    /// <summary>
    /// Read through a delegate at each call, so raising it lets frames pass for the behaviour
    /// without an engine loop.
    /// </summary>
    int frame = 100;
    bool dragging;

    public KingdomCameraTests()
    {
        ProcessState.Reset();
        var device = new DeviceInfo();
        device.SetScreenSize(1280, 720);
        scope = new EngineScope(new EngineOptions { Device = device });
        camera = new GameObject("camera").AddComponent<Camera>();
        behaviour = new GameObject("controller").AddComponent<KingdomCameraBehaviour>();
        behaviour.ViewCamera = () => camera;
        behaviour.FrameCount = () => frame;
        // Each Apply stands for a tenth of a second, so the 100 calls in the zoom test give the
        // spring ten seconds.
        behaviour.DeltaTime = () => 0.1f;
        behaviour.IsDragging = () => dragging;
        behaviour.IsPinching = () => false;
        behaviour.Activate(null);
        // Centre and size: X runs from 96 - 96 = 0 to 192, and Z from -110 - 110 = -220 to 0. The
        // bounds test expects these edges.
        CameraSetBounds.SendMessage(new Bounds(new Vector3(96f, 0f, -110f), new Vector3(192f, 0f, 220f)));
        CameraSetFocalPoint.SendMessage(new Vector3(96f, 0f, -110f));
        Apply();
    }

    public void Dispose()
    {
        scope.Dispose();
        ProcessState.Reset();
    }

    void Apply()
    {
        behaviour.UpdateCamera();
        camera.FieldOfView = behaviour.CameraTransform.fieldOfView;
        camera.Transform.SetPositionAndRotation(behaviour.CameraTransform.position, behaviour.CameraTransform.rotation);
    }

    /// <summary>A one-step drag to the left by <paramref name="pixels"/>, released <paramref name="framesLater"/> frames after the step.</summary>
    void Drag(float pixels, int framesLater)
    {
        dragging = true;
        behaviour.OnDragStart();
        behaviour.OnDragUpdate(new Vector2(640f, 360f), new Vector2(640f - pixels, 360f));
        // The gap between the last step and the release decides whether the map coasts, so the
        // counter has to move between these two calls.
        frame += framesLater;
        behaviour.OnDragStop();
        dragging = false;
    }

    [Fact]
    public void TheCameraLooksDownAtItsFocalPointAndADragKeepsTheGroundUnderTheFinger()
    {
        var ground = new Plane(Vector3.Up, 0f);
        var before = CameraUtilities.ScreenPositionToPointOnPlane(camera, new Vector2(640f, 360f), ground, 10000f);
        Assert.True(Vector3.Distance(new Vector3(96f, 0f, -110f), before) < 0.05f, $"the centre of the view is {before}");

        Drag(100f, 6); // released late: no coasting
        Apply();

        // The finger went from 640 to 640 - 100 = 540, so the ground point first seen at 640 must
        // now be found at 540.
        var after = CameraUtilities.ScreenPositionToPointOnPlane(camera, new Vector2(540f, 360f), ground, 10000f);
        Assert.True(Vector3.Distance(before, after) < 0.05f, $"{before} is now at {after}");
        Assert.True(behaviour.FocalPoint.X > 96f);
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(6, false)]
    public void ADragReleasedWithinFiveFramesCoastsAndLaterItStops(int framesLater, bool coasts)
    {
        Drag(60f, framesLater);
        // Read after the drag itself has moved the map, so a change after Apply comes from
        // coasting alone.
        var focal = behaviour.FocalPoint;

        Apply();

        Assert.Equal(coasts, behaviour.Velocity != Vector3.Zero);
        Assert.Equal(coasts, behaviour.FocalPoint != focal);
    }

    [Fact]
    public void CoastingSlowsDownAndStops()
    {
        Drag(200f, 1);
        var steps = 0;
        // The cap keeps the test from hanging if the speed never falls below the threshold. The
        // range check afterwards fails at 1000 steps, and also at 0, when the release did not
        // coast at all.
        while (behaviour.Velocity.LengthSquared >= behaviour.velocityThresholdSqr && steps < 1000)
        {
            var speed = behaviour.Velocity.Length;
            Apply();
            Assert.True(behaviour.Velocity.Length < speed);
            steps++;
        }

        Assert.InRange(steps, 1, 999);
    }

    [Fact]
    public void LockedTheDragsDoNothingButTheWheelStillZooms()
    {
        CameraLockPosition.SendMessage(true);
        var focal = behaviour.FocalPoint;
        var zoom = behaviour.CurrentZoomInterpolant;

        // Released in the frame of its last step, the quickest release there is, so a drag that
        // got past the lock would also coast in Apply.
        Drag(150f, 0);
        behaviour.OnPinch(1.2f);
        Apply();

        Assert.Equal(focal, behaviour.FocalPoint);
        Assert.True(behaviour.CurrentZoomInterpolant > zoom);
        CameraLockPosition.SendMessage(false);
        Drag(150f, 0);
        Assert.NotEqual(focal, behaviour.FocalPoint);
    }

    [Fact]
    public void TheFocalPointStaysInsideTheMapsBounds()
    {
        // A negative distance drags to the right, which lowers X, and ten frames rule out
        // coasting.
        for (var i = 0; i < 40; i++)
            Drag(-600f, 10);

        Assert.Equal(0f, behaviour.FocalPoint.X, 3);
        behaviour.TranslateCamera(new Vector3(1000f, 5f, 1000f), false);
        Assert.Equal(192f, behaviour.FocalPoint.X, 3);
        Assert.Equal(0f, behaviour.FocalPoint.Z, 3);
        Assert.Equal(5f, behaviour.FocalPoint.Y, 2); // height is not bounded
    }

    [Fact]
    public void ZoomingPastItsLimitsIsResistedAndSpringsBack()
    {
        for (var i = 0; i < 30; i++)
            behaviour.OnPinch(1.5f);
        Assert.Equal(1f + behaviour.maxZoomSlack, behaviour.CurrentZoomInterpolant, 4);
        var near = behaviour.CameraTransform.position.Y;

        for (var i = 0; i < 100; i++)
            Apply();

        Assert.Equal(1f, behaviour.CurrentZoomInterpolant, 2);
        behaviour.OnPinch(0.1f); // too small a pinch to count
        Assert.Equal(1f, behaviour.CurrentZoomInterpolant, 2);
        for (var i = 0; i < 30; i++)
            behaviour.OnPinch(0.5f);
        Apply();
        Assert.True(behaviour.CameraTransform.position.Y > near);
    }
}
