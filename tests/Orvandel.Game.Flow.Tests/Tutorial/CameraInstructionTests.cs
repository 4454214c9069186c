/*
 * Checks the tutorial's camera code both through the running tutorial and by direct calls to its
 * placement, interpolation and target functions. For the first kind, Start hooks a Rig in as
 * camera and interface, plays a document made of the camera command and a second command named
 * "after", and runs one frame. The trace entry "run after" therefore means that the camera command
 * completed. A test then moves the Rig's camera or raises touch events and looks at what was
 * blocked or released. The hooks are static state, so both classes sit in the process-state
 * collection and assign their own hooks.
 */
using System.Reflection;
using BrenkCommon.Client.FirstTimeUserExperience;
using Orvandel.Engine;
using ZorvClient;
using Orvandel.Game.Tests.Core;
using ZorvClient.FirstTimeUserExperience;
using ZorvClient.Kingdoms;
using ZorvCore.Backend.Model;
using static Orvandel.Game.Tests.Tutorial.TutorialFixture;

namespace Orvandel.Game.Tests.Tutorial;

/// <summary>The pan and zoom instruction run by the runtime with a stood-in camera, and the overlay's world pointer.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class CameraInstructionTests
{
    const string Name = "ZorvClient.FirstTimeUserExperience.FTUECommandInstructUseCamera";

    /// <summary>
    /// The hooks read and write this object through closures, so a test moves the camera by
    /// assigning CameraPosition between frames. Forces keeps every force-disable message in order,
    /// which lets a test check the release as well as the block.
    /// </summary>
    sealed class Rig
    {
        public Vector3 CameraPosition;
        public bool InterfaceOn = true;
        public readonly List<(bool Drag, bool Zoom)> Forces = [];
        public readonly Action<bool, bool> OnForce;

        public Rig() => OnForce = (drag, zoom) => Forces.Add((drag, zoom));
    }

    // The camera looks straight down the z axis at a square screen 100 world units across around its x and y.
    static TutorialFixture Start(Rig rig, object command)
    {
        // The fixture has to exist before the hooks are assigned, because building it resets them.
        var f = new TutorialFixture();
        // The middle value maps world to viewport, with 0.5 at the camera and one full screen per
        // 100 units. A target at x 200 lies at 2.5 from camera x 0, at 1.0 from x 150 and at 0.7
        // from x 180.
        FTUECommandInstructUseCamera.View.Value = () => (rig.CameraPosition,
            world => new Vector2((world.X - rig.CameraPosition.X) / 100f + 0.5f, (world.Y - rig.CameraPosition.Y) / 100f + 0.5f), 1f);
        FTUECommandInstructUseCamera.InterfaceInput.Value = () => rig.InterfaceOn;
        FTUECommandInstructUseCamera.SetInterfaceInput.Value = on => rig.InterfaceOn = on;
        FTUEScreenHooks.IsOverSkipButton.Value = (x, y) => x < 50f && y < 50f;
        CameraEventForceInputDisabled.AddListener(rig.OnForce);
        f.Add("doc", "DOC", Document(metadata: new { Flags = 0, AdditionalSkipTutorials = Array.Empty<string>() }, triggers: [Trigger("t")],
            commands: [(Name, command), Command("after")]));
        f.StartUp();
        f.Fire("t");
        f.Frame();
        return f;
    }

    /// <summary>
    /// The touch hooks are non-public static fields, so they are reached by reflection. A hook
    /// without subscribers is null and the call does nothing, while a wrong field name throws at
    /// once.
    /// </summary>
    static void Raise(string hook, TouchFinger finger) =>
        ((Action<TouchFinger>?)typeof(LeanTouchService).GetField(hook, BindingFlags.Static | BindingFlags.NonPublic)!.GetValue(null))?.Invoke(finger);

    /// <summary>
    /// The value is (z - from) / (to - from) and is not clamped: -15 in -20 to -10 gives 5 / 10 =
    /// 0.5, and -30 gives -1. For the empty range at -12 the answers are fixed: 0 on the spot, -1
    /// below and 2 above, so a miss still falls outside zero to one on the right side.
    /// </summary>
    [Theory]
    [InlineData(-20f, -20f, -10f, 0f)]
    [InlineData(-10f, -20f, -10f, 1f)]
    [InlineData(-15f, -20f, -10f, 0.5f)]
    [InlineData(-30f, -20f, -10f, -1f)]
    [InlineData(-12f, -12f, -12f, 0f)]
    [InlineData(-13f, -12f, -12f, -1f)]
    [InlineData(-11f, -12f, -12f, 2f)]
    public void The_zoom_value_runs_across_the_range_and_an_empty_range_divides_nothing(float z, float from, float to, float expected)
    {
        var t = FTUECommandInstructUseCamera.ZoomInterpolant(z, from, to);

        Assert.False(float.IsNaN(t));
        Assert.Equal(expected, t, 3);
    }

    /// <summary>
    /// The rows are a zoom inside its range, a zoom standing exactly on an empty range, and a pan
    /// whose target is at the camera's centre, viewport 0.5, well inside margins of 0.1.
    /// </summary>
    [Theory]
    [InlineData(1, -15f, 0f, 0f)]
    [InlineData(1, -12f, 0f, 0f)]
    [InlineData(0, 0f, 0f, 0f)]
    public void A_goal_already_met_completes_at_once_and_leaves_camera_and_interface_input_free(int movement, float depth, float px, float py)
    {
        var rig = new Rig { CameraPosition = new Vector3(0f, 0f, depth) };
        var range = depth == -12f ? (x: -12f, y: -12f) : (x: -20f, y: -10f);
        using var f = Start(rig, new { Movement = movement, Targeting = 1, Point = new { x = px, y = py }, ContextualData = movement == 1 ? new { range.x, range.y } : new { x = 0.1f, y = 0.1f } });

        Assert.Contains("run after", Trace);
        Assert.True(rig.InterfaceOn);
        // This also holds for an empty list, so sending no message and sending a plain release
        // both pass.
        Assert.All(rig.Forces, force => Assert.Equal((false, false), force));
    }

    [Fact]
    public void A_pan_waits_with_zooming_and_buttons_off_until_the_target_is_inside_the_margins_then_frees_them()
    {
        var rig = new Rig { CameraPosition = Vector3.Zero };
        using var f = Start(rig, new { Movement = 0, Targeting = 1, Point = new { x = 200f, y = 0f }, ContextualData = new { x = 0.2f, y = 0.2f } });
        Assert.DoesNotContain("run after", Trace);
        Assert.False(rig.InterfaceOn);
        // A pan leaves dragging on and turns zooming off; the zoom test below expects the reverse
        // pair.
        Assert.Equal([(false, true)], rig.Forces);

        // From here the target is at viewport 1.0, on the screen's edge but past the 0.8 that a
        // margin of 0.2 allows. From x 180 it is at 0.7, which is inside.
        rig.CameraPosition = new Vector3(150f, 0f, 0f);
        f.Frame();
        Assert.DoesNotContain("run after", Trace);

        rig.CameraPosition = new Vector3(180f, 0f, 0f);
        f.Frame();

        Assert.Contains("run after", Trace);
        Assert.True(rig.InterfaceOn);
        Assert.Equal([(false, true), (false, false)], rig.Forces);
    }

    [Fact]
    public void The_skip_button_still_skips_while_the_interface_takes_no_input_and_the_skip_frees_everything()
    {
        // Depth -30 is outside the range of -20 to -10, so the command keeps waiting and the
        // interface stays off while the touches arrive.
        var rig = new Rig { CameraPosition = new Vector3(0f, 0f, -30f) };
        using var f = Start(rig, new { Movement = 1, ContextualData = new { x = -20f, y = -10f } });
        Assert.False(rig.InterfaceOn);
        Assert.Equal([(true, false)], rig.Forces);

        // A press that starts elsewhere and ends on the button is no click of it.
        Raise("OnFingerDown", new TouchFinger(0, new Vector2(400f, 400f), false));
        Raise("OnFingerUp", new TouchFinger(0, new Vector2(20f, 20f), false));
        Assert.True(f.Component.HasActiveTutorial);

        // Press and release both lie in the 50 by 50 corner that the hook reports as the button.
        // They differ by a few pixels, which still counts as a click.
        Raise("OnFingerDown", new TouchFinger(0, new Vector2(20f, 20f), false));
        Raise("OnFingerUp", new TouchFinger(0, new Vector2(22f, 21f), false));

        Assert.False(f.Component.HasActiveTutorial);
        Assert.DoesNotContain("run after", Trace);
        Assert.True(rig.InterfaceOn);
        Assert.Equal((false, false), rig.Forces[^1]);
    }

    /// <summary>
    /// With a border of 0.1 the anchor is held within 0.1 to 0.9 on both axes. A target past the
    /// right edge turns the pointer by 90, one past the high y edge by 180, and one past the low y
    /// edge by 0. A target inside, such as (0.85, 0.2), keeps its own position and no turn.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0.1f, 0.5f, 0.5f, 0f)]
    [InlineData(1f, 0.5f, 0.1f, 0.9f, 0.5f, 90f)]
    [InlineData(0.5f, 2f, 0.1f, 0.5f, 0.9f, 180f)]
    [InlineData(0.5f, -1f, 0.1f, 0.5f, 0.1f, 0f)]
    [InlineData(0.85f, 0.2f, 0.1f, 0.85f, 0.2f, 0f)]
    public void The_world_pointer_stands_on_its_target_or_at_the_safe_border_toward_it(float vx, float vy, float border, float ax, float ay, float rotation)
    {
        var (anchor, turned) = TutorialOverlayWidget.WorldPointerPlacement(new Vector2(vx, vy), new Vector2(border, border));

        Assert.Equal(ax, anchor.X, 4);
        Assert.Equal(ay, anchor.Y, 4);
        Assert.Equal(rotation, turned, 3);
    }

    /// <summary>
    /// What counts is how far the pointer is turned from zero, not which way: 270 and -90 give the
    /// same 0.5 as 90, and a full turn gives the same 1 as none.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(90f, 0.5f)]
    [InlineData(180f, 0f)]
    [InlineData(270f, 0.5f)]
    [InlineData(-90f, 0.5f)]
    [InlineData(360f, 1f)]
    public void The_pointers_rotation_parameter_folds_the_turn_onto_zero_to_one(float degrees, float expected) =>
        Assert.Equal(expected, TutorialOverlayWidget.RotationParameter(degrees), 4);
}

/// <summary>The camera flight to a hex, the player's own fortress or the nearest matching kingdom building.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class KingdomCameraTargetTests
{
    [Fact]
    public void A_hex_is_taken_at_the_nearest_integers_halfway_to_even_and_the_own_fortress_from_the_profile()
    {
        // The two halves tell the rounding apart: to even gives (2, 4), while rounding up would
        // give (3, 4) and cutting off (2, 3).
        var coordinates = new FTUECommandTransitionCamera { Mode = 4, TargetPoint = new FTUEVector3 { x = 2.5f, y = 3.5f } };
        Assert.Equal(KingdomMapHelper.GetHexWorldPos(new XnaGeometry.Int2(2, 4)), coordinates.Target());

        var profile = new PlayerProfile { KingdomMap = new KingdomMapPlayerData { FortressInfo = new FortressInfo { X = 7, Y = 9 } } };
        FTUEHooks.Profile.Value = () => profile;
        var own = new FTUECommandTransitionCamera { Mode = 5, Flags = 1 };
        Assert.Equal(KingdomMapHelper.GetHexWorldPos(new XnaGeometry.Int2(7, 9)), own.Target());

        // Without a kingdom there is nothing to search, and mode 6 answers with null instead of a
        // position.
        FTUECommandUiHighlight.Kingdom.Value = () => null;
        Assert.Null(new FTUECommandTransitionCamera { Mode = 6 }.Target());
        BrenkCommon.Core.ProcessState.Reset();
    }

    /// <summary>
    /// TargetPoint holds offsets from the player's level: level 10 with -2 and 1 takes levels 8 to
    /// 11, both ends included. Encounter type 1 is refused even inside the window, and a destroyed
    /// camp needs flag value 2.
    /// </summary>
    [Theory]
    [InlineData(8, 0, false, 0, true)]
    [InlineData(11, 0, false, 0, true)]
    [InlineData(7, 0, false, 0, false)]
    [InlineData(12, 0, false, 0, false)]
    [InlineData(9, 1, false, 0, false)]
    [InlineData(9, 0, true, 0, false)]
    [InlineData(9, 0, true, 2, true)]
    public void An_outpost_flight_takes_camps_within_the_level_window_and_destroyed_ones_only_when_asked(int level, int encounter, bool destroyed, int flags, bool matches)
    {
        using var scope = new EngineScope();
        var building = new GameObject("Outpost").AddComponent<KingdomMapBuilding>()!;
        building.BuildingType = KingdomMapBuildingType.Outpost;
        // The camp counts as destroyed through its effect object, so the test attaches one instead
        // of setting a state.
        if (destroyed)
        {
            building.destroyedVFX = new GameObject("Defeated");
            building.destroyedVFX.SetParent(building.GameObject);
        }

        var hex = new MapHexData { Outpost = new Outpost { Level = level, EncounterType = (OutpostEncounter)encounter } };
        var command = new FTUECommandTransitionCamera { Mode = 6, Id = 0, Flags = flags, TargetPoint = new FTUEVector3 { x = -2f, y = 1f } };

        Assert.Equal(matches, command.KingdomMatches(hex, building, new PlayerProfile { Level = 10 }));
    }
}
