using ZorvCore;
using ZorvCore.FortressMap;
using EngineVector3 = Orvandel.Engine.Vector3;
using Int2 = XnaGeometry.Int2;
using Int3 = XnaGeometry.Int3;
using CoreConvertor = ZorvCore.FortressMap.GridSpaceConvertor;

namespace ZorvClient;

/// <summary>
/// Engine world positions and scales of fortress grid cells, navigation nodes and build items, for the
/// presentation. One navigation node is 4 world units; the cell and node arithmetic is the fortress model's.
/// </summary>
public static class GridSpaceConvertor
{
    const float node_distance = 4f;

    /// <summary>(nav position x, nav position y, 1) × 4.</summary>
    public static EngineVector3 ToWorldSpacePosition(IBuildItem item) =>
        new EngineVector3(item.NavNodePos.x, item.NavNodePos.y, 1f) * node_distance;

    /// <summary>(nav grid size x, nav grid size y, 0) × 4.</summary>
    public static EngineVector3 ToWorldSpaceScale(IBuildItem item) =>
        new EngineVector3(item.NavNodeGridSize.x, item.NavNodeGridSize.y, 0f) * node_distance;

    /// <summary>(stairwell cell nav scaler x, y, 1) × 4, that is (20, 20, 4).</summary>
    public static EngineVector3 WorldSpaceScaleForHatch() =>
        new EngineVector3(CoreConvertor.StairwellCellToNavNodeScaler.x, CoreConvertor.StairwellCellToNavNodeScaler.y, 1f) * node_distance;

    /// <summary>The world point of a cell chosen by <c>SubCellPositions</c> flags, as floats.</summary>
    public static EngineVector3 ToWorldSpacePosition(Int2 gridPos, uint gridPoint) =>
        (EngineVector3)CoreConvertor.ToWorldSpacePosition(gridPos, gridPoint);

    /// <summary>(cell's nav scaler x, y, 3) × 4 for the cell at <paramref name="gridPos"/>.</summary>
    public static EngineVector3 ToWorldSpaceScale(Int2 gridPos)
    {
        // NOTE: a position off the grid (or no grid loaded) takes the room cell's span rather than failing.
        var scaler = Grid.Instance?.CellVerified(gridPos.x, gridPos.y)?.ToNavNodeScaler ?? CoreConvertor.RoomCellToNavNodeScaler;
        return new EngineVector3(scaler.x, scaler.y, 3f) * node_distance;
    }

    /// <summary>The grid cell of a world position: nav position (floor(x / 4), floor(y / 4)); z is ignored.</summary>
    public static Int2 GridPosFromWorldSpace(EngineVector3 worldPosition) => CoreConvertor.FromNavNodeSpace(NavPosFromWorldSpace(worldPosition));

    /// <summary>The navigation node of a world position, flooring each axis (so -0.1 is node -1).</summary>
    public static Int2 NavPosFromWorldSpace(EngineVector3 worldPosition) =>
        new((int)MathF.Floor(worldPosition.X * 0.25f), (int)MathF.Floor(worldPosition.Y * 0.25f));
}
