using XnaGeometry;

namespace Orvandel.Pathfinding;

// The A* search of one request.
public sealed partial class PathfindingSystem
{
    /// <summary>The result of an earlier search and the state of every input it read.</summary>
    sealed class RememberedSearch
    {
        public (GraphNode, GraphNode, ulong) Key;
        public long Structure;
        public long FlagVersion;
        public Heuristic Heuristic;
        public float HeuristicScale;
        public readonly List<GraphNode> Path = new(remembered_path_capacity);
        public readonly List<Vector3> VectorPath = new(remembered_path_capacity);
        public uint TotalCost;
        public float TotalLength;
        public int SearchedNodes;
    }

    const int remembered_limit = 128;
    const int remembered_path_capacity = 64;

    // Counts changes to what a search reads besides the flag byte: graphs, links, walkability, tags, positions,
    // areas. Each flag bit has its own counter, so a request that ignores a bit keeps its answers when it changes.
    long structureVersion;
    readonly long[] flagBitVersions = new long[8];
    readonly Dictionary<(GraphNode Start, GraphNode End, ulong Key), RememberedSearch> remembered = new(remembered_limit);
    // The entries in the order they were made; once full, a new answer takes the place of the oldest.
    readonly List<RememberedSearch> rememberedInOrder = [];
    int oldestRemembered;

    internal void CostInputsChanged() => structureVersion++;

    internal void FlagBitsChanged(byte changed)
    {
        for (int bit = 0; changed != 0; bit++, changed >>= 1)
        {
            if ((changed & 1) != 0)
                flagBitVersions[bit]++;
        }
    }

    // Every counter only goes up, so equal sums mean no counter under the mask moved.
    long FlagVersion(byte mask)
    {
        long sum = 0;
        for (int bit = 0; mask != 0; bit++, mask >>= 1)
        {
            if ((mask & 1) != 0)
                sum += flagBitVersions[bit];
        }

        return sum;
    }

    bool IsCurrent(RememberedSearch entry, byte mask) =>
        entry.Structure == structureVersion && entry.FlagVersion == FlagVersion(mask)
        && entry.Heuristic == Settings.Heuristic && entry.HeuristicScale.Equals(Settings.HeuristicScale);

    /// <summary>Answers one request and calls its callback; returns the node expansions it took.</summary>
    int Calculate(GraphPath request)
    {
        EnsureValidFloodFill();
        Search(request);
        Return(request);
        return Math.Max(1, request.SearchedNodes);
    }

    void Search(GraphPath request)
    {
        var start = GetNearest(request.StartPoint, request.NNConstraint).Node;
        if (start == null)
        {
            request.Fail($"no node near the start point {request.StartPoint}");
            return;
        }

        NNConstraint endConstraint = request.NNConstraint;
        if (request.ConstrainEndToStartArea)
        {
            areaConstraint.Inner = request.NNConstraint;
            areaConstraint.Area = start.Area;
            endConstraint = areaConstraint;
        }

        var end = GetNearest(request.EndPoint, endConstraint).Node;
        areaConstraint.Inner = AreaNNConstraint.Unset;
        if (end == null)
        {
            request.Fail($"no node near the end point {request.EndPoint}");
            return;
        }

        request.StartNode = start;
        request.EndNode = end;
        if (!request.CanTraverse(start) || !request.CanTraverse(end))
        {
            request.Fail("the start or end node may not be entered");
            return;
        }

        if (start.Area != end.Area)
        {
            request.Fail("the end point cannot be reached from the start point");
            return;
        }

        // NOTE: the search is a function of its start and end nodes, the request's cost settings and the inputs the
        // counters watch; while none of them moved, an earlier answer is this search's answer, expansions included,
        // so the per-frame budget is spent the same way.
        bool rememberable = request.TryGetCostKey(out ulong costKey, out byte flagMask);
        var rememberKey = (start, end, costKey);
        if (rememberable && remembered.TryGetValue(rememberKey, out var known) && IsCurrent(known, flagMask))
        {
            request.SearchedNodes = known.SearchedNodes;
            request.TotalCost = known.TotalCost;
            request.TotalLength = known.TotalLength;
            request.path.Clear();
            request.path.AddRange(known.Path);
            request.vectorPath.Clear();
            request.vectorPath.AddRange(known.VectorPath);
            return;
        }

        unchecked
        {
            searchId++;
            if (searchId == 0)
                searchId = 1;
        }

        sequence = 0;
        heap.Clear();
        Open(start, null, 0, end);

        int expanded = 0;
        while (heap.Count > 0)
        {
            var current = heap.Pop();
            current.Closed = true;
            expanded++;

            if (current == end)
            {
                request.SearchedNodes = expanded;
                Trace(request, end);
                heap.Clear();
                if (rememberable)
                    Remember(rememberKey, request, flagMask);
                return;
            }

            var currentPosition = current.Position;
            for (int d = 0; d < LinkDirections.Count; d++)
            {
                var slot = current.RawSlot(d);
                if (slot == GraphNode.EmptySlot)
                    continue;
                int g = (int)(slot >> 10);
                var graph = (uint)g < (uint)graphs.Count ? graphs[g] : null;
                var next = graph?.GetNode((int)(slot & 0x3FF));
                if (next == null || !request.CanTraverse(next))
                    continue;

                uint cost = current.G + StepCost(currentPosition, next.Position) + request.GetTraversalCost(next);
                if (next.SearchId != searchId)
                {
                    Open(next, current, cost, end);
                }
                else if (cost < next.G)
                {
                    // NOTE: penalties may make the heuristic inconsistent, so a closed node is reopened when a
                    // cheaper way to it turns up; the result is then the cheapest path all the same.
                    next.G = cost;
                    next.Parent = current;
                    if (next.Closed)
                    {
                        next.Closed = false;
                        next.Sequence = sequence++;
                        heap.Push(next);
                    }
                    else
                    {
                        heap.Decreased(next);
                    }
                }
            }
        }

        request.SearchedNodes = expanded;
        heap.Clear();
        request.Fail("the search ran out of nodes before reaching the end node");
    }

    void Remember((GraphNode, GraphNode, ulong) key, GraphPath request, byte flagMask)
    {
        if (!remembered.TryGetValue(key, out var entry))
        {
            if (rememberedInOrder.Count == 0)
            {
                // All entries at the first answer, so the turns after it make none.
                rememberedInOrder.Capacity = remembered_limit;
                for (int i = 0; i < remembered_limit; i++)
                    rememberedInOrder.Add(new RememberedSearch());
            }

            if (remembered.Count < remembered_limit)
            {
                entry = rememberedInOrder[remembered.Count];
            }
            else
            {
                entry = rememberedInOrder[oldestRemembered];
                oldestRemembered = (oldestRemembered + 1) % remembered_limit;
                remembered.Remove(entry.Key);
            }

            entry.Key = key;
            remembered.Add(key, entry);
        }

        entry.Structure = structureVersion;
        entry.FlagVersion = FlagVersion(flagMask);
        entry.Heuristic = Settings.Heuristic;
        entry.HeuristicScale = Settings.HeuristicScale;
        entry.Path.Clear();
        entry.Path.AddRange(request.path);
        entry.VectorPath.Clear();
        entry.VectorPath.AddRange(request.vectorPath);
        entry.TotalCost = request.TotalCost;
        entry.TotalLength = request.TotalLength;
        entry.SearchedNodes = request.SearchedNodes;
    }

    void Open(GraphNode node, GraphNode? parent, uint g, GraphNode end)
    {
        node.SearchId = searchId;
        node.Closed = false;
        node.Parent = parent;
        node.G = g;
        node.H = Heuristic(node.Position, end.Position);
        node.Sequence = sequence++;
        heap.Push(node);
    }

    uint Heuristic(Int3 from, Int3 to)
    {
        switch (Settings.Heuristic)
        {
            case Pathfinding.Heuristic.None:
                return 0;
            case Pathfinding.Heuristic.Manhattan:
            {
                long m = Math.Abs(from.x - to.x) + Math.Abs(from.y - to.y) + Math.Abs(from.z - to.z);
                return Scale(m);
            }
            default:
                return Scale(IntMath.FloorSqrt(LayerGridGraph.DistanceSquared(from, to)));
        }
    }

    uint Scale(long value)
    {
        var scale = Settings.HeuristicScale;
        if (scale == 1)
            return (uint)value;
        return scale <= 0 ? 0 : (uint)Math.Min(uint.MaxValue / 2, Math.Floor(value * (double)scale));
    }

    // Rounded up, so that the heuristic (rounded down) never overestimates.
    static uint StepCost(Int3 a, Int3 b)
    {
        long squared = LayerGridGraph.DistanceSquared(a, b);

        // Nearly every step is one node along x or z (4 units); its root needs no search.
        if (squared == 16)
            return 4;
        return (uint)IntMath.CeilSqrt(squared);
    }

    void Trace(GraphPath request, GraphNode end)
    {
        request.TotalCost = end.G;
        var nodes = request.path;
        nodes.Clear();
        for (var node = end; node != null; node = node.Parent)
            nodes.Add(node);
        nodes.Reverse();

        float length = 0;
        request.vectorPath.Clear();
        for (int i = 0; i < nodes.Count; i++)
        {
            var p = nodes[i].Position;
            request.vectorPath.Add(new Vector3(p.x, p.y, p.z));
            if (i > 0)
                length += (float)Math.Sqrt(LayerGridGraph.DistanceSquared(nodes[i - 1].Position, p));
        }

        request.TotalLength = length;
    }
}
