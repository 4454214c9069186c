using BrenkCommon.Client.RulesDataSets;
using XnaGeometry;
using RoomOptions = ZorvCore.RoomOptions;

namespace ZorvCore;

/// <summary>
/// A candidate placement under test: the rectangle and the flags of the room type. A value type: the checks take
/// copies; the room's location search takes it by reference and writes the candidate position into it.
/// </summary>
public struct RoomPlacementPreviewParams
{
    Rectangle roomRect;
    Placement placement;
    bool placementPlatform;
    bool stairwellPlaceable;
    bool applyRaisedRooms;

    /// <summary>Bottom-left cell of the candidate.</summary>
    public Int2 GridPos
    {
        readonly get => new(roomRect.X, roomRect.Y);
        set => roomRect = roomRect with { X = value.x, Y = value.y };
    }

    /// <summary>Size in cells.</summary>
    public Int2 GridSize
    {
        readonly get => new(roomRect.Width, roomRect.Height);
        set => roomRect = roomRect with { Width = value.x, Height = value.y };
    }

    public readonly Rectangle RoomRect => roomRect;

    public Placement Placement
    {
        readonly get => placement;
        set => placement = value;
    }

    /// <summary>The room carries rooms.</summary>
    public bool PlacementPlatform
    {
        readonly get => placementPlatform;
        set => placementPlatform = value;
    }

    public bool StairwellPlaceable
    {
        readonly get => stairwellPlaceable;
        set => stairwellPlaceable = value;
    }

    /// <summary>A successful lift moves the lifted rooms; clear for previews.</summary>
    public bool ApplyRaisedRooms
    {
        readonly get => applyRaisedRooms;
        set => applyRaisedRooms = value;
    }

    /// <summary>The dragged item itself, skipped by the hatch test.</summary>
    public IBuildItem? BuildItemToIgnore { readonly get; set; }

    /// <summary>Takes the type flags and size of the item being placed; position and item to ignore stay.</summary>
    public void Set(IBuildItem placingBuildItem)
    {
        SetTypeFlags(placingBuildItem.DataSetTableIndex);
        placement = RowPlacement(placingBuildItem.DataSetTableIndex);
        GridSize = placingBuildItem.GridSize;
        applyRaisedRooms = true;
    }

    /// <summary>The parameters of a room's own position, tested with the given placement (the drop's template).</summary>
    public void PreviewOperationDropUnsupported(Placement setPlacement, IRoom room)
    {
        placement = setPlacement;
        SetTypeFlags(room.DataSetTableIndex);
        GridSize = room.GridSize;
        GridPos = room.GridPos;
    }

    void SetTypeFlags(int tableIndex)
    {
        var options = tableIndex < 0 ? RoomOptions.None : RoomRules.Data.Options(tableIndex);
        placementPlatform = (options & RoomOptions.SupportsRooms) != 0;
        stairwellPlaceable = (options & RoomOptions.StairwellPlaceable) != 0;
    }

    static Placement RowPlacement(int tableIndex) => tableIndex < 0 ? Placement.UNUSED : RoomRules.Data.GetPlacement(tableIndex);
}
