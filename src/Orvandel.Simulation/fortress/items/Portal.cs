/*
 * Announces an entry point's creation and destruction through one reused event per thread, while
 * its position and enabled state stay as given at creation.
 */
using BrenkCommon.Core;
using XnaGeometry;

namespace ZorvCore;

/// <summary>An attackers' entry point, made from a portal position of the grid.</summary>
public sealed class Portal : IPortal
{
    // One per thread: fortresses loaded on other threads fill their own.
    [ThreadStatic]
    static PortalInstantiationEvent? instantiationEventOfThread;

    /// <summary>
    /// Created on first use because a ThreadStatic initializer would run on one thread only.
    /// </summary>
    static PortalInstantiationEvent instantiationEvent => instantiationEventOfThread ??= new();

    PortalData data;

    Portal()
    {
    }

    public static IPortal CreatePortal(PortalData portalData)
    {
        var portal = new Portal();
        portal.Init(portalData);
        return portal;
    }

    public Int2 GridPos => data.Position;

    public bool Enabled => data.Enabled;

    public void Deinit() => Send(PortalInstantiationEvent.Type.Destroy);

    void Init(PortalData portalData)
    {
        data = portalData;
        // Sent after the data is stored, so handlers can already read GridPos and Enabled.
        Send(PortalInstantiationEvent.Type.Create);
    }

    void Send(PortalInstantiationEvent.Type type)
    {
        instantiationEvent.Portal = this;
        instantiationEvent.EventType = type;
        EventManager.Instance.SendEvent(instantiationEvent);
        // The event outlives the send, so a reference left here would keep a destroyed portal
        // reachable.
        instantiationEvent.Portal = null;
    }

    public override string ToString() => $"Portal at {data.Position}{(data.Enabled ? "" : " (disabled)")}";
}
