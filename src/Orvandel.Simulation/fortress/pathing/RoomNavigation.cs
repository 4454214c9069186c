using XnaGeometry;
using ZorvCore.FortressMap;
using RoomOptions = ZorvCore.RoomOptions;

namespace ZorvCore;

/// <summary>A room's place in the navigation graphs: its floor graph and, for tall rooms, its middle graph.</summary>
public static class RoomNavigation
{
    /// <summary>
    /// Builds the room's graphs the first time, and afterwards moves them with the room (the floor graph to its
    /// bottom, the middle graph half-way up). Nothing for a room without navigation or off the grid.
    /// </summary>
    public static void UpdateNavPosition(this IRoom room)
    {
        var manager = AStarManager.Instance;
        if (manager == null || room.HasOptions(RoomOptions.NoNav) || Grid.Instance?.CellVerified(room.GridPos) == null)
            return;

        if (!manager.TryGetRoomGraphs(room, out var floor, out var middle) || floor == null)
        {
            manager.AddLayerGridGraph(room, out _);
            return;
        }

        var scale = GridSpaceConvertor.ToWorldSpaceScale(room);
        var centre = GridSpaceConvertor.ToWorldSpacePosition(room) + new Vector3(scale.X * 0.5f, scale.Y * 0.5f, scale.Z);
        float halfHeight = room.ToNavNodeScaler.y * room.GridSize.y * AStarInterface.NodeDistance * 0.5f;

        floor.Relocate(new Vector3(centre.X, centre.Y - halfHeight, AStarManager.GraphCentreZ));
        middle?.Relocate(new Vector3(centre.X, centre.Y, AStarManager.GraphCentreZ));
    }
}
