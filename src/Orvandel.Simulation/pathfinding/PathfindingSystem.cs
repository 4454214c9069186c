using XnaGeometry;
using Log = Orvandel.Engine.Log;

namespace Orvandel.Pathfinding;

/// <summary>
/// Our grid-graph A* package: a list of <see cref="LayerGridGraph"/>s, scanned together and joined where their end
/// columns meet; nearest-node searches under constraints; path requests answered in request order from
/// <see cref="Update"/>; box-shaped graph updates; and a flood fill of connected areas.
/// </summary>
/// <remarks>
/// Everything runs on the calling (main) thread. Graph order, node order and the open list's tie-breaking are
/// fixed, so the same graphs and requests give the same answers, in the same order, on every run and machine.
/// </remarks>
public sealed partial class PathfindingSystem
{
    readonly List<LayerGridGraph?> graphs = [];
    readonly RequestQueue queue = new();
    readonly List<GraphUpdateObject> pendingUpdates = [];
    readonly NNConstraint walkableConstraint = NNConstraint.Default;
    readonly AreaNNConstraint areaConstraint = new();
    readonly PathHeap heap = new();
    readonly Queue<GraphNode> fillQueue = new();

    int queueHead;
    bool floodFillDirty = true;
    uint searchId;
    uint sequence;
    bool destroyed;

    public PathfindingSettings Settings => settings;

    readonly PathfindingSettings settings = new();

    /// <summary>The reused path objects; a destroyed system's pool goes to the next system made on the thread (Spare.cs).</summary>
    public PathPool Pool { get; }

    /// <summary>Before a scan builds any node.</summary>
    public Action<PathfindingSystem>? OnPreScan { get; set; }

    /// <summary>After every graph is built and stitched.</summary>
    public Action<PathfindingSystem>? OnPostScan { get; set; }

    /// <summary>Last step of a scan, after <see cref="OnPostScan"/> and the flood fill.</summary>
    public Action<PathfindingSystem>? OnLatePostScan { get; set; }

    /// <summary>After a batch of queued graph updates has been applied.</summary>
    public Action<PathfindingSystem>? OnGraphsUpdated { get; set; }

    /// <summary>Graphs by index; removed graphs leave an empty slot that the next new graph takes.</summary>
    public IReadOnlyList<LayerGridGraph?> Graphs => graphs;

    public int GraphCount
    {
        get
        {
            int n = 0;
            foreach (var graph in graphs)
                n += graph == null ? 0 : 1;
            return n;
        }
    }

    /// <summary>Requests waiting for an answer.</summary>
    public int QueuedPathCount => queue.Count - queueHead;

    public int PendingGraphUpdateCount => pendingUpdates.Count;

    public bool IsFloodFillDirty => floodFillDirty;

    /// <summary>Adds an empty graph in the lowest free slot; it gets nodes at the next scan.</summary>
    public LayerGridGraph AddLayerGridGraph()
    {
        int slot = graphs.IndexOf(null);
        if (slot < 0)
        {
            if (graphs.Count > GraphNode.MaxIndex)
                throw new InvalidOperationException($"no more than {GraphNode.MaxIndex + 1} graphs can exist at once");
            slot = graphs.Count;
            graphs.Add(null);
        }

        var graph = new LayerGridGraph(this, slot);
        graphs[slot] = graph;
        MarkFloodFillDirty();
        return graph;
    }

    /// <summary>Takes a graph out, with every link other graphs hold into it. False when it is not in this system.</summary>
    public bool RemoveGraph(LayerGridGraph? graph)
    {
        if (graph == null || graph.System != this || graph.IsRemoved || graphs[graph.Index] != graph)
            return false;

        foreach (var other in graphs)
        {
            if (other == null || other == graph)
                continue;
            foreach (var node in other.NodeArray)
            {
                for (int d = 0; d < LinkDirections.Count; d++)
                {
                    if (node.TryGetLink((LinkDirection)d, out int g, out _) && g == graph.Index)
                        node.ClearLink((LinkDirection)d);
                }
            }
        }

        graph.DropNodes();
        graph.IsRemoved = true;
        graphs[graph.Index] = null;
        MarkFloodFillDirty();
        return true;
    }

    public GraphNode? GetNode(int graphIndex, int nodeIndex) =>
        (uint)graphIndex < (uint)graphs.Count ? graphs[graphIndex]?.GetNode(nodeIndex) : null;

    /// <summary>The node a slot points at, or null for an empty or stale slot.</summary>
    public GraphNode? GetLinkedNode(GraphNode node, LinkDirection direction) =>
        node.TryGetLink(direction, out int g, out int n) ? GetNode(g, n) : null;

    /// <summary>
    /// Rebuilds every graph: nodes afresh with their in-graph links, then the stitching of end columns, then the
    /// connected areas; the scan callbacks run around it.
    /// </summary>
    /// <remarks>
    /// Stitching walks each graph, in graph order, depth row by depth row and each row from the first column to the
    /// last. A node with no link at all is made unwalkable. A first- or last-column node looks for the nearest
    /// walkable node at its own position (with graph priority); when that node belongs to another graph:
    /// of a priority graph, this node and every later node of the walk are switched off; of any other graph, this
    /// node is switched off and the other node takes its place between this graph's neighbour and itself.
    /// Of two coinciding end nodes the one of the earlier graph therefore stays.
    /// </remarks>
    public void Scan()
    {
        OnPreScan?.Invoke(this);

        foreach (var graph in graphs)
            graph?.BuildNodes();

        foreach (var graph in graphs)
        {
            if (graph != null)
                Stitch(graph);
        }

        MarkFloodFillDirty();
        FloodFill();

        OnPostScan?.Invoke(this);
        OnLatePostScan?.Invoke(this);
    }

    void Stitch(LayerGridGraph graph)
    {
        int width = graph.Width;
        bool switchedOff = false;
        for (int z = 0; z < graph.Depth; z++)
        {
            for (int x = 0; x < width; x++)
            {
                var node = graph.GetNode(x, z);
                if (node == null)
                    return;

                if (switchedOff)
                {
                    node.Walkable = false;
                    continue;
                }

                if (!node.HasAnyLink)
                    node.Walkable = false;

                if (x != 0 && x != width - 1)
                    continue;

                var other = GetNearest(node.Position, walkableConstraint).Node;
                if (other == null || other.Graph == graph)
                    continue;

                node.Walkable = false;
                if (other.Graph.PriorityGrid)
                {
                    switchedOff = true;
                    continue;
                }

                if (width < 2)
                    continue;

                if (x == width - 1)
                {
                    var left = graph.GetNode(x - 1, z)!;
                    other.SetLink(LinkDirection.Left, left);
                    left.SetLink(LinkDirection.Right, other);
                }
                else
                {
                    var right = graph.GetNode(x + 1, z)!;
                    other.SetLink(LinkDirection.Right, right);
                    right.SetLink(LinkDirection.Left, other);
                }
            }
        }
    }

    /// <summary>
    /// The suitable node nearest to <paramref name="point"/> over all graphs. With graph priority, the first graph in
    /// graph order whose best node lies closer than the priority limit wins; otherwise the closest node overall, the
    /// earlier graph winning ties.
    /// </summary>
    public NearestNodeInfo GetNearest(Int3 point, NNConstraint? constraint = null)
    {
        constraint ??= walkableConstraint;
        return IsPlainWalkable(constraint) ? NearestWalkable(point, false, 0) : FindNearest(point, constraint);
    }

    /// <summary>Whether the constraint takes every walkable node and no other, as a fresh one does.</summary>
    static bool IsPlainWalkable(NNConstraint constraint) =>
        constraint.GetType() == typeof(NNConstraint) && constraint.ConstrainWalkability && constraint.Walkable
        && (!constraint.ConstrainTags || constraint.Tags == -1) && !constraint.ConstrainFlags;

    /// <summary>
    /// <see cref="GetNearest"/> under a plain walkable constraint (<see cref="IsPlainWalkable"/>), narrowed to
    /// connected area <paramref name="area"/> when <paramref name="inArea"/>; answered from
    /// <see cref="nearestFound"/> when it holds the answer.
    /// </summary>
    /// <remarks>
    /// Such an answer depends on the graphs, the nodes' positions, walkability and tags, the areas and the priority
    /// limit alone, never on the flag byte: while <see cref="structureVersion"/> (which counts changes of all of these
    /// but the limit) and the limit stay as they were, a point's answer stays too.
    /// </remarks>
    NearestNodeInfo NearestWalkable(Int3 point, bool inArea, uint area)
    {
        ulong at = (ushort)point.x | (ulong)(ushort)point.y << 16 | (ulong)(ushort)point.z << 32;
        ulong within = inArea ? (ulong)area << 1 | 1 : 0;
        ulong mixed = (at ^ within << 20) * 0x9E3779B97F4A7C15UL;
        ref var found = ref nearestFound[(int)(mixed >> (64 - nearest_bits))];
        long limit = settings.PriorityLimitSquared;
        if (found.Node != null && found.Point == at && found.Within == within && found.Version == structureVersion && found.Limit == limit)
            return new NearestNodeInfo(found.Node, found.Distance);

        NearestNodeInfo answer;
        if (inArea)
        {
            areaConstraint.Inner = walkableConstraint;
            areaConstraint.Area = area;
            answer = FindNearest(point, areaConstraint);
            areaConstraint.Inner = AreaNNConstraint.Unset;
        }
        else
        {
            answer = FindNearest(point, walkableConstraint);
        }

        if (answer.Node != null)
        {
            found.Node = answer.Node;
            found.Point = at;
            found.Within = within;
            found.Version = structureVersion;
            found.Limit = limit;
            found.Distance = answer.DistanceSquared;
        }

        return answer;
    }

    // Answers of NearestWalkable by a hash of the point and the area, as last found.
    const int nearest_bits = 9;

    struct NearestFound
    {
        public GraphNode? Node;
        public ulong Point;
        public ulong Within;
        public long Version;
        public long Limit;
        public long Distance;
    }

    readonly NearestFound[] nearestFound = new NearestFound[1 << nearest_bits];

    NearestNodeInfo FindNearest(Int3 point, NNConstraint constraint)
    {
        // NOTE: strictly closer than the limit: a node exactly one step (4) away must not beat an exact node of a
        // later graph, or neighbouring graphs could not find each other's end nodes.
        long limitSquared = settings.PriorityLimitSquared;

        GraphNode? best = null;
        long bestDistance = long.MaxValue;
        foreach (var graph in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(graphs))
        {
            // A graph whose box lies at least as far as the best node so far and not closer than the limit is
            // passed over.
            if (graph == null)
                continue;
            var node = graph.GetNearest(point, constraint, bestDistance > limitSquared ? bestDistance : limitSquared, out long distance);
            if (node == null)
                continue;

            if (distance < limitSquared)
                return new NearestNodeInfo(node, distance);

            if (distance < bestDistance)
            {
                best = node;
                bestDistance = distance;
            }
        }

        return new NearestNodeInfo(best, bestDistance);
    }

    /// <summary>Queues a box update; it is applied at the next <see cref="Update"/> (or <see cref="FlushGraphUpdates"/>).</summary>
    public void UpdateGraphs(GraphUpdateObject update)
    {
        ArgumentNullException.ThrowIfNull(update);
        pendingUpdates.Add(update);
    }

    /// <summary>Applies every queued graph update now; <see cref="OnGraphsUpdated"/> runs once when there were any.</summary>
    /// <remarks>
    /// Each update visits only the nodes inside its box (graphs whose bounds miss the box are skipped, and inside a
    /// graph only the columns and rows the box covers). The connected areas are recomputed only when an update
    /// changed a node's walkability or links; flag changes (the marks of battles) leave them as they are.
    /// </remarks>
    public void FlushGraphUpdates()
    {
        if (pendingUpdates.Count == 0)
            return;

        // NOTE: a callback may queue more updates; those wait for the next flush.
        var batch = pendingUpdates.ToArray();
        pendingUpdates.Clear();
        bool connectivityChanged = false;
        foreach (var update in batch)
        {
            foreach (var graph in graphs)
            {
                if (graph != null)
                    connectivityChanged |= graph.ApplyUpdate(update);
            }
        }

        if (connectivityChanged)
        {
            MarkFloodFillDirty();
            EnsureValidFloodFill();
        }

        OnGraphsUpdated?.Invoke(this);
    }

    /// <summary>Walkability or links changed: the connected areas are recomputed before they are next needed.</summary>
    public void MarkFloodFillDirty()
    {
        floodFillDirty = true;
        CostInputsChanged();
    }

    /// <summary>Recomputes the connected areas when graphs, links or walkability may have changed.</summary>
    public void EnsureValidFloodFill()
    {
        if (floodFillDirty)
            FloodFill();
    }

    /// <summary>
    /// Numbers the connected areas of walkable nodes from 1, following links between walkable nodes; graphs in
    /// order, nodes in index order, so the numbers are stable. Unwalkable nodes get area 0.
    /// </summary>
    public void FloodFill()
    {
        // NOTE: over the graphs' own arrays: a foreach over the read-only view boxes an enumerator per graph, and
        // battles fill again whenever a wall falls or a door turns.
        foreach (var graph in graphs)
        {
            if (graph == null)
                continue;
            foreach (var node in graph.NodeArray)
                node.Area = 0;
        }

        uint area = 0;
        foreach (var graph in graphs)
        {
            if (graph == null)
                continue;
            foreach (var seed in graph.NodeArray)
            {
                if (!seed.Walkable || seed.Area != 0)
                    continue;

                area++;
                seed.Area = area;
                fillQueue.Enqueue(seed);
                while (fillQueue.Count > 0)
                {
                    var node = fillQueue.Dequeue();
                    for (int d = 0; d < LinkDirections.Count; d++)
                    {
                        var next = GetLinkedNode(node, (LinkDirection)d);
                        if (next != null && next.Walkable && next.Area == 0)
                        {
                            next.Area = area;
                            fillQueue.Enqueue(next);
                        }
                    }
                }
            }
        }

        floodFillDirty = false;
        CostInputsChanged();
    }

    /// <summary>Whether both nodes are walkable and in one connected area.</summary>
    public bool IsPathPossible(GraphNode? a, GraphNode? b)
    {
        if (a == null || b == null || !a.Walkable || !b.Walkable)
            return false;
        EnsureValidFloodFill();
        return a.Area == b.Area;
    }

    /// <summary>
    /// Queues a request. The system claims it until its callback has run; answers come from <see cref="Update"/>
    /// in the order the requests were made.
    /// </summary>
    public void StartPath(GraphPath request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (request.State != PathState.Created)
        {
            Log.Error($"A path in state {request.State} cannot be started again; {request}");
            return;
        }

        request.Pool ??= Pool;
        request.State = PathState.Queued;
        request.Claim(this);
        if (destroyed)
        {
            request.Fail("the path-finding system has been destroyed");
            Return(request);
            return;
        }

        queue.Add(request);
    }

    /// <summary>
    /// The per-frame step: applies queued graph updates, then answers queued requests in order until this frame's
    /// search budget is spent (at least one request is answered whenever any waits).
    /// </summary>
    public void Update()
    {
        FlushGraphUpdates();

        int budget = Settings.ExpansionBudget;
        int answered = 0;
        while (queueHead < queue.Count && (answered == 0 || budget > 0))
        {
            var request = queue[queueHead];
            queue[queueHead] = null!;
            queueHead++;
            budget -= Calculate(request);
            answered++;
        }

        CompactQueue();
    }

    /// <summary>Answers every request up to and including <paramref name="request"/> now, in queue order.</summary>
    public void BlockUntilCalculated(GraphPath request)
    {
        if (request.State != PathState.Queued)
            return;

        FlushGraphUpdates();
        while (queueHead < queue.Count && request.State == PathState.Queued)
        {
            var next = queue[queueHead];
            queue[queueHead] = null!;
            queueHead++;
            Calculate(next);
        }

        CompactQueue();
    }

    /// <summary>Answers every queued request now.</summary>
    public void FlushPaths()
    {
        FlushGraphUpdates();
        while (queueHead < queue.Count)
        {
            var next = queue[queueHead];
            queue[queueHead] = null!;
            queueHead++;
            Calculate(next);
        }

        CompactQueue();
    }

    /// <summary>
    /// Drops every graph and answers every waiting request with an error, so that nobody waits for an answer that
    /// will not come.
    /// </summary>
    public void Destroy()
    {
        destroyed = true;
        pendingUpdates.Clear();
        while (queueHead < queue.Count)
        {
            var request = queue[queueHead];
            queue[queueHead] = null!;
            queueHead++;
            request.Fail("the path-finding system has been destroyed");
            Return(request);
        }

        CompactQueue();
        for (int i = 0; i < graphs.Count; i++)
        {
            var graph = graphs[i];
            if (graph == null)
                continue;
            graph.DropNodes();
            graph.IsRemoved = true;
            graphs[i] = null;
        }

        CostInputsChanged();
        GiveBackMemory();
        Array.Clear(nearestFound);
        OnPreScan = null;
        OnPostScan = null;
        OnLatePostScan = null;
        OnGraphsUpdated = null;
    }

    void CompactQueue()
    {
        if (queueHead == 0)
            return;
        if (queueHead >= queue.Count)
        {
            queue.Clear();
            queueHead = 0;
        }
        else if (queueHead > 64 && queueHead * 2 > queue.Count)
        {
            queue.RemoveFirst(queueHead);
            queueHead = 0;
        }
    }

    void Return(GraphPath request)
    {
        request.State = PathState.Returned;
        if (request.error && (Settings.LogPathResults == PathLog.OnlyErrors || Settings.LogPathResults == PathLog.Normal || Settings.LogPathResults == PathLog.Heavy))
            Log.Warning($"Path-finding: {request}");
        else if (!request.error && (Settings.LogPathResults == PathLog.Normal || Settings.LogPathResults == PathLog.Heavy))
            Log.Info($"Path-finding: {request}");

        try
        {
            request.Callback?.Invoke(request);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }

        request.Release(this);
    }

    internal void ReportError(string message) => Log.Error("Path-finding: " + message);

    /// <summary>
    /// The waiting requests in the order they were made: a list whose places are structs of their own, so that
    /// storing a request (of a type derived from <see cref="GraphPath"/>) needs no check of the array's element type.
    /// </summary>
    sealed class RequestQueue
    {
        struct Slot
        {
            public GraphPath? Request;
        }

        Slot[] slots = new Slot[64];
        int count;

        public int Count => count;

        public GraphPath this[int i]
        {
            get => slots[i].Request!;
            set => slots[i].Request = value;
        }

        public void Add(GraphPath request)
        {
            if (count == slots.Length)
                Array.Resize(ref slots, 2 * count);
            slots[count++].Request = request;
        }

        public void Clear()
        {
            Array.Clear(slots, 0, count);
            count = 0;
        }

        /// <summary>Drops the first <paramref name="taken"/> places; the later requests move up.</summary>
        public void RemoveFirst(int taken)
        {
            Array.Copy(slots, taken, slots, 0, count - taken);
            Array.Clear(slots, count - taken, taken);
            count -= taken;
        }
    }
}
