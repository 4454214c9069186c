/*
 * Fixes the answers RoomRulesDataFacade gives about a table of four small rooms. The constructor
 * loads the combatants and then the rooms into the shared instances, and xunit runs it before each
 * case, so each starts from the same rows. Most cases turn a room id into a table index and pass
 * that to the getters; cases that need other rows load a facade of their own. Because the shared
 * instances belong to the process, the class sits in the process-state collection.
 */
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Core;
using XnaGeometry;

namespace Orvandel.Game.Tests.Content;

[Collection(ProcessStateCollection.Name)]
public sealed class RoomRulesTests
{
    static RoomRulesDataFacade Rooms => RoomRulesDataFacade.Instance;

    public RoomRulesTests()
    {
        // The two combatants differ only in their options. Room 10 holds both and room 11 only the
        // first, which is what the objective case tells apart.
        StationaryCombatantSimDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { combatantid = 1, footprint = new[] { 0, 0 } },
            new { combatantid = 2, footprint = new[] { 0, 0 }, options = 16 }));

        // Options are bits joined in one number: 2 | 4 gives 6 for StairCap and 4 | 16 | 64 gives
        // 84 for Throne. Wall names none.
        Rooms.OnLoadSet(RulesDocument.Rows(
            new { internalName = "Stairs", roomId = 1, width = 1, height = 1, options = 2 },
            new { internalName = "StairCap", roomId = 2, options = 2 | 4 },
            new
            {
                internalName = "Throne", roomId = 10, width = 3, height = 2, placement = 1, doorPosOffsetsBitMask = "D12D35X",
                stationaryCombatantIds = new[] { 1, 2 }, stationaryCombatantPos = new[] { new[] { 4, 1, 0 }, new[] { 12, 1, -2 } },
                troopIds = new[] { 30, 31 }, fortressPoints = 5, additionalCostPerDuplicate = 3, guardPatrolRange = 6,
                guardAwareness = 8, troopLevelAdjustment = -1, options = 4 | 16 | 64,
            },
            new { internalName = "Wall", roomId = 11, stationaryCombatantIds = new[] { 1 }, stationaryCombatantPos = new[] { new[] { 0, 0, 0 } } }));
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("D12", 1)]
    [InlineData("D12D3", 1)]
    [InlineData("D12D35X", 2)]
    [InlineData("D12D35D78", 3)]
    public void DoorCountIsTheStringLengthOverThree(string doors, int expected)
    {
        var facade = new RoomRulesDataFacade();
        facade.OnLoadSet(RulesDocument.Rows(new { roomId = 1, doorPosOffsetsBitMask = doors }));
        // Whole-number division drops an unfinished group: "D12D3" has 5 characters and counts 1
        // door, "D12D35X" has 7 and counts 2.
        Assert.Equal(expected, facade.GetDoorCount(0));
    }

    [Fact]
    public void DoorOffsetsAreTheSecondAndThirdDigitOfEachGroup()
    {
        var throne = Rooms.GetTableIndex(10);
        // Group d starts at character 3 * d, so in "D12D35X" door 0 reads 1 and 2, and door 1
        // reads 3 and 5.
        Assert.Equal([new Int2(1, 2), new Int2(3, 5)], Enumerable.Range(0, Rooms.GetDoorCount(throne)).Select(d => Rooms.GetDoorOffset(throne, d)));
        // The X left over does not make a third door, so index 2 is out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => Rooms.GetDoorOffset(throne, 2));
    }

    /// <summary>
    /// Names compare with case, and a name not found gives -1 rather than an exception.
    /// </summary>
    [Theory]
    [InlineData("StairCap", 2)]
    [InlineData("Stairs", 1)]
    [InlineData("staircap", -1)]
    [InlineData("Moat", -1)]
    public void IdByExactInternalName(string name, int expected) => Assert.Equal(expected, Rooms.GetId(name));

    /// <summary>
    /// Rooms 2 and 10 have the bit 4 in common and are selectable and raisable; rooms 1 and 2 have
    /// the bit 2 in common and take a stairwell. Room 11 has no options and answers false
    /// throughout.
    /// </summary>
    [Theory]
    [InlineData(1, false, false, true)]
    [InlineData(2, true, true, true)]
    [InlineData(10, true, true, false)]
    [InlineData(11, false, false, false)]
    public void SelectableRoomsAreAlsoRaisable(int roomId, bool selectable, bool raisable, bool hatch)
    {
        var index = Rooms.GetTableIndex(roomId);
        Assert.Equal((selectable, raisable, hatch), (Rooms.IsRoomTypeSelectable(index), Rooms.IsRoomTypeRaisable(index), Rooms.IsStairwellPlaceable(index)));
    }

    [Fact]
    public void ContentsCostsAndPatrolOfARoom()
    {
        var throne = Rooms.GetTableIndex(10);

        Assert.Equal(new Int2(3, 2), Rooms.GetDimensions(throne));
        Assert.Equal(Placement.AboveGround, Rooms.GetPlacement(throne));
        Assert.Equal(2, Rooms.GetStationaryObjectCount(throne));
        // Ids and positions are parallel arrays, so index 1 pairs id 2 with [12, 1, -2].
        Rooms.GetStationaryCombatant(throne, 1, out var id, out var offset);
        Assert.Equal((2, new Int3(12, 1, -2)), (id, offset));
        Assert.Equal((2, 31), (Rooms.GetTroopCount(throne), Rooms.GetTroopCombatant(throne, 1)));
        Rooms.GetPatrolData(throne, out var radius, out var awareness);
        Assert.Equal((6, 8, -1), (radius, awareness, Rooms.GetTroopLevelAdjustement(throne)));
        Assert.True(Rooms.IsRemovable(throne) && Rooms.IsHarvester(throne) && !Rooms.IsOpenRoof(throne));
        Assert.Equal("Throne", Rooms.GetInternalNameFromId(10));
        // An unknown id yields an empty name instead of an exception.
        Assert.Equal("", Rooms.GetInternalNameFromId(99));
        Assert.False(Rooms.ContainsKeyId(99));
    }

    /// <summary>
    /// Room 10 qualifies through combatant 2, whose options are 16. Room 1 lists no combatants at
    /// all and must answer false without failing.
    /// </summary>
    [Theory]
    [InlineData(10, true)]
    [InlineData(11, false)]
    [InlineData(1, false)]
    public void ObjectiveRoomsHoldAnObjectiveCombatant(int roomId, bool expected) =>
        Assert.Equal(expected, Rooms.IsRoomTypeObjective(Rooms.GetTableIndex(roomId)));

    [Fact]
    public void StationaryCombatantWithoutAPositionIsRefusedAtLoad()
    {
        var facade = new RoomRulesDataFacade();
        // Two ids meet a single position, so the parallel arrays do not match. The load itself
        // refuses the row, and the message carries its internalName so that the row can be found.
        var error = Assert.Throws<RulesDataMappingException>(() =>
            facade.OnLoadSet(RulesDocument.Rows(new { internalName = "Broken", stationaryCombatantIds = new[] { 1, 2 }, stationaryCombatantPos = new[] { new[] { 0, 0, 0 } } })));
        Assert.Contains("Broken", error.Message);
    }
}
