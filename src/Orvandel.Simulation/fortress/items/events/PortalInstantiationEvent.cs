using BrenkCommon.Core;

namespace ZorvCore;

/// <summary>A portal was created or is being destroyed. The sender reuses one instance and clears the portal after sending.</summary>
public class PortalInstantiationEvent : GameEvent
{
    public enum Type
    {
        Create = 0,
        Destroy = 1,
    }

    public IPortal? Portal { get; set; }

    public Type EventType { get; set; }
}
