using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using XnaGeometry;

namespace Orvandel.Pathfinding;

// The A* search of one request.
public sealed partial class PathfindingSystem
{
    /// <summary>The result of an earlier search, the nodes whose costs it read and whether it still holds.</summary>
    sealed class RememberedSearch(int slot)
    {
        /// <summary>Place in <see cref="rememberedInOrder"/>; the bit this entry sets in the marks of the nodes it read.</summary>
        public readonly int Slot = slot;
        public (GraphNode, GraphNode, ulong) Key;
        public long Structure;

        /// <summary>The request's cost of a node by its flag byte.</summary>
        public uint[] Costs = [];

        /// <summary>Set when a node the search read changed its cost in a way that may change the answer.</summary>
        public bool Stale;

        /// <summary>Set when a node the search only reached got cheaper than before and the answer held all the same.</summary>
        public bool WithinMargin;
        public Heuristic Heuristic;
        public float HeuristicScale;
        public readonly List<GraphNode> Path = new(remembered_path_capacity);
        public readonly List<Vector3> VectorPath = new(remembered_path_capacity);

        /// <summary>
        /// The nodes of the flat copy the search read, a bit per node number: the expanded ones in the first
        /// <see cref="readSetWords"/> words, those only reached in the next. A node's marks (<see cref="readMarks"/>)
        /// may still name this entry after it searched again without that node; only a node in these sets counts.
        /// </summary>
        public ulong[] ReadSets = [];

        /// <summary>
        /// The nodes the search only reached that cost something (by number in the flat copy), each with its floor:
        /// the lowest cost it may take while the answer holds. A reached node not listed cost nothing, its floor.
        /// </summary>
        public readonly uint[] FloorNodes = new uint[floor_limit];
        public readonly uint[] Floors = new uint[floor_limit];
        public int FloorCount;

        /// <summary>
        /// The node whose change made the entry stale, which lost the entry's mark then; −1 when none did since the
        /// entry was last marked.
        /// </summary>
        public int UnmarkedNode = -1;

        public uint FloorOf(uint number)
        {
            for (int i = 0; i < FloorCount; i++)
            {
                if (FloorNodes[i] == number)
                    return Floors[i];
            }

            return 0;
        }

        /// <summary>Notes a floor; false when the list is full.</summary>
        public bool AddFloor(uint number, uint floor)
        {
            if (FloorCount == floor_limit)
                return false;
            FloorNodes[FloorCount] = number;
            Floors[FloorCount++] = floor;
            return true;
        }
        public uint TotalCost;
        public float TotalLength;
        public int SearchedNodes;

        /// <summary>What the flat search behind the answer did, for a search of the same request to take up.</summary>
        public readonly SearchLog Log = new();
    }

    /// <summary>Keys of remembered searches: the two nodes by reference, hashed by where they lie in their graphs.</summary>
    sealed class RememberKeys : IEqualityComparer<(GraphNode Start, GraphNode End, ulong Key)>
    {
        public static readonly RememberKeys Instance = new();

        public bool Equals((GraphNode Start, GraphNode End, ulong Key) x, (GraphNode Start, GraphNode End, ulong Key) y) =>
            ReferenceEquals(x.Start, y.Start) && ReferenceEquals(x.End, y.End) && x.Key == y.Key;

        public int GetHashCode((GraphNode Start, GraphNode End, ulong Key) key)
        {
            uint start = ((uint)key.Start.GraphIndex << 10) | (uint)key.Start.NodeInGridIndex;
            uint end = ((uint)key.End.GraphIndex << 10) | (uint)key.End.NodeInGridIndex;
            ulong mixed = (((ulong)start << 20) | end) * 0x9E3779B97F4A7C15UL ^ key.Key * 0xC2B2AE3D27D4EB4FUL;
            return (int)(mixed >> 32) ^ (int)mixed;
        }
    }

    const int remembered_limit = 128;

    // The reached nodes a search notes a floor for; a reached node with a cost beyond them is marked as expanded.
    const int floor_limit = 64;

    // A cost table holds the cost of each of the 256 flag bytes, then the highest of them.
    const int flag_bytes = 256;
    const int highest_cost = flag_bytes;
    const int remembered_path_capacity = GraphPath.InitialCapacity;
    const int read_capacity = 256;

    // Counts changes to what a search reads besides the flag byte: graphs, links, walkability, tags, positions,
    // areas. A flag change is told to the remembered searches that read the node (its marks), so an answer holds
    // while no node it read changed its cost in a way that could change the answer.
    long structureVersion;
    readonly Dictionary<(GraphNode Start, GraphNode End, ulong Key), RememberedSearch> remembered = new(remembered_limit, RememberKeys.Instance);
    // The entries in the order they were made; once full, a new answer takes the place of the oldest.
    readonly List<RememberedSearch> rememberedInOrder = [];
    // A bit per entry slot (0-63, then 64-127) whose answer holds so far: set when the entry is made, cleared when it
    // turns stale. A stale entry's marks stay on nodes, passed over, until it searches again.
    readonly ulong[] holding = new ulong[2];
    int oldestRemembered;
    // Remembered searches by a hash of their key, as last found: most requests of a turn ask what an earlier turn
    // asked, and a slot read and a key compared cost less than the memory's lookup.
    const int recent_bits = 9;
    readonly RememberedSearch?[] recentlyFound = new RememberedSearch?[1 << recent_bits];
    // Cost by flag byte for each cost key seen: a handful of tables, made once each.
    readonly Dictionary<ulong, uint[]> costTables = [];
    // The nodes the running search read the cost of, in the order it first read them.
    readonly List<GraphNode> readNodes = new(read_capacity);
    // The nodes a flat search read and did not expand, in the order it read them, as its marks find them.
    int[] markReached = [];


    /// <summary>Searches run to their end or to exhaustion (a remembered answer is not counted).</summary>
    public long SearchesRun { get; private set; }

    /// <summary>Times the flat copy of the graphs was made, at the first flat search and after each change of structure.</summary>
    public long CompactCopiesMade { get; private set; }

    /// <summary>Requests answered with a remembered search's result.</summary>
    public long AnswersReused { get; private set; }

    /// <summary>
    /// Of <see cref="AnswersReused"/>, those whose search reached a node that has become cheaper since: answers
    /// that hold because the node still orders behind every node the search expanded.
    /// </summary>
    public long AnswersReusedWithinMargin { get; private set; }

    /// <summary>
    /// With <see cref="PathfindingSettings.CheckRememberedAnswers"/>: reused answers that differed from the fresh
    /// search run beside them (path, cost, length or expansions), and the first of them.
    /// </summary>
    public long RememberedAnswerMismatches { get; private set; }

    public string? FirstRememberedAnswerMismatch { get; private set; }

    // True while the fresh search that checks a reused answer runs: it leaves the counters and the memory alone.
    bool checkingAnswer;

    // While the search of a request with a cost key runs: the memory's entry under its key (null for none), as
    // Search found it. Only Remember changes the memory, so it is still the entry when the answer is filed.
    bool entryLookedUp;
    RememberedSearch? entryOfRequest;

    internal void CostInputsChanged() => structureVersion++;

    /// <summary>
    /// The flag byte of node <paramref name="number"/> of the flat copy, which remembered searches read, went from
    /// <paramref name="before"/> to <paramref name="after"/>. A search that expanded the node no longer holds when the
    /// node's cost changed; one that only reached it (the node waited in the open list when the end was expanded) no
    /// longer holds when the cost went below the node's floor for that search (<see cref="RememberedSearch.FloorOf"/>,
    /// worked out by <see cref="ReachedFloor"/> for the flat search). Marks of searches that no longer hold, or that
    /// searched again without reading the node, leave the node.
    /// </summary>
    void ReadNodeFlagsChanged(int number, byte before, byte after)
    {
        var nodeMarks = readMarks;
        int words = readSetWords;
        int w = number >> 6;
        ulong own = 1UL << (number & 63);
        for (int word = 0; word < 2; word++)
        {
            int m = number * 2 + word;
            ulong marks = nodeMarks[m] & holding[word];
            while (marks != 0)
            {
                int bit = System.Numerics.BitOperations.TrailingZeroCount(marks);
                marks &= marks - 1;
                var entry = rememberedInOrder[word * 64 + bit];
                var sets = entry.ReadSets;
                bool changes;
                if ((sets[w] & own) != 0)
                {
                    changes = entry.Costs[after] != entry.Costs[before];
                }
                else if ((sets[words + w] & own) != 0)
                {
                    uint was = entry.Costs[before], now = entry.Costs[after];
                    changes = now < was && now < entry.FloorOf((uint)number);
                    entry.WithinMargin |= !changes && now < was;
                }
                else
                {
                    // A mark left from an earlier search of the entry.
                    nodeMarks[m] &= ~(1UL << bit);
                    continue;
                }

                if (changes)
                {
                    entry.Stale = true;
                    entry.UnmarkedNode = number;
                    holding[word] &= ~(1UL << bit);
                    nodeMarks[m] &= ~(1UL << bit);
                }
            }
        }
    }

    bool IsCurrent(RememberedSearch entry) =>
        !entry.Stale && entry.Structure == structureVersion
        && entry.Heuristic == Settings.Heuristic && entry.HeuristicScale.Equals(Settings.HeuristicScale);

    uint[] CostTable(ulong costKey, GraphPath request)
    {
        if (!costTables.TryGetValue(costKey, out var table))
        {
            table = new uint[flag_bytes + 1];
            for (int flags = 0; flags < flag_bytes; flags++)
            {
                table[flags] = request.FlagCost((byte)flags);
                table[highest_cost] = Math.Max(table[highest_cost], table[flags]);
            }

            costTables.Add(costKey, table);
        }

        return table;
    }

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
        // NOTE: most requests take any walkable node, whose nearest nodes the system remembers (NearestWalkable).
        var constraint = request.NNConstraint ?? walkableConstraint;
        bool plain = IsPlainWalkable(constraint);
        var start = (plain ? NearestWalkable(request.StartPoint, false, 0) : GetNearest(request.StartPoint, constraint)).Node;
        if (start == null)
        {
            FailNoNodeNear(request, "start", request.StartPoint);
            return;
        }

        GraphNode? end;
        if (plain)
        {
            end = NearestWalkable(request.EndPoint, request.ConstrainEndToStartArea, start.Area).Node;
        }
        else
        {
            NNConstraint endConstraint = constraint;
            if (request.ConstrainEndToStartArea)
            {
                areaConstraint.Inner = constraint;
                areaConstraint.Area = start.Area;
                endConstraint = areaConstraint;
            }

            end = GetNearest(request.EndPoint, endConstraint).Node;
            areaConstraint.Inner = AreaNNConstraint.Unset;
        }

        if (end == null)
        {
            FailNoNodeNear(request, "end", request.EndPoint);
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
        bool rememberable = request.TryGetCostKey(out ulong costKey);
        var rememberKey = (start, end, costKey);
        RememberedSearch? known = null;
        if (rememberable && (known = FindRemembered(rememberKey)) != null && IsCurrent(known))
        {
            if (Settings.CheckRememberedAnswers)
                CheckAnswer(request, start, end, CostTable(costKey, request), rememberKey, known);
            CopyAnswer(request, known);
            AnswersReused++;
            if (known.WithinMargin)
                AnswersReusedWithinMargin++;
            return;
        }

        SearchesRun++;
        // A request with a cost key prices a node by its flag byte alone: one table read instead of the call. An
        // entry under the same key holds that key's table.
        var costs = rememberable ? known?.Costs ?? CostTable(costKey, request) : null;
        // An answer of the same request that no longer holds gives what its search did before it first read a node
        // whose cost is not what it was: the search takes up that state and goes on from there.
        int taken = known != null && costs != null ? ResumePoint(known.Log, costs) : 0;
        // The memory's entry under the key, as looked up above, is where Remember files the answer.
        entryLookedUp = rememberable;
        entryOfRequest = known;
        Run(request, start, end, costs, rememberKey, taken > 0 ? known!.Log : null, taken);
        entryLookedUp = false;
        entryOfRequest = null;
        if (taken > 0 && Settings.CheckRememberedAnswers && !request.error && remembered.TryGetValue(rememberKey, out var resumed))
        {
            // The answer given is the one taken up; the check searches from the start beside it.
            CheckAnswer(request, start, end, costs!, rememberKey, resumed);
            CopyAnswer(request, resumed);
        }
    }

    // Out of line: the message's formatting would otherwise take room on the frame of every search.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void FailNoNodeNear(GraphPath request, string which, Int3 point) => request.Fail($"no node near the {which} point {point}");

    /// <summary>
    /// The remembered search under <paramref name="key"/>, or null: looked up in <see cref="recentlyFound"/> first,
    /// then in the memory. An entry holds the key it is filed under in the memory (it takes another only when it is
    /// filed again), so one whose key is this key is the memory's answer.
    /// </summary>
    RememberedSearch? FindRemembered((GraphNode Start, GraphNode End, ulong Key) key)
    {
        // NOTE: the numbers in the flat copy only spread the keys over the slots; a stale number finds another slot,
        // and the entry found there is compared whole.
        uint mixed = (uint)key.Start.CompactId * 0x9E3779B1u ^ (uint)key.End.CompactId * 0x85EBCA77u
            ^ (uint)key.Key * 0xC2B2AE3Du ^ (uint)(key.Key >> 32);
        int slot = (int)(mixed >> (32 - recent_bits));
        var recent = recentlyFound[slot];
        if (recent != null && ReferenceEquals(recent.Key.Item1, key.Start) && ReferenceEquals(recent.Key.Item2, key.End) && recent.Key.Item3 == key.Key)
            return recent;
        if (!remembered.TryGetValue(key, out var found))
            return null;
        recentlyFound[slot] = found;
        return found;
    }

    static void CopyAnswer(GraphPath request, RememberedSearch known)
    {
        request.SearchedNodes = known.SearchedNodes;
        request.TotalCost = known.TotalCost;
        request.TotalLength = known.TotalLength;
        CopyInto(known.Path, request.path);
        CopyInto(known.VectorPath, request.vectorPath);
    }

    /// <summary>Makes <paramref name="to"/> hold what <paramref name="from"/> holds, in one copy.</summary>
    static void CopyInto<T>(List<T> from, List<T> to)
    {
        CollectionsMarshal.SetCount(to, from.Count);
        CollectionsMarshal.AsSpan(from).CopyTo(CollectionsMarshal.AsSpan(to));
    }

    /// <summary>
    /// Searches afresh for a request about to get a remembered answer and notes any difference between the two;
    /// the search leaves the memory, its marks and the counters as they were.
    /// </summary>
    void CheckAnswer(GraphPath request, GraphNode start, GraphNode end, uint[] costs, (GraphNode, GraphNode, ulong) rememberKey, RememberedSearch known)
    {
        checkingAnswer = true;
        try
        {
            Run(request, start, end, costs, rememberKey, null, 0);
        }
        finally
        {
            checkingAnswer = false;
        }

        string? difference =
            request.error ? $"the fresh search failed ({request.ErrorLog})"
            : request.SearchedNodes != known.SearchedNodes ? $"{request.SearchedNodes} expansions, remembered {known.SearchedNodes}"
            : request.TotalCost != known.TotalCost ? $"cost {request.TotalCost}, remembered {known.TotalCost}"
            : !request.TotalLength.Equals(known.TotalLength) ? $"length {request.TotalLength}, remembered {known.TotalLength}"
            : !request.path.SequenceEqual(known.Path) ? "another path"
            : !request.vectorPath.SequenceEqual(known.VectorPath) ? "other points"
            : null;
        request.error = false;
        if (difference == null)
            return;
        RememberedAnswerMismatches++;
        FirstRememberedAnswerMismatch ??= $"{start} → {end}: {difference}";
    }

    void Run(GraphPath request, GraphNode start, GraphNode end, uint[]? costs, (GraphNode, GraphNode, ulong) rememberKey, SearchLog? resume, int steps)
    {
        unchecked
        {
            searchId++;
            if (searchId == 0)
                searchId = 1;
        }

        sequence = 0;
        if (costs != null && Settings.Heuristic == Pathfinding.Heuristic.Euclidean && Settings.HeuristicScale == 1)
        {
            SearchCompact(request, start, end, costs, rememberKey, resume, steps);
            return;
        }

        heap.Clear();
        readNodes.Clear();
        Open(start, null, 0, end);

        int expanded = 0;
        while (heap.Count > 0)
        {
            var current = heap.Pop();
            current.Closed = true;
            current.ExpandedIn = searchId;
            expanded++;

            if (current == end)
            {
                request.SearchedNodes = expanded;
                Trace(request, end);
                heap.Clear();
                if (costs != null)
                    Remember(rememberKey, request, costs, compact: false);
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

                uint cost = current.G + StepCost(currentPosition, next.Position) + (costs != null ? costs[next.Flags] : request.GetTraversalCost(next));
                if (next.SearchId != searchId)
                {
                    // NOTE: the start node is not listed: its cost is read only to be compared with its g of 0,
                    // which it can never beat, so it plays no part in the answer.
                    if (costs != null)
                        readNodes.Add(next);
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

    void Remember((GraphNode, GraphNode, ulong) key, GraphPath request, uint[] costs, bool compact)
    {
        if (checkingAnswer)
            return;

        // Marks are kept by node number: the flat copy must hold the graphs as they are now (the flat search has
        // seen to it already).
        EnsureCompact();
        RememberedSearch? entry;
        if (entryLookedUp)
            entry = entryOfRequest;
        else
            remembered.TryGetValue(key, out entry);
        entryLookedUp = false;
        entryOfRequest = null;
        if (entry == null)
        {
            if (rememberedInOrder.Count == 0)
            {
                // All entries at the first answer, each with room for a search over the whole copy, so the turns
                // after it make none (those a destroyed system left on this thread, or new ones).
                rememberedInOrder.Capacity = remembered_limit;
                for (int i = 0; i < remembered_limit; i++)
                {
                    var made = TakeEntry(i);
                    if (made.ReadSets.Length < 2 * readSetWords)
                        made.ReadSets = new ulong[2 * readSetWords];
                    made.Log.Reserve(compactNodes.Length);
                    rememberedInOrder.Add(made);
                }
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

        // NOTE: the nodes keep the entry's old marks; a node's mark counts only while the node is in the entry's
        // sets, and a mark that does not is dropped when the node's flags next change.
        Array.Clear(entry.ReadSets);
        entry.Costs = costs;
        if (compact)
            MarkCompact(entry);
        else
            Mark(entry);
        KeepLog(entry.Log, compact);
        entry.Structure = structureVersion;
        entry.Stale = false;
        holding[entry.Slot >> 6] |= 1UL << (entry.Slot & 63);
        entry.WithinMargin = false;
        entry.Heuristic = Settings.Heuristic;
        entry.HeuristicScale = Settings.HeuristicScale;
        CopyInto(request.path, entry.Path);
        CopyInto(request.vectorPath, entry.VectorPath);
        entry.TotalCost = request.TotalCost;
        entry.TotalLength = request.TotalLength;
        entry.SearchedNodes = request.SearchedNodes;
    }

    /// <summary>
    /// Marks every node the search just run read, as expanded or only reached, and notes them in the entry. A node
    /// only reached keeps its present cost as its floor: it may get dearer, never cheaper. One that costs something
    /// past the entry's room for floors is marked as expanded.
    /// </summary>
    /// <remarks>
    /// A dearer waiting node changes no step of the search: every comparison of ways into it adds its cost on both
    /// sides, and its place in the open list only moves back, behind every node that was expanded before the end.
    /// </remarks>
    void Mark(RememberedSearch entry)
    {
        var read = CollectionsMarshal.AsSpan(readNodes);
        var costs = entry.Costs;
        int word = entry.Slot >> 6;
        ulong bit = 1UL << (entry.Slot & 63);
        var nodeMarks = readMarks;
        var sets = entry.ReadSets;
        int words = readSetWords;
        entry.FloorCount = 0;
        for (int i = 0; i < read.Length; i++)
        {
            var node = read[i];
            int number = node.CompactId;
            uint cost = costs[node.Flags];
            bool expanded = node.ExpandedIn == searchId || (cost != 0 && !entry.AddFloor((uint)number, cost));
            nodeMarks[number * 2 + word] |= bit;
            sets[(expanded ? 0 : words) + (number >> 6)] |= 1UL << (number & 63);
        }
    }

    /// <summary>
    /// The marks of <see cref="Mark"/> for a search over the flat copy of the graphs, with the floor of each node
    /// only reached worked out by <see cref="ReachedFloor"/>.
    /// </summary>
    /// <remarks>
    /// <para>The nodes read are the logged ones, in the order they were read: a search taken up logs only what it read
    /// after its resume point, the reads before it being those of the log taken up.</para>
    /// <para>A search taken up from its own entry's log leaves the marks of the reads before its resume point as they
    /// are: the entry marked every node of that log when it was made, and a mark of a node in an entry's sets leaves
    /// the node only when that node's change made the entry stale (<see cref="RememberedSearch.UnmarkedNode"/>, marked
    /// again here); after that the entry holds no more and no other mark of it is touched.</para>
    /// </remarks>
    void MarkCompact(RememberedSearch entry)
    {
        var log = runningLog;
        int readCount = log.ReadCount;
        var shared = restoredFrom;
        int sharedReads = shared == null ? 0 : restoredReads;
        var costs = entry.Costs;
        uint id = searchId;
        int count = compactNodes.Length;
        // A node's g is the cost of its chain of parents, at most one step and one node cost per node of the copy,
        // and its estimate at most the span of the copy; while their sum stays below 2^32, no cost, estimate or key of
        // a search under this table wraps, as ReachedFloor needs. Otherwise every node read is marked as expanded, so
        // any change of its cost makes the search run again.
        bool exact = (long)count * (compactMaxStep + costs[highest_cost]) + compactSpan < 1L << 32;
        if (markReached.Length < count)
            markReached = new int[count];

        // NOTE: every number read names a node of the copy, which the scratch arrays, the marks (two words a node)
        // and an entry's sets (readSetWords words each) cover, and the logs hold their counts of reads, so the reads
        // and writes below skip the bounds checks.
        ref ulong marks = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(readMarks), entry.Slot >> 6);
        ulong bit = 1UL << (entry.Slot & 63);
        ref uint expandedIn = ref MemoryMarshal.GetArrayDataReference(scratchExpanded);
        ref int reachedBase = ref MemoryMarshal.GetArrayDataReference(markReached);
        int reached = 0;
        if (sharedReads > 0)
        {
            if (ReferenceEquals(shared, entry.Log))
            {
                // Of those reads only the ones still waiting at the resume point may be left unexpanded.
                if (entry.UnmarkedNode >= 0)
                    Unsafe.Add(ref marks, entry.UnmarkedNode * 2) |= bit;
                reached = FindReached(ref MemoryMarshal.GetArrayDataReference(restoreWaiting), restoredWaiting, ref MemoryMarshal.GetArrayDataReference(log.Reads), ref expandedIn, id, ref reachedBase);
            }
            else
            {
                reached = MarkAndFindReached(ref MemoryMarshal.GetArrayDataReference(shared!.Reads), sharedReads, ref marks, bit, ref expandedIn, id, ref reachedBase, reached);
            }
        }

        entry.UnmarkedNode = -1;
        ref SearchLog.Read ownReads = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(log.Reads), sharedReads);
        reached = MarkAndFindReached(ref ownReads, readCount - sharedReads, ref marks, bit, ref expandedIn, id, ref reachedBase, reached);

        ref ulong expandedSet = ref MemoryMarshal.GetArrayDataReference(entry.ReadSets);
        ref ulong reachedSet = ref Unsafe.Add(ref expandedSet, readSetWords);
        if (!exact)
        {
            // Every node read counts as expanded: the reads before the resume point, then the rest.
            if (sharedReads > 0)
                SetAll(ref MemoryMarshal.GetArrayDataReference(shared!.Reads), sharedReads, ref expandedSet);
            SetAll(ref ownReads, readCount - sharedReads, ref expandedSet);
            entry.FloorCount = 0;
            return;
        }

        // The expanded nodes read are the nodes this search expanded but its start, which it did not read.
        ExpandedSet(ref expandedIn, count, id, ref expandedSet);
        int start = entry.Key.Item1.CompactId;
        Unsafe.Add(ref expandedSet, start >> 6) &= ~(1UL << (start & 63));

        // Only reached, in the order read: the first of them that cost something get the floors; those past the
        // entry's room count as expanded.
        ref CompactNodeState states = ref MemoryMarshal.GetArrayDataReference(compactOpen.States);
        ref uint estimates = ref MemoryMarshal.GetArrayDataReference(searchEstimates);
        ref byte flags = ref MemoryMarshal.GetArrayDataReference(compactFlags);
        ref uint costBase = ref MemoryMarshal.GetArrayDataReference(costs);
        uint endCost = scratchG[entry.Key.Item2.CompactId];
        var floorNodes = entry.FloorNodes;
        var floors = entry.Floors;
        int floorCount = 0;
        for (int i = 0; i < reached; i++)
        {
            int number = Unsafe.Add(ref reachedBase, i);
            ulong mask = 1UL << (number & 63);
            uint cost = Unsafe.Add(ref costBase, Unsafe.Add(ref flags, number));
            if (cost == 0)
            {
                Unsafe.Add(ref reachedSet, number >> 6) |= mask;
            }
            else if (floorCount < floorNodes.Length)
            {
                floorNodes[floorCount] = (uint)number;
                floors[floorCount++] = ReachedFloor(Unsafe.Add(ref states, number).G, cost, Unsafe.Add(ref estimates, number), endCost);
                Unsafe.Add(ref reachedSet, number >> 6) |= mask;
            }
            else
            {
                Unsafe.Add(ref expandedSet, number >> 6) |= mask;
            }
        }

        entry.FloorCount = floorCount;
    }

    /// <summary>
    /// Marks the nodes of <paramref name="count"/> reads with an entry's bit (its word of a node's two comes first)
    /// and notes, in order, those this search did not expand; returns how many are noted.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static int MarkAndFindReached(ref SearchLog.Read reads, int count, ref ulong marks, ulong bit, ref uint expandedIn, uint id, ref int reached, int found)
    {
        // Native-sized places and node numbers (a node number is not negative), so that no index is widened.
        nint at = found;
        for (nint i = 0; i < count; i++)
        {
            // Written in any case, kept only when not expanded: nearly every node read was expanded, and a branch
            // on it would be mispredicted at each node only reached.
            nint number = (nint)(uint)Unsafe.Add(ref reads, i).Node;
            Unsafe.Add(ref marks, number * 2) |= bit;
            Unsafe.Add(ref reached, at) = (int)number;
            at += Unsafe.Add(ref expandedIn, number) != id ? 1 : 0;
        }

        return (int)at;
    }

    /// <summary>
    /// Notes, in order, the nodes this search did not expand among those waiting at its resume point (places in the
    /// log's reads, as <see cref="Restore"/> found them); returns how many.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static int FindReached(ref int waiting, int count, ref SearchLog.Read reads, ref uint expandedIn, uint id, ref int reached)
    {
        int found = 0;
        for (int i = 0; i < count; i++)
        {
            int number = Unsafe.Add(ref reads, Unsafe.Add(ref waiting, i)).Node;
            Unsafe.Add(ref reached, found) = number;
            found += Unsafe.Add(ref expandedIn, number) != id ? 1 : 0;
        }

        return found;
    }

    static void SetAll(ref SearchLog.Read reads, int count, ref ulong set)
    {
        for (int i = 0; i < count; i++)
        {
            int number = Unsafe.Add(ref reads, i).Node;
            Unsafe.Add(ref set, number >> 6) |= 1UL << (number & 63);
        }
    }

    /// <summary>
    /// Writes the words of a node set over the first <paramref name="count"/> node numbers: a node is in it when
    /// its entry of <paramref name="expandedIn"/> is <paramref name="id"/>.
    /// </summary>
    static void ExpandedSet(ref uint expandedIn, int count, uint id, ref ulong set)
    {
        int n = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            var key = Vector256.Create(id);
            for (int full = count & ~63; n < full; n += 64)
            {
                ref uint at = ref Unsafe.Add(ref expandedIn, n);
                ulong low = Vector256.Equals(Vector256.LoadUnsafe(ref at, 0), key).ExtractMostSignificantBits()
                    | Vector256.Equals(Vector256.LoadUnsafe(ref at, 8), key).ExtractMostSignificantBits() << 8
                    | Vector256.Equals(Vector256.LoadUnsafe(ref at, 16), key).ExtractMostSignificantBits() << 16
                    | Vector256.Equals(Vector256.LoadUnsafe(ref at, 24), key).ExtractMostSignificantBits() << 24;
                ulong high = Vector256.Equals(Vector256.LoadUnsafe(ref at, 32), key).ExtractMostSignificantBits()
                    | Vector256.Equals(Vector256.LoadUnsafe(ref at, 40), key).ExtractMostSignificantBits() << 8
                    | Vector256.Equals(Vector256.LoadUnsafe(ref at, 48), key).ExtractMostSignificantBits() << 16
                    | Vector256.Equals(Vector256.LoadUnsafe(ref at, 56), key).ExtractMostSignificantBits() << 24;
                Unsafe.Add(ref set, n >> 6) = low | high << 32;
            }
        }

        for (; n < count; n += 64)
        {
            ulong bits = 0;
            for (int k = 0, stop = Math.Min(64, count - n); k < stop; k++)
            {
                if (Unsafe.Add(ref expandedIn, n + k) == id)
                    bits |= 1UL << k;
            }

            Unsafe.Add(ref set, n >> 6) = bits;
        }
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
