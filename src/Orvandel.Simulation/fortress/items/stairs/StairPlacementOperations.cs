using BrenkCommon.Core;
using Orvandel.Engine;
using XnaGeometry;
using ZorvCore.FortressMap;
using Masks = ZorvCore.FortressMap.GridCell.PropertiesMasks;
using RoomOptions = ZorvCore.RoomOptions;

namespace ZorvCore;

/// <summary>
/// Works out which stairwell cells need a stair (from every room down to the ground, up to the roofs of rooms
/// across the stairwell, through the underground part of a stairwell column and, in build mode, under every
/// hatch) and makes the stair rooms of the room register match: a cap ends each flight at its top.
/// </summary>
public sealed class StairPlacementOperations
{
    static StairPlacementOperations() => ProcessState.Register(() =>
    {
        typeIds.Set(World.Process, null);
    });

    // Looked up from the rooms table of the world (which a world may replace), so kept per world.
    sealed class TypeIds
    {
        public int Stairs;
        public int StairCap;
    }

    static readonly WorldSlot<TypeIds> typeIds = new(() => new TypeIds());

    bool buildMode;

    // NOTE: enumerated in order of first insertion, which fixes the order stair rooms are created in (and so the
    // room register's order and the fortress checksum).
    List<Int2>? cachedStairPositions;
    HashSet<Int2>? cachedStairPositionsLookup;
    bool maintainingTemporaryStairsForHatches;
    List<IRoom>? stairRoomsToRemove;

    /// <summary>Room type id of "Stairs", looked up once (-1 when the rooms table lacks it).</summary>
    public static int StairsRoomTypeHashId
    {
        get
        {
            var ids = typeIds.Value!;
            if (ids.Stairs == 0)
                ids.Stairs = RoomRules.Data.GetId(RoomRules.RoomTypeStairsKeyName);
            return ids.Stairs;
        }
    }

    /// <summary>Room type id of "StairCap", looked up once (-1 when the rooms table lacks it).</summary>
    public static int StairCapRoomTypeHashId
    {
        get
        {
            var ids = typeIds.Value!;
            if (ids.StairCap == 0)
                ids.StairCap = RoomRules.Data.GetId(RoomRules.RoomTypeStairCapKeyName);
            return ids.StairCap;
        }
    }

    /// <summary>Forgets the looked-up ids, for a rooms table that changed (tests).</summary>
    internal static void ResetCachedTypeIds() => typeIds.Value = null;

    /// <summary>Creates the stairs of a fortress that has none, after a load or a build-mode revert.</summary>
    public static void GenerateStairsOutsideOfBuildMode()
    {
        var operations = new StairPlacementOperations();
        operations.Init(false);
        operations.UpdateStairPlacements();
        operations.Deinit();
    }

    public void Init(bool inBuildMode)
    {
        buildMode = inBuildMode;
        cachedStairPositions = new List<Int2>();
        cachedStairPositionsLookup = new HashSet<Int2>();
        if (inBuildMode)
            stairRoomsToRemove = new List<IRoom>();
    }

    public void Deinit()
    {
        cachedStairPositions = null;
        cachedStairPositionsLookup = null;
        stairRoomsToRemove = null;
    }

    /// <summary>Brings the stairs up to date; true when some stairs now serve hatches alone.</summary>
    public bool UpdateStairPlacements()
    {
        var grid = Grid.Instance;
        var rooms = RoomPlacementRegister.Instance;
        if (grid == null || rooms == null || cachedStairPositions == null)
            return false;

        CollectFromRooms(grid, rooms);

        if (buildMode)
        {
            ClearTemporaryHatchSupport();
            CollectFromHatches(grid);
            RemoveUnneededStairRooms(rooms);
        }

        CreateOrReplaceStairRooms(grid);

        bool result = maintainingTemporaryStairsForHatches;
        cachedStairPositions.Clear();
        cachedStairPositionsLookup!.Clear();
        maintainingTemporaryStairsForHatches = false;
        return result;
    }

    /// <summary>Clears the hatch-only mark of every room.</summary>
    public static void ClearTemporaryHatchSupport()
    {
        var rooms = RoomPlacementRegister.Instance;
        if (rooms == null)
            return;
        foreach (var room in rooms.Enumerator)
            room.TemporarilySupportingHatch = false;
    }

    /// <summary>A new stair room at the cell; null when the rooms table has no stair type.</summary>
    public static IRoom? CreateStairRoom(Int2 cellPos, bool shouldBeStairCap, bool temporarilySupportingHatch)
    {
        int typeId = shouldBeStairCap ? StairCapRoomTypeHashId : StairsRoomTypeHashId;
        if (typeId < 0)
        {
            Log.Error($"The rooms table has no \"{(shouldBeStairCap ? RoomRules.RoomTypeStairCapKeyName : RoomRules.RoomTypeStairsKeyName)}\" room; no stair at {cellPos}.");
            return null;
        }

        var room = Room.CreateRoom(typeId);
        room.TemporarilySupportingHatch = temporarilySupportingHatch;
        room.SetGridPosition(cellPos, false);
        return room;
    }

    void CollectFromRooms(Grid grid, RoomPlacementRegister rooms)
    {
        foreach (var room in rooms.Enumerator)
        {
            if (room.InvalidPlacement || room.HasOptions(RoomOptions.StairwellPlaceable))
                continue;

            var pos = room.GridPos;
            foreach (int x in (ReadOnlySpan<int>)[pos.x - 1, pos.x + room.GridSize.x])
            {
                var s = grid.CellVerified(x, pos.y);
                if (s == null || !s.HasProperty(Masks.Stairwell))
                    continue;

                if (s.HasProperty(Masks.Underground))
                {
                    UndergroundColumnWalk(grid, s.Pos.x, false);
                    continue;
                }

                RoofStairs(grid, room, s.Pos);
                var from = room.GridSize.y > 1 && room.HasOptions(RoomOptions.HasMiddleNavs) ? grid.CellVerified(s.Pos.x, s.Pos.y + 1) : s;
                if (from != null)
                    GroundStairs(grid, from, false);
            }
        }
    }

    void CollectFromHatches(Grid grid)
    {
        var hatches = HatchPlacementRegister.Instance;
        if (hatches == null)
            return;

        foreach (var hatch in hatches.Enumerator)
        {
            var cell = grid.CellVerified(hatch.GridPos);
            if (cell == null)
                continue;

            if (cell.HasProperty(Masks.Underground))
                UndergroundColumnWalk(grid, cell.Pos.x, true);
            else
                GroundStairs(grid, cell, true);
        }
    }

    // From row 1 up to the crust, then the cell just above the crust; the crust itself gets no stair.
    void UndergroundColumnWalk(Grid grid, int x, bool hatch)
    {
        var cell = grid.CellVerified(x, 1);
        while (cell != null && !cell.HasProperty(Masks.Crust))
        {
            if (!Add(cell.Pos))
                return;
            if (hatch)
                FlagForHatch(cell);
            cell = grid.CellVerified(x, cell.Pos.y + 1);
        }

        if (cell == null)
            return;

        var aboveCrust = grid.CellVerified(x, cell.Pos.y + 1);
        if (aboveCrust != null && Add(aboveCrust.Pos) && hatch)
            FlagForHatch(aboveCrust);
    }

    // A closed-roof room across the stairwell needs stairs up to its roof, row by row beside this room.
    void RoofStairs(Grid grid, IRoom room, Int2 s)
    {
        if (room.OpenRoof)
            return;

        int far = room.GridPos.x < s.x ? s.x + 1 : s.x - 1;
        for (int i = s.y; i < s.y + room.GridSize.y; i++)
        {
            var across = grid.CellVerified(far, i)?.Room;
            if (across == null || across.OpenRoof)
                continue;

            Add(new Int2(s.x, i));
            Add(new Int2(s.x, i + 1));
        }
    }

    // Down the stairwell to the crust. With the hatch flag, the cell reached also counts when it holds a room.
    void GroundStairs(Grid grid, GridCell c, bool hatch)
    {
        var reached = c;
        var below = grid.CellVerified(c.Pos.x, c.Pos.y - 1);
        if (below != null && !below.HasProperty(Masks.Crust))
        {
            var cell = c;
            while (cell != null && !cell.HasProperty(Masks.Crust))
            {
                if (Add(cell.Pos) && hatch)
                    FlagForHatch(cell);
                reached = cell;
                cell = grid.CellVerified(c.Pos.x, cell.Pos.y - 1);
            }

            if (cell != null)
                reached = cell;
        }

        if (hatch && reached.Room != null && Add(reached.Pos))
            FlagForHatch(reached);
    }

    void FlagForHatch(GridCell cell)
    {
        if (cell.Room != null)
            cell.Room.TemporarilySupportingHatch = true;
        maintainingTemporaryStairsForHatches = true;
    }

    // NOTE: a roof stair next to the top row would name the row above the grid; a stair there could never be
    // reached and would sit off the grid, so positions outside the grid are not taken.
    bool Add(Int2 position)
    {
        if (Grid.Instance?.IsValidCellIndex(position.x, position.y) != true)
            return false;
        if (!cachedStairPositionsLookup!.Add(position))
            return false;
        cachedStairPositions!.Add(position);
        return true;
    }

    void RemoveUnneededStairRooms(RoomPlacementRegister rooms)
    {
        foreach (var room in rooms.Enumerator)
        {
            if (room.HasOptions(RoomOptions.StairwellPlaceable) && !cachedStairPositionsLookup!.Contains(room.GridPos))
                stairRoomsToRemove!.Add(room);
        }

        foreach (var room in stairRoomsToRemove!)
            room.Deinit();
        stairRoomsToRemove.Clear();
    }

    void CreateOrReplaceStairRooms(Grid grid)
    {
        foreach (var p in cachedStairPositions!)
        {
            var above = grid.CellVerified(p.x, p.y + 1);
            bool shouldBeStairCap = above == null || (!above.HasProperty(Masks.Underground) && !cachedStairPositionsLookup!.Contains(above.Pos));

            var existing = grid.Cell(p).Room;
            if (existing == null)
            {
                CreateStairRoom(p, shouldBeStairCap, false);
                continue;
            }

            // NOTE: only stair rooms are swapped; a player's room standing in the stairwell is never destroyed here.
            if (!existing.HasOptions(RoomOptions.StairwellPlaceable))
            {
                Log.Warning($"{existing} stands where a stair belongs at {p}; it is left in place.");
                continue;
            }

            if ((existing.TypeId == StairCapRoomTypeHashId) != shouldBeStairCap)
            {
                bool temporary = existing.TemporarilySupportingHatch;
                existing.Deinit();
                CreateStairRoom(p, shouldBeStairCap, temporary);
            }
        }
    }
}
