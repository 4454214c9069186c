/*
 * Tests the camera controller by driving it by hand: fingers, switches, shakes and time steps go
 * in, and the world camera's pose and lens or the gestures passed to the active behaviour come
 * out. CameraRig builds a controller with two recording behaviours, whose poses stay where they
 * are put, so any other movement of the camera comes from the controller. Time passes through the
 * step given to UpdateCamera, which makes the expected values computable. Tests that need the
 * built-in behaviour or a failing Create build their own controller and must destroy it
 * themselves.
 */
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using ZorvClient;

namespace Orvandel.Game.Tests.Presentation;

/// <summary>A behaviour that records the gestures it receives and holds a pose tests set.</summary>
public sealed class RecordingCameraBehavior : Component, ICameraBehavior
{
    /// <summary>
    /// Gesture names in the order of arrival; the tests compare them as one string, so the words
    /// must match the scripts' expectations.
    /// </summary>
    public List<string> Calls { get; } = new();

    public string Id { get; set; } = CameraTransitionID.Default;

    public bool Orthographic { get; set; }

    public bool EnableAutoPanning { get; set; }

    public Vector3 FocalPoint { get; set; }

    /// <summary>
    /// Stands 100 units before the plane z = 0 with a focal distance of 100, so the focal point is
    /// at z = 0. The projection and shake tests calculate from these numbers.
    /// </summary>
    public CameraTransform CameraTransform { get; } = new() { position = new Vector3(0f, 0f, -100f), FocalDistance = 100f, fieldOfView = 30f };

    /// <summary>
    /// Records whether a previous behaviour was handed over, which tells a plain activation from
    /// one that could match the old view.
    /// </summary>
    public void Activate(ICameraBehavior? previous) => Calls.Add(previous == null ? "activate" : "activate-match");

    public void OnDragStart() => Calls.Add("start");

    public void OnDragUpdate(Vector2 dragScreenPositionStart, Vector2 dragScreenPositionEnd) => Calls.Add("update");

    public void OnDragStop() => Calls.Add("stop");

    public void OnPinch(float amount) => Calls.Add("pinch");

    /// <summary>
    /// Leaves the pose untouched, so what the world camera shows beyond it is the work of
    /// transitions, shakes and offsets.
    /// </summary>
    public void UpdateCamera()
    {
    }
}

/// <summary>A camera controller made in a test engine, with recording behaviours "Default" and "Other" (orthographic).</summary>
sealed class CameraRig : IDisposable
{
    readonly EngineScope scope;

    public CameraRig(params CameraShakeParameters[] shakes)
    {
        ProcessState.Reset();
        scope = new EngineScope();
        Controller = new CameraControllerComponent();
        // Set before Create, so the profiles are there when the controller is built.
        Controller.Configuration.shakeParameters = shakes;
        Controller.Create(go =>
        {
            // Keeps its initial Id, CameraTransitionID.Default, and is the behaviour the tests
            // find active after Create.
            Default = go.AddComponent<RecordingCameraBehavior>();
            Other = go.AddComponent<RecordingCameraBehavior>();
            Other.Id = "Other";
            Other.Orthographic = true;
            // The distance of 240 along x gives a flight of 2 seconds at 120 units a second.
            Other.CameraTransform.position = new Vector3(240f, 0f, -100f);
        });
        // A function rather than a value, so a script can change Fingers between two calls and the
        // controller sees the new count.
        Controller.FingersOnScreen = () => Fingers;
        Controller.SetDraggingEnabled(true);
        Controller.SetZoomingEnabled(true);
        // Drops what was recorded while the controller was set up, so scripts start from an empty
        // list.
        Default.Calls.Clear();
    }

    public CameraControllerComponent Controller { get; }

    public RecordingCameraBehavior Default { get; private set; } = null!;

    public RecordingCameraBehavior Other { get; private set; } = null!;

    public int Fingers { get; set; }

    public void Dispose()
    {
        Controller.Destroy();
        scope.Dispose();
        ProcessState.Reset();
    }
}

[Collection(ProcessStateCollection.Name)]
public class CameraControllerTests
{
    /// <summary>
    /// Gesture scripts: dN finger N down on the world, gN down over the interface, mN finger N moves, uN up, p a pinch,
    /// fK K fingers on screen, r the end-of-frame refresh, x dragging switched off.
    /// </summary>
    [Theory]
    [InlineData("f1 d0 m0 m0 f0 u0", "start update update stop")]
    [InlineData("f1 g0 f2 d1 m1 p", "pinch")]                          // a finger on the menu: no drag, the pinch passes
    [InlineData("f1 g0 f2 g1 p", "")]                                  // two fingers on the menu: no pinch either
    [InlineData("f1 d0 m0 f2 d1 m0 p f1 m0 f0 u1 u0", "start update pinch update stop")] // a second finger pauses updates, the drag goes on
    [InlineData("f1 d0 m1 u1", "start")]                               // only the drag finger moves the view or ends the drag
    [InlineData("x f1 d0 m0 u0", "")]                                  // dragging off: nothing starts
    [InlineData("f1 g0 u0 m0 d1 r", "start")]                          // a finger down samples the interface count afresh
    [InlineData("f1 d0 g1 u0", "start")]                               // an interface finger at release: the drag ends without a stop
    public void Touch_routing(string script, string expected)
    {
        using var rig = new CameraRig();
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Steps of one letter, such as "p", "r" and "x", have no number and get 0.
            var n = step.Length > 1 ? int.Parse(step[1..]) : 0;
            // Each step makes a new TouchFinger, so a finger is tied to its earlier steps by its
            // number n. The last argument is true just for "g"; a later "m" or "u" of that finger
            // carries false. The x position grows with the recorded calls, so the finger moves
            // after each call that got through.
            var finger = new TouchFinger(n, new Vector2(100f + rig.Default.Calls.Count, 100f), step[0] == 'g');
            switch (step[0])
            {
                case 'd':
                case 'g':
                    rig.Controller.FingerDown(finger);
                    break;
                case 'm':
                    rig.Controller.FingerSet(finger);
                    break;
                case 'u':
                    rig.Controller.FingerUp(finger);
                    break;
                case 'p':
                    rig.Controller.Pinch(1.2f);
                    break;
                case 'f':
                    rig.Fingers = n;
                    break;
                case 'r':
                    rig.Controller.RefreshGuiFingers();
                    break;
                case 'x':
                    rig.Controller.SetDraggingEnabled(false);
                    break;
            }
        }

        Assert.Equal(expected, string.Join(' ', rig.Default.Calls));
    }

    [Fact]
    public void Switching_to_the_active_or_an_unknown_id_changes_nothing()
    {
        using var rig = new CameraRig();

        // Asking for the active camera returns it, whereas an unknown id returns null; neither may
        // start a transition or activate anything again, even with a smooth switch requested.
        Assert.Same(rig.Default, rig.Controller.SwitchCamera(CameraTransitionID.Default, true, true, 0f));
        Assert.Null(rig.Controller.SwitchCamera("NoSuchCamera", true, true, 0f));

        Assert.Same(rig.Default, rig.Controller.ActiveCameraBehavior);
        Assert.False(rig.Controller.IsTransitionRunning);
        Assert.False(rig.Controller.IsOrthographicTransitionRunning);
        Assert.Empty(rig.Default.Calls);
    }

    [Theory]
    [InlineData(240f, 0f, 0f, 0f, 2f)]    // 240 units across at 120 a second
    [InlineData(0f, 0f, 400f, 0f, 2f)]    // 400 units of zoom at 200 a second
    [InlineData(0f, 0f, 0f, 30f, 3f)]     // 30 degrees at 10 a second
    [InlineData(120f, 0f, 400f, 0f, 2f)]  // the slowest part decides
    public void Automatic_transition_time_is_that_of_the_slowest_part(float dx, float dy, float dz, float degrees, float seconds)
    {
        using var rig = new CameraRig();
        var a = new CameraTransform();
        var b = new CameraTransform { position = new Vector3(dx, dy, dz), rotation = Quaternion.Euler(0f, degrees, 0f) };

        // In the last case 120 units take 1 s and 400 units of zoom take 2 s. The larger time is
        // expected, not the sum of 3 s.
        Assert.Equal(seconds, rig.Controller.CalculateTransformTransitionTime(a, b), 3);
    }

    [Fact]
    public void A_smooth_switch_flies_over_the_computed_time_and_lands_on_the_new_pose()
    {
        using var rig = new CameraRig();
        // The duration of 0 leaves the time to the controller, which derives it from the distance.
        rig.Controller.SwitchCamera("Other", false, true, 0f);

        // 240 units at 120 a second: still under way after 1.9 s, there at 2 s.
        for (var i = 0; i < 19; i++)
            rig.Controller.UpdateCamera(0.1f);
        Assert.True(rig.Controller.IsTransitionRunning);
        // The range is wide because the flight need not be linear; at a constant speed x would be
        // 228 after 1.9 s.
        Assert.InRange(rig.Controller.WorldCamera.Transform.Position.X, 200f, 239.9f);

        rig.Controller.UpdateCamera(0.1f);
        Assert.False(rig.Controller.IsTransitionRunning);
        Assert.Equal(240f, rig.Controller.WorldCamera.Transform.Position.X, 2);
    }

    [Fact]
    public void The_projection_morph_narrows_the_view_then_restores_the_clip_distances()
    {
        using var rig = new CameraRig();
        var camera = rig.Controller.WorldCamera;
        // Remembered because the morph changes both clip distances and must put back exactly these
        // values.
        var near = camera.NearClip;
        var far = camera.FarClip;

        rig.Controller.SwitchCamera("Other", false, false, 0f);
        Assert.False(camera.Orthographic);                 // perspective while the morph runs
        rig.Controller.UpdateCamera(0.2f);
        Assert.True(camera.FieldOfView < 30f);
        Assert.True(camera.NearClip > near);               // moved back with the camera
        // The factor is pi / 360, which turns a full angle in degrees into half of it in radians.
        // Half the view's height is tan(15°) × 100, about 26.79.
        var size = MathF.Tan(30f * 0.008726646f) * 100f;   // the framed area at the focal point keeps its size
        // The focal point lies at z = 0, so the distance to it is the negated z. As the angle
        // shrinks the distance must grow, keeping the product near 26.79.
        var distance = -camera.Transform.Position.Z;
        Assert.Equal(size, MathF.Tan(camera.FieldOfView * 0.008726646f) * distance, 1);

        // With 0.4 s in total the morph is over. The orthographic size takes the same half height
        // of 26.79, so the picture does not jump at the change of projection.
        rig.Controller.UpdateCamera(0.2f);
        Assert.True(camera.Orthographic);
        Assert.Equal(near, camera.NearClip);
        Assert.Equal(far, camera.FarClip);
        Assert.Equal(MathF.Tan(30f * 0.008726646f) * 100f, camera.OrthographicSize, 3);
    }

    /// <summary>
    /// The three curves are for x, y and z. They are flat, so the amplitude bounds the offset on x
    /// and y at each moment, while z stays still.
    /// </summary>
    static CameraShakeParameters Profile(string id, float amplitude) => new()
    {
        id = id,
        magnitude = [AnimationCurve.Constant(0f, 1f, amplitude), AnimationCurve.Constant(0f, 1f, amplitude), AnimationCurve.Constant(0f, 1f, 0f)],
    };

    [Fact]
    public void Shakes_take_the_first_free_slot_and_the_last_busy_slot_sets_the_offset()
    {
        using var rig = new CameraRig(Profile("small", 1f), Profile("big", 50f));
        // The big shake takes slot 0 and the small one slot 1. The third id has no profile, so
        // slot 2 must stay free.
        rig.Controller.ShakeCamera("big", Vector3.One, 3f, 10f);
        rig.Controller.ShakeCamera("small", Vector3.One, 3f, 10f);
        rig.Controller.ShakeCamera("unknown", Vector3.One, 3f, 10f);

        Assert.Equal("big", rig.Controller.CameraShakes[0].Parameters!.id);
        Assert.Equal("small", rig.Controller.CameraShakes[1].Parameters!.id);
        Assert.False(rig.Controller.CameraShakes[2].Busy);

        // The small shake in the later slot wins: the offset stays within its amplitude, not the big one's, nor a sum.
        for (var i = 0; i < 20; i++)
        {
            rig.Controller.UpdateCamera(0.05f);
            var offset = rig.Controller.WorldCamera.Transform.Position - rig.Default.CameraTransform.position;
            Assert.InRange(MathF.Abs(offset.X), 0f, 1.0001f);
            Assert.InRange(MathF.Abs(offset.Y), 0f, 1.0001f);
        }
    }

    [Fact]
    public void With_all_slots_busy_the_shake_nearest_its_end_gives_way()
    {
        using var rig = new CameraRig(Profile("a", 1f), Profile("b", 1f));
        rig.Controller.ShakeCamera("a", Vector3.One, 1f, 5f);
        rig.Controller.ShakeCamera("a", Vector3.One, 1f, 1f);   // ends first
        rig.Controller.ShakeCamera("a", Vector3.One, 1f, 9f);
        rig.Controller.ShakeCamera("a", Vector3.One, 1f, 7f);
        // After half a second the shakes have 4.5, 0.5, 8.5 and 6.5 seconds left, so slot 1 is the
        // one to replace.
        rig.Controller.UpdateCamera(0.5f);

        rig.Controller.ShakeCamera("b", Vector3.One, 1f, 2f);

        var slots = rig.Controller.CameraShakes;
        Assert.Equal("b", slots[1].Parameters!.id);
        // The new shake starts from zero and does not take over the 0.5 s its slot had already
        // run.
        Assert.Equal(0f, slots[1].CurrentTime);
        // The totals show that the other three shakes kept both their slots and their times.
        Assert.Equal(new[] { 5f, 2f, 9f, 7f }, new[] { slots[0].TotalTime, slots[1].TotalTime, slots[2].TotalTime, slots[3].TotalTime });
    }

    [Fact]
    public void A_shake_ends_after_its_time_and_its_last_frame_still_shows()
    {
        using var rig = new CameraRig(Profile("a", 5f));
        rig.Controller.ShakeCamera("a", Vector3.One, 1f, 0.25f);
        rig.Controller.UpdateCamera(0.2f);
        Assert.True(rig.Controller.CameraShakes[0].Busy);
        // Brings the time to 0.3 s, past the 0.25 s length, so this update frees the slot.
        rig.Controller.UpdateCamera(0.1f);
        Assert.False(rig.Controller.CameraShakes[0].Busy);
        // One more update is needed before comparing poses, because the one that ends the shake
        // still shows its offset.
        rig.Controller.UpdateCamera(0.1f);
        Assert.Equal(rig.Default.CameraTransform.position, rig.Controller.WorldCamera.Transform.Position);
    }

    [Fact]
    public void A_field_of_view_offset_applies_while_it_runs_and_then_vanishes()
    {
        using var rig = new CameraRig();
        // Runs linearly from 0 to 10 degrees in half a second on top of the behaviour's 30: 35 at
        // 0.25 s, 40 at 0.5 s, then 30 again.
        rig.Controller.OnAnimateFieldOfViewDelta(0f, 10f, 0.5f, Easing.Linear);

        rig.Controller.UpdateCamera(0.25f);
        Assert.Equal(35f, rig.Controller.WorldCamera.FieldOfView, 3);
        rig.Controller.UpdateCamera(0.25f);                 // the frame it ends still carries it
        Assert.Equal(40f, rig.Controller.WorldCamera.FieldOfView, 3);
        rig.Controller.UpdateCamera(0.25f);
        Assert.Equal(30f, rig.Controller.WorldCamera.FieldOfView, 3);
    }

    [Theory]
    [InlineData(1f, 0.02f, 0.02f, 0.02f)]
    [InlineData(0.5f, 0.01f, 0.02f, 0.01f)]
    [InlineData(0f, 0f, 0.02f, 0.02f)]    // paused: the camera goes on in real time
    public void Camera_time_follows_the_game_unless_it_is_paused(float scale, float scaled, float unscaled, float expected)
    {
        // At half speed the scaled 0.01 is expected; at scale 0 the scaled step would be 0, so the
        // unscaled 0.02 is taken.
        Assert.Equal(expected, CameraUtilities.DeltaTimeFor(scale, scaled, unscaled));
    }

    [Fact]
    public void A_paused_game_still_moves_the_camera()
    {
        using var rig = new CameraRig();
        rig.Controller.SwitchCamera("Other", false, true, 1f);
        Time.TimeScale = 0f;
        // The scaled step is 0, so the 0.5 s of real time must be used, which is half of the
        // one-second flight.
        rig.Controller.UpdateCamera(CameraUtilities.DeltaTimeFor(Time.TimeScale, 0f, 0.5f));
        Assert.True(rig.Controller.WorldCamera.Transform.Position.X > 0f);
    }

    [Fact]
    public void Moving_to_a_fixed_pose_parks_it_on_the_default_camera()
    {
        // CameraRig is not used here, because its recording behaviours would stand in place of the
        // BasicCameraBehavior that Create supplies when given no callback.
        ProcessState.Reset();
        using var scope = new EngineScope();
        var controller = new CameraControllerComponent();
        controller.Create();
        try
        {
            var basic = Assert.IsType<BasicCameraBehavior>(controller.ActiveCameraBehavior);
            Assert.Equal(new Vector3(0f, 0f, -100f), basic.CameraTransform.position);
            var target = new CameraTransform { position = new Vector3(10f, 20f, -50f), fieldOfView = 40f, FocalDistance = 50f };

            Assert.NotNull(controller.TransitionTo("", target, 1f));
            // Ten steps of 0.1 s cover the whole second of the transition.
            for (var i = 0; i < 10; i++)
                controller.UpdateCamera(0.1f);

            Assert.Equal(new Vector3(10f, 20f, -50f), controller.WorldCamera.Transform.Position);
            Assert.Equal(40f, controller.WorldCamera.FieldOfView);
            // The focal point ends 1 unit in front of the pose, at -50 + 1 = -49, and not at the
            // target's focal distance of 50.
            Assert.Equal(new Vector3(10f, 20f, -49f), basic.FocalPoint);
        }
        finally
        {
            controller.Destroy();
            ProcessState.Reset();
        }
    }

    [Fact]
    public void Two_behaviours_with_one_id_are_refused()
    {
        ProcessState.Reset();
        using var scope = new EngineScope();
        var controller = new CameraControllerComponent();
        try
        {
            Assert.Throws<InvalidOperationException>(() => controller.Create(go =>
            {
                // Both keep the same initial Id, and that is the clash Create has to refuse.
                go.AddComponent<RecordingCameraBehavior>();
                go.AddComponent<RecordingCameraBehavior>();
            }));
        }
        finally
        {
            // Runs after a Create that threw, so Destroy must cope with a controller that is
            // partly built.
            controller.Destroy();
            ProcessState.Reset();
        }
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 0f, 0f)]       // straight at the plane z = 0: the meeting point
    [InlineData(5f, 0f, 1f, 5f, 0f, 0f)]
    [InlineData(0f, 0f, -1f, 0f, 0f, 0f)]      // away from the plane: the far point projected onto it
    [InlineData(0f, 1f, 0f, 0f, 1000f, 0f)]    // parallel: the far point projected onto it
    public void A_screen_ray_always_gives_a_point_on_the_plane(float ox, float dy, float dz, float x, float y, float z)
    {
        // The ray starts at z = -100. In the parallel case the far point is (0, 1000, -100), and
        // projecting it onto z = 0 gives (0, 1000, 0). Pointing away, the far point (0, 0, -1100)
        // projects to the origin.
        var ray = new Ray(new Vector3(ox, 0f, -100f), new Vector3(0f, dy, dz));
        var point = CameraUtilities.RayToPointOnPlane(ray, new Plane(Vector3.Forward, Vector3.Zero), 1000f);
        Assert.True(Vector3.Approximately(new Vector3(x, y, z), point, 1e-3f), point.ToString());
    }
}
