using BrenkCommon.Core;
using BrenkCommon.Client.RulesDataSets;
using XnaGeometry;
using RoomOptions = ZorvCore.RoomOptions;

namespace ZorvCore;

/// <summary>
/// The readers of the rooms table that the fortress model uses: the loaded rules data by default
/// (<see cref="RoomRulesDataAdapter"/>), small in-memory tables in tests.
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

    /// <summary>Where the room type may stand: above ground, below ground or anywhere.</summary>
    Placement GetPlacement(int tableIndex);

    void GetPatrolData(int tableIndex, out int range, out int awareness);

    int GetStationaryObjectCount(int tableIndex);

    /// <summary>The i-th stationary combatant of the room: its definition id and its offset in navigation nodes.</summary>
    void GetStationaryCombatant(int tableIndex, int i, out int id, out Int3 offset);
}

/// <summary>Where the fortress model finds the rooms table.</summary>
public static class RoomRules
{
    static readonly WorldSetting<IRoomRulesData> data = new(RoomRulesDataAdapter.Instance);

    public const string RoomTypeStairsKeyName = "Stairs";
    public const string RoomTypeStairCapKeyName = "StairCap";

    /// <summary>The rooms table in use: the loaded rules data unless replaced in the calling thread's world (tests).</summary>
    public static IRoomRulesData Data
    {
        get => data.Value;
        set => data.Value = value;
    }
}
