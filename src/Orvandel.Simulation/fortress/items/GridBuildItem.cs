using BrenkCommon.Core;
using XnaGeometry;
using ZorvCore.FortressMap;

namespace ZorvCore;

/// <summary>
/// What rooms and hatches have in common: type and rules-table row, card level, placement flag, and a grid position
/// whose every real change is announced with a <see cref="RoomPositionChangedEvent"/> naming the item that moved.
/// </summary>
public abstract class GridBuildItem
{
    // NOTE: one reusable event; the item is cleared after each send so that no handler can hold on to a destroyed
    // item through it.
    // One per thread: fortresses loaded on other threads fill their own.
    [ThreadStatic]
    static RoomPositionChangedEvent? positionChangedEventOfThread;

    static RoomPositionChangedEvent positionChangedEvent => positionChangedEventOfThread ??= new();

    private protected Int2 gridPos;

    private protected GridBuildItem()
    {
    }

    public int TypeId { get; private protected set; }

    public int DataSetTableIndex { get; private protected set; }

    public int Level { get; set; }

    public Int2 GridPos => gridPos;

    public Int2 NavNodePos => GridSpaceConvertor.ToNavNodeSpace(gridPos);

    public bool InvalidPlacement { get; set; }

    public void SetGridPosition(Int2 thisGridPos, bool interpolate) => SetGridPosition(thisGridPos.x, thisGridPos.y, interpolate, false);

    public void SetGridPosition(int gridX, int gridY, bool interpolate, bool skipRenderUpdate)
    {
        if (gridPos.x == gridX && gridPos.y == gridY)
            return;

        var previous = gridPos;
        gridPos = new Int2(gridX, gridY);

        positionChangedEvent.SkipRenderUpdate = skipRenderUpdate;
        positionChangedEvent.Interpolate = interpolate;
        positionChangedEvent.PreviousPosX = previous.x;
        positionChangedEvent.PreviousPosY = previous.y;
        positionChangedEvent.Room = this as IRoom;
        positionChangedEvent.Hatch = this as IHatch;
        EventManager.Instance.SendEvent(positionChangedEvent);
        positionChangedEvent.Room = null;
        positionChangedEvent.Hatch = null;

        OnMoved();
    }

    /// <summary>Runs after a move has been announced.</summary>
    private protected virtual void OnMoved()
    {
    }
}
