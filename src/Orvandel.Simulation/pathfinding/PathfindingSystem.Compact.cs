using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using XnaGeometry;

namespace Orvandel.Pathfinding;

// The flat copy of the graphs the table-priced search walks.
public sealed partial class PathfindingSystem
{
    /// <summary>
    /// Every node of every graph under one number (graph by graph, each in node index order), with what a
    /// table-priced search reads of it in flat arrays: its links as numbers, the step cost of each link, its
    /// position, whether its walkability and tag let a request in, and its flag byte. The search's own scratch
    /// (costs, parents, open-list places) lives in arrays of the same numbering, so a search touches no node object.
    /// </summary>
    /// <remarks>
    /// Built again whenever the structure counter moved (graphs, links, walkability, tags, positions). Flag bytes
    /// change every turn without moving it; a node writes its new byte straight into <see cref="compactFlags"/> and
    /// into its search state (<see cref="CompactNodeState.Flags"/>).
    /// </remarks>
    GraphNode[] compactNodes = [];
    long compactVersion = -1;
    // The links of node i a search may take are the LinkCount links from compactEdges[EdgeStart] on (of i's
    // CompactNodeState), in link direction order: links to no node or to an unwalkable one, which no request may take,
    // are left out.
    CompactEdge[] compactEdges = [];
    // Where each node's links start in compactEdges (one past the last node: the end of them), and the first number of
    // each graph's nodes, while the copy is made.
    int[] compactEdgeStart = [];
    int[] compactFirstOf = [];
    Int3[] compactPositions = [];
    byte[] compactFlags = [];
    // The dearest step of a link, and the sum of the copy's extents along x, y and z (no two nodes are further apart).
    uint compactMaxStep;
    long compactSpan;
    // The remembered searches (bit = entry slot; slots 0-63, then 64-127) that read each node of the copy, two
    // words per node number; told when the node's flags change. A search's own sets (RememberedSearch.ReadSets, of
    // readSetWords words each) say whether it still reads the node and how.
    ulong[] readMarks = [];
    int readSetWords;

    // The end's cost once a flat search popped it (and the costs of the nodes a search taken up restores, as
    // Restore works them out).
    uint[] scratchG = [];
    uint[] scratchExpanded = [];
    int[] scratchHeapIndex = [];
    readonly CompactOpenList compactOpen = new();

    // The heuristic of every node towards each of the last few end nodes, worked out when a search first needs it
    // (unknown_estimate until then): searches towards one end, the usual case in a battle, share their roots.
    const int estimate_slots = 16;
    const uint unknown_estimate = uint.MaxValue;
    readonly int[] estimateEnds = [-1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1];
    readonly uint[][] estimateTables = new uint[estimate_slots][];
    int nextEstimateSlot;
    // The estimates the last flat search read (towards its end node).
    uint[] searchEstimates = [];
    // The path's node numbers from the end back, as a trace walks them.
    int[] traceNumbers = [];

    /// <summary>A link of the flat copy: the node it leads to and the step's cost.</summary>
    [StructLayout(LayoutKind.Sequential)]
    struct CompactEdge
    {
        public int Next;
        public uint Step;
    }

    /// <summary>
    /// A node's flag byte changed: the flat copy takes it when the copy is current and holds the node, and the
    /// remembered searches that read the node are told.
    /// </summary>
    /// <remarks>
    /// While the copy is not current no remembered answer holds (each was made under the copy of its structure), so
    /// none needs telling. A node of nodes built over again tells the searches that read the node now under its index
    /// in its graph; that only makes them search again.
    /// </remarks>
    internal void NodeFlagsChanged(GraphNode node, byte before, byte after)
    {
        if (compactVersion != structureVersion)
            return;
        var nodes = compactNodes;
        int number = node.CompactId;
        if ((uint)number < (uint)nodes.Length && nodes[number] == node)
        {
            compactFlags[number] = after;
            compactOpen.States[number].Flags = after;
        }
        else
        {
            var now = node.Graph.GetNode(node.NodeInGridIndex);
            if (now == null || (uint)now.CompactId >= (uint)nodes.Length || nodes[now.CompactId] != now)
                return;
            number = now.CompactId;
        }

        var marks = readMarks;
        if (((marks[number * 2] & holding[0]) | (marks[number * 2 + 1] & holding[1])) != 0)
            ReadNodeFlagsChanged(number, before, after);
    }

    /// <summary>
    /// The copy is being made again and numbers are about to name other nodes: every node's marks and every remembered
    /// search's sets are cleared (no remembered answer holds under the new structure).
    /// </summary>
    void ClearReadMarks(int count)
    {
        if (readMarks.Length != count * 2)
            readMarks = new ulong[count * 2];
        else
            Array.Clear(readMarks);
        readSetWords = (count + 63) >> 6;
        foreach (var entry in rememberedInOrder)
        {
            if (entry.ReadSets.Length < 2 * readSetWords)
                entry.ReadSets = new ulong[2 * readSetWords];
            else
                Array.Clear(entry.ReadSets);
            entry.FloorCount = 0;
        }
    }

    void EnsureCompact()
    {
        if (compactVersion == structureVersion)
            return;

        CompactCopiesMade++;
        int count = 0;
        foreach (var graph in graphs)
            count += graph?.NodeArray.Length ?? 0;

        // PERF: the arrays of the last copy (or of the last system's, Spare.cs) are written over when the node count
        // is the same, so a battle that makes its copy again, or one after another on the same fortress, makes none.
        var nodes = compactNodes.Length == count ? compactNodes : new GraphNode[count];
        if (compactFirstOf.Length < graphs.Count)
            compactFirstOf = new int[graphs.Count];
        int[] firstOf = compactFirstOf;
        int next = 0;
        for (int g = 0; g < graphs.Count; g++)
        {
            firstOf[g] = next;
            var graph = graphs[g];
            if (graph == null)
                continue;
            foreach (var node in graph.NodeArray)
            {
                node.CompactId = next;
                nodes[next++] = node;
            }
        }

        var positions = compactPositions.Length == count ? compactPositions : new Int3[count];
        var flags = compactFlags.Length == count ? compactFlags : new byte[count];
        for (int i = 0; i < count; i++)
        {
            var node = nodes[i];
            positions[i] = node.Position;
            flags[i] = node.Flags;
        }

        // NOTE: a link the search would skip (empty, a missing graph, an index past the graph's nodes) is left out, so
        // the links kept are met in the same direction order. The dearest step is over every link to a node, walkable
        // or not. The links array has room for every link of every node; a search reads only those its nodes name.
        if (compactEdgeStart.Length < count + 1)
            compactEdgeStart = new int[count + 1];
        var edgeStart = compactEdgeStart;
        if (compactEdges.Length < count * LinkDirections.Count)
            compactEdges = new CompactEdge[count * LinkDirections.Count];
        var edges = compactEdges;
        int edgeCount = 0;
        compactMaxStep = 0;
        for (int i = 0; i < count; i++)
        {
            var node = nodes[i];
            edgeStart[i] = edgeCount;
            for (int d = 0; d < LinkDirections.Count; d++)
            {
                var slot = node.RawSlot(d);
                if (slot == GraphNode.EmptySlot)
                    continue;
                int g = (int)(slot >> 10);
                int n = (int)(slot & 0x3FF);
                if ((uint)g >= (uint)graphs.Count || graphs[g] is not { } graph || (uint)n >= (uint)graph.NodeArray.Length)
                    continue;

                int target = firstOf[g] + n;
                uint step = StepCost(positions[i], positions[target]);
                compactMaxStep = Math.Max(compactMaxStep, step);
                if (nodes[target].Walkable)
                    edges[edgeCount++] = new CompactEdge { Next = target, Step = step };
            }
        }

        edgeStart[count] = edgeCount;

        compactSpan = 0;
        if (count > 0)
        {
            long minX = long.MaxValue, minY = long.MaxValue, minZ = long.MaxValue;
            long maxX = long.MinValue, maxY = long.MinValue, maxZ = long.MinValue;
            foreach (var p in positions)
            {
                minX = Math.Min(minX, p.x);
                minY = Math.Min(minY, p.y);
                minZ = Math.Min(minZ, p.z);
                maxX = Math.Max(maxX, p.x);
                maxY = Math.Max(maxY, p.y);
                maxZ = Math.Max(maxZ, p.z);
            }

            compactSpan = maxX - minX + (maxY - minY) + (maxZ - minZ);
        }

        ClearReadMarks(count);
        compactNodes = nodes;
        compactPositions = positions;
        compactFlags = flags;
        if (scratchG.Length < count)
        {
            scratchG = new uint[count];
            scratchExpanded = new uint[count];
            scratchHeapIndex = new int[count];
        }
        else
        {
            Array.Clear(scratchExpanded);
        }

        // Numbers now name other nodes: no old search id may claim them (above, as the expanding search).
        var states = compactOpen.Forget(count);
        for (int i = 0; i < count; i++)
        {
            states[i].Tag = (byte)(nodes[i].Walkable ? nodes[i].Tag & 31 : 63);
            states[i].Flags = flags[i];
            states[i].EdgeStart = edgeStart[i];
            states[i].LinkCount = (byte)(edgeStart[i + 1] - edgeStart[i]);
        }

        // Numbers and positions may have moved: every estimate is worked out again.
        Array.Fill(estimateEnds, -1);
        compactVersion = structureVersion;
    }

    /// <summary>The estimates towards node <paramref name="end"/>; a new end takes the slot used longest ago.</summary>
    uint[] EstimatesTo(int end)
    {
        var ends = estimateEnds;
        for (int i = 0; i < ends.Length; i++)
        {
            if (ends[i] == end)
                return estimateTables[i];
        }

        int slot = nextEstimateSlot;
        nextEstimateSlot = (slot + 1) % estimate_slots;
        var table = estimateTables[slot];
        if (table == null || table.Length < compactNodes.Length)
        {
            // PERF: every slot's table at once, at the first end that needs one: a slot first taken many turns into
            // a steady run (the 17th distinct end, say) then allocates nothing.
            for (int i = 0; i < estimate_slots; i++)
            {
                if (estimateTables[i] == null || estimateTables[i].Length < compactNodes.Length)
                    estimateTables[i] = new uint[compactNodes.Length];
            }

            table = estimateTables[slot];
        }

        Array.Fill(table, unknown_estimate);
        ends[slot] = end;
        return table;
    }

    /// <summary>
    /// The search of <see cref="Search"/> for a request priced by a flag table under the plain Euclidean heuristic,
    /// over the flat copy of the graphs: the same steps in the same order.
    /// </summary>
    /// <remarks>
    /// Besides the answer it leaves, by node number, each reached node's parent (as the expansion that reached it)
    /// and, while it waits, its cost in its state (<see cref="CompactNodeState"/>), the end's cost in
    /// <see cref="scratchG"/> and the search id in <see cref="scratchExpanded"/> for each expanded node, for the
    /// marks of the remembered answer; and it logs what it does in <see cref="runningLog"/> (the nodes it read, the
    /// marks' other input). With <paramref name="resume"/>, the log of an earlier search of the same request, it
    /// takes up the state that search had after its first <paramref name="resumeSteps"/> expansions
    /// (<see cref="ResumePoint"/> says when that is this search's state) and goes on from there.
    /// </remarks>
    void SearchCompact(GraphPath request, GraphNode startNode, GraphNode endNode, uint[] costs, (GraphNode, GraphNode, ulong) rememberKey, SearchLog? resume, int resumeSteps)
    {
        EnsureCompact();
        var log = runningLog;
        log.Begin(compactNodes.Length, structureVersion);
        restoredFrom = null;
        int end = endNode.CompactId;
        int start = startNode.CompactId;
        // An estimate is the node's distance to the end rounded down, below 2^32 for any two positions, so
        // unknown_estimate never names a real one.
        var hs = EstimatesTo(end);
        searchEstimates = hs;
        var endPosition = compactPositions[end];
        if (hs[start] == unknown_estimate)
            hs[start] = (uint)IntMath.FloorSqrt(LayerGridGraph.DistanceSquared(compactPositions[start], endPosition));
        var open = compactOpen;
        open.Start(hs[start], scratchHeapIndex);
        uint id = searchId;

        ref var startState = ref open.States[start];
        startState.Search = id;
        startState.G = 0;
        startState.Parent = -1;
        // The start takes push order 0; each node read after it takes the number of reads so far as its own.
        startState.OrderKey = (ulong)hs[start] << 32;
        scratchG[start] = 0;
        int expanded = 0;
        int readCount = 0;
        int decreases = 0;
        if (resume != null && Restore(resume, resumeSteps, start, id, endPosition))
        {
            readCount = log.ReadCount;
            decreases = log.DecreaseCount;
            expanded = resumeSteps;
        }
        else
        {
            open.Push(ref startState, start, hs[start]);
        }

        bool found = ExpandCompact(end, costs, hs, (uint)request.EnabledTags, endPosition, ref expanded, ref readCount, ref decreases);
        log.End(expanded, readCount, decreases);
        request.SearchedNodes = expanded;
        sequence = (uint)readCount + 1;
        if (!found)
        {
            request.Fail("the search ran out of nodes before reaching the end node");
            return;
        }

        TraceCompact(request, end);
        Remember(rememberKey, request, costs, compact: true);
    }

    /// <summary>
    /// The loop of <see cref="SearchCompact"/>: pops and expands nodes until it pops <paramref name="end"/> (true) or
    /// the open list runs dry (false), logging each expansion, read and cheaper way, with the counts so far in
    /// <paramref name="expanded"/>, <paramref name="readCount"/> and <paramref name="decreases"/>.
    /// </summary>
    /// <remarks>
    /// A method of its own, so that the few values its inner loop needs stay in registers. A waiting node's cost and
    /// parent live in its state; the end's cost goes to <see cref="scratchG"/> when it is popped.
    /// </remarks>
    [MethodImpl(MethodImplOptions.NoInlining)]
    bool ExpandCompact(int end, uint[] costs, uint[] hs, uint enabledTags, Int3 endPosition, ref int expanded, ref int readCount, ref int decreases)
    {
        var open = compactOpen;
        var log = runningLog;
        // NOTE: the log has room for every node expanded and read (each at most once) and every cheaper way found (at
        // most one per link of an expanded node), so its writes below skip the bounds checks. Every number in the
        // edge table names a node of the copy, every node's links (at most one a direction) lie within the table, the
        // states, estimates and scratch arrays are at least as long as the copy and a cost table covers every flag
        // byte, so the reads below skip the bounds checks too.
        ref int expansions = ref MemoryMarshal.GetArrayDataReference(log.Expansions);
        ref SearchLog.Read logged = ref MemoryMarshal.GetArrayDataReference(log.Reads);
        ref CompactNodeState stateBase = ref MemoryMarshal.GetArrayDataReference(open.States);
        ref CompactEdge edgeBase = ref MemoryMarshal.GetArrayDataReference(compactEdges);
        ref uint costBase = ref MemoryMarshal.GetArrayDataReference(costs);
        ref uint hBase = ref MemoryMarshal.GetArrayDataReference(hs);
        ref uint expandedBase = ref MemoryMarshal.GetArrayDataReference(scratchExpanded);
        uint id = searchId;
        ulong tags = enabledTags;
        int reads = readCount;
        // The expansion under way: its place in the order of expansions, which its reads and cheaper ways name.
        int at = expanded;

        int current;
        while ((current = open.Pop()) >= 0)
        {
            Unsafe.Add(ref expandedBase, current) = id;
            Unsafe.Add(ref expansions, at) = current;
            ref var currentState = ref Unsafe.Add(ref stateBase, current);
            if (current == end)
            {
                scratchG[end] = currentState.G;
                expanded = at + 1;
                readCount = reads;
                return true;
            }

            // NOTE: the estimate (the distance to the end rounded down) never exceeds a step's cost (the step's length
            // rounded up, plus a penalty of 0 or more) plus the estimate after it, so a node is expanded at its
            // cheapest cost and no later way to it is cheaper: no way to an expanded node is taken. Its state's g of
            // 0 makes sure of that, as no cost is below it.
            uint g = currentState.G;
            currentState.G = 0;
            ref CompactEdge edge = ref Unsafe.Add(ref edgeBase, currentState.EdgeStart);
            ref CompactEdge stop = ref Unsafe.Add(ref edge, currentState.LinkCount);
            for (; Unsafe.IsAddressLessThan(ref edge, ref stop); edge = ref Unsafe.Add(ref edge, 1))
            {
                int next = edge.Next;
                ref var state = ref Unsafe.Add(ref stateBase, next);
                byte flags = state.Flags;
                uint cost = g + edge.Step + Unsafe.Add(ref costBase, flags);
                if (state.Search == id)
                {
                    // Reached before, so its tag let the request in. A state's g of 0 (an expanded node) is beaten by
                    // no cost, so no later way to an expanded node is taken.
                    uint waitingG = state.G;
                    if (cost < waitingG)
                    {
                        // NOTE: the state and the log first, so that after the open list's call only the loop's own
                        // values are live (as at every call below).
                        state.G = cost;
                        state.Parent = at;
                        LogDecrease(log, decreases++, next, cost, at);
                        uint h = (uint)(state.OrderKey >> 32);
                        open.Decreased(next, unchecked(waitingG + h), unchecked(cost + h));
                    }
                }
                else if (((tags >> state.Tag) & 1) != 0)
                {
                    Unsafe.Add(ref logged, reads++) = new SearchLog.Read(next, cost, at, flags);
                    state.Search = id;
                    state.G = cost;
                    state.Parent = at;
                    uint h = Unsafe.Add(ref hBase, next);
                    if (h == unknown_estimate)
                    {
                        PushWithNewEstimate(next, cost, (uint)reads, endPosition);
                        continue;
                    }

                    state.OrderKey = ((ulong)h << 32) | (uint)reads;
                    open.Push(ref state, next, unchecked(cost + h));
                }
            }

            at++;
        }

        expanded = at;
        readCount = reads;
        return false;
    }

    /// <summary>
    /// Pushes node <paramref name="number"/>, just reached at cost <paramref name="cost"/> as the flat search's
    /// read <paramref name="order"/>, when its estimate towards the end is not worked out yet.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    void PushWithNewEstimate(int number, uint cost, uint order, Int3 endPosition)
    {
        uint h = WorkOutEstimate(number, endPosition);
        searchEstimates[number] = h;
        ref var state = ref compactOpen.States[number];
        state.OrderKey = ((ulong)h << 32) | order;
        compactOpen.Push(ref state, number, unchecked(cost + h));
    }

    /// <summary>Logs a cheaper way to waiting node <paramref name="node"/> as the log's decrease <paramref name="index"/>.</summary>
    static void LogDecrease(SearchLog log, int index, int node, uint g, int at) =>
        Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(log.Decreases), index) = new SearchLog.Decrease { Node = node, G = g, At = at };

    /// <summary>Node <paramref name="number"/>'s estimate towards the end of the running search, worked out once.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    uint NewEstimate(uint[] hs, int number, Int3 endPosition)
    {
        ref uint known = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(hs), number);
        uint h = known;
        if (h == unknown_estimate)
            known = h = WorkOutEstimate(number, endPosition);
        return h;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    uint WorkOutEstimate(int number, Int3 endPosition) =>
        (uint)IntMath.FloorSqrt(LayerGridGraph.DistanceSquared(compactPositions[number], endPosition));

    /// <summary>
    /// The lowest cost a node which the flat search just run reached (pushed) but did not expand, with g
    /// <paramref name="g"/> and estimate <paramref name="h"/>, may take while that search's answer holds:
    /// <paramref name="cost"/>, its cost now, or less where its f had room to spare above the end node's,
    /// <paramref name="endCost"/> (the end's g; its estimate is 0).
    /// </summary>
    /// <remarks>
    /// Why the answer holds while each node the search expanded keeps its cost and each node v it only reached stays
    /// at or above its floor. A key is (f = g + h, h, push order); let v's cost move by d.
    /// <list type="bullet">
    /// <item>A node's cost is paid on entering it: every way into v that is priced, g(u) + step + cost(v), and the g(v)
    /// it is compared with both carry cost(v). So with cost(v) moved by d, every comparison into v comes out the same,
    /// v is pushed at the same moment with the same push counter, gets the same parents, and its key's f moves by d
    /// while its h (a distance to the end, from the shared estimates) and its push order stay.</item>
    /// <item>The open list pops its least key, and no two keys are equal (push orders differ), so the node popped at a
    /// step depends only on the keys in the list, not on how the heap has them laid out.</item>
    /// <item>By induction over the pops: while the same nodes were popped in the same order, every expanded node has
    /// its old g (its cost and its parents' are unchanged), so the same nodes are priced and pushed, with the same
    /// counters, and the keys in the list are the old ones except that each reached node's f is moved by its d. The
    /// next pop is then the old one unless some reached v now orders below it.</item>
    /// <item>The estimate never exceeds a step's cost plus the next estimate, so the f's the search pops never fall:
    /// none is above the end node's f, the last popped. While v waits its key only goes down (a cheaper way lowers
    /// f; h and the push order stay), so at every step its old f is at least its f when the end was popped, F(v).
    /// With d ≥ 0 its new key is at least its old one, which was above the key popped at that step (v was not
    /// popped). With F(v) + d above the end node's f, its new f is above the f of every key popped. Either way v is
    /// not popped.</item>
    /// <item>So the same nodes are expanded in the same order, the end is popped at the same step with the same g, no
    /// way through v is taken (v is expanded in neither search, so it is no one's parent), and the path, cost, length
    /// and expansion count are the ones remembered. Each step needs only that the steps before it were the same, so
    /// this holds for every reached node at once, whatever mix of cheaper and dearer.</item>
    /// </list>
    /// The floor is therefore the least c with x + c above the end node's f, x being v's f less its cost, capped at
    /// the cost now. The end node's f is compared, not its whole key: a node popped before the end at that f may have
    /// a greater h, and a reached node made cheaper could order before that one while it still orders after the end.
    /// No sum here wraps: <see cref="MarkCompact"/> gives floors only under costs and estimates whose keys stay below
    /// 2^32.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static uint ReachedFloor(uint g, uint cost, uint h, uint endCost)
    {
        long rest = (long)g - cost + h;
        long least = endCost - rest + 1;
        return least <= 0 ? 0 : (uint)Math.Min(cost, least);
    }

    /// <summary>
    /// Writes the path the flat search found to <paramref name="end"/> into the request: the nodes from the start, their
    /// positions (those of the flat copy, which the search was made under) and the length, summed from the start.
    /// </summary>
    void TraceCompact(GraphPath request, int end)
    {
        request.TotalCost = scratchG[end];
        var states = compactOpen.States;
        var numbers = traceNumbers;
        if (numbers.Length < compactNodes.Length)
            traceNumbers = numbers = new int[compactNodes.Length];

        // NOTE: a chain of parents holds each node at most once, so the numbers fit. A parent is an expansion of the
        // running log, which a search taken up writes on in the arrays of the log it took up (they hold the expansions
        // it shares with that log) until its answer is kept.
        var expansions = runningLog.Expansions;
        int count = 0;
        for (int n = end; ;)
        {
            numbers[count++] = n;
            int at = states[n].Parent;
            if (at < 0)
                break;
            n = expansions[at];
        }

        var nodes = request.path;
        var points = request.vectorPath;
        CollectionsMarshal.SetCount(nodes, count);
        CollectionsMarshal.SetCount(points, count);
        var nodeSpan = CollectionsMarshal.AsSpan(nodes);
        var pointSpan = CollectionsMarshal.AsSpan(points);
        var all = compactNodes;
        var positions = compactPositions;
        // NOTE: in path order, as a float sum depends on its order; a step of one node (4 units) has the exact root 4.
        float length = 0;
        Int3 previous = default;
        for (int i = 0; i < count; i++)
        {
            int n = numbers[count - 1 - i];
            var p = positions[n];
            nodeSpan[i] = all[n];
            pointSpan[i] = new Vector3(p.x, p.y, p.z);
            if (i > 0)
            {
                long dx = previous.x - p.x, dy = previous.y - p.y, dz = previous.z - p.z;
                long squared = dx * dx + dy * dy + dz * dz;
                length += squared == 16 ? 4f : (float)Math.Sqrt(squared);
            }

            previous = p;
        }

        request.TotalLength = length;
    }
}
