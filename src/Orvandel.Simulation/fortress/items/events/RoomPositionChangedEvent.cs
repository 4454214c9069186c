using BrenkCommon.Core;

namespace ZorvCore;

/// <summary>
/// A room or a hatch moved (sent only when the position really changed). Exactly one of <see cref="Room"/> and
/// <see cref="Hatch"/> is set while the event is sent; the previous position keeps its value afterwards.
/// </summary>
public class RoomPositionChangedEvent : GameEvent
{
    /// <summary>Renderers leave the model where it is.</summary>
    public bool SkipRenderUpdate { get; set; }

    /// <summary>Renderers move the model smoothly.</summary>
    public bool Interpolate { get; set; }

    public int PreviousPosX { get; set; }

    public int PreviousPosY { get; set; }

    public IRoom? Room { get; set; }

    public IHatch? Hatch { get; set; }
}
