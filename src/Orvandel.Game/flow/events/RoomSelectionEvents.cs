using BrenkCommon.Core;
using ZorvCore;

namespace ZorvClient;

/// <summary>The player holds a finger (or the pointer) on a room of the fortress on show.</summary>
public sealed class RoomSelectionEventTouchHold : GameEvent
{
    public RoomSelectionEventTouchHold()
    {
    }

    public RoomSelectionEventTouchHold(IRoom? room) => Room = room;

    /// <summary>The room held.</summary>
    public IRoom? Room { get; set; }
}
