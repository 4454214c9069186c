using XnaGeometry;
using ZorvCore.FortressMap;

namespace ZorvCore;

/// <summary>
/// The vertical navigation links of stairwell rooms and of stair-forming objects: pairs of points one floor apart
/// that the path-finding manager joins. The combat level set-up lists the same links.
/// </summary>
public static class VerticalConnectionSetup
{
    public static VerticalConnectionInfo VerticalConnections(Int3 start, int verticalHeight) =>
        new() { BottomPoint = start, TopPoint = new Int3(start.x, start.y + verticalHeight, start.z) };

    /// <summary>
    /// One link per inner node boundary of the room, at depth 12, as high as the room (plus the crust row above a
    /// stairwell cell that lies right under one). Empty for a room off the grid.
    /// </summary>
    public static List<VerticalConnectionInfo> VerticalConnectionsFromRoom(IRoom room)
    {
        var connections = new List<VerticalConnectionInfo>();
        var grid = Grid.Instance;
        var cell = grid?.CellVerified(room.GridPos);
        if (grid == null || cell == null)
            return connections;

        const int nodeDistance = AStarInterface.NodeDistance;
        var nav = GridSpaceConvertor.ToNavNodeSpace(room.GridPos);
        var scaler = cell.ToNavNodeScaler;
        var size = room.GridSize;

        int verticalHeight = size.y * scaler.y * nodeDistance;
        if (cell.HasProperty(GridCell.PropertiesMasks.Stairwell) &&
            grid.CellVerified(room.GridPos.x, room.GridPos.y + 1)?.HasProperty(GridCell.PropertiesMasks.Crust) == true)
            verticalHeight += GridSpaceConvertor.CrustCellToNavNodeScaler.y * nodeDistance;

        int columns = size.x * scaler.x;
        for (int k = 1; k < columns; k++)
            connections.Add(VerticalConnections(new Int3(nav.x + k, nav.y, 3) * nodeDistance, verticalHeight));
        return connections;
    }

    /// <summary>Four links around a stair-forming object, <paramref name="height"/> floors (20 world units each) high.</summary>
    public static List<VerticalConnectionInfo> VerticalConnectionsFromPos(Int3 position, int height)
    {
        const int nodeDistance = AStarInterface.NodeDistance;
        var connections = new List<VerticalConnectionInfo>(4);
        for (int i = 0; i < 4; i++)
            connections.Add(VerticalConnections(new Int3(position.x - 4 + i * nodeDistance, position.y, 3 * nodeDistance), height * 20));
        return connections;
    }
}
