/*
 * Checks what a build-mode session does when it is saved, refused or reverted. Enter takes the
 * snapshot, so items placed before it are the starting layout and every change after it is an
 * edit. The tests read the outcome from three records in the fixture: the trace of announcements
 * in order, the saves handed to the communicator, and the requested game states. A save stays open
 * until the test calls its Reply, which lets the moments before and after the answer be checked
 * separately.
 */
using Orvandel.Game.Tests.Fortress;
using XnaGeometry;
using ZorvClient;
using ZorvCore;
using F = Orvandel.Game.Tests.BuildMode.BuildModeFixture;
using States = ZorvCore.GameModes;

namespace Orvandel.Game.Tests.BuildMode;

[Collection(FortressCollection.Name)]
public sealed class EditSessionTests : IDisposable
{
    readonly F f = new();

    public void Dispose() => f.Dispose();

    static Int2 P(int x, int y) => new(x, y);

    [Fact]
    public void TheSnapshotLeavesOutStairRoomsAndListsRoomsHatchesAndSpellsInRegisterOrder()
    {
        f.Room(F.Hall, 2, 4);
        f.Room(F.Hall, 2, 3);
        f.Spell(F.Ward, 2, 3);
        f.Enter();

        // Proves that a cap room does stand in the register, so its absence from the snapshot
        // below comes from filtering.
        Assert.Contains(RoomPlacementRegister.Instance!.Enumerator, r => r.TypeId == F.Cap);
        // The room at (2, 4) comes first because it was placed first; the list is not sorted by
        // cell.
        Assert.Equal(
            [new CacheBuildItemInfo(F.Hall, BuildItemType.Room, P(2, 4)), new CacheBuildItemInfo(F.Hall, BuildItemType.Room, P(2, 3)), new CacheBuildItemInfo(F.Ward, BuildItemType.Spell, P(2, 3))],
            f.Session.InitialItems);
    }

    [Fact]
    public void ASessionWithoutEditsSendsNothingOnSaveOrRevertAndLeavesBuildMode()
    {
        f.Room(F.Hall, 2, 3);
        f.Enter();

        f.Session.SaveAndQuit();
        f.Session.RevertAndQuit();

        Assert.Empty(f.Trace);
        Assert.Empty(f.Communicator.Saves);
        // Both calls leave build mode on their own, so two state requests are expected, one for
        // each.
        Assert.Equal([typeof(States.GameModeYourFortressState), typeof(States.GameModeYourFortressState)], f.StateRequests);
    }

    [Fact]
    public void ACheckForPendingEditsLeavesALaterSaveSeeingTheTrueChanges()
    {
        var hall = f.Room(F.Hall, 2, 3);
        f.Enter();

        // Asked twice on purpose: matching items uses up snapshot entries, and the check must not
        // leave them used up for the next check or the save.
        Assert.False(f.Session.HasPendingFortressEdits);
        Assert.False(f.Session.HasPendingFortressEdits);
        f.Session.SaveAndQuit();
        Assert.Empty(f.Communicator.Saves);

        hall.SetGridPosition(P(5, 3), false);
        Assert.True(f.Session.HasPendingFortressEdits);
        f.Session.SaveAndQuit();
        Assert.Single(f.Communicator.Saves);
        // A moved hall still finds an entry of its type, so it counts as a change of position and
        // not as a new item.
        Assert.DoesNotContain("added", f.Trace);
    }

    [Fact]
    public void ItemsMatchTheSnapshotByTypeOnly()
    {
        var a = f.Room(F.Hall, 2, 3);
        var b = f.Room(F.Hall, 5, 3);
        f.Enter();

        // Two rooms of one type that swap cells: each takes the first remaining entry of its type, so both moved.
        a.SetGridPosition(P(-2, 0), false);
        // The first room was parked at (-2, 0) so that (2, 3) is free for this one. Afterwards
        // each room is compared with the cell the other took, and both differ.
        b.SetGridPosition(P(2, 3), false);
        a.SetGridPosition(P(5, 3), false);
        Assert.True(f.Session.HasFortressChanged(false));

        // A room put back where a room of its type stood is no change, whichever room it is.
        b.SetGridPosition(P(5, 3), false);
        a.SetGridPosition(P(2, 3), false);
        // The room is destroyed and a new one built on its cell, which shows that object identity
        // plays no part in the comparison.
        b.Deinit();
        f.Room(F.Hall, 5, 3);
        Assert.False(f.Session.HasFortressChanged(false));
    }

    [Fact]
    public void RemovingARoomAndAddingASpellReportsTheSpellTheRoomTheChangeThenTheRequest()
    {
        var hall = f.Room(F.Hall, 2, 3);
        f.Room(F.Hall, 5, 3);
        f.Enter();
        hall.Deinit();
        f.Spell(F.Ward, 5, 3);

        f.Session.SaveAndQuit();

        // The remaining hall takes one of the two hall entries, leaving one unmatched, which is
        // reported as removed. The ward finds no entry of its type and is reported as added.
        Assert.Equal(["added", "removed", "changed", "block " + BuildModeSerialization.SavingMessageKey], f.Trace);
        var save = Assert.Single(f.Communicator.Saves);
        Assert.Equal("Mira", save.Description);
        // Sending the save does not leave build mode; the state request comes only with a
        // successful reply.
        Assert.Empty(f.StateRequests);

        // A null message stands for success. Only then does the saved data become the profile's
        // fortress.
        save.Reply(SaveRecordingCommunicator.Reply(null));
        Assert.Equal("unblock", f.Trace[^1]);
        Assert.Equal(save.Data, f.Profile.Fortress!.RawData);
        Assert.Equal([typeof(States.GameModeYourFortressState)], f.StateRequests);
    }

    [Fact]
    public void ASaveTheServiceRefusesKeepsBuildModeAndTheEditsLiftsTheBlockAndSaysWhy()
    {
        var hall = f.Room(F.Hall, 2, 3);
        f.Enter();
        hall.SetGridPosition(P(5, 3), false);

        f.Session.SaveAndQuit();
        f.Communicator.Saves[0].Reply(SaveRecordingCommunicator.Reply("the fortress is refused: no portal"));

        Assert.Equal(["changed", "block " + BuildModeSerialization.SavingMessageKey, "unblock", "refused the fortress is refused: no portal"], f.Trace);
        Assert.Empty(f.StateRequests);
        // The profile keeps the data it had before, while the moved hall stays at its new cell, so
        // the player can correct the layout and save again.
        Assert.Equal("{\"old\":true}", f.Profile.Fortress!.RawData);
        Assert.Equal(P(5, 3), hall.GridPos);
        Assert.False(f.Session.IsSaving);

        // The edits are still pending and the saving flag is down, so a second attempt goes out as
        // a new save.
        f.Session.SaveAndQuit();
        Assert.Equal(2, f.Communicator.Saves.Count);
    }

    public static TheoryData<string, string> RefusedLayouts => new()
    {
        { "two rooms in one cell", BuildModeSerialization.OverlapKey },
        { "a room left where the rules refuse it", BuildModeSerialization.InvalidItemKey },
        { "a room off the grid", BuildModeSerialization.InvalidItemKey },
    };

    [Theory]
    [MemberData(nameof(RefusedLayouts))]
    public void ASaveOfAFortressTheRulesRefuseSendsNothingKeepsTheEditsAndSaysWhy(string layout, string reason)
    {
        var hall = f.Room(F.Hall, 2, 3);
        var other = f.Room(F.Hall, 5, 3);
        f.Enter();
        switch (layout)
        {
            case "two rooms in one cell":
                // The origins (2, 3) and (3, 3) differ; the clash comes from the first hall's
                // width reaching into the next cell.
                other.SetGridPosition(3, 3, false, true);
                break;
            case "a room left where the rules refuse it":
                // This case goes through the placer, as a player's drag would, while the other two
                // set the position directly.
                f.PickUp(hall);
                f.DragTo(hall, P(1, 5));
                break;
            default:
                hall.SetGridPosition(P(-2, 0), false);
                break;
        }

        f.Session.SaveAndQuit();

        // Other announcements are allowed in the trace, but there must be exactly one refusal.
        Assert.Equal("refused " + reason, Assert.Single(f.Trace, t => t.StartsWith("refused")));
        Assert.DoesNotContain("changed", f.Trace);
        Assert.Empty(f.Communicator.Saves);
        Assert.Empty(f.StateRequests);
        Assert.NotNull(BuildModeSerialization.Instance);
    }

    [Fact]
    public void ARevertRebuildsTheSnapshotItsSpellsAndStairsAndLeaves()
    {
        var hall = f.Room(F.Hall, 2, 3);
        f.Room(F.Hall, 5, 3);
        f.Spell(F.Ward, 2, 3);
        f.Enter();
        // Stairs are compared as text because the revert rebuilds the rooms, so the objects
        // themselves can't be expected to be the same.
        var stairsBefore = string.Join(", ", RoomPlacementRegister.Instance!.Enumerator.Where(r => r.TypeId is F.Stairs or F.Cap));
        var reverted = 0;
        Action onReverted = () => reverted++;
        BuildModeRevertedEvent.AddListener(onReverted);
        f.PickUp(hall);
        f.DragTo(hall, P(2, 4));
        // Makes sure the drag really altered the layout; otherwise the revert would have nothing
        // to undo.
        Assert.NotEqual("1@2,3 1@5,3", F.Layout());

        f.Session.RevertAndQuit();
        BuildModeRevertedEvent.RemoveListener(onReverted);

        Assert.Equal("1@2,3 1@5,3", F.Layout());
        Assert.Equal(P(2, 3), Assert.Single(SpellPlacementRegister.Instance!.Enumerator).GridPos);
        // The rebuilt spell must be attached to a parent again, not merely stand at the right
        // cell.
        Assert.NotNull(Assert.Single(SpellPlacementRegister.Instance!.Enumerator).Parent);
        Assert.Equal(stairsBefore, string.Join(", ", RoomPlacementRegister.Instance!.Enumerator.Where(r => r.TypeId is F.Stairs or F.Cap)));
        Assert.Equal(1, reverted);
        Assert.Equal([typeof(States.GameModeYourFortressState)], f.StateRequests);

        // Leaving build mode lets go of the selection: the item held when the fortress was rebuilt is gone, and
        // nothing of its move comes back.
        BrenkCommon.Core.GameComponentFactory.Instance.DestroyComponent(typeof(BuildItemPlacerComponent));
        Assert.Equal("1@2,3 1@5,3", F.Layout());
        // Register and grid must agree: each registered room has to be the very object its own
        // cell points to.
        Assert.All(RoomPlacementRegister.Instance!.Enumerator, r => Assert.Same(r, f.Fortress.Grid.CellVerified(r.GridPos)!.Room));
    }
}
