using XnaGeometry;

namespace Orvandel.Pathfinding;

// The memory of remembered answers, handed from a destroyed system to the next one made on the same thread.
public sealed partial class PathfindingSystem
{
    /// <summary>
    /// What a destroyed system leaves for the next one: its remembered entries, each with its log, the arrays of its
    /// running log, its tables of estimates and the arrays of its flat copy. The entries are made at a system's first answer with room for a search over the whole flat
    /// copy (about 12 KB a log for the default fortress), which a battle check would otherwise make again each time.
    /// </summary>
    sealed class SpareMemory
    {
        public readonly RememberedSearch[] Entries = new RememberedSearch[remembered_limit];
        public bool HasEntries;
        public readonly SearchLog RunningRoom = new();

        // The path objects the destroyed system's pool held free, with room for every path it made: paths of its
        // battle released after it (none is claimed by the next one's) come back there too.
        public PathPool? Pool;

        // The tables of estimates towards the last end nodes, each filled afresh when a slot takes an end.
        public readonly uint[]?[] EstimateTables = new uint[estimate_slots][];

        // The arrays of the flat copy and of its searches' scratch, made again in place when the next system's copy
        // has as many nodes (a battle check after another of the same fortress, say).
        public GraphNode[] Nodes = [];
        public CompactEdge[] Edges = [];
        public Int3[] Positions = [];
        public byte[] Flags = [];
        public int[] EdgeStart = [];
        public int[] FirstOf = [];
        public ulong[] ReadMarks = [];
        public uint[] ScratchG = [];
        public uint[] ScratchExpanded = [];
        public int[] ScratchHeapIndex = [];
        public CompactNodeState[] States = [];
        public int[] TraceNumbers = [];
        public int[] RestoreWaiting = [];
        public int[] MarkReached = [];
    }

    // NOTE: one per thread, so battles on other threads never share it; a system takes it when made and gives it
    // (or its own memory) back when destroyed, after which nothing of the system reaches it.
    [ThreadStatic]
    static SpareMemory? spareOfThread;

    // The spare memory this system took when it was made, until its first answer uses the entries and its
    // destruction gives it back.
    SpareMemory? spare;
    bool memoryGivenBack;

    public PathfindingSystem()
    {
        spare = spareOfThread;
        spareOfThread = null;
        Pool = spare?.Pool ?? new PathPool();
        if (spare == null)
            return;
        spare.Pool = null;
        spare.RunningRoom.SwapRoom(runningLog);
        for (int i = 0; i < estimate_slots; i++)
        {
            estimateTables[i] = spare.EstimateTables[i]!;
            spare.EstimateTables[i] = null;
        }

        TakeCompactRoom(spare);
    }

    // The copy is made at this system's first flat search (compactVersion is not the structure count yet), in the
    // arrays taken here, each written whole or cleared before it is read.
    void TakeCompactRoom(SpareMemory from)
    {
        (compactNodes, from.Nodes) = (from.Nodes, []);
        (compactEdges, from.Edges) = (from.Edges, []);
        (compactPositions, from.Positions) = (from.Positions, []);
        (compactFlags, from.Flags) = (from.Flags, []);
        (compactEdgeStart, from.EdgeStart) = (from.EdgeStart, []);
        (compactFirstOf, from.FirstOf) = (from.FirstOf, []);
        (readMarks, from.ReadMarks) = (from.ReadMarks, []);
        (scratchG, from.ScratchG) = (from.ScratchG, []);
        (scratchExpanded, from.ScratchExpanded) = (from.ScratchExpanded, []);
        (scratchHeapIndex, from.ScratchHeapIndex) = (from.ScratchHeapIndex, []);
        (compactOpen.States, from.States) = (from.States, []);
        (traceNumbers, from.TraceNumbers) = (from.TraceNumbers, []);
        (restoreWaiting, from.RestoreWaiting) = (from.RestoreWaiting, []);
        (markReached, from.MarkReached) = (from.MarkReached, []);
    }

    // The copy's nodes are let go (they belong to graphs just dropped); the rest is numbers, written over when used.
    void GiveCompactRoom(SpareMemory to)
    {
        Array.Clear(compactNodes);
        (to.Nodes, compactNodes) = (compactNodes, []);
        (to.Edges, compactEdges) = (compactEdges, []);
        (to.Positions, compactPositions) = (compactPositions, []);
        (to.Flags, compactFlags) = (compactFlags, []);
        (to.EdgeStart, compactEdgeStart) = (compactEdgeStart, []);
        (to.FirstOf, compactFirstOf) = (compactFirstOf, []);
        (to.ReadMarks, readMarks) = (readMarks, []);
        (to.ScratchG, scratchG) = (scratchG, []);
        (to.ScratchExpanded, scratchExpanded) = (scratchExpanded, []);
        (to.ScratchHeapIndex, scratchHeapIndex) = (scratchHeapIndex, []);
        (to.States, compactOpen.States) = (compactOpen.States, []);
        (to.TraceNumbers, traceNumbers) = (traceNumbers, []);
        (to.RestoreWaiting, restoreWaiting) = (restoreWaiting, []);
        (to.MarkReached, markReached) = (markReached, []);
        compactVersion = -1;
    }

    /// <summary>The entry of slot <paramref name="slot"/> the spare memory holds, or a new one.</summary>
    RememberedSearch TakeEntry(int slot)
    {
        if (spare is { HasEntries: true } taken)
        {
            var entry = taken.Entries[slot];
            taken.Entries[slot] = null!;
            if (slot == remembered_limit - 1)
                taken.HasEntries = false;
            return entry;
        }

        return new RememberedSearch(slot);
    }

    /// <summary>
    /// Gives the remembered entries, the running log's arrays and the estimate tables to this thread's next system,
    /// once: the system forgets every entry first (its memory, the slots last found, the entries holding, the log
    /// taken up) and every table, so nothing of it reads them again.
    /// </summary>
    void GiveBackMemory()
    {
        if (memoryGivenBack)
            return;
        memoryGivenBack = true;

        var given = spare ?? new SpareMemory();
        spare = null;
        if (rememberedInOrder.Count == remembered_limit && !given.HasEntries)
        {
            for (int i = 0; i < remembered_limit; i++)
            {
                var entry = rememberedInOrder[i];
                entry.Key = default;
                entry.Costs = [];
                entry.Stale = true;
                entry.FloorCount = 0;
                entry.UnmarkedNode = -1;
                entry.Path.Clear();
                entry.VectorPath.Clear();
                entry.Log.Clear();
                given.Entries[i] = entry;
            }

            given.HasEntries = true;
        }

        remembered.Clear();
        rememberedInOrder.Clear();
        Array.Clear(recentlyFound);
        holding[0] = holding[1] = 0;
        oldestRemembered = 0;
        restoredFrom = null;
        given.RunningRoom.SwapRoom(runningLog);
        Array.Fill(estimateEnds, -1);
        searchEstimates = [];
        for (int i = 0; i < estimate_slots; i++)
        {
            given.EstimateTables[i] = estimateTables[i];
            estimateTables[i] = null!;
        }

        GiveCompactRoom(given);
        given.Pool = Pool;
        spareOfThread ??= given;
    }
}
