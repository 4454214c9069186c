using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;
using ZorvCore;
using ZorvCore.FortressMap;
using Int2 = XnaGeometry.Int2;

namespace ZorvClient.UI.BattleHand;

/// <summary>The edges of the rooms a room-wide ability reaches from a cast point: half the room's width and the world heights of the top and bottom rows.</summary>
public readonly record struct RoomEdges(float HalfWidth, float TopHeight, float BottomHeight);

/// <summary>Where a room-wide preview finds the rooms it reaches; none off the grid.</summary>
public interface IRoomPreviewGrid
{
    RoomEdges? Boundary(Vector3 cast);
}

/// <summary>
/// The rooms of the fortress grid on show that a room-wide ability reaches: as wide as the room row it previews
/// (a stair cap's for a card, which names no room), and as many rows up and down from the cast row as its range
/// in its direction, one row more where the end row lies across the underground line.
/// </summary>
public sealed class FortressRoomPreviewGrid : IRoomPreviewGrid
{
    /// <summary>The flags of <c>ToWorldSpacePosition</c> for a cell's top and bottom edge.</summary>
    const uint topEdge = 8, bottomEdge = 4;

    readonly Func<Grid?> grid;

    public FortressRoomPreviewGrid(int roomWidth, int rows, RoomTargetDirection direction, Func<Grid?>? grid = null)
    {
        RoomWidth = roomWidth;
        Rows = rows;
        Direction = direction;
        this.grid = grid ?? (() => Grid.Instance);
    }

    /// <summary>In grid cells.</summary>
    public int RoomWidth { get; }

    public int Rows { get; }

    public RoomTargetDirection Direction { get; }

    /// <summary>The width of room row <paramref name="roomRow"/>, or of the stair cap's row when it is below 0.</summary>
    public static int RoomWidthOf(int roomRow)
    {
        var rooms = RoomRulesDataFacade.Instance;
        if (roomRow < 0)
            roomRow = rooms.GetTableIndex(StairPlacementOperations.StairCapRoomTypeHashId);
        return roomRow < 0 ? 1 : rooms.GetDimensions(roomRow).x;
    }

    public RoomEdges? Boundary(Vector3 cast)
    {
        if (grid() is not { } shown)
            return null;
        var pos = GridSpaceConvertor.GridPosFromWorldSpace(cast);
        if (shown.CellVerified(pos.x, pos.y) is not { } cell)
            return null;
        float halfWidth = 0.5f * RoomWidth * cell.ToNavNodeScaler.x * AStarInterface.NodeDistance;
        var (top, bottom) = RoutePreviewRules.RoomRows(pos.y, Rows, Direction, shown.Height,
            row => shown.CellVerified(pos.x, row)?.HasProperty(GridCell.PropertiesMasks.Underground) ?? false);
        float topHeight = GridSpaceConvertor.ToWorldSpacePosition(new Int2(pos.x, top), topEdge).Y;
        float bottomHeight = GridSpaceConvertor.ToWorldSpacePosition(new Int2(pos.x, bottom), bottomEdge).Y;
        return new RoomEdges(halfWidth, topHeight, bottomHeight);
    }
}
