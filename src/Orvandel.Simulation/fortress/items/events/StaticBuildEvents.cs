using BrenkCommon.Core;

namespace ZorvCore;

/// <summary>A spell moved, or a drag ended: renderers put the item's model at its grid position.</summary>
public sealed class BuildItemRenderSetGridPosition : StaticBaseEvent<BuildItemRenderSetGridPosition, IBuildItem>
{
}

/// <summary>A room is about to detach all its child spells.</summary>
public sealed class RemovingAllChildrenFromRoom : StaticBaseEvent<RemovingAllChildrenFromRoom, IRoom>
{
}

/// <summary>The attack's entry portal changed; the payload is null when none is selected.</summary>
public sealed class PortalSelectedEvent : StaticBaseEvent<PortalSelectedEvent, IPortal?>
{
}
