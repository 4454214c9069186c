/*
 * Covers the commands that point at things and wait for the player (highlight, place-card, camera
 * and vault speed-up) and the reading of the shipped documents. Many tests call Start, which
 * builds a document from Element pairs, fires its trigger and runs one frame; a closing
 * Command("after") then shows through Trace whether the command before it completed. Hooks such as
 * Layouts, Cards and ShowDialog replace the screen, and the test acts as the player by pressing
 * buttons or sending room events. InputBlock and ClicksIgnored are checked because a command that
 * ends or is skipped has to give back what it took.
 */
using System.Reflection;
using BrenkCommon.Client.FirstTimeUserExperience;
using BrenkCommon.Client.UI;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Ui;
using ZorvClient.FirstTimeUserExperience;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using static Orvandel.Game.Tests.Tutorial.TutorialFixture;
using static ZorvCore.Backend.BackendResponse;

namespace Orvandel.Game.Tests.Tutorial;

/// <summary>A service that records early unlocks and answers them when the test says so.</summary>
public class UnlockCommunicator : DispatchProxy
{
    public List<string> Unlocks { get; } = [];

    /// <summary>
    /// The callback of the latest unlock, held so that the test can look at the waiting state
    /// before Answer calls it; null until an unlock is asked for.
    /// </summary>
    public Action<BasicResponse>? Pending { get; private set; }

    /// <summary>
    /// The proxy sends each interface call here. A call other than EarlyUnlockVault throws, so a
    /// command that used another service method would be caught by its test.
    /// </summary>
    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        if (targetMethod?.Name != nameof(IBackendCommunicator.EarlyUnlockVault))
            throw new NotSupportedException(targetMethod?.Name);
        Unlocks.Add((string)args![0]!);
        Pending = (Action<BasicResponse>)args[1]!;
        return null;
    }

    /// <summary>
    /// Needs an earlier EarlyUnlockVault, as Pending is null before it.
    /// </summary>
    public void Answer(bool errors) => Pending!(new BasicResponse(new BaseResponseData(errors, new ErrorContainer())));
}

/// <summary>A placed room of the tests: its type, cell and placement flag; every other member is its default.</summary>
public class FakeRoom : DispatchProxy
{
    public int TypeId { get; set; }

    public XnaGeometry.Int2 GridPos { get; set; }

    public bool InvalidPlacement { get; set; }

    /// <summary>
    /// Property reads arrive as get_ methods. For other members a value type gets a fresh instance,
    /// because a null could not be unboxed for the caller; void and reference returns get null.
    /// </summary>
    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) => targetMethod?.Name switch
    {
        "get_TypeId" => TypeId,
        "get_GridPos" => GridPos,
        "get_InvalidPlacement" => InvalidPlacement,
        _ => targetMethod?.ReturnType is { IsValueType: true } t && t != typeof(void) ? Activator.CreateInstance(t) : null,
    };
}

/// <summary>The highlight, place-card, camera and vault commands run by the runtime from documents, with the screen stood in.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class HighlightAndPlacementTests
{
    const string ns = "ZorvClient.FirstTimeUserExperience.";

    static (string, object) Element(string name, object properties) => (ns + name, properties);

    /// <summary>
    /// A shorthand for hooks that need no fixture. A bare null fits both overloads, so callers
    /// without hooks cast it to Action?.
    /// </summary>
    static TutorialFixture Start(Action? install, params (string, object)[] commands) => Start(install == null ? null : _ => install(), commands);

    static TutorialFixture Start(Action<TutorialFixture>? install, params (string, object)[] commands)
    {
        var f = new TutorialFixture();
        // Hooks go in after the fixture exists and before the document starts, so the first
        // command already sees them. The caller owns the returned fixture and disposes it.
        install?.Invoke(f);
        f.Add("doc", "DOC", Document(metadata: new { Flags = 0, AdditionalSkipTutorials = Array.Empty<string>() }, triggers: [Trigger("t")], commands: commands));
        f.StartUp();
        f.Fire("t");
        f.Frame();
        return f;
    }

    [Theory]
    [MemberData(nameof(ShippedTutorialTests.Documents), MemberType = typeof(ShippedTutorialTests))]
    public void Every_shipped_document_is_read_in_full_with_the_games_own_commands(string name)
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "data", "tutorials", name + ".json"));

        var tutorial = FTUESerializer.DeserializeTutorialFull(text, 0, name);

        Assert.NotNull(tutorial?.Commands);
        Assert.NotEmpty(tutorial!.Commands!);
        Assert.DoesNotContain(tutorial.Commands!, c => c == null);
    }

    /// <summary>
    /// Anchors count row by row through a 3 by 3 grid over the rect at (10, 20) of size 40. Anchor
    /// 5 is column 2 of row 1: x = 10 + 40 = 50 and y = 20 + 20 = 40. Numbers outside 0 to 8 give
    /// the same centre as 4.
    /// </summary>
    [Theory]
    [InlineData(0, 10f, 20f)]
    [InlineData(1, 30f, 20f)]
    [InlineData(2, 50f, 20f)]
    [InlineData(3, 10f, 40f)]
    [InlineData(4, 30f, 40f)]
    [InlineData(5, 50f, 40f)]
    [InlineData(6, 10f, 60f)]
    [InlineData(7, 30f, 60f)]
    [InlineData(8, 50f, 60f)]
    [InlineData(9, 30f, 40f)]
    [InlineData(-1, 30f, 40f)]
    public void The_pointer_sits_at_the_anchor_of_the_target_and_an_unknown_anchor_is_the_centre(int anchor, float x, float y) =>
        Assert.Equal(new Vector2(x, y), FTUECommandUiHighlight.AnchorPoint(new Rect(10f, 20f, 40f, 40f), anchor));

    /// <summary>
    /// The area is given in fractions of the 400 by 200 screen, as x, y, width and height. 0.25 and
    /// 0.5 across mean 100 to 300, so a target starting at 100 is in and one at 90 is out. Edges
    /// count as inside: half the height is 100, which a target 100 high fills and one 101 high
    /// exceeds.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 100f, 100f, 50f, 50f, true)]
    [InlineData(0f, 0f, 1f, 1f, 380f, 100f, 50f, 50f, false)]
    [InlineData(0.25f, 0f, 0.5f, 1f, 100f, 100f, 50f, 50f, true)]
    [InlineData(0.25f, 0f, 0.5f, 1f, 90f, 100f, 50f, 50f, false)]
    [InlineData(0f, 0f, 1f, 0.5f, 0f, 0f, 400f, 100f, true)]
    [InlineData(0f, 0f, 1f, 0.5f, 0f, 0f, 400f, 101f, false)]
    public void A_scrolled_target_is_accepted_only_wholly_inside_the_accepted_area(float ax, float ay, float aw, float ah, float x, float y, float w, float h, bool inside) =>
        Assert.Equal(inside, FTUECommandUiHighlight.IsInsideAcceptedArea(new Rect(x, y, w, h), new FTUEVector4 { x = ax, y = ay, z = aw, w = ah }, new Vector2(400f, 200f)));

    [Theory]
    [InlineData(FTUECommandUiHighlight.TargetingMode.ButtonText, FTUECommandUiHighlight.TargetingType.Button)]
    [InlineData(FTUECommandUiHighlight.TargetingMode.ButtonContainerName, FTUECommandUiHighlight.TargetingType.Button)]
    [InlineData(FTUECommandUiHighlight.TargetingMode.Vault, FTUECommandUiHighlight.TargetingType.Vault)]
    [InlineData(FTUECommandUiHighlight.TargetingMode.RectTransform, FTUECommandUiHighlight.TargetingType.Unknown)]
    [InlineData(FTUECommandUiHighlight.TargetingMode.HighlightTarget, FTUECommandUiHighlight.TargetingType.Unknown)]
    [InlineData(FTUECommandUiHighlight.TargetingMode.Room, FTUECommandUiHighlight.TargetingType.Unknown)]
    public void A_click_wait_of_no_kind_takes_the_kind_its_mode_implies(FTUECommandUiHighlight.TargetingMode mode, FTUECommandUiHighlight.TargetingType kind) =>
        Assert.Equal(kind, FTUECommandUiHighlight.ImpliedKind(mode));

    [Fact]
    public void Hide_with_no_overlay_completes_inside_its_run_and_leaves_the_input_block_as_it_was()
    {
        using var f = Start((Action?)null, Element("FTUECommandUiHighlight", new { Mode = -1 }), Command("after"));

        Assert.Contains("run after", Trace);
        Assert.Equal(0, InputBlock);
    }

    [Fact]
    public void A_highlight_with_no_target_skips_the_tutorial_and_leaves_no_handler()
    {
        // No layout means no button can match. The block is raised by the command before, so the
        // checks below also cover the release of what an earlier command took.
        using var f = Start(() => FTUECommandUiHighlight.Layouts.Value = static () => [],
            Element("FTUECommandSetNonTutorialInputBlock", new { Enabled = true }),
            Element("FTUECommandUiHighlight", new { Mode = 1, StringValue = "Missing", Wait = 1 }),
            Command("after"));

        Assert.False(f.Component.HasActiveTutorial);
        Assert.Equal(["DOC"], f.Backend.Sent);
        // More frames pass so that a following command which was just late would be caught.
        for (var i = 0; i < 3; i++)
            f.Frame();
        Assert.DoesNotContain("run after", Trace);
        Assert.Equal(0, InputBlock);
        Assert.False(FluidButton.ClicksIgnored);
    }

    /// <summary>
    /// Children are added in the order of the names, so a test can address a button by its
    /// position.
    /// </summary>
    static JournalLayout Screen(params string[] buttons)
    {
        var layout = JournalLayout.Make<JournalLayout>("YourFortressScreen(Clone)");
        foreach (var name in buttons)
        {
            var node = new GameObject(name);
            node.AddComponent<RectTransform>();
            node.AddComponent<FluidButton>();
            node.SetParent(layout.GameObject);
        }

        return layout;
    }

    /// <summary>
    /// Two buttons match "Go", so the valid indices are 0 and 1: 7 is clamped down to the second
    /// and -3 up to the first.
    /// </summary>
    [Theory]
    [InlineData(0, "First")]
    [InlineData(1, "Second")]
    [InlineData(7, "Second")]
    [InlineData(-3, "First")]
    public void A_button_name_picks_the_match_at_its_index_clamped_and_a_click_on_it_alone_completes(int index, string clicked)
    {
        using var scope = new EngineScope();
        var layout = Screen("Go", "Go", "Other");
        layout.GameObject.GetChild(0).Name = "Go";
        var buttons = layout.GameObject.GetComponentsInChildren<Button>();
        var picked = clicked == "First" ? buttons[0] : buttons[1];
        var other = clicked == "First" ? buttons[1] : buttons[0];
        using var f = Start(() => FTUECommandUiHighlight.Layouts.Value = () => [layout],
            Element("FTUECommandUiHighlight", new { Mode = 1, StringValue = "Go", Wait = 1, Int3Value = index }),
            Command("after"));
        Assert.True(FluidButton.ClicksIgnored);

        other.Press();
        buttons[2].Press();
        Assert.DoesNotContain("run after", Trace);

        picked.Press();

        Assert.Contains("run after", Trace);
        Assert.False(FluidButton.ClicksIgnored);
    }

    [Fact]
    public void After_a_skip_a_click_on_the_button_that_was_the_target_does_nothing()
    {
        using var scope = new EngineScope();
        var layout = Screen("Go");
        var button = layout.GameObject.GetComponentInChildren<Button>()!;
        using var f = Start(() => FTUECommandUiHighlight.Layouts.Value = () => [layout],
            Element("FTUECommandUiHighlight", new { Mode = 1, StringValue = "Go", Wait = 1 }),
            Command("after"));

        // The skip has to end the click wait, since the button outlives the command and is pressed
        // afterwards.
        f.Component.SkipActiveTutorial();
        button.Press();

        Assert.DoesNotContain("run after", Trace);
        Assert.False(FluidButton.ClicksIgnored);
        Assert.Equal(0, InputBlock);
    }

    [Fact]
    public void A_marked_element_is_found_by_its_name_the_last_marked_wins_and_leaving_removes_the_name()
    {
        using var scope = new EngineScope();
        var first = new GameObject("A");
        first.AddComponent<RectTransform>();
        first.AddComponent<UiMarker>()!.Id = "spot";
        var second = new GameObject("B");
        second.AddComponent<RectTransform>();
        second.AddComponent<UiMarker>()!.Id = "spot";
        var root = new GameObject("Root");
        first.SetParent(root);
        second.SetParent(root);
        // An inactive element is adopted as well, and being last it takes the shared name.
        second.SetActive(false);

        FTUEHighlightTarget.Adopt(root);

        Assert.Same(second.GetComponent<RectTransform>(), FTUEHighlightTarget.GetTransform("spot"));
        // Removal goes by the name: destroying first clears "spot" although it stood for second,
        // and the lookup then gives null.
        first.DestroyNow();
        Assert.Null(FTUEHighlightTarget.GetTransform("spot"));
        Assert.Null(FTUEHighlightTarget.GetTransform(""));
    }

    /// <summary>
    /// Unlike a highlight without a target, which skips the tutorial, these commands log and let
    /// the next one run, so missing data does not hold the player up.
    /// </summary>
    [Theory]
    [InlineData("FTUECommandInstructPlaceCard", "no card 987654")]
    [InlineData("FTUECommandTriggerVaultOpenWithSpeedup", "no vault \"missing\"")]
    [InlineData("FTUECommandTransitionCamera", "no Room target 4242")]
    public void A_command_whose_data_is_missing_logs_and_completes(string command, string logged)
    {
        object properties = command switch
        {
            "FTUECommandInstructPlaceCard" => new { CardId = 987654 },
            "FTUECommandTriggerVaultOpenWithSpeedup" => new { VaultId = "missing" },
            _ => new { Mode = 1, Id = 4242 },
        };
        using var f = Start((Action?)null, Element(command, properties), Command("after"));

        Assert.Contains("run after", Trace);
        Assert.Contains(f.Log.Entries.Select(e => e.Message), m => m.Contains(logged, StringComparison.Ordinal));
        Assert.Equal(0, InputBlock);
    }

    /// <summary>
    /// One proxy object seen two ways: as the IRoom the game gets and as the FakeRoom the test
    /// writes to. A change to State shows in the room at once, which lets a test move it between
    /// events.
    /// </summary>
    static (ZorvCore.IRoom Room, FakeRoom State) Room(int typeId, int x, int y)
    {
        var room = DispatchProxy.Create<ZorvCore.IRoom, FakeRoom>();
        var state = (FakeRoom)(object)room;
        state.TypeId = typeId;
        state.GridPos = new XnaGeometry.Int2(x, y);
        return (room, state);
    }

    static void Created(ZorvCore.IRoom room, bool create = true) => BrenkCommon.Core.EventManager.Instance.SendEvent(new ZorvCore.RoomInstantiationEvent
    {
        Room = room,
        EventType = create ? ZorvCore.RoomInstantiationEvent.Type.Create : ZorvCore.RoomInstantiationEvent.Type.Destroy,
    });

    /// <summary>
    /// An event with dragging false stands for the drop, judged by the cell and validity the room
    /// reports at that moment.
    /// </summary>
    static void Dragged(ZorvCore.IRoom room, bool dragging) =>
        BrenkCommon.Core.EventManager.Instance.SendEvent(new ZorvCore.BuildModeDragEditingEvent { BuildItem = room, Dragging = dragging });

    [Fact]
    public void A_room_placed_from_the_deck_completes_only_with_a_valid_drop_on_the_taught_cell_and_then_gives_everything_back()
    {
        var forced = new List<(bool, bool)>();
        Action<bool, bool> onForce = (d, z) => forced.Add((d, z));
        try
        {
            using var f = Start(() =>
                {
                    FTUECommandInstructPlaceCard.Cards.Value = static id => id == 3001 ? (77, CardType.Room) : null;
                    ZorvClient.CameraEventForceInputDisabled.AddListener(onForce);
                },
                Element("FTUECommandSetNonTutorialInputBlock", new { Enabled = true }),
                Element("FTUECommandInstructPlaceCard", new { Mode = 0, CardId = 3001, GridPos = new { x = 4, y = 2 } }),
                Command("after"));
            // The command lifts the block raised before it, as the player has to drag the card;
            // the camera is held and other clicks are ignored instead.
            Assert.Equal(0, InputBlock);
            Assert.Equal([(true, true)], forced);
            Assert.True(FluidButton.ClicksIgnored);

            // The right cell but type 78, while card 3001 stands for type 77.
            var (other, _) = Room(78, 4, 2);
            Created(other);
            Dragged(other, false);
            var (room, state) = Room(77, 1, 1);
            Created(room);
            Dragged(room, true);
            state.GridPos = new XnaGeometry.Int2(4, 2);
            // Right type and cell, but an invalid placement; the next drop is valid but one cell
            // off, at (3, 2).
            state.InvalidPlacement = true;
            Dragged(room, false);
            state.InvalidPlacement = false;
            state.GridPos = new XnaGeometry.Int2(3, 2);
            Dragged(room, false);
            Assert.DoesNotContain("run after", Trace);

            state.GridPos = new XnaGeometry.Int2(4, 2);
            Dragged(room, false);

            Assert.Contains("run after", Trace);
            // The count returns to 1 and not 0: the block was raised by the earlier command and
            // outlasts this one.
            Assert.Equal(1, InputBlock);
            Assert.Equal([(true, true), (false, false)], forced);
            Assert.False(FluidButton.ClicksIgnored);
            Assert.Null(ZorvCore.RoomPlacementOperations.TargetCell);
        }
        finally
        {
            ZorvClient.CameraEventForceInputDisabled.RemoveListener(onForce);
        }
    }

    [Fact]
    public void In_the_room_mode_the_pointer_ends_at_the_files_offset_from_the_goal_room_and_a_drop_on_that_room_completes()
    {
        using var f = new TutorialFixture();
        FTUECommandInstructPlaceCard.Cards.Value = static id => id == 3001 ? (77, CardType.Spell) : null;
        var rooms = new ZorvCore.RoomPlacementRegister();
        rooms.Create();
        try
        {
            var (goal, _) = Room(55, 3, 1);
            Created(goal);
            var command = new FTUECommandInstructPlaceCard { Mode = 1, CardId = 3001, GoalData = 55, GridPos = new FTUEInt2 { x = 1, y = 2 } };
            command.Run();

            var corner = ZorvClient.GridSpaceConvertor.ToWorldSpacePosition(new XnaGeometry.Int2(3, 1), 0u);
            // In this mode GridPos is an offset from the goal room and not a cell: (1, 2) becomes
            // (4, 8) in world units, added to the room's corner.
            Assert.Equal(corner + new Vector3(4f, 8f, 0f), command.WorldEnd);

            // Cell (1, 2) equals GridPos, so this drop would end the command if the offset were
            // taken for the target cell.
            var (spell, state) = Room(77, 1, 2);
            Created(spell);
            Dragged(spell, false);
            Assert.True(command.IsRunning);
            state.GridPos = new XnaGeometry.Int2(3, 1);
            Dragged(spell, false);
            Assert.False(command.IsRunning);
        }
        finally
        {
            rooms.Destroy();
        }
    }

    [Fact]
    public void A_room_dropped_back_into_the_deck_is_no_longer_followed_and_an_abort_gives_the_block_back_once()
    {
        using var f = Start(() => FTUECommandInstructPlaceCard.Cards.Value = static id => id == 3001 ? (77, CardType.Room) : null,
            Element("FTUECommandSetNonTutorialInputBlock", new { Enabled = true }),
            Element("FTUECommandInstructPlaceCard", new { Mode = 2, CardId = 3001 }),
            Command("after"));
        var (room, _) = Room(77, 1, 1);
        Created(room);
        // Destroy takes the room off the command's watch, so the drop event after it counts for
        // nothing, even though this document names no cell.
        Created(room, create: false);

        Dragged(room, false);
        Assert.DoesNotContain("run after", Trace);

        f.Component.SkipActiveTutorial();

        Assert.Equal(0, InputBlock);
        Assert.DoesNotContain("run after", Trace);
        Assert.False(FluidButton.ClicksIgnored);
    }

    /// <summary>
    /// 3725 is 3600 + 2 * 60 + 5. 90000 seconds are 25 hours, of which the whole day is dropped and
    /// one hour is shown.
    /// </summary>
    [Theory]
    [InlineData(3725, "01:02:05")]
    [InlineData(90000, "01:00:00")]
    [InlineData(0, "00:00:00")]
    public void The_speed_up_message_shows_hours_minutes_and_seconds_with_whole_days_dropped(int seconds, string shown) =>
        Assert.Equal($"left {shown}!", FTUECommandTriggerVaultOpenWithSpeedup.Message("left {0:00}:{1:00}:{2:00}!", seconds));

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_speed_up_dialogs_ok_asks_the_service_and_shows_the_rewards_only_on_success_never_writing_the_profile(bool errors, bool shown)
    {
        var communicator = DispatchProxy.Create<IBackendCommunicator, UnlockCommunicator>();
        var service = (UnlockCommunicator)(object)communicator;
        Action? ok = null;
        var dialogs = 0;
        var closed = 0;
        var rewards = new List<Vault>();
        var vault = new Vault { Id = "ftue_first_vault", State = (int)VaultState.Locked };
        using var f = Start(fixture =>
            {
                fixture.Profile.Vaults = [vault];
                FTUEHooks.Communicator.Value = () => communicator;
                // The dialog hook keeps the OK action instead of pressing it, so the test can
                // check that nothing is sent before the player agrees.
                FTUECommandTriggerVaultOpenWithSpeedup.ShowDialog.Value = (_, _, _, onOk) =>
                {
                    dialogs++;
                    ok = onOk;
                    return true;
                };
                FTUECommandTriggerVaultOpenWithSpeedup.CloseDialog.Value = () => closed++;
                FTUECommandTriggerVaultOpenWithSpeedup.ShowRewards.Value = rewards.Add;
            },
            Element("FTUECommandTriggerVaultOpenWithSpeedup", new { VaultId = "ftue_first_vault", VaultUnlockTime = 10 }),
            Command("after"));

        // The command is done once the dialog is up; the dialog goes on by itself.
        Assert.Contains("run after", Trace);
        Assert.Equal(1, dialogs);
        Assert.Empty(service.Unlocks);

        // Counts the wait messages up and down: 1 while the service has not answered, 0 afterwards
        // for success and error alike.
        var waiting = 0;
        Action<string, float> onWait = (_, _) => waiting++;
        Action onDone = () => waiting--;
        BlockInputCountIncWithMessage.AddListener(onWait);
        BlockInputCountDecWithMessage.AddListener(onDone);
        try
        {
            ok!();
            Assert.Equal(["ftue_first_vault"], service.Unlocks);
            Assert.Equal(1, waiting);
            service.Answer(errors);
        }
        finally
        {
            BlockInputCountIncWithMessage.RemoveListener(onWait);
            BlockInputCountDecWithMessage.RemoveListener(onDone);
        }

        Assert.Equal(0, waiting);
        Assert.Equal(1, closed);
        Assert.Equal(shown ? 1 : 0, rewards.Count);
        // The vault stays Locked in the profile even on success, as the command does not write the
        // new state itself.
        Assert.Equal((int)VaultState.Locked, vault.State);
    }

    [Fact]
    public void A_camera_view_looks_back_along_its_eye_offset_and_an_unknown_mode_is_a_position()
    {
        // The eye is the target plus the offset, (1, 12, -7), and the distance is the offset's
        // length, the root of 200. The look direction is the offset reversed and scaled to length
        // 1: (0, -10, 10) / 14.142 gives -0.7071 and 0.7071.
        var view = FTUECommandTransitionCamera.View(new Vector3(1f, 2f, 3f), new Vector3(0f, 10f, -10f), 40f);

        Assert.Equal(14.142f, view.FocalDistance, 3);
        Assert.Equal(new Vector3(1f, 12f, -7f), view.position);
        var forward = view.rotation * Vector3.Forward;
        Assert.Equal(0f, forward.X, 4);
        Assert.Equal(-MathF.Sqrt(0.5f), forward.Y, 4);
        Assert.Equal(MathF.Sqrt(0.5f), forward.Z, 4);

        // Mode 9 is unknown, so the target point is used as it stands.
        var command = new FTUECommandTransitionCamera { Mode = 9, TargetPoint = new FTUEVector3 { x = 5f, y = 6f, z = 7f } };
        Assert.Equal(new Vector3(5f, 6f, 7f), command.Target());
    }
}
