using Orvandel.Pathfinding;
using XnaGeometry;
using ZorvCore.FortressMap;
using Masks = ZorvCore.FortressMap.GridCell.PropertiesMasks;

namespace ZorvCore;

// After a scan: vertical links at stairwells, trimmed room ends, and the links of stair-forming objects.
public sealed partial class AStarManager
{
    static readonly int[] depthRows = [0, 4, 8, 12];

    /// <summary>
    /// Every room in register order: a validly placed room standing in a stairwell gets its vertical links, then
    /// every room's dead ends are trimmed. Without any graph update issued the graphs are ready at once.
    /// </summary>
    void SetupRooms()
    {
        graphUpdatesIssued = 0;
        var grid = Grid.Instance;
        var register = RoomPlacementRegister.Instance;
        if (grid != null && register != null)
        {
            foreach (var room in register.Enumerator.ToArray())
            {
                var cell = grid.CellVerified(room.GridPos);
                if (cell == null)
                    continue;

                if (cell.HasProperty(Masks.Stairwell) && !room.InvalidPlacement)
                    CreateVerticalConnections(room);
                TrimNavIfNeeded(room);
            }
        }

        if (graphUpdatesIssued == 0)
        {
            graphUpdateComplete = true;
            if (scanComplete)
                RaiseUpdated();
        }
    }

    /// <summary>
    /// Links the floor of a stairwell room with the floor above at each inner node boundary; the first and last
    /// links mark their top nodes with the generic cost, and their bottom nodes too when the room stands on a crust
    /// row with no room under it.
    /// </summary>
    public void CreateVerticalConnections(IRoom room)
    {
        var grid = Grid.Instance;
        if (grid == null)
            return;

        bool addPenaltyToBottomNode = false;
        var below = grid.CellVerified(room.GridPos.x, room.GridPos.y - 1);
        if (below != null && below.HasProperty(Masks.Crust))
        {
            var further = grid.CellVerified(room.GridPos.x, room.GridPos.y - 2);
            addPenaltyToBottomNode = further == null || !further.HasProperty(Masks.Room);
        }

        var connections = VerticalConnectionSetup.VerticalConnectionsFromRoom(room);
        for (int i = 0; i < connections.Count; i++)
        {
            bool endLink = i == 0 || i == connections.Count - 1;
            CreateVerticalConnection(connections[i], endLink, addPenaltyToBottomNode);
        }
    }

    /// <summary>
    /// Joins the node at the bottom point (its Up slot) and the node at the top point (its Down slot). Both must be
    /// distinct nodes lying exactly on their points; otherwise nothing happens and false is returned.
    /// </summary>
    public bool CreateVerticalConnection(VerticalConnectionInfo info, bool addPenalty, bool addPenaltyToBottomNode)
    {
        var bottom = AStarInterface.GetClosestNavigableNode(info.BottomPoint);
        var top = AStarInterface.GetClosestNavigableNode(info.TopPoint);
        if (bottom == null || top == null || bottom == top || bottom.Position != info.BottomPoint || top.Position != info.TopPoint)
            return false;

        bottom.SetLink(LinkDirection.Up, top);
        top.SetLink(LinkDirection.Down, bottom);

        if (addPenalty)
        {
            AStarInterface.SetGenericPenalty(top.Position, true, 1);
            if (addPenaltyToBottomNode)
                AStarInterface.SetGenericPenalty(bottom.Position, true, 1);
        }

        UpdateGraph(info.BottomPoint, info.TopPoint);
        return true;
    }

    /// <summary>
    /// Links floors at the stair-forming combatants of the running battle (see <see cref="StairFormingPositions"/>).
    /// </summary>
    public void SetupVerticalConnectionsForObjects()
    {
        var positions = StairFormingPositions?.Invoke();
        if (positions != null)
            SetupVerticalConnectionsForObjects(positions);
    }

    /// <summary>
    /// For each stair-forming object, in order: the nearest partner above at the same x, at most two rows up, gives
    /// four links from this object up to it; the first and last mark their top nodes.
    /// </summary>
    public void SetupVerticalConnectionsForObjects(IReadOnlyList<Int3> positions)
    {
        if (Grid.Instance == null)
            return;

        for (int i = 0; i < positions.Count; i++)
        {
            int ownRow = GridSpaceConvertor.FromWorldSpace(positions[i]).y;
            int height = int.MaxValue;
            for (int j = 0; j < positions.Count; j++)
            {
                if (j == i || positions[j].x != positions[i].x)
                    continue;
                int difference = GridSpaceConvertor.FromWorldSpace(positions[j]).y - ownRow;
                if (difference > 0 && difference < height)
                    height = difference;
            }

            if (height > 2)
                continue;

            var connections = VerticalConnectionSetup.VerticalConnectionsFromPos(positions[i], height);
            for (int k = 0; k < connections.Count; k++)
                CreateVerticalConnection(connections[k], k == 0 || k == connections.Count - 1, false);
        }
    }

    /// <summary>
    /// Cuts off a room's dead ends: at floor height (only for a room standing on another room, not on a crust row)
    /// and at roof height, an end node with no node 4 units further out is made unwalkable in every depth row.
    /// </summary>
    public void TrimNavIfNeeded(IRoom room)
    {
        var grid = Grid.Instance;
        if (grid == null)
            return;

        var nav = room.NavNodePos;
        int left = nav.x;
        int right = nav.x + room.NavNodeGridSize.x;
        int floor = nav.y;
        int roof = nav.y + room.GridSize.y * room.ToNavNodeScaler.y;
        const int d = NodeSize;

        var areas = NavTrimAreas.None;
        var below = grid.CellVerified(room.GridPos.x, room.GridPos.y - 1);
        if (below != null && !below.HasProperty(Masks.Crust))
        {
            if (!NodeHasConnectionInX(new Int3(left, floor, 0) * d, -d))
                areas |= NavTrimAreas.LeftFloor;
            if (!NodeHasConnectionInX(new Int3(right, floor, 0) * d, d))
                areas |= NavTrimAreas.RightFloor;
        }

        if (!NodeHasConnectionInX(new Int3(left, roof, 0) * d, -d))
            areas |= NavTrimAreas.LeftRoof;
        if (!NodeHasConnectionInX(new Int3(right, roof, 0) * d, d))
            areas |= NavTrimAreas.RightRoof;

        ClipEnds(room, areas);
    }

    /// <summary>For each chosen corner and each depth row, the node exactly there is made unwalkable.</summary>
    public void ClipEnds(IRoom room, NavTrimAreas areas)
    {
        if (areas == NavTrimAreas.None)
            return;

        var nav = room.NavNodePos;
        int left = nav.x * NodeSize;
        int right = (nav.x + room.NavNodeGridSize.x) * NodeSize;
        int floor = nav.y * NodeSize;
        int roof = (nav.y + room.GridSize.y * room.ToNavNodeScaler.y) * NodeSize;

        if ((areas & NavTrimAreas.LeftFloor) != 0)
            Clip(left, floor);
        if ((areas & NavTrimAreas.RightFloor) != 0)
            Clip(right, floor);
        if ((areas & NavTrimAreas.LeftRoof) != 0)
            Clip(left, roof);
        if ((areas & NavTrimAreas.RightRoof) != 0)
            Clip(right, roof);
    }

    void Clip(int x, int y)
    {
        foreach (int z in depthRows)
        {
            var point = new Int3(x, y, z);
            var node = AStarInterface.GetClosestNavigableNode(point);
            if (node != null && node.Position == point)
                node.Walkable = false;
        }
    }

    /// <summary>Whether walkable nodes lie exactly at the position and at the position moved by dx in x (16-bit).</summary>
    public static bool NodeHasConnectionInX(Int3 position, int dx)
    {
        var here = AStarInterface.GetClosestNavigableNode(position);
        if (here == null || here.Position != position)
            return false;

        var next = new Int3(position.x + dx, position.y, position.z);
        var there = AStarInterface.GetClosestNavigableNode(next);
        return there != null && there.Position == next;
    }
}
