using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;
using ZorvCore.Backend.Model;

namespace ZorvClient;

/// <summary>
/// Draw the item's model at a world position: through the placement flight when the flag is set, else at once.
/// The placer sends it for every step of a drag.
/// </summary>
public sealed class BuildItemRenderWorldPosition : StaticBaseEvent<BuildItemRenderWorldPosition, IBuildItem, Vector3, bool>
{
}

/// <summary>An item's placement flight (with its overshoot) ended: the item and its model root.</summary>
public sealed class BuildModeItemRendererFinishedPlacement : StaticBaseEvent<BuildModeItemRendererFinishedPlacement, IBuildItem, Transform>
{
}

/// <summary>A room's drop slide ended: the room, its model root, and whether it ended higher under a closed roof.</summary>
public sealed class BuildModeItemRendererFinishedDropping : StaticBaseEvent<BuildModeItemRendererFinishedDropping, IBuildItem, Transform, bool>
{
}

/// <summary>The placer started or stopped making the player re-place an item a change left invalid.</summary>
public sealed class BuildModeResolvingInvalidPlacement : StaticBaseEvent<BuildModeResolvingInvalidPlacement, bool>
{
}

/// <summary>The edit session threw its edits away and rebuilt the fortress it started from.</summary>
public sealed class BuildModeRevertedEvent : StaticBaseEvent<BuildModeRevertedEvent>
{
}

/// <summary>One card went into (removed false) or out of (removed true) the fortress in this session; the card may be none.</summary>
public sealed class FortressEdited : StaticBaseEvent<FortressEdited, Card?, bool>
{
}

/// <summary>Sent once just before the edited fortress is sent to the service.</summary>
public sealed class FortressChanged : StaticBaseEvent<FortressChanged>
{
}

/// <summary>The build-mode screen should show the rooms or the spells palette.</summary>
public sealed class SetBuildModePalette : StaticBaseEvent<SetBuildModePalette, CardType>
{
}

/// <summary>
/// A save was not made and the session goes on: the reason (a string-table key with its argument filled in, or the
/// service's words) for the build-mode screen to show.
/// </summary>
public sealed class BuildModeSaveRefused : StaticBaseEvent<BuildModeSaveRefused, string>
{
}

/// <summary>A deck card or overlay asks the placer to start dragging the selected item from that world point.</summary>
public sealed class BuildItemBeginDrag : StaticBaseEvent<BuildItemBeginDrag, Vector3>
{
}
