using XnaGeometry;

namespace ZorvCore;

/// <summary>
/// The readers of the rooms table that the fortress model uses. The rules-data layer supplies the real table
/// through <see cref="RoomRules.Data"/>; tests supply small in-memory tables.
/// </summary>
public interface IRoomRulesData
{
    int Count { get; }

    bool ContainsKeyId(int roomTypeId);

    /// <summary>Row of the first entry with that room type id, -1 when absent.</summary>
    int GetTableIndex(int roomTypeId);

    /// <summary>The room type id of a row.</summary>
    int GetId(int tableIndex);

    /// <summary>The room type id of the first row with that internal name, -1 when none.</summary>
    int GetId(string internalName);

    /// <summary>Width and height in grid cells.</summary>
    Int2 GetDimensions(int tableIndex);

    RoomOptions Options(int tableIndex);

    void GetPatrolData(int tableIndex, out int range, out int awareness);

    int GetStationaryObjectCount(int tableIndex);

    /// <summary>The i-th stationary combatant of the room: its definition id and its offset in navigation nodes.</summary>
    void GetStationaryCombatant(int tableIndex, int i, out int id, out Int3 offset);
}

/// <summary>Where the fortress model finds the rooms table.</summary>
public static class RoomRules
{
    public const string RoomTypeStairsKeyName = "Stairs";
    public const string RoomTypeStairCapKeyName = "StairCap";

    /// <summary>The rooms table in use; an empty table until the rules data are loaded.</summary>
    public static IRoomRulesData Data { get; set; } = EmptyRoomRulesData.Instance;
}

/// <summary>A rooms table without rows.</summary>
public sealed class EmptyRoomRulesData : IRoomRulesData
{
    public static readonly EmptyRoomRulesData Instance = new();

    public int Count => 0;

    public bool ContainsKeyId(int roomTypeId) => false;

    public int GetTableIndex(int roomTypeId) => -1;

    public int GetId(int tableIndex) => -1;

    public int GetId(string internalName) => -1;

    public Int2 GetDimensions(int tableIndex) => Int2.zero;

    public RoomOptions Options(int tableIndex) => RoomOptions.None;

    public void GetPatrolData(int tableIndex, out int range, out int awareness)
    {
        range = 0;
        awareness = 0;
    }

    public int GetStationaryObjectCount(int tableIndex) => 0;

    public void GetStationaryCombatant(int tableIndex, int i, out int id, out Int3 offset)
    {
        id = 0;
        offset = Int3.zero;
    }
}
