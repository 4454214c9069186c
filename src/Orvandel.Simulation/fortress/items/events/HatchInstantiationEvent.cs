using BrenkCommon.Core;

namespace ZorvCore;

/// <summary>A hatch was created or is being destroyed. The sender reuses one instance and clears the hatch after sending.</summary>
public class HatchInstantiationEvent : GameEvent
{
    public enum Type
    {
        Create = 0,
        Destroy = 1,
    }

    public IHatch? Hatch { get; set; }

    public Type EventType { get; set; }
}
