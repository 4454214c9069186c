/*
 * Drives the follow camera by hand: tests report hero positions, call UpdateCamera with a set
 * frame time and read back samples, focal point and pose. A behaviour takes heroes in after
 * OnCombatStart and refuses them after OnCombatEnd, so the constructor activates it and starts a
 * combat before any test body runs. Two further classes go through CameraEventRig and its
 * controller, to check when the follow camera gives way to the combat camera and how the
 * projection follows the window size.
 */
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using ZorvClient;

namespace Orvandel.Game.Tests.Presentation;

[Collection(ProcessStateCollection.Name)]
public sealed class FollowCameraTests : IDisposable
{
    /// <summary>
    /// Slightly longer than the 0.033 s step that the expected values are built on, so one
    /// UpdateCamera call completes one step. The surplus of 0.0001 s a call stays far below a
    /// second step over the few calls made here.
    /// </summary>
    const float Step = 0.0331f;

    readonly EngineScope scope;
    readonly FollowCameraBehavior follow;

    public FollowCameraTests()
    {
        ProcessState.Reset();
        scope = new EngineScope(new EngineOptions());
        follow = new GameObject("controller").AddComponent<FollowCameraBehavior>();
        follow.Id = CameraBehaviorID.GenericFollow;
        // Delegates stand in for the clock and the touch input, so no engine frame is needed. A
        // null finger position means that no finger is down.
        follow.DeltaTime = () => Step;
        follow.TimeScale = () => 1f;
        follow.SingleFingerPosition = () => null;
        follow.Activate(null);
        follow.OnCombatStart();
    }

    public void Dispose()
    {
        ProcessState.Reset();
        scope.Dispose();
    }

    /// <summary>
    /// Creates a hero at its first mention and afterwards just moves it, so a test can call this
    /// repeatedly with the same id to describe a path.
    /// </summary>
    void Heroes(params (int Id, float X, float Y)[] heroes)
    {
        foreach (var (id, x, y) in heroes)
        {
            if (follow.Heroes.All(h => h.CombatantId != id))
                follow.OnHeroCreated(id);
            follow.OnHeroMoved(id, new Vector3(x, y, 0f));
        }
    }

    [Fact]
    public void The_party_geometry_frames_every_hero_with_the_focus_on_the_lowest()
    {
        // The bounds span both heroes, from (0, -20) to (10, 0). The focus takes x = 5 from
        // between them but y = -20 from the lower one, while the mean has y = -10, so a mix-up of
        // focus and mean shows in y.
        Heroes((1, 0f, 0f), (2, 10f, -20f));

        follow.CalculatePartyGeometry(out var bounds, out var focus, out var mean);

        Assert.Equal(new FollowCameraBehavior.Box(new Vector2(0f, -20f), new Vector2(10f, 0f)), bounds);
        Assert.Equal(new Vector2(5f, -20f), focus);
        Assert.Equal(new Vector2(5f, -10f), mean);
    }

    /// <summary>
    /// The limits are 20 units a second sideways and up, and 50 down: 20 × 0.033 = 0.66 and 50 ×
    /// 0.033 = 1.65 per step. The hero runs 100 units a second, about 3.31 a step, so the focus
    /// lags behind it throughout and the limit decides the result.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0.66f, 0f)]
    [InlineData(-1f, 0f, -0.66f, 0f)]
    [InlineData(0f, 1f, 0f, 0.66f)]
    [InlineData(0f, -1f, 0f, -1.65f)]
    public void The_focus_moves_at_most_its_speed_limit_per_step(float dirX, float dirY, float stepX, float stepY)
    {
        Heroes((1, 0f, 0f));
        var start = follow.NewestSample.Focus;
        for (var k = 1; k <= 5; k++)
        {
            Heroes((1, dirX * 100f * Step * k, dirY * 100f * Step * k));
            follow.UpdateCamera();
            var focus = follow.NewestSample.Focus;
            Assert.Equal(start.X + stepX * k, focus.X, 3);
            Assert.Equal(start.Y + stepY * k, focus.Y, 3);
        }
    }

    [Fact]
    public void The_framed_width_shrinks_slowly_but_grows_at_once()
    {
        Heroes((1, 0f, 0f), (2, 100f, 0f));
        follow.UpdateCamera();
        Assert.Equal(100f, follow.NewestSample.Bounds.Width, 3);
        Heroes((2, 10f, 0f));
        follow.UpdateCamera();
        // Shrinking is limited to 4 units a second: 100 becomes 99.868 after one step and 99.736
        // after two, although the heroes are now 10 apart. Growth has no such limit, so that a
        // hero running off is framed in the very next step.
        Assert.Equal(100f - 4f * 0.033f, follow.NewestSample.Bounds.Width, 3);
        follow.UpdateCamera();
        Assert.Equal(100f - 8f * 0.033f, follow.NewestSample.Bounds.Width, 3);

        Heroes((2, 300f, 0f));
        follow.UpdateCamera();
        Assert.Equal(300f, follow.NewestSample.Bounds.Width, 3);
    }

    [Fact]
    public void The_first_hero_position_snaps_the_camera_and_later_ones_are_smoothed()
    {
        // No UpdateCamera call comes before these checks: the first report alone must place the
        // focal point on the hero and the camera 50 units in front of it.
        Heroes((1, 200f, 40f));
        Assert.True(follow.IsTrackingHeroes);
        Assert.Equal(new Vector3(200f, 40f, 0f), follow.FocalPoint);
        Assert.Equal(new Vector3(200f, 40f, -50f), follow.CameraTransform.position);

        Heroes((1, 260f, 40f));
        follow.UpdateCamera();
        Assert.InRange(follow.CameraTransform.position.X, 200f, 201f);
    }

    [Fact]
    public void With_the_game_paused_no_step_runs()
    {
        Heroes((1, 0f, 0f));
        // The jump to 50 is reported before time stops and is still pending, so a single step
        // taken by mistake would move the focus away from zero.
        Heroes((1, 50f, 0f));
        follow.DeltaTime = () => 0f;
        follow.TimeScale = () => 0f;
        var before = follow.CameraTransform.position;

        for (var i = 0; i < 10; i++)
            follow.UpdateCamera();

        Assert.Equal(before, follow.CameraTransform.position);
        Assert.Equal(Vector2.Zero, follow.NewestSample.Focus);
    }

    [Fact]
    public void Hero_reports_outside_a_battle_or_for_unknown_heroes_are_ignored()
    {
        follow.OnHeroMoved(9, new Vector3(5f, 5f, 0f));
        Assert.False(follow.HasActiveHero);

        follow.OnCombatEnd();
        follow.OnHeroCreated(1);
        Assert.Empty(follow.Heroes);

        var other = new GameObject("other").AddComponent<FollowCameraBehavior>();
        // With the GateKeeperFollow id, and without a call to Activate, a started combat is not
        // enough: the created hero must not be listed.
        other.Id = CameraBehaviorID.GateKeeperFollow;
        other.OnCombatStart();
        other.OnHeroCreated(1);
        Assert.Empty(other.Heroes);
    }

    [Fact]
    public void A_killed_hero_leaves_the_party_and_the_rest_keep_the_mean()
    {
        // Removing hero 2 shifts the mean from 20 to 0 though nobody moved. If the old mean stayed
        // as the reference, the next update would read this as a run to the left.
        Heroes((1, 0f, 0f), (2, 40f, 0f));
        follow.OnHeroKilled(2);
        Assert.Single(follow.Heroes);
        Heroes((1, 0f, 0f));
        follow.UpdateCamera();
        // The party stood still against the mean kept at the kill: no sideways lean starts.
        Assert.Equal(0f, follow.LookAheadMultiplier.X);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_history_below_two_samples_is_taken_as_two(int size)
    {
        var small = new GameObject("small").AddComponent<FollowCameraBehavior>();
        small.updateHistorySize = size;
        small.DeltaTime = () => Step;
        small.SingleFingerPosition = () => null;
        small.Activate(null);
        small.OnCombatStart();
        small.OnHeroCreated(1);
        // The first report snaps the focus to 10. The second is followed at the sideways limit, so
        // one step gives 10 + 0.66 = 10.66 instead of 30. The finite check catches a division by
        // an empty history span.
        small.OnHeroMoved(1, new Vector3(10f, 0f, 0f));
        small.OnHeroMoved(1, new Vector3(30f, 0f, 0f));
        small.UpdateCamera();

        Assert.Equal(2, small.HistorySize);
        Assert.Equal(10.66f, small.NewestSample.Focus.X, 3);
        Assert.True(float.IsFinite(small.CameraTransform.position.X));
    }

    [Fact]
    public void A_hero_without_a_combatant_pulls_its_tracking_point_towards_itself()
    {
        var hero = new FollowCameraBehavior.HeroCharacter { CombatantId = 5 };
        hero.SetPosition(new Vector3(10f, 20f, 3f));
        hero.SetPosition(new Vector3(10f, 20f, 3f));
        Assert.Equal(new Vector3(10f, 20f, 3f), hero.TargetPosition);

        hero.TargetPosition = new Vector3(0f, 0f, 3f);
        // Half of the way from (0, 0) to the hero's own (10, 20) is (5, 10). The z of the result
        // is 0 although both points had 3, and the (100, 100) argument leaves no trace in this
        // case.
        hero.UpdateTargetPosition(new Vector2(100f, 100f), 0.5f);
        Assert.Equal(new Vector3(5f, 10f, 0f), hero.TargetPosition);
    }
}

/// <summary>
/// Covers the change of active behaviour, which needs a controller. The rig supplies one, and the
/// tests compare ActiveCameraBehavior before and after a gesture.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public class FollowCameraHandOverTests
{
    [Fact]
    public void A_drag_hands_over_to_the_combat_camera_unless_auto_swap_is_off()
    {
        using var rig = new CameraEventRig();
        var follow = Assert.IsType<FollowCameraBehavior>(rig.Controller.SwitchCamera(CameraBehaviorID.Follow, false, false, -1f));

        CameraEventSetFollowCameraAutoSwapEnabled.SendMessage(false);
        follow.OnDragStart();
        follow.OnPinch(1.1f);
        Assert.Same(follow, rig.Controller.ActiveCameraBehavior);

        CameraEventSetFollowCameraAutoSwapEnabled.SendMessage(true);
        follow.OnDragStart();
        Assert.Equal(CameraBehaviorID.GenericCombat, rig.Controller.ActiveCameraBehavior.Id);
    }

    [Fact]
    public void A_finger_at_the_screen_edge_while_auto_panning_hands_over_even_with_auto_swap_off()
    {
        var device = new DeviceInfo();
        device.SetScreenSize(1280, 720);
        using var rig = new CameraEventRig(device);
        var follow = Assert.IsType<FollowCameraBehavior>(rig.Controller.SwitchCamera(CameraBehaviorID.Follow, false, false, -1f));
        // The border is a fraction of the screen: 0.1 of 1280 is 128 pixels, so x = 1275 lies
        // inside the right border and x = 640 does not. The centre position is tried first to show
        // that auto panning alone does not hand over.
        follow.panningScreenBorder = new Vector2(0.1f, 0.1f);
        follow.EnableAutoPanning = true;
        follow.EnableAutoSwap(false);
        follow.DeltaTime = () => 0.0331f;

        follow.SingleFingerPosition = () => new Vector2(640f, 360f);
        follow.UpdateCamera();
        Assert.Same(follow, rig.Controller.ActiveCameraBehavior);

        follow.SingleFingerPosition = () => new Vector2(1275f, 360f);
        follow.UpdateCamera();
        Assert.Equal(CameraBehaviorID.GenericCombat, rig.Controller.ActiveCameraBehavior.Id);
    }
}

[Collection(ProcessStateCollection.Name)]
public class WindowResizeTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(1000, 1000)]
    [InlineData(1, 1)]
    public void The_projection_follows_the_window_aspect_so_nothing_is_stretched(int width, int height)
    {
        var device = new DeviceInfo();
        device.SetScreenSize(1280, 720);
        using var rig = new CameraEventRig(device);
        rig.Enter(typeof(ZorvCore.GameModes.GameModeYourFortressState));

        // The size changes after the rig was built for 1280 by 720, so the camera has to pick up
        // the new one by the time the render list is built.
        rig.Engine.Device.SetScreenSize(width, height);
        var list = rig.Engine.BuildRenderList();
        var pass = list.CameraPasses.First(p => p.Camera == rig.Controller.WorldCamera);

        // A square in view stays square on screen: x scale times the width equals y scale times the height.
        Assert.Equal(new Rect(0f, 0f, width, height), pass.PixelRect);
        // For 1280 by 720 the x scale is 0.5625 of the y scale, and 0.5625 × 1280 / 720 = 1. The
        // quotient cancels the field of view, so the check holds at any zoom.
        Assert.Equal(1f, pass.Projection.M00 * width / (pass.Projection.M11 * height), 4);
        Assert.Equal(width / (float)height, rig.Controller.WorldCamera.Aspect, 4);
    }
}
