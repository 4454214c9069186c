/*
 * Tests the pan and zoom camera at two levels. PanZoomRig gives the behaviour its own clock,
 * fingers and view camera through delegates, so a test sets rig properties, calls gesture methods
 * and UpdateCamera, and reads the focal point or zoom. The behaviour computes just a pose; Apply
 * copies it to the real camera, which has to happen before screen points are converted. The last
 * class sends scripted mouse input through engine, touch service and controller to show that the
 * same gestures work when wired together. The zoom interpolant runs from 0 (near) to 1 (far), with
 * a slack of 0.2 beyond both ends.
 */
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using ZorvClient;

namespace Orvandel.Game.Tests.Presentation;

/// <summary>The fortress camera on a hand-driven clock: a frame counter and frame times the test sets.</summary>
sealed class PanZoomRig : IDisposable
{
    readonly EngineScope scope;

    /// <summary>
    /// The state is reset before the scope is created, so nothing from an earlier test reaches the
    /// new engine. The defaults describe a grid of 400 by 300 units, large enough for tests that
    /// start at (100, 100) to move without touching the bounds.
    /// </summary>
    public PanZoomRig(float right = 400f, float top = 300f)
    {
        ProcessState.Reset();
        var device = new DeviceInfo();
        device.SetScreenSize(1280, 720);
        scope = new EngineScope(new EngineOptions { Device = device });
        var cameraObject = new GameObject("camera");
        Camera = cameraObject.AddComponent<Camera>();
        Camera.FieldOfView = 30f;
        Behavior = new GameObject("controller").AddComponent<PanZoomCameraBehavior>();
        // The delegates read the rig's properties at each call, so a test can change Frame, Dt or
        // Finger at any time after construction and the next call sees it.
        Behavior.GridTopRight = () => new Vector3(right, top, 0f);
        Behavior.ViewCamera = () => Camera;
        Behavior.FrameCount = () => Frame;
        Behavior.DeltaTime = () => Dt;
        Behavior.ScaledDeltaTime = () => Dt;
        Behavior.UnscaledDeltaTime = () => Dt;
        Behavior.IsDragging = () => Dragging;
        Behavior.IsPinching = () => Pinching;
        Behavior.SingleFingerPosition = () => Finger;
        Behavior.ZoomPointer = () => Pointer;
        // Records the announced zoom levels in order, which lets tests check how often a change
        // was reported as well as its value.
        CameraZoomLevelChanged.AddListener(z => Announced.Add(z));
    }

    public Camera Camera { get; }

    public PanZoomCameraBehavior Behavior { get; }

    public int Frame { get; set; } = 100;

    public float Dt { get; set; } = 0.1f;

    public bool Dragging { get; set; }

    public bool Pinching { get; set; }

    public Vector2? Finger { get; set; }

    public Vector2? Pointer { get; set; }

    public List<float> Announced { get; } = new();

    /// <summary>Puts the view camera where the behaviour's pose is, as the controller would.</summary>
    public void Apply()
    {
        Camera.Transform.SetPositionAndRotation(Behavior.CameraTransform.position, Behavior.CameraTransform.rotation);
        Camera.FieldOfView = Behavior.CameraTransform.fieldOfView;
    }

    public void Dispose()
    {
        scope.Dispose();
        ProcessState.Reset();
    }
}

[Collection(ProcessStateCollection.Name)]
public class PanZoomCameraTests
{
    [Fact]
    public void Bounds_come_from_the_grid_with_the_borders_around_it()
    {
        using var rig = new PanZoomRig(right: 120f, top: 60f);
        rig.Behavior.Activate(null);
        var top = new Vector3(120f, 60f, 0f);

        Assert.Equal(new Vector3(-10f, -10f, 0f), rig.Behavior.LevelBounds.Min);
        Assert.Equal(new Vector3(top.X + 10f, top.Y + 10f, 0f), rig.Behavior.LevelBounds.Max);

        // The border is 10 units on each side, so the 120 by 60 grid allows x from -10 to 130 and
        // y from -10 to 70. The move overshoots in both directions and ends at (-10, 70), and its
        // z part is dropped.
        rig.Behavior.TranslateCamera(new Vector3(-500f, 10000f, 30f), 0f);
        Assert.Equal(new Vector3(-10f, top.Y + 10f, 0f), rig.Behavior.FocalPoint);
    }

    /// <summary>
    /// The change is 1 minus the amount, cut to ±0.1: an amount of 1.2 gives -0.2, cut to -0.1, so
    /// 0.5 becomes 0.4. In the slack a push outwards is scaled by the part of the slack still left:
    /// from -0.1 half is left, so -0.05 counts as -0.025 and gives -0.125.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1.2f, 0.4f)]      // spreading the fingers zooms in, at most 0.1 a pinch
    [InlineData(0.5f, 0.95f, 0.55f)]
    [InlineData(0.5f, 0.2f, 0.5f)]      // 0.2 or less is ignored
    [InlineData(0.5f, 0.21f, 0.6f)]
    [InlineData(0f, 1.05f, -0.05f)]     // into the near slack
    [InlineData(-0.1f, 1.05f, -0.125f)] // half way into a 0.2 slack: half the effect
    [InlineData(-0.2f, 1.5f, -0.2f)]    // at the end of the slack: no further
    [InlineData(-0.2f, 0.9f, -0.1f)]    // back out of it without resistance
    [InlineData(1.1f, 0.95f, 1.125f)]   // the far slack resists the same way
    [InlineData(1.2f, 0.5f, 1.2f)]
    public void Pinch_zoom_with_slack(float start, float amount, float expected)
    {
        using var rig = new PanZoomRig();
        rig.Behavior.Activate(null);
        rig.Behavior.Frame(Vector3.Zero, start);
        // Placing the view may announce a zoom too, so the list is emptied to count just what the
        // pinch reports. A pinch without effect must report nothing.
        rig.Announced.Clear();

        rig.Behavior.OnPinch(amount);

        Assert.Equal(expected, rig.Behavior.CurrentZoomInterpolant, 4);
        Assert.Equal(FloatMath.Approximately(start, expected) ? 0 : 1, rig.Announced.Count);
    }

    [Fact]
    public void The_rubber_band_pulls_the_zoom_back_a_tenth_a_frame_unless_a_pinch_holds_it()
    {
        using var rig = new PanZoomRig();
        rig.Behavior.Activate(null);
        rig.Behavior.Frame(Vector3.Zero, -0.2f);
        rig.Announced.Clear();

        rig.Pinching = true;
        rig.Behavior.UpdateCamera();
        Assert.Equal(-0.2f, rig.Behavior.CurrentZoomInterpolant, 5);

        rig.Pinching = false;
        rig.Behavior.UpdateCamera();
        rig.Behavior.UpdateCamera();
        // Each update keeps nine tenths of the overshoot: -0.2 becomes -0.18 and then -0.162. On
        // the far side the part beyond 1 shrinks, so 1.2 becomes 1.18.
        Assert.Equal(new[] { -0.18f, -0.162f }, rig.Announced.Select(a => MathF.Round(a, 5)));

        rig.Behavior.Frame(Vector3.Zero, 1.2f);
        rig.Behavior.UpdateCamera();
        Assert.Equal(1.18f, rig.Behavior.CurrentZoomInterpolant, 5);
    }

    /// <summary>
    /// The near pose has z -50 and a 40 degree view, the far pose z -500 and 30 degrees, and the
    /// values between are linear. At -0.2 the position is extrapolated by 0.2 × 450 = 90 units,
    /// from -50 to 40, while the angle stays clamped at 40.
    /// </summary>
    [Theory]
    [InlineData(0f, -50f, 40f)]
    [InlineData(1f, -500f, 30f)]
    [InlineData(0.5f, -275f, 35f)]
    [InlineData(-0.2f, 40f, 40f)]       // in the slack the position goes on past the near pose; the view angle does not
    public void Zoom_limits_are_the_near_and_far_poses(float interpolant, float z, float fov)
    {
        using var rig = new PanZoomRig();
        rig.Behavior.Activate(null);
        rig.Behavior.Frame(Vector3.Zero, interpolant);

        Assert.Equal(z, rig.Behavior.CameraTransform.position.Z, 3);
        Assert.Equal(fov, rig.Behavior.CameraTransform.fieldOfView, 3);
    }

    /// <summary>
    /// The speed is multiplied by 0.135 to the power of the seconds, so half a second leaves √0.135
    /// ≈ 0.367 of it. This makes the decay independent of the frame rate.
    /// </summary>
    [Theory]
    [InlineData(1f, 13.5f)]     // 0.135 of the speed is left after a second
    [InlineData(0.5f, 36.742f)]
    public void A_fling_decays_by_the_deceleration_rate_per_second(float seconds, float speedLeft)
    {
        using var rig = new PanZoomRig();
        rig.Behavior.Activate(null);
        rig.Behavior.Frame(new Vector3(100f, 100f, 0f), 0.5f);
        rig.Behavior.Velocity = new Vector3(100f, 0f, 0f);
        rig.Dt = seconds;

        rig.Behavior.UpdateCamera();

        Assert.Equal(speedLeft, rig.Behavior.Velocity.X, 2);
        // The position advances with the speed left after the decay: 100 + 13.5 × 1 = 113.5, and
        // 100 + 36.742 × 0.5 ≈ 118.37. Moving first and decaying afterwards would give 200 and
        // 150.
        Assert.Equal(100f + speedLeft * seconds, rig.Behavior.FocalPoint.X, 2);
    }

    [Fact]
    public void A_fling_does_not_coast_while_the_finger_holds_the_view()
    {
        using var rig = new PanZoomRig();
        rig.Behavior.Activate(null);
        rig.Behavior.Frame(new Vector3(100f, 100f, 0f), 0.5f);
        rig.Behavior.Velocity = new Vector3(100f, 0f, 0f);
        rig.Dragging = true;

        rig.Behavior.UpdateCamera();

        Assert.Equal(100f, rig.Behavior.FocalPoint.X);
    }

    /// <summary>
    /// With frames of 0.1 s four drag frames last 0.4 s and pass the threshold of 0.25 s, while one
    /// frame lasts 0.1 s and does not. The gap before the release is counted in frames, so a finger
    /// that rests before lifting does not fling the view.
    /// </summary>
    [Theory]
    [InlineData(4, 1, true)]    // dragged long enough, released the frame after the last move
    [InlineData(4, 2, false)]   // released two frames later
    [InlineData(1, 1, false)]   // too short a drag
    public void A_release_coasts_only_after_a_steady_drag(int dragFrames, int framesToRelease, bool coasts)
    {
        using var rig = new PanZoomRig();
        rig.Behavior.dragTimeThreshold = 0.25f;
        rig.Behavior.Activate(null);
        rig.Behavior.Frame(new Vector3(100f, 100f, 0f), 0.5f);
        // The drag converts screen points through the view camera, so the camera has to stand at
        // the framed pose before the first drag call.
        rig.Apply();

        rig.Behavior.OnDragStart();
        for (var i = 0; i < dragFrames; i++)
        {
            rig.Frame++;
            rig.Behavior.OnDragUpdate(new Vector2(640f - i * 20f, 360f), new Vector2(620f - i * 20f, 360f));
        }

        rig.Frame += framesToRelease;
        rig.Behavior.OnDragStop();

        Assert.Equal(coasts, rig.Behavior.Velocity.LengthSquared > 0f);
    }

    [Fact]
    public void A_drag_keeps_the_world_point_under_the_finger()
    {
        using var rig = new PanZoomRig();
        rig.Behavior.Activate(null);
        rig.Behavior.Frame(new Vector3(100f, 100f, 0f), 0.5f);
        rig.Apply();
        var plane = new Plane(Vector3.Forward, 0f);
        // The grabbed point is worked out with the camera still at its old pose. Calculated after
        // the drag it would already include the movement being tested.
        var grabbed = CameraUtilities.ScreenPositionToPointOnPlane(rig.Camera, new Vector2(600f, 300f), plane, 10000f);

        rig.Dragging = true;
        rig.Behavior.OnDragUpdate(new Vector2(600f, 300f), new Vector2(700f, 350f));
        rig.Behavior.UpdateCamera();
        rig.Apply();

        var under = CameraUtilities.ScreenPositionToPointOnPlane(rig.Camera, new Vector2(700f, 350f), plane, 10000f);
        Assert.True(Vector3.Approximately(grabbed, under, 0.01f), $"{grabbed} vs {under}");
        Assert.True(rig.Behavior.FocalPoint.X < 100f);   // the view moved the other way
    }

    /// <summary>
    /// Screen y grows upwards, so (10, 700) is the top left corner and pans left and up. The
    /// numbers in the data give a direction and not a distance.
    /// </summary>
    [Theory]
    [InlineData(1270f, 360f, 1f, 0f)]   // at the right edge the view pans right
    [InlineData(10f, 700f, -1f, 1f)]    // top left corner: diagonally
    [InlineData(640f, 360f, 0f, 0f)]    // the middle of the screen: no panning
    public void Auto_panning_near_a_screen_edge(float x, float y, float dx, float dy)
    {
        using var rig = new PanZoomRig();
        rig.Behavior.Activate(null);
        rig.Behavior.Frame(new Vector3(100f, 100f, 0f), 0.5f);
        rig.Apply();
        rig.Behavior.EnableAutoPanning = true;
        rig.Behavior.inertia = false;
        rig.Finger = new Vector2(x, y);

        rig.Behavior.UpdateCamera();

        var moved = rig.Behavior.FocalPoint - new Vector3(100f, 100f, 0f);
        // The movement is rounded to three decimals before its sign is taken, so that float noise
        // does not count as panning.
        Assert.Equal(MathF.Sign(dx), MathF.Sign(MathF.Round(moved.X, 3)));
        Assert.Equal(MathF.Sign(dy), MathF.Sign(MathF.Round(moved.Y, 3)));
    }

    [Fact]
    public void A_wheel_zoom_keeps_the_point_under_the_pointer()
    {
        using var rig = new PanZoomRig();
        rig.Behavior.Activate(null);
        rig.Behavior.Frame(new Vector3(200f, 150f, 0f), 0.5f);
        rig.Apply();
        var plane = new Plane(Vector3.Forward, 0f);
        var pointer = new Vector2(1000f, 200f);
        var before = CameraUtilities.ScreenPositionToPointOnPlane(rig.Camera, pointer, plane, 10000f);

        rig.Pointer = pointer;
        // An amount of 1.1 lowers the zoom from 0.5 to 0.4. The pointer is well off the centre, so
        // zooming alone would slide the point away from under it; the focal point has to shift as
        // well to keep it there.
        rig.Behavior.OnPinch(1.1f);
        rig.Behavior.UpdateCamera();
        rig.Apply();

        Assert.Equal(0.4f, rig.Behavior.CurrentZoomInterpolant, 4);
        var after = CameraUtilities.ScreenPositionToPointOnPlane(rig.Camera, pointer, plane, 10000f);
        Assert.True(Vector3.Approximately(before, after, 0.05f), $"{before} vs {after}");
    }

    [Fact]
    public void Framing_a_rectangle_zooms_to_fit_its_farther_edges()
    {
        using var rig = new PanZoomRig();
        var b = rig.Behavior;
        // Near view: 2·tan(20°)·50 ≈ 36.4 high; far view: 2·tan(15°)·500 ≈ 268 high.
        var nearH = 2f * MathF.Tan(20f * MathF.PI / 180f) * 50f;
        var farH = 2f * MathF.Tan(15f * MathF.PI / 180f) * 500f;
        // The rectangle is narrow, so its height decides. The halfway height is about 152, and the
        // result is linear in the height between the near and far views. The pose at 0.5 itself
        // shows 2·tan(17.5°)·275 ≈ 173, so the rectangle fits with some room to spare. The tiny
        // and the huge rectangle check the clamping at 0 and 1.
        var rect = new Rect(0f, 0f, 10f, (nearH + farH) / 2f);

        Assert.Equal(0.5f, b.CalculateZoomInterpolant(rect, rect.Center, 100f), 3);
        Assert.Equal(0f, b.CalculateZoomInterpolant(new Rect(0f, 0f, 1f, 1f), new Vector2(0.5f, 0.5f), 1f), 3);
        Assert.Equal(1f, b.CalculateZoomInterpolant(new Rect(0f, 0f, 1000f, 1000f), new Vector2(500f, 500f), 1f), 3);
    }

    [Fact]
    public void With_an_eye_spring_the_camera_catches_up_without_overshoot()
    {
        using var rig = new PanZoomRig();
        // A constant curve makes the allowed lag 30 at every zoom, so the bound checked below does
        // not depend on the interpolant.
        rig.Behavior.eyeSpringMaxDistance = AnimationCurve.Constant(0f, 1f, 30f);
        rig.Behavior.Activate(null);
        rig.Behavior.Frame(new Vector3(100f, 100f, 0f), 0.5f);
        rig.Behavior.inertia = false;
        rig.Dt = 1f / 60f;

        // The focal point jumps from 100 to 150 at once and the camera follows: after the first
        // update it may be at most 30 behind, so at 120 or more.
        rig.Behavior.TranslateCamera(new Vector3(50f, 0f, 0f), 0f);
        var xs = new List<float>();
        for (var i = 0; i < 120; i++)
        {
            rig.Behavior.UpdateCamera();
            xs.Add(rig.Behavior.CameraTransform.position.X);
        }

        Assert.True(xs[0] >= 120f - 0.001f);               // never further behind than the 30 allowed
        // Compares neighbouring samples to show that the camera does not swing back, with a small
        // tolerance for float noise. After 120 frames, two seconds, it has to round to 150.0.
        Assert.All(xs.Zip(xs.Skip(1)), p => Assert.True(p.Second >= p.First - 1e-3f));
        Assert.All(xs, x => Assert.True(x <= 150.001f));
        Assert.Equal(150f, xs[^1], 1);
    }
}

/// <summary>The desktop gestures end to end: the engine's scripted mouse, the touch service, the controller, the fortress camera.</summary>
[Collection(ProcessStateCollection.Name)]
public class FortressCameraInputTests
{
    [Fact]
    public void A_scripted_drag_and_wheel_move_the_view()
    {
        ProcessState.Reset();
        var device = new DeviceInfo();
        device.SetScreenSize(1280, 720);
        // The frame numbers match the Frames calls below. Six frames end on the last drag move at
        // 740, the release follows in frame 7, 320 more frames reach 326, and the final six take
        // in the pointer move at 330 and the wheel at 331. Changing a count or a script entry
        // means checking the others.
        var input = new ScriptedInput()
            .PressAt(2, new Vector2(640f, 360f))
            .MoveAt(3, new Vector2(665f, 360f))
            .MoveAt(4, new Vector2(690f, 360f))
            .MoveAt(5, new Vector2(715f, 360f))
            .MoveAt(6, new Vector2(740f, 360f))
            .ReleaseAt(7, new Vector2(740f, 360f))
            .MoveAt(330, new Vector2(1000f, 200f))
            .WheelAt(331, 1f);
        using var scope = new EngineScope(new EngineOptions { Device = device, Input = input });
        var controller = new CameraControllerComponent();
        controller.Create();
        try
        {
            controller.SetDraggingEnabled(true);
            controller.SetZoomingEnabled(true);
            var camera = Assert.IsType<PanZoomCameraBehavior>(controller.SwitchCamera(CameraBehaviorID.Fortress, false, false, 0f));
            camera.GridTopRight = () => new Vector3(600f, 400f, 0f);
            // Activated again after the grid size was replaced, since the bounds are taken from
            // the grid on activation. The controller update that follows moves the world camera to
            // the framed pose before the grabbed point is read from it.
            camera.Activate(null);
            camera.Frame(new Vector3(300f, 200f, 0f), 0.3f);
            controller.UpdateCamera(0f);
            var plane = new Plane(Vector3.Forward, 0f);
            var grabbed = CameraUtilities.ScreenPositionToPointOnPlane(controller.WorldCamera, new Vector2(640f, 360f), plane, 10000f);

            // The order within a frame matters: the engine advances the scripted input, the touch
            // service turns it into gestures, and then the controller moves the camera. Updating
            // the camera before the poll would leave it a frame behind the finger and break the
            // check during the drag.
            void Frames(int count)
            {
                for (var i = 0; i < count; i++)
                {
                    scope.Engine.Advance(1.0 / 60.0);
                    LeanTouchService.Poll(Input.Fingers, Input.PinchScale);
                    controller.UpdateCamera(CameraUtilities.DeltaTime);
                    controller.RefreshGuiFingers();
                }
            }

            Frames(6);
            // Mid-drag the point that was grabbed is under the finger, 100 pixels to the right.
            var under = CameraUtilities.ScreenPositionToPointOnPlane(controller.WorldCamera, new Vector2(740f, 360f), plane, 10000f);
            Assert.True(Vector3.Approximately(grabbed, under, 0.05f), $"{grabbed} vs {under}");
            Assert.True(camera.FocalPoint.X < 300f);
            Assert.Equal(200f, camera.FocalPoint.Y, 2);

            // The release flings the view on; it coasts to a stop within a few seconds.
            Frames(320);
            var zoomBefore = camera.CurrentZoomInterpolant;
            // Taken after the fling has died down and before the pointer moves or the wheel turns,
            // so any later shift of this point comes from the zoom.
            var pointed = CameraUtilities.ScreenPositionToPointOnPlane(controller.WorldCamera, new Vector2(1000f, 200f), plane, 10000f);
            Frames(6);

            // The wheel forward zooms in, toward the pointer: the fortress point under it stays there.
            Assert.True(camera.CurrentZoomInterpolant < zoomBefore);
            var stillPointed = CameraUtilities.ScreenPositionToPointOnPlane(controller.WorldCamera, new Vector2(1000f, 200f), plane, 10000f);
            Assert.True(Vector3.Approximately(pointed, stillPointed, 0.5f), $"{pointed} vs {stillPointed}");
        }
        finally
        {
            // The controller was created by hand, so it is destroyed here even when an assertion
            // throws. The engine scope is still open at this point, because its using declaration
            // ends after this block.
            controller.Destroy();
            ProcessState.Reset();
        }
    }
}
