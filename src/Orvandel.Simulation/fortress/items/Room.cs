using BrenkCommon.Core;
using Orvandel.Engine;
using XnaGeometry;
using ZorvCore.FortressMap;

namespace ZorvCore;

/// <summary>
/// A room on the fortress grid. It announces its creation, destruction, moves and placing-state changes; the grid
/// marks cells from those events. Child spells keep their offset and follow every move.
/// </summary>
public sealed partial class Room : GridBuildItem, IRoom
{
    // NOTE: one reusable instance per event kind; the room reference is cleared after each send so that no
    // handler can hold on to a destroyed room through the event.
    // One per thread: fortresses loaded on other threads fill their own.
    [ThreadStatic]
    static RoomPlacingStateChangedEvent? placingStateChangedEventOfThread;

    static RoomPlacingStateChangedEvent placingStateChangedEvent => placingStateChangedEventOfThread ??= new();
    // One per thread: fortresses loaded on other threads fill their own.
    [ThreadStatic]
    static RoomInstantiationEvent? instantiationEventOfThread;

    static RoomInstantiationEvent instantiationEvent => instantiationEventOfThread ??= new();

    Int2 gridSize;
    bool isPlacing;
    Dictionary<ISpell, Int2>? children;

    Room()
    {
    }

    public static IRoom CreateRoom(int withRoomTypeId)
    {
        var room = new Room();
        room.Init(withRoomTypeId);
        return room;
    }

    public BuildItemType BuildItemType => BuildItemType.Room;

    public Int2 GridSize => gridSize;

    public Int2 NavNodeGridSize { get; private set; }

    public Int2 GridCellToNavNodeScaler => GridSpaceConvertor.RoomCellToNavNodeScaler;

    public bool IsPlacing
    {
        get => isPlacing;
        set
        {
            if (isPlacing == value)
                return;

            isPlacing = value;
            placingStateChangedEvent.PreviousPosX = gridPos.x;
            placingStateChangedEvent.PreviousPosY = gridPos.y;
            placingStateChangedEvent.Room = this;
            EventManager.Instance.SendEvent(placingStateChangedEvent);
            placingStateChangedEvent.Room = null;
        }
    }

    public bool ModifiesSkinning => true;

    public bool ModifiesStairs => true;

    public RoomOptions Options => DataSetTableIndex < 0 ? RoomOptions.None : RoomRules.Data.Options(DataSetTableIndex);

    public bool SupportsRooms => HasOptions(RoomOptions.SupportsRooms);

    public bool OpenRoof => HasOptions(RoomOptions.OpenRoof);

    public bool IsHarvester => HasOptions(RoomOptions.Harvester);

    public bool TemporarilySupportingHatch { get; set; }

    public Int2 ToNavNodeScaler => HasOptions(RoomOptions.StairwellPlaceable)
        ? GridSpaceConvertor.StairwellCellToNavNodeScaler
        : GridSpaceConvertor.RoomCellToNavNodeScaler;

    public Int3 CentrePoint
    {
        get
        {
            var navSize = GridSpaceConvertor.RoomCellToNavNodeScaler * gridSize;
            return GridSpaceConvertor.ToWorldSpacePosition(gridPos, 0) + new Int3(2 * navSize.x, 2 * navSize.y, 0);
        }
    }

    public IReadOnlyDictionary<ISpell, Int2>? Children => children;

    public bool HasOptions(RoomOptions options) => (Options & options) == options;

    public bool ContainsGridPos(Int2 p) =>
        gridPos.x <= p.x && p.x < gridPos.x + gridSize.x && gridPos.y <= p.y && p.y < gridPos.y + gridSize.y;

    public void AddChild(ISpell spell, Int2 offset)
    {
        children ??= new Dictionary<ISpell, Int2>();
        children[spell] = offset;
        spell.Parent = this;
    }

    public void RemoveChild(ISpell spell)
    {
        spell.Parent = null;
        children?.Remove(spell);
    }

    public void RemoveAllChildren()
    {
        RemovingAllChildrenFromRoom.SendMessage(this);
        if (children == null)
            return;

        foreach (var child in children.Keys)
            child.Parent = null;
        children.Clear();
    }

    /// <summary>
    /// Tries the touched cell as the room's bottom-left cell, then as the cells above that in its left column, then
    /// column by column to the right: the first candidate inside the unlocked area that passes the placement rules wins.
    /// </summary>
    public bool HasValidLocationAtNewPosition(ref RoomPlacementPreviewParams validationParameters, out Int2 returnedGridPos, Int2 centreCellPosition)
    {
        bool found = false;
        for (int i = 0; i < gridSize.x && !found; i++)
        {
            for (int j = 0; j < gridSize.y; j++)
            {
                var candidate = new Int2(centreCellPosition.x - i, centreCellPosition.y - j);
                if (!Grid.BoundsCheck(candidate, gridSize))
                    continue;

                validationParameters.GridPos = candidate;
                if (RoomPlacementOperations.IsValidRoomPreviewPlacement(validationParameters))
                {
                    found = true;
                    break;
                }
            }
        }

        returnedGridPos = validationParameters.GridPos;
        return found;
    }

    /// <summary>Child spells keep their offset: each follows the room to its new position.</summary>
    private protected override void OnMoved()
    {
        if (children == null)
            return;

        foreach (var (spell, offset) in children)
            spell.SetGridPosition(gridPos + offset, true);
    }

    public void Deinit()
    {
        patrolInfo = null;

        instantiationEvent.Room = this;
        instantiationEvent.EventType = RoomInstantiationEvent.Type.Destroy;
        EventManager.Instance.SendEvent(instantiationEvent);
        instantiationEvent.Room = null;
    }

    void Init(int withRoomTypeId)
    {
        TypeId = withRoomTypeId;
        DataSetTableIndex = RoomRules.Data.GetTableIndex(withRoomTypeId);
        if (DataSetTableIndex < 0)
            Log.Error($"Room type {withRoomTypeId} is not in the rooms table; the room has no size.");

        gridSize = DataSetTableIndex < 0 ? Int2.zero : RoomRules.Data.GetDimensions(DataSetTableIndex);
        NavNodeGridSize = gridSize * ToNavNodeScaler;

        // NOTE: a new room waits just left of the grid until it is positioned, so it marks no cell.
        gridPos = new Int2(-gridSize.x, 0);

        instantiationEvent.Room = this;
        instantiationEvent.EventType = RoomInstantiationEvent.Type.Create;
        EventManager.Instance.SendEvent(instantiationEvent);
        instantiationEvent.Room = null;

        patrolInfo = new PatrolInfo();
    }

    public override string ToString() => $"Room {TypeId} at {gridPos}";
}
