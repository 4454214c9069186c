using BrenkCommon.Core;

namespace ZorvCore;

/// <summary>The build-mode placer began or ended dragging an item.</summary>
public class RoomPlacingEvent : GameEvent
{
    public enum State
    {
        Begin = 0,
        End = 1,
    }

    public bool ForcedPlacement { get; set; }

    public State Placing { get; set; }

    public IBuildItem? BuildItem { get; set; }
}
