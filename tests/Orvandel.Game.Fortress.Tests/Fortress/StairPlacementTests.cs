/*
 * Checks which stair rooms StairPlacementOperations puts into the stairwell column for a given set
 * of rooms, and when it moves, keeps or removes them. Each test loads a small text grid into its
 * own fixture, places rooms, and runs either the one-shot generation or a placer between Init and
 * Deinit. Most results are read back from the room register as short strings whose order counts
 * too. The register and the event manager are static, so a fixture must be disposed before the
 * next test starts.
 */
using BrenkCommon.Core;
using XnaGeometry;
using ZorvCore;
using ZorvCore.FortressMap;
using RoomOptions = ZorvCore.RoomOptions;

namespace Orvandel.Game.Tests.Fortress;

[Collection(FortressCollection.Name)]
public class StairPlacementTests
{
    const int Hall = 1, Tower = 2, OpenTower = 3, Lofty = 4, Stairs = 10, Cap = 11, Trap = 12;

    // A stairwell in column 3, the surface crust in row 2, one underground row.
    static readonly string[] rows =
    [
        "x..s..x",
        "x..s..x",
        "x..s..x",
        "x..s..x",
        "===#===",
        "XuuSuuX",
        "===#===",
    ];

    /// <summary>
    /// Sizes are columns by rows: a Hall at (1, 3) fills columns 1 and 2 and so touches the
    /// stairwell in column 3, while a Tower at (2, 3) fills rows 3 and 4.
    /// </summary>
    static readonly TestRoomRules rules = new(
        (Hall, "Hall", new Int2(2, 1), RoomOptions.Selectable),
        (Tower, "Tower", new Int2(1, 2), RoomOptions.Selectable),
        (OpenTower, "OpenTower", new Int2(1, 2), RoomOptions.Selectable | RoomOptions.OpenRoof),
        (Lofty, "Lofty", new Int2(2, 2), RoomOptions.Selectable | RoomOptions.HasMiddleNavs),
        (Stairs, RoomRules.RoomTypeStairsKeyName, new Int2(1, 1), RoomOptions.StairwellPlaceable),
        (Cap, RoomRules.RoomTypeStairCapKeyName, new Int2(1, 1), RoomOptions.StairwellPlaceable),
        (Trap, "Trap", new Int2(1, 1), RoomOptions.StairwellPlaceable));

    static Int2 P(int x, int y) => new(x, y);

    static FortressFixture Fortress()
    {
        var fortress = new FortressFixture(rules);
        // The first string is the highest row: seven strings give rows 6 down to 0, which puts the
        // fifth one, the crust, in row 2.
        fortress.Load(rows);
        return fortress;
    }

    // The stair rooms of the register as "x,y:S" (stairs) or "x,y:C" (cap), in register order.
    static string[] StairRooms() => RoomPlacementRegister.Instance!.Enumerator
        .Where(r => r.TypeId is Stairs or Cap)
        .Select(r => $"{r.GridPos.x},{r.GridPos.y}:{(r.TypeId == Cap ? "C" : "S")}")
        .ToArray();

    /// <summary>
    /// A Hall in row 3 is level with the foot of the shaft and needs no stairs; in row 4 it needs a
    /// cap beside it and a stair below. Closed Towers filling rows 3 and 4 on both sides carry the
    /// flight up to their roofs, with the cap in row 5. From rows 5 and 6 that would be row 7, off
    /// the grid, so the cap stays in row 6.
    /// </summary>
    public static TheoryData<string, (int Type, int X, int Y)[], string[]> Cases => new()
    {
        { "room right above the crust", [(Hall, 1, 3)], [] },
        { "room one row higher", [(Hall, 1, 4)], ["3,4:C", "3,3:S"] },
        { "room on the other side", [(Hall, 4, 5)], ["3,5:C", "3,4:S", "3,3:S"] },
        { "underground room", [(Hall, 1, 1)], ["3,1:S", "3,3:C"] },
        { "two underground rooms by one column", [(Hall, 1, 1), (Hall, 4, 1)], ["3,1:S", "3,3:C"] },
        { "closed roofs across the stairwell", [(Tower, 2, 3), (Tower, 4, 3)], ["3,3:S", "3,4:S", "3,5:C"] },
        { "one roof open: neither side adds roof stairs", [(OpenTower, 2, 3), (Tower, 4, 3)], [] },
        { "both roofs open", [(OpenTower, 2, 3), (OpenTower, 4, 3)], [] },
        { "middle floors start one row up", [(Lofty, 1, 4)], ["3,5:C", "3,4:S", "3,3:S"] },
        { "roof stairs never leave the grid", [(Tower, 2, 5), (Tower, 4, 5)], ["3,5:S", "3,6:C", "3,4:S", "3,3:S"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void StairsFollowTheRooms(string why, (int Type, int X, int Y)[] existing, string[] expected)
    {
        using var fortress = Fortress();
        foreach (var (type, x, y) in existing)
            fortress.PlaceRoom(type, x, y);

        StairPlacementOperations.GenerateStairsOutsideOfBuildMode();

        Assert.True(expected.SequenceEqual(StairRooms()), $"{why}: {string.Join(" ", StairRooms())}");
    }

    [Fact]
    public void SecondRunChangesNothing()
    {
        using var fortress = Fortress();
        fortress.PlaceRoom(Hall, 4, 5);
        fortress.PlaceRoom(Hall, 1, 1);
        StairPlacementOperations.GenerateStairsOutsideOfBuildMode();
        int events = 0;
        void OnRoom(object? sender, EventArgs e) => events++;
        // The listener is added after the first run, so it counts the repeated runs alone. The
        // finally block takes it off the shared event manager even when an assertion throws.
        EventManager.Instance.AddListener<RoomInstantiationEvent>(OnRoom);
        try
        {
            StairPlacementOperations.GenerateStairsOutsideOfBuildMode();
            var placer = new StairPlacementOperations();
            placer.Init(true);
            Assert.False(placer.UpdateStairPlacements());
            placer.Deinit();
        }
        finally
        {
            EventManager.Instance.RemoveListener<RoomInstantiationEvent>(OnRoom);
        }

        Assert.Equal(0, events);
    }

    [Fact]
    public void CapMovesUpWhenAHigherRoomExtendsTheFlight()
    {
        using var fortress = Fortress();
        fortress.PlaceRoom(Hall, 1, 4);
        StairPlacementOperations.GenerateStairsOutsideOfBuildMode();
        var oldCap = fortress.Grid.Cell(3, 4).Room!;

        // A room in row 5 needs the cap one row higher, so the old cap must leave the register and
        // a stair take its cell.
        fortress.PlaceRoom(Hall, 4, 5);
        StairPlacementOperations.GenerateStairsOutsideOfBuildMode();

        Assert.DoesNotContain(oldCap, RoomPlacementRegister.Instance!.Enumerator);
        Assert.Equal(["3,3:S", "3,4:S", "3,5:C"], StairRooms());
    }

    [Fact]
    public void BuildModeKeepsStairsUnderAHatchAndRemovesTheRest()
    {
        using var fortress = Fortress();
        var room = fortress.PlaceRoom(Hall, 1, 4);
        var placer = new StairPlacementOperations();
        placer.Init(true);
        // False does not mean that no stairs were placed: this room needs a cap at (3, 4) and a
        // stair at (3, 3). In these tests the result is true only while stairs stay just for a
        // hatch.
        Assert.False(placer.UpdateStairPlacements());
        var hatch = Hatch.CreateHatch(Trap);
        hatch.SetGridPosition(P(3, 4), false);

        // In row 3 the room needs no stairs any more, so only the hatch holds the cap it sits on
        // and the stair below that.
        room.SetGridPosition(P(1, 3), false);
        Assert.True(placer.UpdateStairPlacements());

        Assert.Equal(["3,4:C", "3,3:S"], StairRooms());
        Assert.All(RoomPlacementRegister.Instance!.Enumerator.Where(r => r.TypeId is Stairs or Cap), r => Assert.True(r.TemporarilySupportingHatch));
        Assert.False(room.TemporarilySupportingHatch);

        hatch.Deinit();
        Assert.False(placer.UpdateStairPlacements());
        Assert.Empty(StairRooms());
        placer.Deinit();
    }

    [Fact]
    public void UndergroundHatchKeepsTheWholeUndergroundFlight()
    {
        using var fortress = Fortress();
        var placer = new StairPlacementOperations();
        placer.Init(true);
        var underground = fortress.PlaceRoom(Hall, 1, 1);
        placer.UpdateStairPlacements();
        var hatch = Hatch.CreateHatch(Trap);
        hatch.SetGridPosition(P(3, 1), false);

        // The hatch sits in row 1, yet the cap in row 3 must stay as well, since both belong to
        // one flight through the crust.
        underground.Deinit();
        Assert.True(placer.UpdateStairPlacements());

        Assert.Equal(["3,1:S", "3,3:C"], StairRooms());
        placer.Deinit();
    }

    [Fact]
    public void PlayersRoomInTheStairwellIsNeverReplaced()
    {
        using var fortress = Fortress();
        // Two columns wide from column 3, this room covers (3, 3), where the next room's lower
        // stair belongs. The cap at (3, 4) is still placed.
        var squatter = fortress.PlaceRoom(Hall, 3, 3);
        fortress.PlaceRoom(Hall, 1, 4);

        StairPlacementOperations.GenerateStairsOutsideOfBuildMode();

        Assert.Contains(squatter, RoomPlacementRegister.Instance!.Enumerator);
        Assert.Equal(["3,4:C"], StairRooms());
        Assert.Contains(fortress.Logged, e => e.Message.Contains("stands where a stair belongs"));
    }

    [Fact]
    public void StairTypesAreLookedUpByName()
    {
        using var fortress = Fortress();
        Assert.Equal((Stairs, Cap), (StairPlacementOperations.StairsRoomTypeHashId, StairPlacementOperations.StairCapRoomTypeHashId));
    }

    [Fact]
    public void WithoutStairTypesNoStairIsMadeAndTheReasonIsLogged()
    {
        using var fortress = new FortressFixture(new TestRoomRules((Hall, "Hall", new Int2(2, 1), RoomOptions.Selectable)));
        fortress.Load(rows);
        // With stair types this room would get a cap and a stair, so the empty stairwell comes
        // from the missing types and not from a lack of need.
        fortress.PlaceRoom(Hall, 1, 4);

        StairPlacementOperations.GenerateStairsOutsideOfBuildMode();

        Assert.Single(RoomPlacementRegister.Instance!.Enumerator);
        Assert.Contains(fortress.Errors, e => e.Contains("\"StairCap\""));
    }
}
