using System.Text;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Content;
using Orvandel.Tests.Shared;
using XnaGeometry;
using ZorvCore;
using ZorvCore.FortressMap;
using RoomOptions = ZorvCore.RoomOptions;

namespace Orvandel.Game.Tests.Fortress;

/// <summary>
/// A live fortress for one test: the grid cache, the four registers and the grid, made in the order the
/// fortress container makes them, torn down in reverse; log messages are captured.
/// </summary>
public sealed class FortressFixture : IDisposable
{
    readonly IRoomRulesData previousRules;
    readonly Func<string, byte[]?> previousSource;
    readonly LogCapture log;
    readonly Dictionary<string, byte[]> assets = new(StringComparer.Ordinal);

    public FortressFixture(IRoomRulesData? rules = null, bool useBuiltInGrids = false)
    {
        previousRules = RoomRules.Data;
        previousSource = FortressGridManager.GridAssetSource;
        RoomRules.Data = rules ?? TestRoomRules.Standard;
        StairPlacementOperations.ResetCachedTypeIds();
        if (!useBuiltInGrids)
            FortressGridManager.GridAssetSource = name => assets.TryGetValue(name, out var bytes) ? bytes : null;

        log = new LogCapture();
        EventManager.Instance.AddListener<FortressMapTerrainRowPopulateEvent>(OnTerrainRow);

        FortressComponents.Create();
    }

    public Grid Grid => Grid.Instance!;

    public IReadOnlyList<LogEntry> Logged => log.Entries;

    public IEnumerable<string> Errors => log.Errors;

    readonly List<(int Begin, int End, int Row)> capturedRows = [];

    /// <summary>The terrain rows announced so far, as (first column, last column, row).</summary>
    public List<(int Begin, int End, int Row)> TerrainRows => capturedRows;

    /// <summary>Makes a grid asset of that name available to the grid cache.</summary>
    public void AddAsset(string name, byte[] bytes) => assets[name] = bytes;

    /// <summary>Builds a grid from text rows (top row first, built-in legend) and optional unlock steps as JSON.</summary>
    public Grid Load(string[] rows, string? unlockLevelsJson = null, int playerLevel = 1, string name = "testGrid")
    {
        AddAsset(name, TestGrids.Bytes(rows, unlockLevelsJson));
        LoadFortressGrid.SendMessage(name);
        Assert.True(Grid.Deserialize("test fortress", name, playerLevel), string.Join("; ", Errors));
        return Grid;
    }

    /// <summary>Loads the grid with unlock steps at player levels 2, 5 and 10, as a player of <paramref name="playerLevel"/>.</summary>
    public Grid LoadProgressionGrid(int playerLevel) =>
        Load(TestGrids.ProgressionRows, TestGrids.ProgressionSteps, playerLevel);

    /// <summary>A fortress over that grid with every step unlocked (player level 10).</summary>
    public static FortressFixture OpenProgressionGrid(out Grid grid)
    {
        var fortress = new FortressFixture();
        grid = fortress.LoadProgressionGrid(10);
        return fortress;
    }

    public IRoom PlaceRoom(int typeId, int x, int y)
    {
        var room = Room.CreateRoom(typeId);
        room.SetGridPosition(x, y, false, false);
        return room;
    }

    void OnTerrainRow(object? sender, EventArgs e)
    {
        if (sender is FortressMapTerrainRowPopulateEvent row)
            capturedRows.Add((row.PosBeginX, row.PosEndX, row.PosY));
    }

    public void Dispose()
    {
        FortressComponents.Destroy();

        EventManager.Instance.RemoveListener<FortressMapTerrainRowPopulateEvent>(OnTerrainRow);
        log.Dispose();
        Grid.ForceUndergroundQuery = null;
        RoomRules.Data = previousRules;
        StairPlacementOperations.ResetCachedTypeIds();
        FortressGridManager.GridAssetSource = previousSource;
    }
}

/// <summary>Grid assets for tests, built from text rows through the same source reader and writer as the content.</summary>
public static class TestGrids
{
    // Seven columns with a stairwell in column 3, a surface crust at row 2 (the top underground row), one
    // underground building row and three unlock steps from player level 2, 5 and 10.
    internal static readonly string[] ProgressionRows =
    [
        "x..s..x",
        "x..s..x",
        "P..s..P",
        "===#===",
        "QuuSuuq",
        "===#===",
    ];

    internal const string ProgressionSteps = """
        [
          { "requiredPlayerLevel": 2, "aboveGroundColumns": [2, 6], "belowGroundColumns": [-1, -1],
            "portals": [ { "x": 6, "y": 3, "enabled": true }, { "x": 0, "y": 3, "enabled": false } ] },
          { "requiredPlayerLevel": 5, "aboveGroundColumns": [1, 6], "belowGroundColumns": [-1, -1],
            "portals": [ { "x": 6, "y": 3, "enabled": true }, { "x": 0, "y": 3, "enabled": true } ] },
          { "requiredPlayerLevel": 10, "aboveGroundColumns": [0, 6], "belowGroundColumns": [1, 5],
            "portals": [ { "x": 6, "y": 3, "enabled": true }, { "x": 0, "y": 3, "enabled": true }, { "x": 0, "y": 1, "enabled": true } ] }
        ]
        """;

    /// <summary>Number of columns of a grid buffer, or -1 when there is none.</summary>
    public static int Width(byte[]? bytes) => FortressGridAsset.Open(bytes, out _) is { } data ? data.ColumnsLength : -1;

    public static byte[] Bytes(string[] rows, string? unlockLevelsJson = null)
    {
        var json = new StringBuilder("{ \"rows\": [");
        json.Append(string.Join(", ", rows.Select(r => $"\"{r}\"")));
        json.Append(']');
        if (unlockLevelsJson != null)
            json.Append(", \"unlockLevels\": ").Append(unlockLevelsJson);
        json.Append('}');

        var errors = new List<string>();
        var source = FortressGridSource.Parse(json.ToString(), errors);
        Assert.True(source != null, string.Join("; ", errors));
        return FortressGridBufferWriter.Write(source);
    }
}

/// <summary>A small rooms table: id → (internal name, width, height, options).</summary>
public sealed class TestRoomRules : IRoomRulesData
{
    public const int Hall = 100;          // 2 × 1, selectable
    public const int Tower = 101;         // 1 × 2, selectable
    public const int Platform = 102;      // 3 × 1, carries rooms
    public const int Wide = 103;          // 3 × 1
    public const int Stairs = 200;
    public const int StairCap = 201;
    public const int HatchRoom = 202;

    readonly List<(int Id, string Name, Int2 Size, RoomOptions Options, Placement Placement)> rows;

    public TestRoomRules(params (int Id, string Name, Int2 Size, RoomOptions Options)[] rows)
        : this(rows.Select(r => (r.Id, r.Name, r.Size, r.Options, Placement.Any)).ToArray())
    {
    }

    public TestRoomRules(params (int Id, string Name, Int2 Size, RoomOptions Options, Placement Placement)[] rows) => this.rows = rows.ToList();

    public static TestRoomRules Standard => new(
        (Hall, "Hall", new Int2(2, 1), RoomOptions.Selectable),
        (Tower, "Tower", new Int2(1, 2), RoomOptions.Selectable),
        (Platform, "Platform", new Int2(3, 1), RoomOptions.Selectable | RoomOptions.SupportsRooms),
        (Wide, "Wide", new Int2(3, 1), RoomOptions.Selectable),
        (Stairs, RoomRules.RoomTypeStairsKeyName, new Int2(1, 1), RoomOptions.StairwellPlaceable),
        (StairCap, RoomRules.RoomTypeStairCapKeyName, new Int2(1, 1), RoomOptions.StairwellPlaceable),
        (HatchRoom, "HatchRoom", new Int2(1, 1), RoomOptions.StairwellPlaceable));

    public int Count => rows.Count;

    public bool ContainsKeyId(int roomTypeId) => GetTableIndex(roomTypeId) >= 0;

    public int GetTableIndex(int roomTypeId) => rows.FindIndex(r => r.Id == roomTypeId);

    public int GetId(int tableIndex) => rows[tableIndex].Id;

    public int GetId(string internalName) => rows.Find(r => r.Name == internalName) is { Name: not null } row ? row.Id : -1;

    public Int2 GetDimensions(int tableIndex) => rows[tableIndex].Size;

    public RoomOptions Options(int tableIndex) => rows[tableIndex].Options;

    public Placement GetPlacement(int tableIndex) => rows[tableIndex].Placement;

    /// <summary>Patrol range and guard awareness by room type id; types not listed have neither.</summary>
    public Dictionary<int, (int Range, int Awareness)> Patrols { get; } = [];

    public void GetPatrolData(int tableIndex, out int range, out int awareness)
    {
        (range, awareness) = Patrols.TryGetValue(rows[tableIndex].Id, out var patrol) ? patrol : (0, 0);
    }

    public int GetStationaryObjectCount(int tableIndex) => 0;

    public void GetStationaryCombatant(int tableIndex, int i, out int id, out Int3 offset)
    {
        id = 0;
        offset = Int3.zero;
    }
}
