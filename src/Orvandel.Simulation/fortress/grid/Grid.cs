using BrenkCommon.Core;
using Orvandel.Engine;
using XnaGeometry;
using ZorvCore.Backend.Model;
using FortressGridData = ZorvCore.FlatBuffersAutoGen.FortressGridData;
using FortressGridUnlockData = ZorvCore.FlatBuffersAutoGen.FortressGridUnlockData;

namespace ZorvCore.FortressMap;

/// <summary>
/// The board a fortress is built on: columns by rows of cells read from a grid asset, the unlock progression
/// (which columns are usable above and below ground at the player's level), the portal positions and the room
/// marks, kept in step with the rooms through their events. One grid at a time, reached through
/// <see cref="Instance"/>; main thread only.
/// </summary>
public sealed partial class Grid : IGameComponent
{
    // NOTE: one reusable event; the terrain graphs copy what they need while it is sent.
    readonly FortressMapTerrainRowPopulateEvent terrainRowEvent = new();

    string? gridName;
    string? title;
    Int2 size;
    GridCell[,]? cells;
    int highestUndergroundRow = -1;
    int undergroundCellsWithRoomsCount;
    List<PortalData>? portals;

    public static Grid? Instance => live.Value;

    // The slot of LiveInstance<Grid>: line of sight and the cell conversions read the grid many times a turn.
    static readonly WorldSlot<Grid> live = LiveInstance<Grid>.Slot;

    static Grid() => ProcessState.Register(() =>
    {
        ForceUndergroundQuery = null;
        RemoveAllTerrainGraphs = null;
    });

    /// <summary>
    /// Answers <see cref="ForceUnderground"/>: installed by the game-mode machine while it runs (tests and tools set
    /// their own); none answers false.
    /// </summary>
    public static Func<bool>? ForceUndergroundQuery
    {
        get => forceUndergroundQuerySlot.Value;
        set => forceUndergroundQuerySlot.Value = value;
    }

    static readonly BrenkCommon.Core.WorldSlot<Func<bool>> forceUndergroundQuerySlot = new();

    /// <summary>
    /// Whether underground portals and the underground terrain row are kept although no underground room exists:
    /// true while a saved fortress is loaded and on the attack and defence results screens, whose battle may have
    /// been fought through the underground.
    /// </summary>
    public static bool ForceUnderground => ForceUndergroundQuery?.Invoke() ?? false;

    /// <summary>Removes every terrain graph of the path-finding layer; set by the path-finding manager while it exists.</summary>
    public static Action? RemoveAllTerrainGraphs
    {
        get => removeAllTerrainGraphsSlot.Value;
        set => removeAllTerrainGraphsSlot.Value = value;
    }

    static readonly BrenkCommon.Core.WorldSlot<Action> removeAllTerrainGraphsSlot = new();

    public string? Title => title;

    public string? GridName => gridName;

    public int Width => size.x;

    public int Height => size.y;

    public Int2 Size => size;

    /// <summary>The fortress's portal positions; empty before the first build.</summary>
    public IReadOnlyList<PortalData> Portals => (IReadOnlyList<PortalData>?)portals ?? Array.Empty<PortalData>();

    /// <summary>Top row of the underground part, -1 when the grid has no underground cell.</summary>
    public int HighestUndergroundRow => highestUndergroundRow;

    public int UndergroundCellsWithRoomsCount => undergroundCellsWithRoomsCount;

    public bool HasUndergroundRooms => undergroundCellsWithRoomsCount > 0;

    /// <summary>Index of the unlock step in force.</summary>
    public int FortressUnlockLevel { get; set; }

    /// <summary>Number of unlock steps in the asset; 0 means the grid has no progression.</summary>
    public int NumFortressUnlockLevels { get; set; }

    /// <summary>First and last usable above-ground column, both inclusive.</summary>
    public Int2 AboveGroundValidColumnRange { get; set; }

    /// <summary>First and last usable underground column, both inclusive; (-1, -1) when none is usable.</summary>
    public Int2 BelowGroundValidColumnRange { get; set; }

    public void Create()
    {
        var events = EventManager.Instance;
        events.AddListener<RoomInstantiationEvent>(OnRoomInstantiation);
        events.AddListener<RoomPositionChangedEvent>(OnRoomPositionChanged);
        events.AddListener<RoomPlacingStateChangedEvent>(OnRoomPlacingStateChanged);
        events.AddListener<RoomPlacingEvent>(OnRoomPlacing);
        ZorvCore.FortressMap.UpdateFortressProgression.AddListener(UpdateFortressProgression);
        LiveInstance<Grid>.Publish(this);
    }

    public void Destroy()
    {
        LiveInstance<Grid>.Withdraw(this);

        portals = null;
        cells = null;
        gridName = null;

        var events = EventManager.Instance;
        ZorvCore.FortressMap.UpdateFortressProgression.RemoveListener(UpdateFortressProgression);
        events.RemoveListener<RoomPlacingEvent>(OnRoomPlacing);
        events.RemoveListener<RoomPlacingStateChangedEvent>(OnRoomPlacingStateChanged);
        events.RemoveListener<RoomPositionChangedEvent>(OnRoomPositionChanged);
        events.RemoveListener<RoomInstantiationEvent>(OnRoomInstantiation);
    }

    /// <summary>Builds or refreshes the grid for the profile's player level (see the level form).</summary>
    public bool Deserialize(string fortressTitle, string newGrid, PlayerProfile playerProfile) =>
        Deserialize(fortressTitle, newGrid, playerProfile.Level);

    /// <summary>
    /// Builds the grid from the cached asset <paramref name="newGrid"/>, or, when it is the grid already built,
    /// only re-applies the unlock progression for <paramref name="playerLevel"/>. Returns false, with the reason
    /// logged and the grid unchanged, when the asset is missing or malformed.
    /// </summary>
    public bool Deserialize(string fortressTitle, string newGrid, int playerLevel)
    {
        var bytes = FortressGridManager.Instance?.GetFortressGrid(newGrid);
        var data = FortressGridAsset.Open(bytes, out var error);
        if (data is not { } asset)
        {
            title = fortressTitle;
            Log.Error($"Fortress grid \"{newGrid}\" cannot be built: {(bytes == null ? "it is not loaded" : error)}.");
            return false;
        }

        return Deserialize(fortressTitle, newGrid, asset, playerLevel);
    }

    /// <summary>
    /// Like <see cref="Deserialize(string, string, int)"/> with the asset already opened and checked by
    /// <see cref="FortressGridAsset.Open"/> (a fortress load opens its grid once).
    /// </summary>
    public bool Deserialize(string fortressTitle, string newGrid, FortressGridData asset, int playerLevel)
    {
        title = fortressTitle;

        if (newGrid != gridName || cells == null)
        {
            gridName = newGrid;
            BuildCells(asset);
            GridSpaceConvertor.Calibrate();
        }

        UpdateProgression(asset, playerLevel);
        return true;
    }

    void BuildCells(FortressGridData asset)
    {
        int columns = asset.ColumnsLength;
        int rows = columns == 0 ? 0 : asset.GetColumns(0)!.Value.CellFlagsLength;

        size = new Int2(columns, rows);
        cells = new GridCell[columns, rows];
        undergroundCellsWithRoomsCount = 0;
        portals = new List<PortalData>();
        highestUndergroundRow = -1;

        bool strippedRoomBits = false;
        for (int i = 0; i < columns; i++)
        {
            var column = asset.GetColumns(i)!.Value;
            for (int j = 0; j < rows; j++)
            {
                byte flags = column.GetCellFlags(j);

                // NOTE: the two high bits belong to the run time and must come with a room reference; an asset that
                // sets them would claim rooms that do not exist.
                if ((flags & ~(uint)GridCell.AssetBits) != 0)
                {
                    flags &= (byte)GridCell.AssetBits;
                    strippedRoomBits = true;
                }

                var cell = new GridCell(new Int2(i, j), flags);
                cells[i, j] = cell;

                if (cell.HasProperty(GridCell.PropertiesMasks.Underground))
                    highestUndergroundRow = j;

                if (cell.HasProperty(GridCell.PropertiesMasks.Portal))
                    portals.Add(new PortalData(new Int2(i, j), true));
                else if (cell.HasProperty(GridCell.PropertiesMasks.DisabledPortal))
                    portals.Add(new PortalData(new Int2(i, j), false));
            }
        }

        if (strippedRoomBits)
            Log.Warning($"Fortress grid \"{gridName}\" sets run-time room bits in its cells; they were ignored.");

        // NOTE: positions are unique, so the order is total and an unstable sort gives the same list everywhere.
        portals.Sort(SortPortals);
    }

    void UpdateProgression(FortressGridData data, int playerLevel)
    {
        NumFortressUnlockLevels = data.UnlockLevelsLength;
        if (NumFortressUnlockLevels > 0)
        {
            RecalculateUnlockLevel(data, playerLevel);
            UpdateProgressionData(data.GetUnlockLevels(FortressUnlockLevel)!.Value);
            return;
        }

        AboveGroundValidColumnRange = new Int2(0, Width - 1);
        BelowGroundValidColumnRange = new Int2(-1, -1);
        foreach (var portal in Portals)
        {
            if (portal.Enabled && portal.Position.y <= highestUndergroundRow)
            {
                BelowGroundValidColumnRange = AboveGroundValidColumnRange;
                break;
            }
        }
    }

    void RecalculateUnlockLevel(FortressGridData data, int playerLevel)
    {
        FortressUnlockLevel = 0;
        for (int i = data.UnlockLevelsLength - 1; i >= 0; i--)
        {
            if (data.GetUnlockLevels(i)!.Value.RequiredPlayerLevel <= playerLevel)
            {
                FortressUnlockLevel = i;
                return;
            }
        }
    }

    void UpdateProgressionData(FortressGridUnlockData unlockData)
    {
        // The asset was checked on opening: both ranges are present.
        var above = unlockData.AboveGroundColumns!.Value;
        var below = unlockData.BelowGroundColumns!.Value;
        AboveGroundValidColumnRange = new Int2(above.X, above.Y);
        BelowGroundValidColumnRange = new Int2(below.X, below.Y);

        portals ??= new List<PortalData>();
        portals.Clear();
        for (int p = 0; p < unlockData.PortalsLength; p++)
        {
            var portal = unlockData.GetPortals(p)!.Value;
            var position = portal.Position!.Value;
            portals.Add(new PortalData(new Int2(position.X, position.Y), portal.Enabled));
        }
    }

    /// <summary>Higher row first; within a row, lower column first.</summary>
    public static int SortPortals(PortalData a, PortalData b)
    {
        if (a.Position.y != b.Position.y)
            return b.Position.y.CompareTo(a.Position.y);
        return a.Position.x.CompareTo(b.Position.x);
    }

    /// <summary>Run-time change of the unlock step. The step index comes from a tutorial command.</summary>
    void UpdateFortressProgression(int unlockLevel)
    {
        var data = FortressGridAsset.Open(gridName == null ? null : FortressGridManager.Instance?.GetFortressGrid(gridName), out var error);
        if (data is not { } asset)
        {
            Log.Error($"Fortress progression cannot change: grid \"{gridName}\" is unavailable ({error}).");
            return;
        }

        if (unlockLevel < 0 || unlockLevel >= asset.UnlockLevelsLength)
        {
            Log.Error($"Fortress progression cannot change to unlock step {unlockLevel}: grid \"{gridName}\" has {asset.UnlockLevelsLength}.");
            return;
        }

        // NOTE: FortressUnlockLevel stays as it was; the caller that changes the step sets it when it needs to.
        var step = asset.GetUnlockLevels(unlockLevel)!.Value;
        UpdateProgressionData(step);

        FortressStateChanging.SendMessage(true);
        GenerateTerrainNavigationAndCreatePortals();
        FortressStateChanging.SendMessage(false);

        UpdateFortressProgressionPlayerLevel.SendMessage(step.RequiredPlayerLevel);
    }

    /// <summary>
    /// Announces the terrain rows the path-finding graphs build (the ground surface, and the underground floor when
    /// it is in use), then drops unusable underground portals and has the portal register create the portals.
    /// </summary>
    public void GenerateTerrainNavigationAndCreatePortals()
    {
        // NOTE: the terrain graphs are made afresh each time; graphs of an earlier call would pile up otherwise.
        RemoveAllTerrainGraphs?.Invoke();
        if (AboveGroundValidColumnRange.y != 0 && highestUndergroundRow >= 0)
        {
            int begin = AboveGroundValidColumnRange.x;
            foreach (var portal in Portals)
            {
                if (portal.Position.y == highestUndergroundRow + 1 && portal.Position.x < begin)
                    begin = portal.Position.x;
            }

            terrainRowEvent.PosBeginX = begin;
            terrainRowEvent.PosEndX = AboveGroundValidColumnRange.y;
            terrainRowEvent.PosY = highestUndergroundRow;
            EventManager.Instance.SendEvent(terrainRowEvent);

            if (BelowGroundValidColumnRange.x >= 0)
            {
                terrainRowEvent.PosBeginX = BelowGroundValidColumnRange.x;
                terrainRowEvent.PosEndX = BelowGroundValidColumnRange.y;
                terrainRowEvent.PosY = 0;
                if (undergroundCellsWithRoomsCount > 0 || ForceUnderground)
                    EventManager.Instance.SendEvent(terrainRowEvent);
            }
        }

        CreatePortals();
    }

    void CreatePortals()
    {
        if (portals != null && undergroundCellsWithRoomsCount < 1 && !ForceUnderground)
        {
            for (int i = portals.Count - 1; i >= 0; i--)
            {
                if (portals[i].Position.y <= highestUndergroundRow)
                    portals.RemoveAt(i);
            }
        }

        PortalPlacementRegister.Instance?.CreatePortalsFromGrid();
    }
}
