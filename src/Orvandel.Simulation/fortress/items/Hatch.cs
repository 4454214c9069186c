using BrenkCommon.Core;
using XnaGeometry;
using ZorvCore.FortressMap;

namespace ZorvCore;

/// <summary>A hatch: a one-cell trap standing on a stair room. Its combatant is the room type's first stationary combatant.</summary>
public sealed class Hatch : GridBuildItem, IHatch
{
    // One per thread: fortresses loaded on other threads fill their own.
    [ThreadStatic]
    static HatchInstantiationEvent? instantiationEventOfThread;

    static HatchInstantiationEvent instantiationEvent => instantiationEventOfThread ??= new();

    Hatch()
    {
    }

    public static IHatch CreateHatch(int withHatchTypeId)
    {
        var hatch = new Hatch();
        hatch.Init(withHatchTypeId);
        return hatch;
    }

    public BuildItemType BuildItemType => BuildItemType.Hatch;

    public Int2 GridSize => new(1, 1);

    public Int2 NavNodeGridSize => GridSpaceConvertor.StairwellCellToNavNodeScaler;

    public Int2 GridCellToNavNodeScaler => GridSpaceConvertor.StairwellCellToNavNodeScaler;

    public bool IsPlacing { get; set; }

    public bool ModifiesSkinning => false;

    public bool ModifiesStairs => false;

    public bool HasValidLocation => !InvalidPlacement;

    public int StationaryCombatantDataSetTableIndex { get; private set; }

    public Int3 CombatPos
    {
        get
        {
            var nav = GridSpaceConvertor.ToNavNodeSpace(gridPos);
            return new Int3(nav.x + 2, nav.y, 2) * 4;
        }
    }

    /// <summary>
    /// Whether the hatch may stand on <paramref name="cell"/>: on a stair room that is not kept only for a hatch,
    /// with no other hatch there (<paramref name="buildItemToIgnore"/>, the dragged hatch, does not count).
    /// </summary>
    public static bool IsValidLocation(Int2 cell, IBuildItem? buildItemToIgnore)
    {
        var room = Grid.Instance?.CellVerified(cell)?.Room;
        if (room == null || room.TemporarilySupportingHatch || !room.HasOptions(RoomOptions.StairwellPlaceable))
            return false;

        var register = HatchPlacementRegister.Instance;
        return register == null || !register.Exists(h => h != buildItemToIgnore && h.GridPos == cell);
    }

    public bool HasValidLocationAtNewPosition(ref RoomPlacementPreviewParams validationParameters, out Int2 returnedGridPos, Int2 centreCellPosition)
    {
        returnedGridPos = centreCellPosition;
        return IsValidLocation(centreCellPosition, validationParameters.BuildItemToIgnore);
    }

    public void Deinit() => Send(HatchInstantiationEvent.Type.Destroy);

    void Init(int withHatchTypeId)
    {
        TypeId = withHatchTypeId;
        DataSetTableIndex = RoomRules.Data.GetTableIndex(withHatchTypeId);
        StationaryCombatantDataSetTableIndex = -1;
        if (DataSetTableIndex >= 0 && RoomRules.Data.GetStationaryObjectCount(DataSetTableIndex) > 0)
        {
            RoomRules.Data.GetStationaryCombatant(DataSetTableIndex, 0, out int combatantId, out _);
            StationaryCombatantDataSetTableIndex = BuildItemRules.StationaryCombatantIndexFromId(combatantId);
        }

        Send(HatchInstantiationEvent.Type.Create);
    }

    void Send(HatchInstantiationEvent.Type type)
    {
        instantiationEvent.Hatch = this;
        instantiationEvent.EventType = type;
        EventManager.Instance.SendEvent(instantiationEvent);
        instantiationEvent.Hatch = null;
    }

    public override string ToString() => $"Hatch {TypeId} at {gridPos}";
}
