using ZorvCore;
using XnaGeometry;

namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// The room types a player can place ("rooms"), hatches included: size, placement, doors, model, the stationary
/// combatants and troops a room brings into battle, guard patrol, build cost and option bits. Rows are addressed by
/// table index (placed rooms remember it) or by room id (saved fortresses name room types by it).
/// </summary>
public sealed class RoomRulesDataFacade
    : RulesDataFacade<RoomRulesDataFacade, RoomRulesDataFacade.MappedRows, MappedRootWithDataminer<RoomRulesDataFacade.MappedRows>>
{
    public const string RoomTypeStairsKeyName = "Stairs";
    public const string RoomTypeStairCapKeyName = "StairCap";

    /// <summary>One door's entry in the door string; only its length is used.</summary>
    public const string DoorCharMaskTemplate = "XYP";

    public override bool Sim => true;

    public sealed class MappedRows
    {
        public string? internalName;
        public string? doorPosOffsetsBitMask;
        public string? prefabFileName;
        public int[]? stationaryCombatantIds;
        public int[][]? stationaryCombatantPos;
        public int[]? troopIds;
        public int roomId;
        public int width;
        public int height;
        public int placement;
        public int fortressPoints;
        public int additionalCostPerDuplicate;
        public int guardPatrolRange;
        public int guardAwareness;
        public int troopLevelAdjustment;
        public int options;
    }

    protected override void Validate(MappedRootWithDataminer<MappedRows> root)
    {
        var rows = root.data.rows ?? [];
        for (var i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            var ids = row.stationaryCombatantIds?.Length ?? 0;
            var positions = row.stationaryCombatantPos;

            // NOTE: every stationary combatant needs its [x, y, z] offset at the same position; a room that lacks one
            // would fail in the middle of a battle set-up, so it is refused at load.
            if (ids > 0 && (positions == null || positions.Length < ids))
                throw new RulesDataMappingException($"row {i} (\"{row.internalName}\"): stationaryCombatantPos has fewer entries than stationaryCombatantIds");

            for (var s = 0; s < ids; s++)
            {
                if (positions![s] is not { Length: >= 3 })
                    throw new RulesDataMappingException($"row {i} (\"{row.internalName}\"): stationaryCombatantPos[{s}] needs three elements");
            }
        }
    }

    public int GetTableIndex(int roomId) => IndexOf(roomId, static (r, v) => r.roomId == v);

    public bool ContainsKeyId(int roomTypeKeyId) => GetTableIndex(roomTypeKeyId) >= 0;

    /// <summary>The internal name of the room type with the id; "" when none.</summary>
    public string GetInternalNameFromId(int roomTypeKeyId)
    {
        var index = GetTableIndex(roomTypeKeyId);
        return index < 0 ? "" : Row(index).internalName ?? "";
    }

    /// <summary>The room id of the first row with the exact internal name; -1 when none.</summary>
    public int GetId(string internalName)
    {
        var index = IndexOf(internalName, static (r, v) => string.Equals(r.internalName, v, StringComparison.Ordinal));
        return index < 0 ? -1 : Row(index).roomId;
    }

    public int GetId(int tableIndex) => Row(tableIndex).roomId;

    public string GetInternalNameFromIndex(int index) => Row(index).internalName ?? "";

    public string GetRoomName(int tableIndex) => Row(tableIndex).internalName ?? "";

    public string GetPrefabFileName(int tableIndex) => Row(tableIndex).prefabFileName ?? "";

    public void GetDimensions(int tableIndex, out int width, out int height)
    {
        var row = Row(tableIndex);
        width = row.width;
        height = row.height;
    }

    public Int2 GetDimensions(int tableIndex)
    {
        var row = Row(tableIndex);
        return new Int2(row.width, row.height);
    }

    public Placement GetPlacement(int tableIndex) => (Placement)Row(tableIndex).placement;

    public RoomOptions Options(int index) => (RoomOptions)Row(index).options;

    /// <summary>Whether other rooms may stand on this one.</summary>
    public bool IsRoomTypeUsableAsAPlatform(int tableIndex) => Has(tableIndex, RoomOptions.SupportsRooms);

    /// <summary>Whether the room is placed over stairwell cells (a hatch).</summary>
    public bool IsStairwellPlaceable(int tableIndex) => Has(tableIndex, RoomOptions.StairwellPlaceable);

    public bool IsRoomTypeSelectable(int tableIndex) => Has(tableIndex, RoomOptions.Selectable);

    /// <summary>A selectable room can also be raised: both answers come from the same bit.</summary>
    public bool IsRoomTypeRaisable(int tableIndex) => Has(tableIndex, RoomOptions.Selectable);

    public bool IsOpenRoof(int tableIndex) => Has(tableIndex, RoomOptions.OpenRoof);

    public bool IsRemovable(int tableIndex) => Has(tableIndex, RoomOptions.Removable);

    public bool IsHarvester(int tableIndex) => Has(tableIndex, RoomOptions.Harvester);

    public int GetFortressPoints(int tableIndex) => Row(tableIndex).fortressPoints;

    public int GetAdditionalCostPerDuplicate(int tableIndex) => Row(tableIndex).additionalCostPerDuplicate;

    public void GetPatrolData(int index, out int radius, out int awareness)
    {
        var row = Row(index);
        radius = row.guardPatrolRange;
        awareness = row.guardAwareness;
    }

    public int GetStationaryObjectCount(int tableIndex) => Row(tableIndex).stationaryCombatantIds?.Length ?? 0;

    /// <summary>The room's stationary combatant at <paramref name="stationaryCombatantIndex"/>: its id and its offset in the room.</summary>
    public void GetStationaryCombatant(int tableIndex, int stationaryCombatantIndex, out int combatantId, out Int3 offset)
    {
        var row = Row(tableIndex);
        var ids = row.stationaryCombatantIds ?? [];
        if ((uint)stationaryCombatantIndex >= (uint)ids.Length)
            throw new ArgumentOutOfRangeException(nameof(stationaryCombatantIndex), stationaryCombatantIndex, $"room \"{row.internalName}\" has {ids.Length} stationary combatants");

        combatantId = ids[stationaryCombatantIndex];
        var position = row.stationaryCombatantPos![stationaryCombatantIndex];
        offset = new Int3(position[0], position[1], position[2]);
    }

    public int GetTroopCount(int tableIndex) => Row(tableIndex).troopIds?.Length ?? 0;

    public int GetTroopCombatant(int tableIndex, int troopIndex)
    {
        var troops = Row(tableIndex).troopIds ?? [];
        if ((uint)troopIndex >= (uint)troops.Length)
            throw new ArgumentOutOfRangeException(nameof(troopIndex), troopIndex, $"the room has {troops.Length} troops");

        return troops[troopIndex];
    }

    /// <summary>Added to the room's level to give its troops' level.</summary>
    public int GetTroopLevelAdjustement(int tableIndex) => Row(tableIndex).troopLevelAdjustment;

    /// <summary>Doors described by the door string: one group of three characters per door, the remainder dropped.</summary>
    public int GetDoorCount(int tableIndex) => (Row(tableIndex).doorPosOffsetsBitMask?.Length ?? 0) / DoorCharMaskTemplate.Length;

    /// <summary>
    /// The offset of door <paramref name="doorIndex"/>: the second and third characters of its group as single
    /// digits (character code minus that of '0'); the first character of a group is not read.
    /// </summary>
    public Int2 GetDoorOffset(int tableIndex, int doorIndex)
    {
        var doors = Row(tableIndex).doorPosOffsetsBitMask ?? "";
        var count = doors.Length / DoorCharMaskTemplate.Length;
        if ((uint)doorIndex >= (uint)count)
            throw new ArgumentOutOfRangeException(nameof(doorIndex), doorIndex, $"the room has {count} doors");

        var at = doorIndex * DoorCharMaskTemplate.Length;
        return new Int2(doors[at + 1] - '0', doors[at + 2] - '0');
    }

    /// <summary>Whether one of the room's stationary combatants is an objective; raises for a combatant without a row.</summary>
    public bool IsRoomTypeObjective(int tableIndex)
    {
        if (!TryIsRoomTypeObjective(tableIndex, out var objective, out var unknown))
            throw new InvalidOperationException($"room \"{Row(tableIndex).internalName}\" names stationary combatant {unknown}, which has no row");

        return objective;
    }

    /// <summary>
    /// Whether one of the room's stationary combatants is an objective; false with the first combatant id that has
    /// no row (checked before any later combatant is looked at) when the room names one.
    /// </summary>
    public bool TryIsRoomTypeObjective(int tableIndex, out bool objective, out int unknownCombatant)
    {
        var stationary = StationaryCombatantSimDataFacade.Instance;
        foreach (var id in Row(tableIndex).stationaryCombatantIds ?? [])
        {
            var index = stationary.IndexFromID(id);
            if (index < 0)
            {
                (objective, unknownCombatant) = (false, id);
                return false;
            }

            if (stationary.IsObjective(index))
            {
                (objective, unknownCombatant) = (true, 0);
                return true;
            }
        }

        (objective, unknownCombatant) = (false, 0);
        return true;
    }

    bool Has(int tableIndex, RoomOptions option) => ((RoomOptions)Row(tableIndex).options & option) != 0;
}
