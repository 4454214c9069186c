using System.Text.Json.Nodes;
using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.BackendService;
using Orvandel.Engine;
using XnaGeometry;
using ZorvClient;
using ZorvClient.UI;
using ZorvCore;
using static Orvandel.Service.Tests.RunningGame;
using CoreConvertor = ZorvCore.FortressMap.GridSpaceConvertor;
using States = ZorvCore.GameModes;
using Vector2 = Orvandel.Engine.Vector2;
using Vector3 = Orvandel.Engine.Vector3;

namespace Orvandel.Service.Tests;

/// <summary>
/// A scripted player in the running game, headless, against the embedded service: from the fortress view into build
/// mode, a room dragged two cells with the mouse, saved, and found where it was put both in the service's store and
/// in the fortress view after a restart; then a move the rules refuse, a save that is refused with the reason shown,
/// and a revert that leaves the stored fortress as it was; then a room card pulled out of the deck onto a marked cell,
/// saved and stored, and counted on its card when build mode is entered again, where a click selects it, the panel reads its card, and Delete
/// takes it off with its card's count back.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class BuildModeEndToEndTests : IDisposable
{
    const double frame = 1.0 / 30;
    readonly TempFolder userData = new();
    readonly EmbeddedService embedded;
    RunningGame? game;

    public BuildModeEndToEndTests()
    {
        embedded = new EmbeddedService(Path.Combine(userData.Path, "service"));
    }

    public void Dispose()
    {
        Stop();
        embedded.Dispose();
        userData.Dispose();
    }

    GameEngine Engine => game!.Engine;

    ScriptedInput Input => game!.Input;

    /// <summary>
    /// Starts the game on the test's folder and service, until the fortress view is shown: a restart signs in with the
    /// device id kept in the folder and finds what the service stored.
    /// </summary>
    void Start()
    {
        game = new RunningGame(new() { UserDataPath = userData.Path, Embedded = embedded });
        GameEntry.Install(Engine);
        StepUntil(() => Current == typeof(States.GameModeYourFortressState) && Top is YourFortressScreen && Top.IsInShownState, "the fortress view");
        Engine.Advance(frame, 10);
    }

    void Stop()
    {
        game?.Dispose();
        game = null;
    }

    void StepUntil(Func<bool> done, string what) => game!.StepUntil(done, what);

    EditFortressScreen EnterBuildMode()
    {
        Assert.True(BuildModeEntry.RequestBuildMode());
        StepUntil(() => Current == typeof(States.GameModeBuildState) && Top is EditFortressScreen && Top.IsInShownState && BuildItemPlacerComponent.Instance != null, "build mode");
        Engine.Advance(frame, 30);
        return (EditFortressScreen)Top!;
    }

    static Vector2 ScreenOf(Vector3 world)
    {
        var screen = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
    }

    static Vector3 CentreAt(IRoom room, Int2 origin)
    {
        var corner = (Vector3)CoreConvertor.ToWorldSpacePosition(origin, 0);
        var size = ZorvClient.GridSpaceConvertor.ToWorldSpaceScale(room);
        return new Vector3(corner.X + size.X * 0.5f, corner.Y + size.Y * 0.5f, 0f);
    }

    /// <summary>
    /// Presses on the room's middle and holds still until it lifts (a room not yet selected lifts after a third of a
    /// second), drags it in steps to where its origin would be <paramref name="origin"/>, and lets go.
    /// </summary>
    void DragWithTheMouse(IRoom room, Int2 origin)
    {
        var from = ScreenOf(CentreAt(room, room.GridPos));
        var to = ScreenOf(CentreAt(room, origin));
        var at = Engine.Time.FrameCount + 1;
        Input.PressAt(at, from);
        Engine.Advance(frame, 13);
        Assert.True(room.IsPlacing, $"{room} did not lift when held");
        at = Engine.Time.FrameCount + 1;
        for (var i = 1; i <= 10; i++)
            Input.MoveAt(at + i, Vector2.Lerp(from, to, i / 10f));
        Input.ReleaseAt(at + 12, to);
        Engine.Advance(frame, 16);
    }

    /// <summary>Clicks the middle of <paramref name="button"/> with the mouse.</summary>
    void ClickWithTheMouse(Button button)
    {
        var centre = button.GameObject.GetComponent<UiElement>()!.ScreenRect.Center;
        var at = Engine.Time.FrameCount + 1;
        Input.PressAt(at, centre).ReleaseAt(at + 1, centre);
        Engine.Advance(frame, 3);
    }

    static IEnumerable<IRoom> MovableRooms() => RoomPlacementRegister.Instance!.Enumerator
        .Where(r => r.HasOptions(RoomOptions.Selectable) && !r.HasOptions(RoomOptions.StairwellPlaceable)).ToList();

    static readonly Int2[] twoCells = [new(2, 0), new(-2, 0), new(0, 2), new(0, -2)];

    JsonObject StoredLayout()
    {
        var user = LocalPlayer.Instance!.Profile!.PlayerId!;
        var profile = JsonNode.Parse(embedded.Store.Run(tx => tx.LoadProfile(user))!)!.AsObject();
        return profile["fortress"]?["data"] as JsonObject ?? new JsonObject();
    }

    static bool HasRoom(JsonObject layout, int typeId, Int2 at) =>
        layout["Rooms"] is JsonArray rooms && rooms.Any(r => r!["typeHashId"]!.GetValue<int>() == typeId && r["x"]!.GetValue<int>() == at.x && r["y"]!.GetValue<int>() == at.y);

    /// <summary>The grid drawn row by row from the top: x no rooms, s stairwell, R a room, . free.</summary>
    static string FreeCells()
    {
        var grid = ZorvCore.FortressMap.Grid.Instance!;
        var rows = new List<string>();
        for (var y = grid.Height - 1; y >= 0; y--)
        {
            var row = "";
            for (var x = 0; x < grid.Width; x++)
            {
                var c = grid.Cell(x, y);
                row += c.HasProperty(ZorvCore.FortressMap.GridCell.PropertiesMasks.NoRoomPlacement) ? 'x' : c.HasProperty(ZorvCore.FortressMap.GridCell.PropertiesMasks.Stairwell) ? 's' : c.Room != null ? 'R' : '.';
            }

            rows.Add(row);
        }

        return string.Join("/", rows);
    }

    /// <summary>Cells with no room, spell or hatch where rooms may stand, row by row from the bottom.</summary>
    static IEnumerable<Int2> EmptyCells()
    {
        var grid = ZorvCore.FortressMap.Grid.Instance!;
        for (var y = 0; y < grid.Height; y++)
        {
            for (var x = 0; x < grid.Width; x++)
            {
                var c = grid.Cell(x, y);
                if (c.Room == null && !c.HasProperty(ZorvCore.FortressMap.GridCell.PropertiesMasks.NoRoomPlacement) &&
                    BuildItemPlacerComponent.ItemAt(CellMiddle(new Int2(x, y))) == null)
                    yield return new Int2(x, y);
            }
        }
    }

    static Vector3 CellMiddle(Int2 cell)
    {
        var corner = (Vector3)CoreConvertor.ToWorldSpacePosition(cell, 0);
        var size = ZorvClient.GridSpaceConvertor.ToWorldSpaceScale(cell);
        return new Vector3(corner.X + size.X * 0.5f, corner.Y + size.Y * 0.5f, 0f);
    }

    /// <summary>Presses on the deck card and pulls it straight up out of the strip; the pointer stays down at the returned point.</summary>
    Vector2 PullOutOfTheDeck(BuildModeDeck deck, BuildModeDeckEntry entry)
    {
        var card = entry.Widget!.GameObject.GetComponent<RectTransform>()!.ScreenRect.Center;
        var strip = deck.Strip!.ScreenRect;
        var at = Engine.Time.FrameCount + 1;
        Input.PressAt(at, card);
        var above = new Vector2(card.X, strip.Y + strip.Height + 60f);
        for (var i = 1; i <= 8; i++)
            Input.MoveAt(at + i, Vector2.Lerp(card, above, i / 8f));
        Engine.Advance(frame, 10);
        return above;
    }

    [Fact]
    public void ARoomDraggedTwoCellsAndSavedIsStoredThereAndShownThereAfterARestartARefusedMoveIsRevertedAndADeckCardPlacesANewRoom()
    {
        Start();

        // On the fortress view a click inside a locked area shows the level that opens it; the next click hides it.
        var homeAreas = FortressViewComponent.Instance!.Progression.LockedAreas.Markers;
        Assert.NotEmpty(homeAreas);
        var locked = homeAreas[0];
        var inside = locked.GameObject.GetComponent<RectTransform>()!.ScreenRect.Center;
        Assert.False(locked.Showing);
        var tap = Engine.Time.FrameCount + 1;
        Input.PressAt(tap, inside).ReleaseAt(tap + 1, inside);
        Engine.Advance(frame, 3);
        Assert.True(locked.Showing, $"no label after a click at {inside}");
        Assert.Equal(string.Format(StringTableComponent.Instance!.Localize(FortressProgressionLockedArea.UnlockKey), locked.Area.PlayerLevel), locked.Text);
        tap = Engine.Time.FrameCount + 1;
        Input.PressAt(tap, inside).ReleaseAt(tap + 1, inside);
        Engine.Advance(frame, 3);
        Assert.False(locked.Showing);

        var screen = EnterBuildMode();
        Assert.All(homeAreas, m => Assert.False(m.Showing));

        // Every area the player's level has not opened yet says, in build mode at once, the level that opens it.
        var unlockLevel = ZorvCore.FortressMap.Grid.Instance!.FortressUnlockLevel;
        Assert.Equal(screen.LockedAreas.Areas.Count(a => a.UnlockLevel > unlockLevel), screen.LockedAreas.Markers.Count);
        Assert.NotEmpty(screen.LockedAreas.Markers);
        Assert.All(screen.LockedAreas.Markers, m => Assert.True(m.Showing && m.Text.Length > 0 && !m.Text.StartsWith('$'), m.Text));

        // The player tries each room two cells over, taking back what the rules refuse, until one lands.
        IRoom? moved = null;
        Int2 from = default, to = default;
        foreach (var room in MovableRooms())
        {
            foreach (var shift in twoCells)
            {
                var origin = room.GridPos;
                DragWithTheMouse(room, origin + shift);
                if (room.GridPos == origin + shift && !room.InvalidPlacement && !room.IsPlacing)
                {
                    (moved, from, to) = (room, origin, origin + shift);
                    break;
                }

                if (room.IsPlacing)
                    ClickWithTheMouse(screen.UndoButton!);
                Engine.Advance(frame, 2);
                Assert.Equal(origin, room.GridPos);
            }

            if (moved != null)
                break;
        }

        Assert.True(moved != null, "no room of the fortress could be moved two cells");
        var typeId = moved!.TypeId;
        ClickWithTheMouse(screen.SaveButton!);
        StepUntil(() => Current == typeof(States.GameModeYourFortressState) && Top is YourFortressScreen, "the fortress view after saving");
        Assert.True(HasRoom(StoredLayout(), typeId, to), StoredLayout().ToJsonString());
        Assert.False(HasRoom(StoredLayout(), typeId, from));
        var savedChecksum = FortressChecksum.Generate();
        var playerId = LocalPlayer.Instance!.Profile!.PlayerId!;

        Stop();
        Start();
        Assert.Equal(savedChecksum, FortressChecksum.Generate());
        var shown = RoomPlacementRegister.Instance!.Enumerator.Single(r => r.TypeId == typeId && r.GridPos == to);
        var render = RoomsRenderer.Instance!.GetRoomRenderObjectFor(shown)!;
        var corner = ZorvClient.GridSpaceConvertor.ToWorldSpacePosition(shown);
        Assert.Equal(new Vector3(corner.X, corner.Y, 0f), render.Transform.LocalPosition);

        // A second visit: a move the rules refuse stays held and marked invalid; saving is refused with the reason.
        screen = EnterBuildMode();
        var before = StoredLayout().ToJsonString();
        var again = RoomPlacementRegister.Instance!.Enumerator.Single(r => r.TypeId == typeId && r.GridPos == to);
        DragWithTheMouse(again, again.GridPos + new Int2(0, 3));
        Assert.True(again.InvalidPlacement);
        ClickWithTheMouse(screen.SaveButton!);
        Engine.Advance(frame, 5);
        Assert.Equal(StringTableComponent.Instance!.Localize(BuildModeSerialization.InvalidItemKey), screen.Message);
        Assert.Equal(typeof(States.GameModeBuildState), Current);

        ClickWithTheMouse(screen.CancelButton!);
        StepUntil(() => Current == typeof(States.GameModeYourFortressState) && Top is YourFortressScreen, "the fortress view after cancelling");
        Assert.True(RoomPlacementRegister.Instance!.Enumerator.Any(r => r.TypeId == typeId && r.GridPos == to), $"moved {from} -> {to}: " + string.Join(", ", RoomPlacementRegister.Instance!.Enumerator));
        Assert.Equal(before, StoredLayout().ToJsonString());
        Stop();

        // A second player attacking it fights over the same fortress.
        var attacker = RawConnection.SignedIn(embedded.Service, "second-player-device");
        var battle = attacker.Event("LoadFortress", new JsonObject { ["id"] = playerId });
        Assert.Null(RawConnection.ErrorCode(battle));
        var layout = battle["scriptData"]!["opponentProfile"]!["fortress"]!["data"]!.ToJsonString();
        using var headless = HeadlessBattle.Create(new HeadlessBattleSetup { FortressJson = layout, PlayerLevel = 10, SquadPortal = 0 });
        Assert.True(headless.Result.Started, string.Join("; ", headless.Result.Errors));
        Assert.Equal(savedChecksum, FortressChecksum.Generate());

        // A third visit: a newRoom card pulled out of the deck onto a marked cell.
        Start();
        screen = EnterBuildMode();
        var deck = screen.Deck;
        // A card whose room has no cell on the fortress says so and is not pulled out.
        static bool IsRoomCard(BuildModeDeckEntry e) => e.Affordable && e.HasPlace && e.Widget != null &&
            BrenkCommon.Client.RulesDataSets.CardUtilities.GetBuildItemType(ZorvCore.Backend.Model.CardType.Room, BrenkCommon.Client.RulesDataSets.CardUtilities.GetTargetId(e.Card)) == BuildItemType.Room;
        Assert.True(deck.Entries.Any(IsRoomCard), "no newRoom card the points pay for: " + string.Join(", ", deck.Entries.Select(e => $"{e.Card.CardId}:{e.Cost}{(e.Affordable ? "" : "!")}")));

        // The player pulls each newRoom card straight up out of the strip: the placer takes the new newRoom and the cells
        // it could land on are marked. A card with no marked cell is taken back with undo.
        BuildModeDeckEntry? entry = null;
        IRoom? newRoom = null;
        var above = default(Vector2);
        var tried = new List<string>();
        foreach (var candidate in deck.Entries.Where(IsRoomCard).ToList())
        {
            var cardId = candidate.Card.CardId;
            above = PullOutOfTheDeck(deck, candidate);
            var held = BuildItemPlacerComponent.Held;
            Assert.True(held is IRoom { IsPlacing: true } && BuildItemPlacerComponent.Instance!.DraggedFromDeck, $"held {held}");
            tried.Add($"{cardId}: {screen.Markers.Allocated.Count} cells");
            // While the card is pressed the panel describes it.
            Assert.True(screen.InfoShown);
            Assert.Equal(SelectedRoomInfo.Describe(candidate.Card).Name, screen.Info.Name);
            if (screen.Markers.Allocated.Count > 0)
            {
                (entry, newRoom) = (deck.FindListItemWith(cardId), (IRoom)held!);
                break;
            }

            var release = Engine.Time.FrameCount + 1;
            Input.ReleaseAt(release, above);
            Engine.Advance(frame, 3);
            ClickWithTheMouse(screen.UndoButton!);
            Assert.Null(BuildItemPlacerComponent.Held);
        }

        Assert.True(newRoom != null, "no newRoom card has a cell to go to: " + string.Join("; ", tried) + " " + FreeCells());
        var newTypeId = newRoom!.TypeId;
        var cardIdPlaced = entry!.Card.CardId;
        var placedBefore = entry.Placed;
        var roomsBefore = RoomPlacementRegister.Instance!.Enumerator.Count(r => r.TypeId == newTypeId) - 1;

        // Onto the first marked cell, and let go.
        var cell = screen.Markers.Allocated[0].CellPos!.Value;
        var target = ScreenOf(CentreAt(newRoom, cell));
        var step = Engine.Time.FrameCount + 1;
        for (var i = 1; i <= 10; i++)
            Input.MoveAt(step + i - 1, Vector2.Lerp(above, target, i / 10f));
        Input.ReleaseAt(step + 11, target);
        Engine.Advance(frame, 16);
        Assert.Equal(cell, newRoom.GridPos);
        Assert.False(newRoom.InvalidPlacement);
        Assert.False(newRoom.IsPlacing);
        // Letting go of the card hides the panel, even with the new room selected.
        Assert.False(screen.InfoShown);
        Assert.Empty(screen.Markers.Allocated);
        Assert.Equal(roomsBefore + 1, RoomPlacementRegister.Instance!.Enumerator.Count(r => r.TypeId == newTypeId));
        Assert.Equal(placedBefore + 1, deck.FindListItemWith(cardIdPlaced)?.Placed ?? placedBefore + 1);

        ClickWithTheMouse(screen.SaveButton!);
        StepUntil(() => Current == typeof(States.GameModeYourFortressState) && Top is YourFortressScreen, "the fortress view after saving");
        Assert.True(HasRoom(StoredLayout(), newTypeId, cell), StoredLayout().ToJsonString());

        // Back in build mode the placed copy is counted on its card.
        screen = EnterBuildMode();
        deck = screen.Deck;
        Assert.Single(RoomPlacementRegister.Instance!.Enumerator, r => r.TypeId == newTypeId && r.GridPos == cell);
        Assert.Equal(placedBefore + 1, deck.FindListItemWith(cardIdPlaced)?.Placed);

        // A click on the placed room selects it; Delete takes it off the fortress and its card counts one copy fewer.
        var placed = RoomPlacementRegister.Instance!.Enumerator.Single(r => r.TypeId == newTypeId && r.GridPos == cell);
        var middle = ScreenOf(CentreAt(placed, cell));
        var click = Engine.Time.FrameCount + 1;
        Input.PressAt(click, middle).ReleaseAt(click + 1, middle);
        Engine.Advance(frame, 3);
        Assert.Same(placed, BuildItemPlacerComponent.Held);
        Assert.False(placed.IsPlacing);

        // The frame lies over the selected room with its drag arrows, in the valid colour; the room has its overlay.
        var box = screen.SelectionFrame!;
        Assert.True(box.Shown && box.ArrowsShown && !box.IsInvalid && !box.CancelShown);
        Assert.Equal(RoomSelectedWidget.ValidColor, box.Tint);
        Assert.True(box.FrameScreenRect.Contains(middle), $"frame {box.FrameScreenRect} misses {middle}");
        Assert.True(screen.Overlays.GetRoomOverlay(placed) is { Interactable: true } overlay &&
            overlay.GameObject.GetComponent<RectTransform>()!.ScreenRect.Contains(middle));

        // Held where the rules refuse it, the frame turns red and offers cancel; cancel puts the room back.
        DragWithTheMouse(placed, cell + new Int2(0, 3));
        Assert.True(placed.InvalidPlacement && placed.IsPlacing);
        Assert.True(box.IsInvalid && box.CancelShown);
        Assert.Equal(RoomSelectedWidget.InvalidColor, box.Tint);
        ClickWithTheMouse(box.CancelButton!);
        Engine.Advance(frame, 20);
        Assert.Equal(cell, placed.GridPos);
        Assert.False(placed.IsPlacing || placed.InvalidPlacement);
        Assert.False(box.CancelShown);
        if (!ReferenceEquals(placed, BuildItemPlacerComponent.Held))
        {
            click = Engine.Time.FrameCount + 1;
            Input.PressAt(click, middle).ReleaseAt(click + 1, middle);
            Engine.Advance(frame, 3);
        }

        Assert.Same(placed, BuildItemPlacerComponent.Held);

        // A click on the interface keeps the selection; a click on empty ground lets go of it.
        ClickWithTheMouse(screen.UndoButton!);
        Assert.Same(placed, BuildItemPlacerComponent.Held);
        var strip = screen.Deck.Strip!.ScreenRect;
        var camera = Camera.Main!;
        var ground = EmptyCells().Select(c => ScreenOf(CellMiddle(c)))
            .Where(p => p.X > 40f && p.X < camera.PixelWidth - 480f && p.Y > strip.YMax + 40f && p.Y < camera.PixelHeight - 160f)
            .Cast<Vector2?>().FirstOrDefault();
        Assert.True(ground != null, "no empty ground on screen: " + FreeCells());
        click = Engine.Time.FrameCount + 1;
        Input.PressAt(click, ground!.Value).ReleaseAt(click + 1, ground.Value);
        Engine.Advance(frame, 3);
        Assert.Null(BuildItemPlacerComponent.Held);
        Assert.False(box.Shown);
        click = Engine.Time.FrameCount + 1;
        Input.PressAt(click, middle).ReleaseAt(click + 1, middle);
        Engine.Advance(frame, 3);
        Assert.Same(placed, BuildItemPlacerComponent.Held);

        // The panel reads the room's card: its name and level from the rules data.
        var card = SelectedRoomInfo.GetCard(placed);
        Assert.True(card != null && card.CardId == cardIdPlaced, $"card {card?.CardId} for {placed}");
        Assert.True(screen.InfoShown);
        Assert.Equal(SelectedRoomInfo.Describe(card!), screen.Info);
        Assert.NotEqual("", screen.Info.Name);
        Assert.Equal(string.Format(StringTableComponent.Instance!.Localize(SelectedRoomInfo.LevelKey), card!.Level), screen.Info.Level);
        Assert.Equal(SelectedRoomInfo.Stats(card, 4, []), screen.InfoStats);
        Assert.True(screen.DeleteButton!.Interactable);
        Assert.Equal(string.Format(RemoveFortressButton.RoomCostFormat,
            BrenkCommon.Client.RulesDataSets.CardUtilities.GetDynamicBuildModeCost(card, placedBefore)), screen.RemoveButton!.Label);
        ClickWithTheMouse(screen.DeleteButton!);
        Engine.Advance(frame, 3);
        // Rooms the new one lifted when it was placed fall back, so the cell may hold another room of its type.
        Assert.DoesNotContain(placed, RoomPlacementRegister.Instance!.Enumerator);
        Assert.Null(RoomsRenderer.Instance!.GetRoomRenderObjectFor(placed));
        Assert.Equal(roomsBefore, RoomPlacementRegister.Instance!.Enumerator.Count(r => r.TypeId == newTypeId));
        Assert.Null(BuildItemPlacerComponent.Held);
        Assert.False(screen.InfoShown);
        Assert.Equal(placedBefore, deck.FindListItemWith(cardIdPlaced)?.Placed ?? placedBefore);
        Assert.NotNull(deck.FindListItemWith(cardIdPlaced));
        ClickWithTheMouse(screen.CancelButton!);
        StepUntil(() => Current == typeof(States.GameModeYourFortressState) && Top is YourFortressScreen, "the fortress view after cancelling");
        Stop();
    }

    /// <summary>
    /// On the fortress view, outside build mode: a click on a room makes it the selection, a click on empty ground
    /// lets go of it, and a press held still on a room opens build mode with that room selected and lifted.
    /// </summary>
    [Fact]
    public void OnTheFortressViewAClickSelectsARoomAndAHoldOpensBuildModeWithItLifted()
    {
        Start();
        var room = MovableRooms().First(r => ReferenceEquals(BuildItemPlacerComponent.ItemAt(CentreAt(r, r.GridPos)), r));
        var middle = ScreenOf(CentreAt(room, room.GridPos));
        var selection = RoomSelectionComponent.Instance!;

        var click = Engine.Time.FrameCount + 1;
        Input.PressAt(click, middle).ReleaseAt(click + 1, middle);
        Engine.Advance(frame, 3);
        Assert.Same(room, selection.Selected);
        Assert.Equal(typeof(States.GameModeYourFortressState), Current);

        // The empty cell nearest the room, clear of the screen's widgets.
        var ground = EmptyCells().Select(c => ScreenOf(CellMiddle(c))).OrderBy(at => Vector2.Distance(at, middle)).First();
        click = Engine.Time.FrameCount + 1;
        Input.PressAt(click, ground).ReleaseAt(click + 1, ground);
        Engine.Advance(frame, 3);
        Assert.Null(selection.Selected);

        var hold = Engine.Time.FrameCount + 1;
        Input.PressAt(hold, middle);
        StepUntil(() => Current == typeof(States.GameModeBuildState) && Top is EditFortressScreen && BuildItemPlacerComponent.Instance != null, "build mode from a held room");
        Engine.Advance(frame, 5);
        Assert.Same(room, RoomSelectionComponent.Instance!.Selected);
        Assert.True(room.IsPlacing, "the held room was not lifted in build mode");
        Input.ReleaseAt(Engine.Time.FrameCount + 1, middle);
        Engine.Advance(frame, 5);
        var screen = (EditFortressScreen)Top!;
        // The spell cell frame is part of the screen, hidden while no spell is being placed.
        Assert.False(screen.SpellCellMarker?.RootContainer?.GameObject.ActiveSelf ?? true);
        if (room.IsPlacing)
            ClickWithTheMouse(screen.UndoButton!);

        // The counter shows the fortress points still free; the spells palette shows the might points.
        Assert.Equal(PlayerGamePointsCounter.PointsLeft(ZorvCore.Backend.Model.CardType.Room).ToString(System.Globalization.CultureInfo.InvariantCulture), screen.PointsShown);
        Assert.NotEqual("", screen.PointsShown);

        // A fixed room (the throne room's rules leave it not removable) cannot be deleted; a removable one can.
        var rules = BrenkCommon.Client.RulesDataSets.RoomRulesDataFacade.Instance;
        bool Removable(IRoom r) => rules.GetTableIndex(r.TypeId) is var row and >= 0 && rules.IsRemovable(row);
        var fixedRoom = RoomPlacementRegister.Instance!.Enumerator
            .First(r => r.HasOptions(RoomOptions.Selectable) && !Removable(r) && ReferenceEquals(BuildItemPlacerComponent.ItemAt(CentreAt(r, r.GridPos)), r));
        var removable = MovableRooms().First(r => Removable(r) && ReferenceEquals(BuildItemPlacerComponent.ItemAt(CentreAt(r, r.GridPos)), r));
        foreach (var (target, deletable) in new[] { (fixedRoom, false), (removable, true) })
        {
            var at = ScreenOf(CentreAt(target, target.GridPos));
            click = Engine.Time.FrameCount + 1;
            Input.PressAt(click, at).ReleaseAt(click + 1, at);
            Engine.Advance(frame, 3);
            Assert.Same(target, BuildItemPlacerComponent.Held);
            Assert.True(screen.DeleteButton!.Interactable == deletable, $"delete for {target} (removable {deletable})");
        }
    }

}
