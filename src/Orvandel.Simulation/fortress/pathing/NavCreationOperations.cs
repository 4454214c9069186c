using ZorvCore.FortressMap;
using Masks = ZorvCore.FortressMap.GridCell.PropertiesMasks;
using RoomOptions = ZorvCore.RoomOptions;

namespace ZorvCore;

/// <summary>Brings the navigation graphs in line with the rooms after placements changed.</summary>
public static class NavCreationOperations
{
    /// <summary>Re-places every validly placed room's graphs, then rebuilds all roof graphs.</summary>
    public static void UpdateNavPlacement()
    {
        var register = RoomPlacementRegister.Instance;
        if (register != null)
        {
            foreach (var room in register.Enumerator.ToArray())
            {
                if (!room.InvalidPlacement)
                    room.UpdateNavPosition();
            }
        }

        AStarManager.Instance?.RemoveAllRoofNavs();
        UpdateRoofNavigation();
    }

    /// <summary>
    /// From every room standing in a stairwell, walks its row both ways: rooms of the row are passed over (a taller
    /// room from below only when it has middle navigation), an empty cell over a closed-roofed room gets a roof
    /// graph; anything else, a stairwell or the grid's end stops the walk.
    /// </summary>
    public static void UpdateRoofNavigation()
    {
        var manager = AStarManager.Instance;
        var grid = Grid.Instance;
        var register = RoomPlacementRegister.Instance;
        if (manager == null || grid == null || register == null)
            return;

        foreach (var room in register.Enumerator.ToArray())
        {
            var origin = grid.CellVerified(room.GridPos);
            if (origin == null || !origin.HasProperty(Masks.Stairwell) || !origin.HasProperty(Masks.Room))
                continue;

            Walk(manager, grid, room.GridPos.x, room.GridPos.y, 1);
            Walk(manager, grid, room.GridPos.x, room.GridPos.y, -1);
        }
    }

    static void Walk(AStarManager manager, Grid grid, int fromX, int y, int step)
    {
        for (int x = fromX + step; ; x += step)
        {
            var cell = grid.CellVerified(x, y);
            if (cell == null || cell.HasProperty(Masks.Stairwell))
                return;

            if (cell.HasProperty(Masks.Room))
            {
                var room = cell.Room;
                if (room == null || (room.GridPos.y != y && !room.HasOptions(RoomOptions.HasMiddleNavs)))
                    return;
                continue;
            }

            var below = grid.CellVerified(x, y - 1);
            if (below == null || !below.HasProperty(Masks.Room) || below.Room == null || below.Room.OpenRoof)
                return;

            manager.AddRoofNavLayer(cell);
        }
    }
}
