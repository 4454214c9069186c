using BrenkCommon.Core;

namespace ZorvCore;

/// <summary>A room was created or is being destroyed. The sender reuses one instance and clears the room after sending.</summary>
public class RoomInstantiationEvent : GameEvent
{
    public enum Type
    {
        Create = 0,
        Destroy = 1,
    }

    public IRoom? Room { get; set; }

    public Type EventType { get; set; }
}
