/*
 * Drives the build-mode placer through a fixture that puts rooms and spells on a grid, then picks
 * up, drags, drops, undoes or deletes them. The tests assert on grid position, validity,
 * parenthood, selection and the messages sent on the way. Two recorders, one for room moves and
 * one for drawn positions, are hooked into shared event channels by the constructor and unhooked
 * by Dispose. Rooms that must already stand are placed before Enter, and Enter comes before the
 * first pick-up.
 */
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Fortress;
using XnaGeometry;
using ZorvClient;
using ZorvCore;
using ZorvCore.Backend.Model;
using F = Orvandel.Game.Tests.BuildMode.BuildModeFixture;

namespace Orvandel.Game.Tests.BuildMode;

[Collection(FortressCollection.Name)]
public sealed class PlacerTests : IDisposable
{
    readonly F f = new();
    readonly List<string> moves = [];
    readonly List<Orvandel.Engine.Vector3> drawn = [];
    readonly EventHandler onMoved;
    readonly Action<IBuildItem, Orvandel.Engine.Vector3, bool> onDrawn;

    public PlacerTests()
    {
        // The event object arrives as the sender and lets go of its room once it has been sent, so
        // the text is built inside the handler. Rooms that may stand on a stairwell are filtered
        // out, which keeps the list to ordinary rooms.
        onMoved = (sender, _) =>
        {
            if (sender is RoomPositionChangedEvent { Room: { } room } && !room.HasOptions(RoomOptions.StairwellPlaceable))
                moves.Add($"{room.TypeId}@{room.GridPos.x},{room.GridPos.y}");
        };
        onDrawn = (_, at, _) => drawn.Add(at);
        EventManager.Instance.AddListener<RoomPositionChangedEvent>(onMoved);
        BuildItemRenderWorldPosition.AddListener(onDrawn);
    }

    /// <summary>
    /// The delegates live in fields because removal needs the same instances that were added. The
    /// channels outlive the test, so a listener left behind would go on recording during later
    /// ones.
    /// </summary>
    public void Dispose()
    {
        BuildItemRenderWorldPosition.RemoveListener(onDrawn);
        EventManager.Instance.RemoveListener<RoomPositionChangedEvent>(onMoved);
        f.Dispose();
    }

    static Int2 P(int x, int y) => new(x, y);

    [Fact]
    public void DraggingWithinOneCellOnlyDrawsAndCrossingIntoAnotherCellMovesTheModel()
    {
        var hall = f.Room(F.Hall, 2, 3);
        f.Enter();
        f.PickUp(hall);
        var start = f.Placer.BuildItemCenterWorldPos;
        // Placing and picking up the hall may already have been recorded; clearing here makes the
        // counts below belong to the two small drags.
        moves.Clear();
        drawn.Clear();

        f.Placer.DragTo(start + new Orvandel.Engine.Vector3(3f, 2f, 0f));
        f.Placer.DragTo(start + new Orvandel.Engine.Vector3(-3f, -2f, 0f));

        Assert.Empty(moves);
        Assert.Equal(2, drawn.Count);
        // Drawn on the fortress plane, where the selection frame (its outline) is laid.
        Assert.All(drawn, d => Assert.Equal(BuildItemPlacerComponent.DragDepth, d.Z));
        Assert.Equal(P(2, 3), hall.GridPos);

        // Three rooms' widths to the right: over the stairwell onto the right side, where a hall may stand.
        f.Placer.DragTo(start + new Orvandel.Engine.Vector3(3 * 32f + 4f, 0f, 0f));
        // One entry for a jump of three columns: type id 1 at column 5, row 3. The cells passed
        // over within a single DragTo are not announced.
        Assert.Equal(["1@5,3"], moves);
        Assert.False(hall.InvalidPlacement);
    }

    [Fact]
    public void AValidDropPlacesTheItemAndAnInvalidOneKeepsItHeldMarkedInvalidUntilUndone()
    {
        var hall = f.Room(F.Hall, 2, 3);
        f.Enter();
        var ended = new List<RoomPlacingEvent.State>();
        EventHandler onPlacing = (sender, _) => ended.Add(((RoomPlacingEvent)sender!).Placing);
        EventManager.Instance.AddListener<RoomPlacingEvent>(onPlacing);

        f.PickUp(hall);
        f.DragTo(hall, P(5, 3));
        Assert.Equal([RoomPlacingEvent.State.Begin, RoomPlacingEvent.State.End], ended);
        Assert.False(hall.IsPlacing);
        Assert.Equal(P(5, 3), hall.GridPos);

        f.PickUp(hall);
        f.DragTo(hall, P(6, 5));
        // Unhooked before the undo, so nothing the undo sends is counted. The final count of 3 is
        // Begin and End of the first, valid drop plus one state from the second attempt: an
        // invalid drop does not add the pair that a valid one does.
        EventManager.Instance.RemoveListener<RoomPlacingEvent>(onPlacing);
        Assert.True(hall.IsPlacing);
        Assert.True(hall.InvalidPlacement);
        Assert.Same(hall, f.Selection.Selected);
        Assert.True(f.Placer.CanUndoPlacement);

        // Undo goes back to the last valid drop at (5, 3), not to (2, 3) where the hall was first
        // placed.
        f.Placer.UnDoPlacement();
        Assert.Equal(P(5, 3), hall.GridPos);
        Assert.False(hall.InvalidPlacement);
        Assert.False(hall.IsPlacing);
        Assert.Equal(3, ended.Count);
    }

    [Fact]
    public void UndoOfAnItemFromTheDeckDeletesItAndUndoOfAMovedRoomReturnsIt()
    {
        var hall = f.Room(F.Hall, 2, 3);
        f.Enter();

        // A room fresh from the deck has no earlier place on the grid, so CanUndoPlacement is
        // false. UnDoPlacement still acts on it: the room leaves the register and the selection
        // becomes empty.
        var fresh = Room.CreateRoom(F.Tower);
        f.Placer.BeginPlacementFromDeck(fresh, Orvandel.Engine.Vector2.Zero);
        Assert.True(f.Placer.DraggedFromDeck);
        Assert.False(f.Placer.CanUndoPlacement);
        f.Placer.EndDrag();
        f.Placer.UnDoPlacement();
        Assert.DoesNotContain(fresh, RoomPlacementRegister.Instance!.Enumerator);
        Assert.Null(f.Selection.Selected);

        f.PickUp(hall);
        f.DragTo(hall, P(5, 3));
        f.PickUp(hall);
        // Left hanging in mid-drag on purpose: the undo has to work without a drop and return the
        // hall to (5, 3), its last valid place.
        f.DragTo(hall, P(6, 3), drop: false);
        f.Placer.UnDoPlacement();
        Assert.Equal(P(5, 3), hall.GridPos);
    }

    [Fact]
    public void DeletingARoomDetachesItsSpellsAndMakesThePlayerPlaceTheFirstInvalidOneAgain()
    {
        f.Room(F.Platform, 2, 3);
        var hall = f.Room(F.Hall, 2, 5);
        var spell = f.Spell(F.Ward, 2, 5);
        f.Enter();
        // The spell was put into the hall's own cell, and by the time build mode is entered the
        // hall is its parent. Deleting the hall must therefore deal with the spell too.
        Assert.Same(hall, spell.Parent);
        var trashed = new List<int>();
        EventHandler onTrashed = (sender, _) => trashed.Add(((BuildModeTrashedRoom)sender!).CardId);
        EventManager.Instance.AddListener<BuildModeTrashedRoom>(onTrashed);

        f.PickUp(hall);
        f.Placer.DeleteSelectedBuildItem();
        EventManager.Instance.RemoveListener<BuildModeTrashedRoom>(onTrashed);

        Assert.Single(trashed);
        Assert.DoesNotContain(hall, RoomPlacementRegister.Instance!.Enumerator);
        // The spell outlives its room: it loses its parent, turns invalid and becomes the selected
        // item. While it is being resolved there is no undo and the screen refuses to exit.
        Assert.Null(spell.Parent);
        Assert.True(spell.InvalidPlacement);
        Assert.Contains("palette " + CardType.Spell, f.Trace);
        Assert.Same(spell, f.Selection.Selected);
        Assert.True(f.Placer.ResolvingInvalidPlacement);
        Assert.False(f.Placer.CanUndoPlacement);
        Assert.False(EditFortressScreenCanExit());

        // The follow-camera button flies the camera over the spell in a second, then hands it to the build-mode camera.
        var flights = new List<(float X, float Y, float Time)>();
        var cameras = new List<string>();
        Action<string, ZorvClient.CameraTransform, float, Action<ZorvClient.ICameraTransition?>?> onFlight = (_, target, time, configure) =>
        {
            flights.Add((target.position.X, target.position.Y, time));
            // Run at once with a null transition, so whatever the callback triggers happens inside
            // FollowHeldItem, while both camera listeners are still hooked.
            configure?.Invoke(null);
        };
        Action<string, bool, bool> onCamera = (id, _, _) => cameras.Add(id);
        ZorvClient.CameraEventStartTransition.AddListener(onFlight);
        ZorvClient.CameraEventEnableCamera.AddListener(onCamera);
        ZorvClient.UI.EditFortressScreen.FollowHeldItem();
        ZorvClient.CameraEventStartTransition.RemoveListener(onFlight);
        ZorvClient.CameraEventEnableCamera.RemoveListener(onCamera);
        var centre = f.Placer.BuildItemCenterWorldPos;
        Assert.Equal([(centre.X, centre.Y, 1f)], flights);
        Assert.Equal([ZorvClient.CameraBehaviorID.BuildMode], cameras);

        // Placing the spell on the platform's floor ends the resolution.
        f.Placer.BeginDrag(f.Placer.BuildItemCenterWorldPos, true);
        f.Placer.OnDrag(P(3, 3), false);
        f.Placer.EndDrag();
        Assert.False(spell.InvalidPlacement);
        Assert.False(f.Placer.ResolvingInvalidPlacement);
        Assert.True(EditFortressScreenCanExit());
    }

    static bool EditFortressScreenCanExit() => ZorvClient.UI.EditFortressScreen.CanExit;

    [Fact]
    public void ASpellRidesWithItsRoomAndAMovedSpellJoinsTheRoomItLandsIn()
    {
        var left = f.Room(F.Hall, 2, 3);
        var right = f.Room(F.Hall, 5, 3);
        var spell = f.Spell(F.Ward, 2, 3);
        f.Enter();

        f.PickUp(left);
        f.DragTo(left, P(2, 4));
        // One row up from (2, 3) the hall is not validly placed, so the drop leaves it held. The
        // undo then has to bring it back with the spell still attached.
        Assert.True(left.InvalidPlacement);
        f.Placer.UnDoPlacement();
        Assert.Same(left, spell.Parent);

        f.PickUp(spell);
        f.DragTo(spell, P(6, 3));
        Assert.Same(right, spell.Parent);
        // Children maps a spell to its cell offset from the room's corner: (6, 3) less (5, 3)
        // gives (1, 0).
        Assert.Equal(P(1, 0), right.Children![spell]);
    }
}
