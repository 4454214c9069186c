using BrenkCommon.Client.RulesDataSets;
using XnaGeometry;

namespace ZorvCore;

/// <summary>The rooms table of the loaded rules data, seen through the readers the fortress model uses.</summary>
public sealed class RoomRulesDataAdapter : IRoomRulesData
{
    public static readonly RoomRulesDataAdapter Instance = new();

    RoomRulesDataAdapter()
    {
    }

    static RoomRulesDataFacade Rooms => RoomRulesDataFacade.Instance;

    public int Count => Rooms.Count;

    public bool ContainsKeyId(int roomTypeId) => Rooms.ContainsKeyId(roomTypeId);

    public int GetTableIndex(int roomTypeId) => Rooms.GetTableIndex(roomTypeId);

    public int GetId(int tableIndex) => Rooms.GetId(tableIndex);

    public int GetId(string internalName) => Rooms.GetId(internalName);

    public Int2 GetDimensions(int tableIndex) => Rooms.GetDimensions(tableIndex);

    // Both enumerations carry the same option bits of the rooms table's options column.
    public RoomOptions Options(int tableIndex) => Rooms.Options(tableIndex);

    public Placement GetPlacement(int tableIndex) => Rooms.GetPlacement(tableIndex);

    public void GetPatrolData(int tableIndex, out int range, out int awareness) => Rooms.GetPatrolData(tableIndex, out range, out awareness);

    public int GetStationaryObjectCount(int tableIndex) => Rooms.GetStationaryObjectCount(tableIndex);

    public void GetStationaryCombatant(int tableIndex, int i, out int id, out Int3 offset) =>
        Rooms.GetStationaryCombatant(tableIndex, i, out id, out offset);
}
