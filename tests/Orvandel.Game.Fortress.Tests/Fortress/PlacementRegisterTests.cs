/*
 * Checks the two registers of a fortress, one for rooms and one for portals, through a fixture
 * that loads a grid from text rows. Rooms enter through PlaceRoom or Room.CreateRoom and are read
 * back by checksum, lookup and removal; portals come from
 * GenerateTerrainNavigationAndCreatePortals on the grid or straight from Portal.CreatePortal.
 * Registers, component factory and event manager are reached through static members, so a test
 * that destroys a register creates it again, and listeners are removed in finally blocks.
 */
using BrenkCommon.Core;
using Orvandel.Engine;
using XnaGeometry;
using ZorvCore;
using ZorvCore.FortressMap;

namespace Orvandel.Game.Tests.Fortress;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because the tests
/// replace and listen to process-wide instances.
/// </summary>
[Collection(FortressCollection.Name)]
public class PlacementRegisterTests
{
    static Int2 P(int x, int y) => new(x, y);

    // (start, x, y, type id) → result of one fold; the sums that go negative wrap through 2^64 ≡ 1 (mod 65535).
    [Theory]
    [InlineData(0u, 3, 4, -5, 12u)]
    [InlineData(0u, 1, 2, 65530, 65533u)]
    [InlineData(65533u, 3, 0, 7, 8u)]
    [InlineData(0u, -1, 0, 0, 0u)]
    [InlineData(0u, -5, 0, 0, 65531u)]
    [InlineData(10u, -3, 0, 0, 7u)]
    [InlineData(2u, -3, 0, 0, 0u)]
    [InlineData(0u, 0, 0, 65535, 0u)]
    [InlineData(0u, 0, 0, int.MinValue, 32768u)]
    [InlineData(0u, 0, 0, int.MaxValue, 32767u)]
    public void ChecksumFoldsOneRoom(uint start, int x, int y, int typeId, uint expected)
    {
        // The expected values follow start + x + y + |type id| modulo 65535: 65533 + 3 + 0 + 7 =
        // 65543 gives 8. A negative total ends one higher than a plain modulo would give: -5 is
        // taken as 2^64 - 5, which is congruent to -4, so 65531. The int.MinValue row needs a
        // magnitude of 2^31, which does not fit a 32-bit int; 2^31 leaves 32768.
        Assert.Equal(expected, RoomPlacementRegister.Fold(start, x, y, typeId));
    }

    [Fact]
    public void ChecksumRunsOverTheRoomsInCreationOrder()
    {
        var rules = new TestRoomRules(
            (65530, "Big", P(1, 1), RoomOptions.Selectable),
            (7, "Small", P(1, 1), RoomOptions.Selectable),
            (-5, "Negative", P(1, 1), RoomOptions.Selectable));
        using var fortress = new FortressFixture(rules);
        fortress.Load(["....", "....", "....", "...."]);
        var register = RoomPlacementRegister.Instance!;
        // With no rooms nothing is folded, so the start value comes back as it went in.
        Assert.Equal(0u, register.Checksum(0));
        Assert.Equal(41u, register.Checksum(41));

        fortress.PlaceRoom(65530, 1, 2);
        fortress.PlaceRoom(7, 3, 0);
        // The first room gives 1 + 2 + 65530 = 65533; the second adds 3 + 0 + 7, and 65543 wraps
        // to 8.
        Assert.Equal(8u, register.Checksum(0));

        // A fresh room still waits at (-1, 0) and adds its negative x and its type.
        Room.CreateRoom(-5);
        // 8 - 1 + 0 + 5 = 12, since the type id -5 counts by its magnitude.
        Assert.Equal(12u, register.Checksum(0));
    }

    [Fact]
    public void TheBundleListsSeeThePlacedRoomsWhileTheRoomRegisterLives()
    {
        // Held without a using declaration because the last assertion has to run after the fixture
        // is disposed.
        var fortress = new FortressFixture(new TestRoomRules(
            (7, "Small", P(1, 1), RoomOptions.Selectable),
            (9, "Other", P(1, 1), RoomOptions.Selectable)));
        try
        {
            fortress.Load(["....", "...."]);
            fortress.PlaceRoom(9, 2, 0);
            fortress.PlaceRoom(7, 0, 0);

            // The ids follow the order of creation, neither their size nor the position on the
            // grid: 9 was placed first, at the larger x.
            Assert.Equal([9, 7], OnDemandLoadHooks.PlacedRoomTypeIds.Value());
        }
        finally
        {
            fortress.Dispose();
        }

        // With the fixture gone the static query still answers, with an empty list instead of an
        // exception.
        Assert.Empty(OnDemandLoadHooks.PlacedRoomTypeIds.Value());
    }

    [Fact]
    public void FindReturnsTheFirstRoomOfAType()
    {
        using var fortress = new FortressFixture();
        fortress.Load(["....", "...."]);
        var first = fortress.PlaceRoom(TestRoomRules.Hall, 0, 0);
        fortress.PlaceRoom(TestRoomRules.Hall, 2, 0);
        var register = RoomPlacementRegister.Instance!;

        // Two halls share the type, so identity with the first one shows that the earlier room
        // wins; a type with no room gives null.
        Assert.Same(first, register.Find(TestRoomRules.Hall));
        Assert.Null(register.Find(TestRoomRules.Tower));
        Assert.True(register.Exists(r => r.GridPos == P(2, 0)));
        Assert.Equal(2, register.Count());
    }

    [Fact]
    public void DestroyingTheRoomRegisterDestroysEveryRoomWithItsInstanceAlreadyGone()
    {
        using var fortress = new FortressFixture();
        var grid = fortress.Load(["....", "...."]);
        fortress.PlaceRoom(TestRoomRules.Hall, 0, 0);
        fortress.PlaceRoom(TestRoomRules.Hall, 2, 1);
        var seen = new List<(bool InstanceLive, RoomInstantiationEvent.Type Type)>();
        // The event object itself arrives as the sender, so its data is read by casting the sender
        // and not from the EventArgs.
        void OnRoom(object? sender, EventArgs e) =>
            seen.Add((RoomPlacementRegister.Instance != null, ((RoomInstantiationEvent)sender!).EventType));
        // Added only after both rooms exist, so their creation events stay out of the list.
        EventManager.Instance.AddListener<RoomInstantiationEvent>(OnRoom);
        try
        {
            GameComponentFactory.Instance.DestroyComponent<RoomPlacementRegister>();
        }
        finally
        {
            EventManager.Instance.RemoveListener<RoomInstantiationEvent>(OnRoom);
        }

        // Handlers of a room's Destroy event may run when RoomPlacementRegister.Instance is
        // already null and have to allow for it.
        Assert.Equal([(false, RoomInstantiationEvent.Type.Destroy), (false, RoomInstantiationEvent.Type.Destroy)], seen);
        Assert.False(grid.Cell(0, 0).HasPropertyRoom);
        Assert.False(RoomPlacementRegister.Initialized);
        // Puts back the component destroyed above, so that a live register exists again when the
        // fixture is disposed.
        GameComponentFactory.Instance.CreateComponent<RoomPlacementRegister>();
    }

    [Fact]
    public void RemoveAllEmptiesTheRegisterThroughTheItemsOwnEvents()
    {
        using var fortress = new FortressFixture();
        var grid = fortress.Load(["....", "...."]);
        fortress.PlaceRoom(TestRoomRules.Hall, 0, 0);
        fortress.PlaceRoom(TestRoomRules.Tower, 3, 0);

        RoomPlacementRegister.Instance!.RemoveAll();

        Assert.Empty(RoomPlacementRegister.Instance.Enumerator);
        // (3, 1) is the upper cell of the tower placed at (3, 0), so the whole footprint must be
        // cleared and not just the origin.
        Assert.False(grid.Cell(3, 1).HasPropertyRoom);
    }

    [Fact]
    public void PortalsComeFromTheGridUnselected()
    {
        using var fortress = new FortressFixture();
        var grid = fortress.LoadProgressionGrid(10);
        Grid.ForceUndergroundQuery = () => true;
        grid.GenerateTerrainNavigationAndCreatePortals();
        var register = PortalPlacementRegister.Instance!;

        // The list order is part of the contract, because SelectedPortalIndex counts along it:
        // index 1 is the portal at (0, 3).
        Assert.Equal([P(6, 3), P(0, 3), P(0, 1)], register.Enumerator.Select(p => p.GridPos));
        Assert.Equal(-1, register.SelectedPortalIndex);

        register.SelectedPortalIndex = 1;
        Assert.Same(register.Enumerator[1], register.SelectedPortal);

        // Making the portals again drops the old ones and the selection.
        grid.GenerateTerrainNavigationAndCreatePortals();
        Assert.Equal(3, register.Count);
        Assert.Null(register.SelectedPortal);
    }

    [Fact]
    public void DefaultPortalIsTheFirstEnabledOneAndEverySelectionIsAnnounced()
    {
        using var fortress = new FortressFixture();
        var grid = fortress.Load(["x..x", "p..p", "====", "X..X", "===="]);
        grid.GenerateTerrainNavigationAndCreatePortals();
        var register = PortalPlacementRegister.Instance!;
        var announced = new List<IPortal?>();
        void OnSelected(IPortal? portal) => announced.Add(portal);
        PortalSelectedEvent.AddListener(OnSelected);
        try
        {
            // Called twice to show that an unchanged result is announced again.
            register.AssignDefaultPortal();
            register.AssignDefaultPortal();
        }
        finally
        {
            PortalSelectedEvent.RemoveListener(OnSelected);
        }

        Assert.Equal(2, register.Count);
        // Neither of the two portals made from the 'p' cells qualifies as the default, so each
        // call announces null and the index stays at -1.
        Assert.Equal([null, null], announced);
        Assert.Equal(-1, register.SelectedPortalIndex);
    }

    [Fact]
    public void PortalIndexOutsideTheListGivesNone()
    {
        using var fortress = new FortressFixture();
        var grid = fortress.Load(["x..x", "P..P", "====", "X..X", "===="]);
        grid.GenerateTerrainNavigationAndCreatePortals();
        var register = PortalPlacementRegister.Instance!;

        // An index past the end does not throw: it is reported in the error log and the selected
        // portal reads as null.
        register.SelectedPortalIndex = 5;

        Assert.Null(register.SelectedPortal);
        Assert.Null(register.PortalByIndex(-1));
        Assert.Same(register.Enumerator[1], register.PortalByIndex(1));
        Assert.Contains(fortress.Errors, e => e.Contains("Portal index 5"));
    }

    [Fact]
    public void UndergroundPortalLeadsAnywhereOnlyOnceAnUndergroundRoomExists()
    {
        using var fortress = new FortressFixture();
        fortress.LoadProgressionGrid(10);
        var surface = Portal.CreatePortal(new PortalData(P(6, 3), true));
        var underground = Portal.CreatePortal(new PortalData(P(0, 1), true));

        // The surface portal is valid without any room, while the underground one, in row 1,
        // depends on the rooms placed; null is accepted and gives false.
        Assert.True(PortalPlacementRegister.PortalHasValidPathToObjective(surface));
        Assert.False(PortalPlacementRegister.PortalHasValidPathToObjective(underground));
        Assert.False(PortalPlacementRegister.PortalHasValidPathToObjective(null));

        // Row 1 is underground, so this hall is what turns the answer for the second portal.
        fortress.PlaceRoom(TestRoomRules.Hall, 1, 1);
        Assert.True(PortalPlacementRegister.PortalHasValidPathToObjective(underground));
    }

    [Fact]
    public void DestroyedPortalRegisterAnnouncesThatNothingIsSelected()
    {
        using var fortress = new FortressFixture();
        var grid = fortress.Load(["x..x", "P..P", "====", "X..X", "===="]);
        grid.GenerateTerrainNavigationAndCreatePortals();
        PortalPlacementRegister.Instance!.AssignDefaultPortal();
        var announced = new List<IPortal?>();
        void OnSelected(IPortal? portal) => announced.Add(portal);
        // Added after the default was assigned, so the list holds only what the destruction itself
        // announces.
        PortalSelectedEvent.AddListener(OnSelected);
        try
        {
            GameComponentFactory.Instance.DestroyComponent<PortalPlacementRegister>();
        }
        finally
        {
            PortalSelectedEvent.RemoveListener(OnSelected);
            GameComponentFactory.Instance.CreateComponent<PortalPlacementRegister>();
        }

        Assert.Equal([null], announced);
        // Tearing the register down must also log nothing at error level or above.
        Assert.DoesNotContain(fortress.Logged, e => e.Type >= LogType.Error);
    }
}
