/*
 * Tests how game events steer the camera: entered game states, input locks, build mode drags,
 * combat hero reports and trigger components. CameraEventRig creates the real controller and event
 * handler through the component factory; tests send events and then read the active camera, the
 * three input gates or the world camera. The trigger tests work the other way round and listen for
 * the events that the components send out. Events, hooks and component instances are process-wide,
 * so the fixtures reset the process state both before and after use.
 */
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Content;
using Orvandel.Game.Tests.Core;
using ZorvClient;
using ZorvCore;
using ZorvCore.GameModes;

namespace Orvandel.Game.Tests.Presentation;

/// <summary>The game's camera controller (its standard behaviours) and the camera event handler in a test engine.</summary>
sealed class CameraEventRig : IDisposable
{
    readonly EngineScope scope;

    public CameraEventRig(DeviceInfo? device = null)
    {
        ProcessState.Reset();
        scope = new EngineScope(new EngineOptions { Device = device });
        // Both components come from the factory, so a test can take the controller away again with
        // DestroyComponent while the handler stays.
        GameComponentFactory.Instance.CreateComponent<CameraControllerComponent>();
        Handler = GameComponentFactory.Instance.CreateComponent<CameraEventHandlerComponent>();
    }

    /// <summary>
    /// Looked up anew on each read. A test that destroys the controller must ask
    /// CameraControllerComponent.Instance directly, because the result is then null.
    /// </summary>
    public CameraControllerComponent Controller => CameraControllerComponent.Instance!;

    public CameraEventHandlerComponent Handler { get; }

    public GameEngine Engine => scope.Engine;

    /// <summary>
    /// Sends just the notification that a state was entered; no game mode is run, so what follows
    /// is the work of the event's listeners.
    /// </summary>
    public void Enter(Type state) => EventManager.Instance.SendEvent(new GameModeStateEnteredEvent(state, state.Name));

    /// <summary>
    /// Dragging and zooming are turned round from the controller's Disable flags, so true means
    /// allowed in all three places. Auto panning is read from the active behaviour and therefore
    /// depends on which camera is on.
    /// </summary>
    public (bool AutoPan, bool Drag, bool Zoom) Gates =>
        (Controller.ActiveCameraBehavior.EnableAutoPanning, !Controller.DisableDragging, !Controller.DisableZooming);

    public void Dispose()
    {
        ProcessState.Reset();
        scope.Dispose();
    }
}

[Collection(ProcessStateCollection.Name)]
public class CameraEventTests
{
    /// <summary>
    /// The middle value is what the kingdom attack hook returns. Null stands for no kingdom attack
    /// and leads to a generic camera, while the same state with a kingdom type can lead to that
    /// type's own camera.
    /// </summary>
    public static TheoryData<Type, KingdomAttackType?, string> StateCameras => new()
    {
        { typeof(GameModeYourFortressState), null, "FrontEnd" },
        { typeof(GameModeBuildState), null, "BuildMode" },
        { typeof(GameModeAttackIntroState), null, "AnimatedCamera" },
        { typeof(GameModeMulliganState), null, "GenericStrategy" },
        { typeof(GameModeAttackPlanningState), KingdomAttackType.Camp, "CampsiteStrategy" },
        { typeof(GameModeAttackPlanningState), KingdomAttackType.GateKeeper, "GateKeeperStrategy" },
        { typeof(GameModeAttackState), null, "GenericFollow" },
        { typeof(GameModeAttackState), KingdomAttackType.CrystalCave, "CrystalCavesFollow" },
        { typeof(GameModeReplayState), KingdomAttackType.GateKeeper, "GateKeeperFollow" },
        { typeof(GameModeDefenseState), null, "GenericCombat" },
        { typeof(GameModeDefenseState), KingdomAttackType.CrystalCave, "CrystalCavesCombat" },
    };

    [Theory]
    [MemberData(nameof(StateCameras))]
    public void Each_state_of_the_table_switches_to_its_camera_and_opens_the_gates(Type state, KingdomAttackType? kingdom, string expected)
    {
        using var rig = new CameraEventRig();
        // Must be set before the state is entered, because the camera is chosen on entry.
        CameraBehaviorID.CurrentKingdomAttack = () => kingdom;
        // Dragging and auto panning start opposite to the expected result, so the check shows that
        // entering the state changed them.
        rig.Controller.SetDraggingEnabled(false);
        rig.Controller.SetAutoPanningEnabled(true);

        rig.Enter(state);

        Assert.Equal(expected, rig.Controller.ActiveCameraBehavior.Id);
        Assert.Equal((false, true, true), rig.Gates);
        Assert.Same(state, rig.Handler.CachedStateType);
    }

    [Fact]
    public void A_state_outside_the_table_leaves_camera_and_gates_alone()
    {
        using var rig = new CameraEventRig();
        rig.Enter(typeof(GameModeAttackPlanningState));
        // Locks dragging and leaves zooming free, which gives the gates (false, false, true)
        // below.
        CameraEventForceInputDisabled.SendMessage(true, false);
        var before = rig.Controller.ActiveCameraBehavior;

        rig.Enter(typeof(GameModeBootState));

        Assert.Same(before, rig.Controller.ActiveCameraBehavior);
        Assert.Equal((false, false, true), rig.Gates);

        // Entering a state of the table lifts the lock itself: dragging opens again and the
        // handler's flag is cleared.
        rig.Enter(typeof(GameModeYourFortressState));
        Assert.Equal((false, true, true), rig.Gates);
        Assert.False(rig.Handler.ForceDraggingDisabled);
    }

    [Fact]
    public void A_tutorial_lock_on_dragging_holds_through_build_mode_drags_and_blocks_their_auto_panning()
    {
        using var rig = new CameraEventRig();
        rig.Enter(typeof(GameModeBuildState));
        CameraEventForceInputDisabled.SendMessage(true, false);
        Assert.Equal((false, false, true), rig.Gates);

        // Editing by drag normally closes dragging and zooming and turns auto panning on. With the
        // lock set, panning must stay off too, so all three are false.
        EventManager.Instance.SendEvent(new BuildModeDragEditingEvent { Dragging = true });
        Assert.Equal((false, false, false), rig.Gates);

        // The end of the drag opens zooming again but must not open dragging, which is still
        // locked.
        EventManager.Instance.SendEvent(new BuildModeDragEditingEvent { Dragging = false });
        Assert.Equal((false, false, true), rig.Gates);

        // Once the lock is gone, the same drag does turn auto panning on, so the lock was what
        // held it back.
        CameraEventForceInputDisabled.SendMessage(false, false);
        EventManager.Instance.SendEvent(new BuildModeDragEditingEvent { Dragging = true });
        Assert.Equal((true, false, false), rig.Gates);
    }

    [Fact]
    public void Force_input_with_unchanged_flags_reapplies_nothing()
    {
        using var rig = new CameraEventRig();
        rig.Enter(typeof(GameModeYourFortressState));
        // Changed directly on the controller, without the handler knowing. If the message below
        // reapplied its unchanged flags, dragging would be enabled again and the check would fail.
        rig.Controller.SetDraggingEnabled(false);

        CameraEventForceInputDisabled.SendMessage(false, false);

        Assert.True(rig.Controller.DisableDragging);
    }

    [Fact]
    public void Enable_and_configure_hands_the_callback_the_active_behaviour_or_null_for_an_unknown_id()
    {
        using var rig = new CameraEventRig();
        var answers = new List<ICameraBehavior?>();

        CameraEventEnableCameraAndConfigure.SendMessage("GenericCombat", false, false, answers.Add);
        // The camera is already active this time; the callback must still be called, and with the
        // same behaviour.
        CameraEventEnableCameraAndConfigure.SendMessage("GenericCombat", false, false, answers.Add);
        CameraEventEnableCameraAndConfigure.SendMessage("NoSuchCamera", false, false, answers.Add);

        Assert.Equal("GenericCombat", answers[0]!.Id);
        Assert.Same(answers[0], answers[1]);
        // An unknown id still calls the callback, with null, and leaves the active camera in
        // place.
        Assert.Null(answers[2]);
        Assert.Same(answers[0], rig.Controller.ActiveCameraBehavior);
    }

    [Fact]
    public void The_defence_state_ends_on_the_combat_camera_centred_where_the_parked_pose_looks()
    {
        using var rig = new CameraEventRig();
        rig.Enter(typeof(GameModeDefenseState));

        var combat = Assert.IsType<PanZoomCameraBehavior>(rig.Controller.ActiveCameraBehavior);
        Assert.Equal("GenericCombat", combat.Id);
        // With no portal selected the parked pose sits at the origin, so the combat camera centres there.
        Assert.Equal(0f, combat.FocalPoint.X, 3);
        Assert.Equal(0f, combat.FocalPoint.Y, 3);
    }

    [Fact]
    public void World_camera_events_switch_it_and_its_culling_and_the_interface_camera_clears_accordingly()
    {
        using var rig = new CameraEventRig();
        var world = rig.Controller.WorldCamera;

        // With the world camera off, the interface camera has to clear to a colour itself. With it
        // on, clearing just depth keeps the world picture underneath.
        CameraEventSetWorldCameraEnabled.SendMessage(false);
        Assert.False(world.Enabled);
        Assert.Equal(CameraClearMode.Color, rig.Controller.UiCamera.ClearMode);
        CameraEventSetWorldCameraEnabled.SendMessage(true);
        Assert.Equal(CameraClearMode.DepthOnly, rig.Controller.UiCamera.ClearMode);

        // A mask with the single bit of layer 3 set, to tell it from the default mask restored
        // afterwards.
        CameraEventSetWorldCameraLayerVisibility.SendMessage(1 << 3);
        Assert.Equal(1 << 3, world.CullingMask);
        CameraEventResetWorldCameraLayerVisibility.SendMessage();
        Assert.Equal(rig.Controller.WorldCameraDefaultCullingMask, world.CullingMask);

        Camera? ui = null;
        // The callback must run during SendMessage, because the variable is read on the next line.
        CameraEventGetUiCamera.SendMessage(c => ui = c);
        Assert.Same(rig.Controller.UiCamera, ui);

        CameraEventDisableCamera.SendMessage();
        // This event deactivates the camera's whole object, unlike the one above, which switches
        // the Enabled flag.
        Assert.False(world.GameObject.ActiveSelf);
    }

    [Fact]
    public void Camera_events_without_a_controller_are_dropped()
    {
        using var rig = new CameraEventRig();
        using var log = new LogCapture();
        // The rig has already made a controller, so it is removed here. The log capture is open by
        // now and would also show errors from the removal.
        GameComponentFactory.Instance.DestroyComponent<CameraControllerComponent>();
        var configured = new List<ICameraBehavior?>();
        CameraEventEnableCamera.SendMessage("GenericCombat", true, true);
        CameraEventEnableCameraAndConfigure.SendMessage("GenericCombat", true, true, configured.Add);
        CameraEventShake.SendMessage("x", Vector3.One, 1f, 1f);
        CameraEventStartTransition.SendMessage("Default", new CameraTransform(), 1f, null);
        // Entering a state of the table would normally switch the camera, so this covers the
        // handler's own path without a controller.
        rig.Enter(typeof(GameModeAttackState));
        rig.Engine.Advance(0.1, 3);

        // Nothing made a controller again, nothing failed, and the handler still follows the states.
        Assert.Null(CameraControllerComponent.Instance);
        Assert.Empty(configured);
        Assert.Empty(log.Errors);
        Assert.Same(typeof(GameModeAttackState), rig.Handler.CachedStateType);
    }
}

/// <summary>The combat effects passing the renderer's hero reports to the controller's follow cameras.</summary>
[Collection(ProcessStateCollection.Name)]
public class FollowCameraReportTests
{
    // The renderer reports every moving hero every frame of a battle or a replay.
    [Fact]
    public void A_hero_s_moves_reach_the_follow_camera_and_allocate_nothing()
    {
        using var rig = new CameraEventRig();
        // Listens to the renderer's hero events and passes them on; Deinit in the finally block
        // ends that even if an assertion fails.
        var effects = new CombatVFXEffects();
        effects.Init();
        try
        {
            var follow = rig.Controller.GetBehavior<FollowCameraBehavior>(CameraBehaviorID.Follow)!;
            CombatRendererEventsHeroCreated.SendMessage(1);
            CombatRendererEventsHeroCreated.SendMessage(2);
            // One move before the measurement, so that allocations made on first use stay out of
            // the count.
            CombatRendererEventsHeroMoved.SendMessage(1, new Vector3(5f, 0f, 0f));

            // Counts this thread's allocations, so work on other threads does not disturb the
            // result.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var frame = 0; frame < 100; frame++)
            {
                CombatRendererEventsHeroMoved.SendMessage(1, new Vector3(5f + frame, 0f, 0f));
                // Hero 7 was never created; its moves must allocate nothing and must not add an
                // entry to the camera's list.
                CombatRendererEventsHeroMoved.SendMessage(7, new Vector3(frame, 0f, 0f));
            }

            // Taken before the assertions, whose query and arrays allocate themselves.
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            // The last frame is 99, so hero 1 ends at x = 5 + 99 = 104. Hero 2 was created but
            // never moved, and so stays at the origin and inactive.
            Assert.Equal([(1, new Vector3(104f, 0f, 0f), true), (2, Vector3.Zero, false)], follow.Heroes.Select(h => (h.CombatantId, h.Position, h.Active)));
            Assert.Equal(0, allocated);
        }
        finally
        {
            effects.Deinit();
        }
    }
}

[Collection(ProcessStateCollection.Name)]
public class AnimatedCameraTests
{
    [Fact]
    public void The_end_of_a_gatekeeper_battle_flies_the_animated_camera_its_closing_clip()
    {
        using var rig = new CameraEventRig();
        Assert.False(CombatRendererHooks.IsGateKeeperBattle.Value());
        // The hook asks for the current attack each time it is called, so its answer turns from
        // false to true without a new set-up.
        CameraBehaviorID.CurrentKingdomAttack = () => KingdomAttackType.GateKeeper;
        Assert.True(CombatRendererHooks.IsGateKeeperBattle.Value());

        CombatRendererHooks.GateKeeperEndCamera.Value();

        var camera = Assert.IsType<AnimatedCamera>(rig.Controller.ActiveCameraBehavior);
        Assert.Equal(CameraBehaviorID.GateKeeperEnd, camera.AnimNameHash);
    }

    /// <summary>
    /// Builds an animator whose default state is the looping "Rest". The intro does not start by
    /// itself; it has to be played by name, and it moves on to "Rest" at exit time 1, the end of
    /// its one-second clip.
    /// </summary>
    static AnimatorController Controller()
    {
        var intro = new AnimatorState("GateKeeperIntro", new AnimationClip("intro", 1f, false), "GateKeeperIntro");
        var after = new AnimatorState("Rest", new AnimationClip("rest", 1f, true), "Rest");
        intro.Transitions.Add(new AnimatorTransition("Rest") { HasExitTime = true, ExitTime = 1f });
        var layer = new AnimatorLayer("Base") { DefaultState = "Rest" };
        layer.States.Add(intro);
        layer.States.Add(after);
        var controller = new AnimatorController("camera");
        controller.Layers.Add(layer);
        return controller;
    }

    [Fact]
    public void The_intro_plays_once_per_activation_and_finished_is_sent_every_frame_after_it()
    {
        using var rig = new CameraEventRig();
        var camera = rig.Controller.GetBehavior<AnimatedCamera>(CameraBehaviorID.AnimatedCamera)!;
        // Added to the camera's own object before the state is entered, so that the animator is
        // there when the intro is asked for.
        var animator = camera.GameObject.AddComponent<Animator>();
        animator.Controller = Controller();
        var finished = 0;
        AnimatedCameraFinished.AddListener(() => finished++);

        rig.Enter(typeof(GameModeAttackIntroState));
        Assert.Same(camera, rig.Controller.ActiveCameraBehavior);
        Assert.Equal(CameraBehaviorID.GateKeeperIntro, camera.AnimNameHash);

        // A clip requested while the intro is running must be ignored, so the hash stays that of
        // the intro.
        AnimatedCameraPlayAnimation.SendMessage(CameraBehaviorID.GateKeeperEnd);
        Assert.Equal(CameraBehaviorID.GateKeeperIntro, camera.AnimNameHash);

        // Stands in for the values an animation would write; a step of zero time is enough to
        // carry them to the world camera.
        camera.position = new Vector3(1f, 2f, -30f);
        camera.fov = 45f;
        rig.Controller.UpdateCamera(0f);
        Assert.Equal(0, finished);
        Assert.Equal(new Vector3(1f, 2f, -30f), rig.Controller.WorldCamera.Transform.Position);
        Assert.Equal(45f, rig.Controller.WorldCamera.FieldOfView);

        // Goes past the one-second intro into "Rest". Each of the two updates then sends the
        // finished event, which gives a count of 2.
        animator.Advance(1.5f);
        rig.Controller.UpdateCamera(0f);
        rig.Controller.UpdateCamera(0f);
        Assert.Equal(2, finished);
    }
}

[Collection(ProcessStateCollection.Name)]
public sealed class CameraTriggerTests : IDisposable
{
    readonly EngineScope scope = new();
    readonly List<string> shakes = new();
    readonly List<string> switches = new();
    int hidden;

    public CameraTriggerTests()
    {
        // Resets before the listeners are added, so they start on a fresh process state.
        ProcessState.Reset();
        // Keeps the id and the x magnitude of each shake; most checks need just the number of
        // entries.
        CameraEventShake.AddListener((id, m, rate, time) => shakes.Add($"{id} {m.X}"));
        CameraEventEnableCamera.AddListener((id, match, smooth) => switches.Add($"{id} {match} {smooth}"));
        ZorvClient.UI.HideFollowCamButton.AddListener(() => hidden++);
    }

    public void Dispose()
    {
        ProcessState.Reset();
        scope.Dispose();
    }

    [Theory]
    [InlineData(0.5f, 0.125f, new[] { 4, 8, 12 })]
    [InlineData(0.375f, 0.25f, new[] { 2, 3, 5, 6, 8, 9, 11, 12 })]
    [InlineData(0f, 0.125f, new int[0])]
    public void A_periodic_shake_fires_every_delay_of_game_time(float delay, float frame, int[] firing)
    {
        var go = new GameObject("fx");
        // Kept inactive while the fields are set, so enabling sees the finished configuration.
        go.SetActive(false);
        var trigger = go.AddComponent<CameraShakeTrigger>();
        trigger.triggers = CameraShakeTriggerTypes.Periodic;
        trigger.id = "boom";
        // Time left over after a shake is carried on. With a delay of 0.375 and frames of 0.25,
        // frame 2 reaches 0.5, fires and keeps 0.125; frame 3 reaches 0.375 and fires again; frame
        // 4 has 0.25 and waits. A delay of 0 fires nothing. The values are exact in binary, so
        // rounding cannot move a firing frame.
        trigger.updateDelay = delay;
        go.SetActive(true);

        var fired = new List<int>();
        for (var i = 1; i <= 12; i++)
        {
            var before = shakes.Count;
            trigger.Advance(frame);
            if (shakes.Count > before)
                fired.Add(i);
        }

        Assert.Equal(firing, fired);
    }

    [Fact]
    public void Enable_and_disable_shakes_fire_once_each_and_a_delayed_enable_waits()
    {
        var go = new GameObject("fx");
        go.SetActive(false);
        var trigger = go.AddComponent<CameraShakeTrigger>();
        trigger.triggers = CameraShakeTriggerTypes.OnEnable | CameraShakeTriggerTypes.OnDisable;
        trigger.id = "thud";
        go.SetActive(true);
        Assert.Single(shakes);
        // Without a delay the shake was sent on enabling, so passing time must not send a second
        // one.
        trigger.Advance(1f);
        Assert.Single(shakes);
        go.SetActive(false);
        Assert.Equal(2, shakes.Count);

        // Set while the object is inactive, so it applies to the next enabling.
        trigger.enableDelay = 0.5f;
        go.SetActive(true);
        Assert.Equal(2, shakes.Count);
        trigger.Advance(0.25f);
        // The second quarter reaches the 0.5 s delay and fires; the third must add nothing, which
        // leaves 3 in total.
        trigger.Advance(0.25f);
        trigger.Advance(0.25f);
        Assert.Equal(3, shakes.Count);
        Assert.True(trigger.IsTriggerSet(CameraShakeTriggerTypes.OnEnable));
        // A combination of flags counts as set when all its bits are; Periodic is missing here.
        Assert.False(trigger.IsTriggerSet(CameraShakeTriggerTypes.OnEnable | CameraShakeTriggerTypes.Periodic));
    }

    [Fact]
    public void The_party_entering_and_leaving_the_area_switches_the_camera_once_each_way()
    {
        var trigger = new GameObject("area").AddComponent<CameraTrigger>();
        // A centre at x = 100 and a size of 40 span x from 80 to 120 and y from -20 to 20.
        trigger.triggerArea = new Bounds(new Vector3(100f, 0f, 0f), new Vector3(40f, 40f, 40f));
        trigger.enterCamera = "Close";
        trigger.exitCamera = "Far";
        // Called by hand before any hero exists, so the heroes created afterwards belong to this
        // combat.
        trigger.OnCombatStart();

        // A party without heroes does not count as being inside.
        trigger.Check();
        Assert.Empty(switches);

        CombatRendererEventsHeroCreated.SendMessage(1);
        CombatRendererEventsHeroCreated.SendMessage(2);
        CombatRendererEventsHeroMoved.SendMessage(1, new Vector3(90f, 0f, 0f));
        // Hero 1 is inside at x = 90, but hero 2 has not entered, and one hero is not enough.
        trigger.Check();
        Assert.Empty(switches);

        // Lies exactly on the area's corner in x and y, which counts as inside.
        CombatRendererEventsHeroMoved.SendMessage(2, new Vector3(120f, 20f, 0f));
        trigger.Check();
        // The second check with nothing changed must not switch again; the same holds after
        // leaving.
        trigger.Check();
        Assert.Equal(["Close True True"], switches);
        Assert.Equal(1, hidden);

        // One unit past the edge at 120 is enough for the party to count as having left, though
        // hero 1 is still inside.
        CombatRendererEventsHeroMoved.SendMessage(2, new Vector3(121f, 0f, 0f));
        trigger.Check();
        trigger.Check();
        Assert.Equal(["Close True True", "Far True True"], switches);

        // The killed hero no longer counts. Hero 1 is left alone at x = 90, inside the area, so
        // the party has entered again and a third switch follows.
        CombatRendererEventsHeroKilled.SendMessage(2);
        trigger.Check();
        Assert.Equal(3, switches.Count);
    }
}
