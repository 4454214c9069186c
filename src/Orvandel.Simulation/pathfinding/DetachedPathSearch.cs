using XnaGeometry;

namespace Orvandel.Pathfinding;

/// <summary>What a <see cref="DetachedPathSearch"/> found.</summary>
public readonly record struct DetachedPathAnswer(bool Found, string Error, int SearchedNodes, uint TotalCost, float TotalLength);

/// <summary>
/// An A* search over a <see cref="PathfindingSystem"/>'s graphs that reads them and nothing else: its own open list
/// and scratch, no remembered answers, no counters, no flood fill, no callbacks. The interface asks it for the
/// routes it draws, so drawing a route never changes what the battle's own searches do or count.
/// </summary>
/// <remarks>
/// It walks the graphs the way the system's search does (same step costs, heuristic, open-list order and reopening),
/// so the same request gives the same path. While the system's connected areas wait to be recomputed it answers
/// nothing, since it may not recompute them itself.
/// </remarks>
public sealed class DetachedPathSearch
{
    readonly PathfindingSystem system;
    readonly AreaNNConstraint areaConstraint = new();
    readonly List<GraphNode> nodeScratch = [];
    readonly uint[] costTable = new uint[256];

    // Per node (numbered graph by graph), the search it was last reached in and what that search knows of it.
    int[] firstOfGraph = [];
    uint[] stamp = [];
    uint[] g = [];
    uint[] h = [];
    uint[] order = [];
    int[] parent = [];
    int[] heapIndex = [];
    GraphNode?[] nodeOf = [];
    uint searchNumber;

    // The open list: node numbers, ordered by (g + h, then h, then push order).
    int[] heap = new int[256];
    int heapCount;

    public DetachedPathSearch(PathfindingSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        this.system = system;
    }

    /// <summary>
    /// The cheapest path for <paramref name="request"/>'s start and end points, constraint, tags and costs, written
    /// into <paramref name="path"/> (nodes) and <paramref name="points"/> (their positions) when given. The request
    /// itself is only read: it is not queued, claimed, answered or changed.
    /// </summary>
    public DetachedPathAnswer Find(GraphPath request, List<GraphNode>? path, List<Vector3>? points)
    {
        ArgumentNullException.ThrowIfNull(request);
        path?.Clear();
        points?.Clear();
        if (system.IsFloodFillDirty)
            return Failed("the connected areas are being recomputed");

        var start = system.GetNearest(request.StartPoint, request.NNConstraint).Node;
        if (start == null)
            return Failed($"no node near the start point {request.StartPoint}");

        NNConstraint endConstraint = request.NNConstraint;
        if (request.ConstrainEndToStartArea)
        {
            areaConstraint.Inner = request.NNConstraint;
            areaConstraint.Area = start.Area;
            endConstraint = areaConstraint;
        }

        var end = system.GetNearest(request.EndPoint, endConstraint).Node;
        areaConstraint.Inner = AreaNNConstraint.Unset;
        if (end == null)
            return Failed($"no node near the end point {request.EndPoint}");
        if (!request.CanTraverse(start) || !request.CanTraverse(end))
            return Failed("the start or end node may not be entered");
        if (start.Area != end.Area)
            return Failed("the end point cannot be reached from the start point");

        bool tabled = request.TryGetCostKey(out _);
        if (tabled)
        {
            for (int flags = 0; flags < 256; flags++)
                costTable[flags] = request.FlagCost((byte)flags);
        }

        Number();
        unchecked
        {
            searchNumber++;
            if (searchNumber == 0)
            {
                Array.Clear(stamp);
                searchNumber = 1;
            }
        }

        var graphs = system.Graphs;
        var settings = system.Settings;
        int startId = Id(start), endId = Id(end);
        if (startId < 0 || endId < 0)
            return Failed("the start or end node is not in the graphs");

        uint next = 0;
        heapCount = 0;
        Open(startId, start, -1, 0, end.Position, settings, ref next);
        int expanded = 0;
        while (heapCount > 0)
        {
            int current = Pop();
            expanded++;
            if (current == endId)
            {
                float length = Trace(endId, path, points);
                heapCount = 0;
                return new DetachedPathAnswer(true, "", expanded, g[endId], length);
            }

            var node = nodeOf[current]!;
            var position = node.Position;
            for (int d = 0; d < LinkDirections.Count; d++)
            {
                var slot = node.RawSlot(d);
                if (slot == GraphNode.EmptySlot)
                    continue;
                int gi = (int)(slot >> 10);
                var graph = (uint)gi < (uint)graphs.Count ? graphs[gi] : null;
                var neighbour = graph?.GetNode((int)(slot & 0x3FF));
                if (neighbour == null || !request.CanTraverse(neighbour))
                    continue;
                int id = Id(neighbour);
                if (id < 0)
                    continue;

                uint cost = g[current] + StepCost(position, neighbour.Position)
                    + (tabled ? costTable[neighbour.Flags] : request.GetTraversalCost(neighbour));
                if (stamp[id] != searchNumber)
                {
                    Open(id, neighbour, current, cost, end.Position, settings, ref next);
                }
                else if (cost < g[id])
                {
                    g[id] = cost;
                    parent[id] = current;
                    if (heapIndex[id] < 0)
                    {
                        // A closed node reached more cheaply (penalties can make the heuristic inconsistent) is
                        // opened again, so the answer is still the cheapest path.
                        order[id] = next++;
                        Push(id);
                    }
                    else
                    {
                        SiftUp(heapIndex[id], id);
                    }
                }
            }
        }

        heapCount = 0;
        return new DetachedPathAnswer(false, "the search ran out of nodes before reaching the end node", expanded, 0, 0);
    }

    static DetachedPathAnswer Failed(string error) => new(false, error, 0, 0, 0);

    /// <summary>Numbers every node graph by graph and makes the scratch long enough; the numbers follow the graphs as they stand now.</summary>
    void Number()
    {
        var graphs = system.Graphs;
        if (firstOfGraph.Length < graphs.Count + 1)
            firstOfGraph = new int[graphs.Count + 1];
        int count = 0;
        for (int i = 0; i < graphs.Count; i++)
        {
            firstOfGraph[i] = count;
            count += graphs[i]?.NodeArray.Length ?? 0;
        }

        firstOfGraph[graphs.Count] = count;
        if (stamp.Length < count)
        {
            int size = Math.Max(count, stamp.Length * 2);
            stamp = new uint[size];
            g = new uint[size];
            h = new uint[size];
            order = new uint[size];
            parent = new int[size];
            heapIndex = new int[size];
            nodeOf = new GraphNode?[size];
            searchNumber = 0;
        }
    }

    int Id(GraphNode node)
    {
        int gi = node.GraphIndex;
        var graphs = system.Graphs;
        if ((uint)gi >= (uint)graphs.Count || graphs[gi] != node.Graph)
            return -1;
        int id = firstOfGraph[gi] + node.NodeInGridIndex;
        return id < firstOfGraph[gi + 1] ? id : -1;
    }

    void Open(int id, GraphNode node, int from, uint cost, Int3 end, PathfindingSettings settings, ref uint next)
    {
        stamp[id] = searchNumber;
        nodeOf[id] = node;
        parent[id] = from;
        g[id] = cost;
        h[id] = Heuristic(node.Position, end, settings);
        order[id] = next++;
        Push(id);
    }

    float Trace(int endId, List<GraphNode>? path, List<Vector3>? points)
    {
        nodeScratch.Clear();
        for (int id = endId; id >= 0; id = parent[id])
            nodeScratch.Add(nodeOf[id]!);
        nodeScratch.Reverse();

        float length = 0;
        for (int i = 0; i < nodeScratch.Count; i++)
        {
            var p = nodeScratch[i].Position;
            path?.Add(nodeScratch[i]);
            points?.Add(new Vector3(p.x, p.y, p.z));
            if (i > 0)
                length += (float)Math.Sqrt(LayerGridGraph.DistanceSquared(nodeScratch[i - 1].Position, p));
        }

        nodeScratch.Clear();
        return length;
    }

    static uint Heuristic(Int3 from, Int3 to, PathfindingSettings settings)
    {
        long value;
        switch (settings.Heuristic)
        {
            case Pathfinding.Heuristic.None:
                return 0;
            case Pathfinding.Heuristic.Manhattan:
                value = Math.Abs(from.x - to.x) + Math.Abs(from.y - to.y) + Math.Abs(from.z - to.z);
                break;
            default:
                value = IntMath.FloorSqrt(LayerGridGraph.DistanceSquared(from, to));
                break;
        }

        var scale = settings.HeuristicScale;
        if (scale == 1)
            return (uint)value;
        return scale <= 0 ? 0 : (uint)Math.Min(uint.MaxValue / 2, Math.Floor(value * (double)scale));
    }

    // Rounded up, so that the heuristic (rounded down) never overestimates.
    static uint StepCost(Int3 a, Int3 b)
    {
        long squared = LayerGridGraph.DistanceSquared(a, b);
        return squared == 16 ? 4 : (uint)IntMath.CeilSqrt(squared);
    }

    ulong Key(int id) => ((ulong)unchecked(g[id] + h[id]) << 32) | h[id];

    bool Less(int a, int b)
    {
        ulong ka = Key(a), kb = Key(b);
        return ka != kb ? ka < kb : order[a] < order[b];
    }

    void Push(int id)
    {
        if (heapCount == heap.Length)
            Array.Resize(ref heap, heap.Length * 2);
        heapCount++;
        SiftUp(heapCount - 1, id);
    }

    int Pop()
    {
        int top = heap[0];
        heapCount--;
        if (heapCount > 0)
            SiftDown(0, heap[heapCount]);
        heapIndex[top] = -1;
        return top;
    }

    void SiftUp(int i, int id)
    {
        while (i > 0)
        {
            int up = (i - 1) / 2;
            if (!Less(id, heap[up]))
                break;
            heap[i] = heap[up];
            heapIndex[heap[i]] = i;
            i = up;
        }

        heap[i] = id;
        heapIndex[id] = i;
    }

    void SiftDown(int i, int id)
    {
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= heapCount)
                break;
            if (child + 1 < heapCount && Less(heap[child + 1], heap[child]))
                child++;
            if (!Less(heap[child], id))
                break;
            heap[i] = heap[child];
            heapIndex[heap[i]] = i;
            i = child;
        }

        heap[i] = id;
        heapIndex[id] = i;
    }
}
