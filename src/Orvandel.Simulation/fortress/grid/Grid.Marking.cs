using XnaGeometry;

namespace ZorvCore.FortressMap;

// Keeps the Room and RoomPlacing marks of the cells in step with the rooms, from the build events.
public sealed partial class Grid
{
    void OnRoomInstantiation(object? sender, EventArgs e)
    {
        if (sender is not RoomInstantiationEvent { Room: { } room } evt)
            return;

        switch (evt.EventType)
        {
            case RoomInstantiationEvent.Type.Create:
                SetRoomProperty(room, true);

                // The position change clears whatever was marked and marks nothing: the room waits off the grid.
                room.SetGridPosition(-room.GridSize.x, 0, false, false);
                break;

            case RoomInstantiationEvent.Type.Destroy:
                if (room.IsPlacing)
                    SetRoomPlacingProperty(room, false);
                else
                    SetRoomProperty(room, false);
                break;
        }
    }

    void OnRoomPlacing(object? sender, EventArgs e)
    {
        if (sender is not RoomPlacingEvent { BuildItem: IRoom room } evt)
            return;

        var cell = CellVerified(room.GridPos);
        if (cell != null && cell.Room != room)
            return;

        if (evt.Placing == RoomPlacingEvent.State.Begin)
            SetRoomProperty(room, false);
        else if (evt.Placing == RoomPlacingEvent.State.End)
            SetRoomPlacingProperty(room, false);
    }

    void OnRoomPlacingStateChanged(object? sender, EventArgs e)
    {
        if (sender is RoomPlacingStateChangedEvent { Room: { } room } evt)
            RoomPlacingStateChanged(room, evt.PreviousPosX, evt.PreviousPosY);
    }

    void OnRoomPositionChanged(object? sender, EventArgs e)
    {
        if (sender is RoomPositionChangedEvent { Room: { } room } evt)
            RoomPlacingStateChanged(room, evt.PreviousPosX, evt.PreviousPosY);
    }

    /// <summary>Marks (or clears) the cells of the room's rectangle at its position; cells outside the grid are skipped.</summary>
    public void SetRoomProperty(IRoom room, bool state)
    {
        ForEachRoomCell(room.GridPos, room.GridSize, cell =>
        {
            UpdateUndergroundCellsWithRoomsCount(cell, state);
            cell.SetRoomPropertyReference(state ? room : null);
        });
    }

    public void SetRoomPlacingProperty(IRoom room, bool state)
    {
        ForEachRoomCell(room.GridPos, room.GridSize, cell => cell.SetRoomPlacingPropertyReference(state ? room : null));
    }

    /// <summary>
    /// Clears the room's rectangle at its previous position, whichever room those cells name, then marks the
    /// rectangle at its current position with the mark that fits its placing state.
    /// </summary>
    public void RoomPlacingStateChanged(IRoom room, int previousPosX, int previousPosY)
    {
        bool placing = room.IsPlacing;
        ForEachRoomCell(new Int2(previousPosX, previousPosY), room.GridSize, cell =>
        {
            if (placing)
            {
                cell.SetRoomPlacingPropertyReference(null);
                return;
            }

            if (cell.HasProperty(GridCell.PropertiesMasks.Underground) && cell.HasProperty(GridCell.PropertiesMasks.Room))
                undergroundCellsWithRoomsCount--;
            cell.SetRoomPropertyReference(null);
        });

        if (placing)
            SetRoomPlacingProperty(room, true);
        else
            SetRoomProperty(room, true);
    }

    // Counts each underground cell once: marking a marked cell or clearing a clear one changes nothing.
    void UpdateUndergroundCellsWithRoomsCount(GridCell cell, bool state)
    {
        if (!cell.HasProperty(GridCell.PropertiesMasks.Underground))
            return;

        bool marked = cell.HasProperty(GridCell.PropertiesMasks.Room);
        if (!marked && state)
            undergroundCellsWithRoomsCount++;
        else if (marked && !state)
            undergroundCellsWithRoomsCount--;
    }

    void ForEachRoomCell(Int2 pos, Int2 roomSize, Action<GridCell> action)
    {
        if (cells == null)
            return;

        for (int y = pos.y; y < pos.y + roomSize.y; y++)
        {
            for (int x = pos.x; x < pos.x + roomSize.x; x++)
            {
                if (IsValidCellIndex(x, y))
                    action(cells[x, y]);
            }
        }
    }
}
