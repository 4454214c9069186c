using BrenkCommon.Core;
using XnaGeometry;
using ZorvCore.FortressMap;
using Masks = ZorvCore.FortressMap.GridCell.PropertiesMasks;

namespace ZorvCore;

/// <summary>A spell placed in the fortress, usually inside a room that carries it along when it moves.</summary>
public sealed class SpellBuildItem : ISpell
{
    // One per thread: fortresses loaded on other threads fill their own.
    [ThreadStatic]
    static SpellInstantiationEvent? instantiationEventOfThread;

    static SpellInstantiationEvent instantiationEvent => instantiationEventOfThread ??= new();

    IRoom? parent;

    static SpellBuildItem() => ProcessState.Register(ResetStatics);

    SpellBuildItem()
    {
    }

    public static ISpell CreateSpell(int withSpellTypeId)
    {
        var spell = new SpellBuildItem();
        spell.Init(withSpellTypeId);
        return spell;
    }

    /// <summary>The one room spells may go into while the tutorial restricts them; null otherwise.</summary>
    public static IRoom? StaticFTUERoom { get; set; }

    /// <summary>Whether the path-finding layer has a roof navigation layer at a cell; set by the path-finding manager.</summary>
    public static Func<GridCell, bool>? RoofNavLayerExists
    {
        get => roofNavLayerExistsSlot.Value;
        set => roofNavLayerExistsSlot.Value = value;
    }

    static readonly BrenkCommon.Core.WorldSlot<Func<GridCell, bool>> roofNavLayerExistsSlot = new();

    public static bool InFTUERoom(IRoom? room) => StaticFTUERoom == null || StaticFTUERoom == room;

    static void ResetStatics()
    {
        StaticFTUERoom = null;
        RoofNavLayerExists = null;
    }

    public BuildItemType BuildItemType => BuildItemType.Spell;

    public int TypeId { get; private set; }

    public int DataSetTableIndex { get; private set; }

    public int StationaryCombatantDataSetTableIndex { get; private set; }

    public int Level { get; set; }

    public Int2 GridSize => new(1, 1);

    public Int2 NavNodeGridSize => new(4, 5);

    public Int2 GridPos { get; private set; }

    /// <summary>The cell's node corner, 2 nodes to the right unless the cell is a stairwell cell.</summary>
    public Int2 NavNodePos
    {
        get
        {
            var corner = GridSpaceConvertor.ToNavNodeSpace(GridPos);
            var cell = Grid.Instance?.CellVerified(GridPos);
            return new Int2(corner.x + (cell == null ? 2 : NodeOffset(cell)), corner.y);
        }
    }

    public Int2 GridCellToNavNodeScaler => GridSpaceConvertor.StairwellCellToNavNodeScaler;

    public bool IsPlacing { get; set; }

    public bool InvalidPlacement { get; set; }

    public bool ModifiesSkinning => false;

    public bool ModifiesStairs => false;

    public Int3 CombatPos
    {
        get
        {
            var nav = NavNodePos;
            return new Int3(nav.x + 2, nav.y, 2) * 4;
        }
    }

    public IRoom? Parent
    {
        get => parent;
        set
        {
            parent = value;
            if (value != null)
                OffsetFromParent = NavNodePos - value.NavNodePos;
        }
    }

    public Int2 OffsetFromParent { get; private set; }

    public static int NodeOffset(GridCell cell) => cell.HasProperty(Masks.Stairwell) ? 0 : 2;

    public void Revalidate() => InvalidPlacement = !ValidPosition(GridPos);

    /// <summary>
    /// Whether the spell may stand on a cell: no other spell there, inside the unlocked area on a buildable cell, in
    /// the tutorial's room if there is one, and standing on something (its room's floor, a middle floor, or a roof).
    /// </summary>
    public bool ValidPosition(Int2 position)
    {
        var spells = SpellPlacementRegister.Instance;
        if (spells != null && spells.Exists(s => s != this && s.GridPos == position))
            return false;

        var grid = Grid.Instance;
        var cell = grid?.CellVerifiedAtCurrentProgression(position);
        if (grid == null || cell == null || cell.HasProperty(Masks.NoRoomPlacement))
            return false;

        if (!InFTUERoom(cell.Room))
            return false;

        return IsValidYPosition(grid, cell, position);
    }

    static bool IsValidYPosition(Grid grid, GridCell cell, Int2 position)
    {
        var below = grid.CellVerified(position.x, position.y - 1);
        if (below == null)
            return false;
        if (below.HasProperty(Masks.Crust))
            return true;

        if (cell.Room != null && (below.Room != cell.Room || cell.Room.HasOptions(RoomOptions.HasMiddleNavs)))
            return true;

        return below.Room != null && (RoofNavLayerExists?.Invoke(cell) ?? false);
    }

    public bool HasValidLocationAtNewPosition(ref RoomPlacementPreviewParams validationParameters, out Int2 returnedGridPos, Int2 centreCellPosition)
    {
        returnedGridPos = centreCellPosition;
        return ValidPosition(centreCellPosition);
    }

    public void SetGridPosition(Int2 thisGridPos, bool interpolate) => SetGridPosition(thisGridPos.x, thisGridPos.y, false, false);

    /// <summary>Stores the position and has the renderers follow; a spell moves without interpolation.</summary>
    public void SetGridPosition(int gridX, int gridY, bool interpolate, bool skipRenderUpdate)
    {
        GridPos = new Int2(gridX, gridY);
        BuildItemRenderSetGridPosition.SendMessage(this);
    }

    public void Deinit() => Send(SpellInstantiationEvent.Type.Destroy);

    void Init(int withSpellTypeId)
    {
        TypeId = withSpellTypeId;
        DataSetTableIndex = BuildItemRules.SpellIndexFromId(withSpellTypeId);
        StationaryCombatantDataSetTableIndex = DataSetTableIndex;
        Send(SpellInstantiationEvent.Type.Create);
    }

    void Send(SpellInstantiationEvent.Type type)
    {
        instantiationEvent.Spell = this;
        instantiationEvent.EventType = type;
        EventManager.Instance.SendEvent(instantiationEvent);
        instantiationEvent.Spell = null;
    }

    public override string ToString() => $"Spell {TypeId} at {GridPos}";
}
