using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Pathfinding;
using XnaGeometry;
using ZorvCore.FortressMap;
using RoomOptions = ZorvCore.RoomOptions;
using Vector3 = XnaGeometry.Vector3;

namespace ZorvCore;

/// <summary>
/// Owns the fortress's path-finding object and keeps its graphs in step with the fortress: a floor graph per room
/// (and a middle graph for tall rooms that ask for one), roof graphs over closed roofs reached from stairwells,
/// terrain graphs along the ground rows, vertical links at stairwells, and the readiness a battle waits for.
/// </summary>
/// <remarks>
/// Every graph is 4 nodes deep (z = 0, 4, 8, 12; centre z 6) with nodes 4 apart; a graph w world units wide has
/// w / 4 + 1 nodes, so its end columns lie on the room's boundaries and meet the neighbours' end columns.
/// </remarks>
public sealed partial class AStarManager : IGameComponent
{
    public const int GraphDepth = 4;
    public const int NodeSize = AStarInterface.NodeDistance;
    public const float GraphCentreZ = 6;
    public const float GraphCharacterHeight = 4;

    PathfindingSystem? aStarPath;
    List<LayerGridGraph>? roofGraphs;
    List<LayerGridGraph>? terrainGraphs;
    bool scanComplete;
    bool graphUpdateComplete;

    // The rooms' floor and middle graphs, looked up by room (never enumerated).
    readonly Dictionary<IRoom, (LayerGridGraph Floor, LayerGridGraph? Middle)> roomGraphs = new(ReferenceEqualityComparer.Instance);

    bool insideScan;
    int graphUpdatesIssued;

    public static AStarManager? Instance => live.Value;

    // The slot of LiveInstance<AStarManager>: every node query of the battle reads the manager.
    static readonly WorldSlot<AStarManager> live = LiveInstance<AStarManager>.Slot;

    /// <summary>Where <see cref="SetupVerticalConnectionsForObjects()"/> finds the stair-forming combatants of the running battle.</summary>
    public static Func<IReadOnlyList<Int3>>? StairFormingPositions
    {
        get => stairFormingPositions.Value;
        set => stairFormingPositions.Value = value;
    }

    // One per world: each battle links floors at its own combatants.
    static readonly WorldSlot<Func<IReadOnlyList<Int3>>> stairFormingPositions = new();

    public PathfindingSystem? AStarPath => aStarPath;

    /// <summary>Run when the graphs have become ready (scan done and the graph updates applied).</summary>
    public Action? OnAStarUpdated { get; set; }

    public bool Ready => scanComplete && graphUpdateComplete;

    public bool ScanComplete => scanComplete;

    public bool GraphUpdateComplete => graphUpdateComplete;

    public IReadOnlyList<LayerGridGraph> RoofGraphs => (IReadOnlyList<LayerGridGraph>?)roofGraphs ?? Array.Empty<LayerGridGraph>();

    public IReadOnlyList<LayerGridGraph> TerrainGraphs => (IReadOnlyList<LayerGridGraph>?)terrainGraphs ?? Array.Empty<LayerGridGraph>();

    public void Create()
    {
        aStarPath = new PathfindingSystem();
        aStarPath.Settings.ThreadCount = ThreadCount.AutomaticHighLoad;
        aStarPath.Settings.MaxFrameTime = 10;
        aStarPath.Settings.LogPathResults = PathLog.OnlyErrors;

        roofGraphs = new List<LayerGridGraph>(10);
        terrainGraphs = new List<LayerGridGraph>(5);

        aStarPath.OnLatePostScan += OnLatePostScan;
        aStarPath.OnGraphsUpdated += OnGraphsUpdated;
        scanComplete = false;
        graphUpdateComplete = true;

        StartAStarScanEvent.AddListener(Scan);
        AStarScanCompleteEvent.AddListener(OnScanComplete);
        var events = EventManager.Instance;
        events.AddListener<FortressMapTerrainRowPopulateEvent>(OnTerrainRowPopulate);
        events.AddListener<GameStateDeserialized>(OnGameStateDeserialized);
        events.AddListener<RoomInstantiationEvent>(OnRoomInstantiation);

        LiveInstance<AStarManager>.Publish(this);
        Grid.RemoveAllTerrainGraphs = RemoveAllTerrainGraphs;
        SpellBuildItem.RoofNavLayerExists = RoofNavLayerExists;
        Room.PatrolInfo.ClosestNavigableNodePosition = ClosestNavigableNodePosition;

        GameLoopEventInvoker.Instance.OnUpdateEvent += OnUpdate;
    }

    public void Destroy()
    {
        GameLoopEventInvoker.Instance.OnUpdateEvent -= OnUpdate;

        if (Room.PatrolInfo.ClosestNavigableNodePosition == ClosestNavigableNodePosition)
            Room.PatrolInfo.ClosestNavigableNodePosition = null;
        if (SpellBuildItem.RoofNavLayerExists == RoofNavLayerExists)
            SpellBuildItem.RoofNavLayerExists = null;
        if (Grid.RemoveAllTerrainGraphs == RemoveAllTerrainGraphs)
            Grid.RemoveAllTerrainGraphs = null;
        LiveInstance<AStarManager>.Withdraw(this);

        var events = EventManager.Instance;
        events.RemoveListener<RoomInstantiationEvent>(OnRoomInstantiation);
        events.RemoveListener<GameStateDeserialized>(OnGameStateDeserialized);
        events.RemoveListener<FortressMapTerrainRowPopulateEvent>(OnTerrainRowPopulate);
        AStarScanCompleteEvent.RemoveListener(OnScanComplete);
        StartAStarScanEvent.RemoveListener(Scan);

        // The system's destruction drops every graph at once; taking them out one by one first would unlink each
        // from all the others only for the whole to go.
        roofGraphs = null;
        terrainGraphs = null;
        roomGraphs.Clear();

        aStarPath?.Destroy();
        aStarPath = null;
    }

    void OnUpdate(object? sender, GameLoopEventArgs args) => aStarPath?.Update();

    void OnGameStateDeserialized(object? sender, EventArgs args)
    {
    }

    // The guards' patrol bounds follow the graphs of every finished scan.
    static void OnScanComplete() => RoomPlacementRegister.Instance?.OnAstarComplete();

    static Int3? ClosestNavigableNodePosition(Int3 point) => AStarInterface.GetClosestNavigableNode(point)?.Position;

    // NOTE: a room hands its graphs back when it is destroyed; the room itself keeps no reference to them.
    void OnRoomInstantiation(object? sender, EventArgs args)
    {
        if (sender is not RoomInstantiationEvent { Room: { } room, EventType: RoomInstantiationEvent.Type.Destroy })
            return;

        if (!roomGraphs.Remove(room, out var graphs))
            return;

        RemoveLayerGridGraph(graphs.Floor);
        if (graphs.Middle != null)
            RemoveLayerGridGraph(graphs.Middle);
    }

    /// <summary>The room's graphs, if it has any.</summary>
    public bool TryGetRoomGraphs(IRoom room, out LayerGridGraph? floor, out LayerGridGraph? middle)
    {
        if (roomGraphs.TryGetValue(room, out var graphs))
        {
            floor = graphs.Floor;
            middle = graphs.Middle;
            return true;
        }

        floor = null;
        middle = null;
        return false;
    }

    /// <summary>
    /// Builds a room's floor graph along its bottom, and for a room at least two cells tall with
    /// <see cref="RoomOptions.HasMiddleNavs"/> a middle graph half-way up, returned in <paramref name="midGraph"/>.
    /// </summary>
    public LayerGridGraph? AddLayerGridGraph(IRoom room, out LayerGridGraph? midGraph)
    {
        midGraph = null;
        if (aStarPath == null)
            return null;

        var scaler = room.ToNavNodeScaler;
        var size = room.GridSize;
        int w = size.x * scaler.x * NodeSize;
        int h = size.y * scaler.y * NodeSize;
        var corner = GridSpaceConvertor.ToWorldSpacePosition(room);

        var floor = NewGraph(new Vector3(corner.X + w / 2f, corner.Y, GraphCentreZ), w / NodeSize + 1, false);
        floor.Owner = room;

        if (size.y >= 2 && room.HasOptions(RoomOptions.HasMiddleNavs))
        {
            midGraph = NewGraph(new Vector3(corner.X + w / 2f, corner.Y + h / 2f, GraphCentreZ), w / NodeSize + 1, false);
            midGraph.Owner = room;
        }

        roomGraphs[room] = (floor, midGraph);
        return floor;
    }

    /// <summary>Takes one graph out of the package.</summary>
    public void RemoveLayerGridGraph(LayerGridGraph? graph)
    {
        if (graph != null)
            aStarPath?.RemoveGraph(graph);
    }

    LayerGridGraph NewGraph(Vector3 centre, int width, bool priorityGrid)
    {
        var graph = aStarPath!.AddLayerGridGraph();
        graph.PriorityGrid = priorityGrid;
        graph.NodeSize = NodeSize;
        graph.CutCorners = false;
        graph.Center = centre;
        graph.Width = width;
        graph.Depth = GraphDepth;
        graph.CharacterHeight = GraphCharacterHeight;
        return graph;
    }

    /// <summary>A roof graph across the cell, at its bottom; nothing when one with the same centre exists.</summary>
    public void AddRoofNavLayer(GridCell cell)
    {
        if (aStarPath == null || roofGraphs == null)
            return;

        var (centre, width) = RoofGraphShape(cell);
        if (FindRoofGraph(centre) != null)
            return;

        var graph = NewGraph(centre, width, false);
        graph.Owner = cell;
        roofGraphs.Add(graph);
    }

    /// <summary>Whether a roof graph with exactly this cell's centre exists.</summary>
    public bool RoofNavLayerExists(GridCell cell) => FindRoofGraph(RoofGraphShape(cell).Centre) != null;

    LayerGridGraph? FindRoofGraph(Vector3 centre)
    {
        if (roofGraphs == null)
            return null;
        foreach (var graph in roofGraphs)
        {
            if (graph.Center == centre)
                return graph;
        }

        return null;
    }

    static (Vector3 Centre, int Width) RoofGraphShape(GridCell cell)
    {
        var nav = GridSpaceConvertor.ToNavNodeSpace(cell.Pos);
        int wc = cell.ToNavNodeScaler.x * NodeSize;
        return (new Vector3(nav.x * NodeSize + wc / 2f, nav.y * NodeSize, GraphCentreZ), wc / NodeSize + 1);
    }

    public void RemoveAllRoofNavs()
    {
        if (roofGraphs == null)
            return;
        foreach (var graph in roofGraphs)
            RemoveLayerGridGraph(graph);
        roofGraphs.Clear();
    }

    public void RemoveAllTerrainGraphs()
    {
        if (terrainGraphs == null)
            return;
        foreach (var graph in terrainGraphs)
            RemoveLayerGridGraph(graph);
        terrainGraphs.Clear();
    }

    // One terrain graph along the top of a crust row, from the first column's left edge to the last column's right
    // edge; it takes priority over any room graph whose end meets it.
    void OnTerrainRowPopulate(object? sender, EventArgs args)
    {
        if (sender is not FortressMapTerrainRowPopulateEvent row || aStarPath == null || terrainGraphs == null)
            return;

        var grid = Grid.Instance;
        var first = grid?.CellVerified(row.PosBeginX, row.PosY);
        if (grid == null || first == null || grid.CellVerified(row.PosEndX, row.PosY) == null || row.PosEndX < row.PosBeginX)
        {
            Log.Error($"A terrain row from column {row.PosBeginX} to {row.PosEndX} in row {row.PosY} does not lie on the grid; no terrain graph made.");
            return;
        }

        var begin = GridSpaceConvertor.ToNavNodeSpace(new Int2(row.PosBeginX, row.PosY));
        var end = GridSpaceConvertor.ToNavNodeSpace(new Int2(row.PosEndX, row.PosY));
        int n = end.x + GridSpaceConvertor.GridSizeWidthInNavUnits(row.PosEndX) - begin.x;
        int x0 = NodeSize * begin.x;
        int groundTop = NodeSize * (begin.y + first.ToNavNodeScaler.y);

        var graph = NewGraph(new Vector3(x0 + NodeSize * n / 2f, groundTop, GraphCentreZ), n + 1, true);
        graph.Owner = grid;
        terrainGraphs.Add(graph);
    }

    /// <summary>Asks the package to recompute its connected areas if they are stale.</summary>
    public void EnsureValidFloodFill() => aStarPath?.EnsureValidFloodFill();

    /// <summary>Full scan, then the rooms' vertical links and end trimming; sends <see cref="AStarScanCompleteEvent"/>.</summary>
    public void Scan()
    {
        if (aStarPath == null)
            return;

        // NOTE: the readiness callback waits for the room set-up below; announced from inside the package's scan
        // it would report graphs ready before their stairwell links exist.
        insideScan = true;
        try
        {
            aStarPath.Scan();
        }
        finally
        {
            insideScan = false;
        }

        SetupRooms();
        AStarScanCompleteEvent.SendMessage();
    }

    void OnLatePostScan(PathfindingSystem system)
    {
        scanComplete = true;
        if (!insideScan && graphUpdateComplete)
            RaiseUpdated();
    }

    void OnGraphsUpdated(PathfindingSystem system)
    {
        graphUpdateComplete = true;
        if (scanComplete)
            RaiseUpdated();
    }

    void RaiseUpdated()
    {
        try
        {
            OnAStarUpdated?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>
    /// Box update over the two points (no physics checks), queued on the package; readiness waits for it.
    /// </summary>
    public void UpdateGraph(Int3 pointA, Int3 pointB)
    {
        if (aStarPath == null)
            return;

        graphUpdateComplete = false;
        graphUpdatesIssued++;
        aStarPath.UpdateGraphs(new GraphUpdateObject(pointA, pointB) { UpdatePhysics = false });
    }
}
