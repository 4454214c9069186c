using BrenkCommon.Core;
using XnaGeometry;
using ZorvCore.Backend.Model;

namespace ZorvCore;

/// <summary>The placer ended a drag, or deleted an item; the fortress skin follows.</summary>
public class RoomOnEndPlacementEvent : GameEvent
{
    public RoomOnEndPlacementEvent(IBuildItem? buildItem) => BuildItem = buildItem;

    public IBuildItem? BuildItem { get; set; }
}

/// <summary>A dragged room or hatch reached a new grid position.</summary>
public class RoomDragEditingSelectedGridPosChangedEvent : GameEvent
{
    public RoomDragEditingSelectedGridPosChangedEvent(Int2 selectedGridPos) => SelectedGridPos = selectedGridPos;

    public Int2 SelectedGridPos { get; set; }
}

/// <summary>A drag began or ended. The category is Spell for a spell and Room for any other item.</summary>
public class BuildModeDragEditingEvent : GameEvent
{
    public CardType Category { get; set; }

    public bool Dragging { get; set; }

    public bool ValidPreviewPlacementPosition { get; set; }

    public IBuildItem? BuildItem { get; set; }

    public Point ScreenPoint { get; set; }
}

/// <summary>A step of a drag, from the drag editor's update (which nothing calls today).</summary>
public class BuildModeDragUpdateEvent : GameEvent
{
    public CardType Category { get; set; }

    public int CardId { get; set; }

    public Point ScreenPoint { get; set; }

    public bool ValidPlacementPosition { get; set; }

    public bool ValidPlacementPositionChanged { get; set; }
}

/// <summary>The placer deleted the item of that card.</summary>
public class BuildModeTrashedRoom : GameEvent
{
    public BuildModeTrashedRoom(int cardId) => CardId = cardId;

    public int CardId { get; set; }
}

/// <summary>The build-mode deck switched to its rooms or its spells tab.</summary>
public class BuildModeDeckCategorySelected : GameEvent
{
    public BuildModeDeckCategorySelected(CardType category) => Category = category;

    public CardType Category { get; set; }
}

/// <summary>Turns the camera off while the application shuts down.</summary>
public sealed class CameraEventDisableCamera : StaticBaseEvent<CameraEventDisableCamera>
{
}
