using BrenkCommon.Core;

namespace ZorvCore;

/// <summary>A room's placing state changed; the previous position is the room's current one.</summary>
public class RoomPlacingStateChangedEvent : GameEvent
{
    public int PreviousPosX { get; set; }

    public int PreviousPosY { get; set; }

    public IRoom? Room { get; set; }
}
