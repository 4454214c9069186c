namespace Orvandel.Pathfinding;

// Taking up a stale answer's search where it first read a node whose cost changed.
public sealed partial class PathfindingSystem
{
    /// <summary>A cheaper way the flat search found to a waiting node: at which expansion, to which node, its new cost and parent.</summary>
    internal struct LoggedDecrease
    {
        public int Step;
        public int Node;
        public uint G;
        public int Parent;
    }

    // What the running flat search did, for its entry to keep: its expansions in order; for each node it read (in
    // readCompact order) the expansion that first read it, with the cost and parent it got then; and its decreases.
    int[] scratchExpansions = [];
    int[] scratchReadAt = [];
    uint[] scratchReadG = [];
    int[] scratchReadParent = [];
    LoggedDecrease[] scratchDecreases = [];
    int scratchDecreaseCount;
    // The entry the running search took up, and how much of its log the search shares with it (reads, expansions,
    // decreases): those parts of the entry's log are already the search's own.
    RememberedSearch? restoredFrom;
    int restoredReads;
    int restoredSteps;
    int restoredDecreases;
    // Stamps the changed nodes of a stale answer while its resume point is looked for.
    uint[] changeStamps = [];
    uint changeStamp;

    /// <summary>Searches that took up the state of a stale answer of the same request instead of starting afresh.</summary>
    public long SearchesResumed { get; private set; }

    /// <summary>The expansions those searches took up instead of making them.</summary>
    public long ExpansionsResumed { get; private set; }

    /// <summary>The flat search's log buffers, long enough for a search over the whole copy.</summary>
    void EnsureLogBuffers(int count)
    {
        if (scratchExpansions.Length >= count)
            return;
        scratchExpansions = new int[count];
        scratchReadAt = new int[count];
        scratchReadG = new uint[count];
        scratchReadParent = new int[count];
        // Each expansion can lower the cost of each waiting neighbour once.
        scratchDecreases = new LoggedDecrease[count * LinkDirections.Count];
        changeStamps = new uint[count];
        changeStamp = 0;
    }

    /// <summary>Keeps the log of the flat search just run in its entry (the reads only when the entry lists them).</summary>
    void KeepLog(RememberedSearch entry, int expanded)
    {
        entry.ExpansionCount = 0;
        entry.DecreaseCount = 0;
        if (entry.Wide || !entry.ReadByNumber)
            return;

        // A search that took up this entry's log left the shared part of the log in the entry, not in the buffers.
        bool shared = ReferenceEquals(entry, restoredFrom);
        int fromStep = shared ? restoredSteps : 0, fromRead = shared ? restoredReads : 0, fromDecrease = shared ? restoredDecreases : 0;
        if (entry.Expansions.Length < expanded)
            Array.Resize(ref entry.Expansions, Math.Max(expanded, compactNodes.Length));
        Array.Copy(scratchExpansions, fromStep, entry.Expansions, fromStep, expanded - fromStep);
        entry.ExpansionCount = expanded;
        int reads = entry.ReadCount;
        Array.Copy(scratchReadAt, fromRead, entry.ReadAt, fromRead, reads - fromRead);
        Array.Copy(scratchReadG, fromRead, entry.ReadG, fromRead, reads - fromRead);
        Array.Copy(scratchReadParent, fromRead, entry.ReadParent, fromRead, reads - fromRead);
        int decreases = scratchDecreaseCount;
        if (entry.Decreases.Length < decreases)
            Array.Resize(ref entry.Decreases, Math.Max(decreases, 2 * entry.Decreases.Length));
        Array.Copy(scratchDecreases, fromDecrease, entry.Decreases, fromDecrease, decreases - fromDecrease);
        entry.DecreaseCount = decreases;
    }

    /// <summary>
    /// How many expansions of <paramref name="entry"/>'s search a new search of the same request may take up: those
    /// before the first expansion that read a node whose cost changed since, or 0 when that is not known.
    /// </summary>
    /// <remarks>
    /// Why the search taken up is the search. Until it first reads a node whose cost changed, a search of the same
    /// request reads only the costs the old one read, so it prices, pushes and decreases the same nodes with the same
    /// costs and push counters, and, the open list's keys being unique, pops the same node at each step whatever
    /// the heap's layout. Its state after those steps (costs, parents, push counters, which nodes were expanded and
    /// which wait) is therefore the old search's state after them, which the log gives: each node read, with the
    /// cost and parent of its first reading, then the decreases made before the step.
    /// </remarks>
    int ResumePoint(RememberedSearch entry)
    {
        int changed = entry.ChangedCount;
        if (!entry.Stale || entry.ExpansionCount == 0 || changed == 0 || changed > changed_limit
            || entry.Structure != structureVersion || compactVersion != structureVersion)
            return 0;

        EnsureLogBuffers(compactNodes.Length);
        unchecked
        {
            changeStamp++;
            if (changeStamp == 0)
            {
                Array.Clear(changeStamps);
                changeStamp = 1;
            }
        }

        var stamps = changeStamps;
        for (int i = 0; i < changed; i++)
        {
            int number = entry.Changed[i];
            if ((uint)number >= (uint)stamps.Length)
                return 0;
            stamps[number] = changeStamp;
        }

        // Reads are listed in the order the search made them, so the first changed one is read earliest.
        var read = entry.Read;
        for (int i = 0; i < entry.ReadCount; i++)
        {
            if (stamps[read[i]] == changeStamp)
                return Math.Min(entry.ReadAt[i], entry.ExpansionCount - 1);
        }

        return 0;
    }

    /// <summary>
    /// Puts the flat search's arrays and open list in the state <paramref name="entry"/>'s search had after
    /// <paramref name="steps"/> expansions (<see cref="ResumePoint"/>) and the log buffers as that search left
    /// them then; false (nothing changed) when the entry's search began elsewhere.
    /// </summary>
    /// <remarks>The start node is already entered (search id, no parent, cost 0, push counter 0) and not pushed.</remarks>
    bool Restore(RememberedSearch entry, int steps, int start, uint id, XnaGeometry.Int3 endPosition, out int readCount, out uint order, out int expanded)
    {
        readCount = 0;
        order = 1;
        expanded = 0;
        restoredFrom = null;
        if (entry.Expansions[0] != start)
            return false;

        var search = scratchSearch;
        var gs = scratchG;
        var parents = scratchParent;
        var sequences = scratchSequence;
        var places = scratchHeapIndex;
        var hs = searchEstimates;
        var positions = compactPositions;
        var read = entry.Read;
        int reads = 0;
        while (reads < entry.ReadCount && entry.ReadAt[reads] < steps)
        {
            int n = (int)read[reads];
            search[n] = id;
            gs[n] = entry.ReadG[reads];
            parents[n] = entry.ReadParent[reads];
            sequences[n] = (uint)(reads + 1);
            places[n] = 0;
            if (hs[n] == unknown_estimate)
                hs[n] = (uint)IntMath.FloorSqrt(LayerGridGraph.DistanceSquared(positions[n], endPosition));
            readCompact[reads] = n;
            reads++;
        }


        int decreases = 0;
        var log = entry.Decreases;
        while (decreases < entry.DecreaseCount && log[decreases].Step < steps)
        {
            var d = log[decreases];
            gs[d.Node] = d.G;
            parents[d.Node] = d.Parent;
            decreases++;
        }

        var expandedIn = scratchExpanded;
        var expansions = entry.Expansions;
        for (int j = 0; j < steps; j++)
        {
            int e = expansions[j];
            expandedIn[e] = id;
            places[e] = -1;
        }

        scratchDecreaseCount = decreases;
        restoredFrom = entry;
        restoredReads = reads;
        restoredSteps = steps;
        restoredDecreases = decreases;

        // The open list after those steps: every node read and not yet expanded.
        var open = compactHeap;
        for (int i = 0; i < reads; i++)
        {
            int n = readCompact[i];
            if (places[n] >= 0)
                open.Push(n, unchecked(gs[n] + hs[n]), hs[n], sequences[n], places);
        }

        readCount = reads;
        order = (uint)reads + 1;
        expanded = steps;
        SearchesResumed++;
        ExpansionsResumed += steps;
        return true;
    }
}
