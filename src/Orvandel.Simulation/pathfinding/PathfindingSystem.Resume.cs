using XnaGeometry;

namespace Orvandel.Pathfinding;

// Taking up the search of an answer that no longer holds where it first read a node whose cost changed.
public sealed partial class PathfindingSystem
{
    // The log of the running flat search; a remembered answer keeps a copy of its search's log.
    readonly SearchLog runningLog = new();
    // The log the running search took up, and how much of it the search shares (expansions, reads, decreases): the
    // running log leaves that part out, since it is the taken-up log's.
    SearchLog? restoredFrom;
    int restoredSteps;
    int restoredReads;
    int restoredDecreases;

    /// <summary>Searches that took up the state of an earlier search of the same request instead of starting afresh.</summary>
    public long SearchesResumed { get; private set; }

    /// <summary>The expansions those searches took up instead of making them.</summary>
    public long ExpansionsResumed { get; private set; }

    /// <summary>Keeps the log of the search just run in its entry's log (after a search over the node objects, no log).</summary>
    void KeepLog(SearchLog into, bool compact)
    {
        if (!compact)
        {
            into.Clear();
            return;
        }

        var shared = restoredFrom;
        if (shared == null)
        {
            into.CopyFrom(runningLog, 0, 0, 0);
            return;
        }

        // The shared part comes from the log taken up, unless it is the entry's own log already.
        if (!ReferenceEquals(shared, into))
        {
            into.CopyFrom(shared, 0, 0, 0);
        }

        into.CopyFrom(runningLog, restoredSteps, restoredReads, restoredDecreases);
    }

    /// <summary>
    /// How many expansions of the search logged in <paramref name="log"/>, under cost table <paramref name="costs"/>,
    /// a new search of the same request may take up: those before the first expansion that read a node whose cost is
    /// not the one it read then (all but the last when none is), or 0 when the log holds nothing to take up.
    /// </summary>
    /// <remarks>
    /// Why the search taken up is the search. Until it first reads a node whose cost is not the logged one, a search
    /// of the same request over the same structure reads only the costs the old one read, so it prices, pushes and
    /// decreases the same nodes with the same costs and push counters, and, the open list's keys being unique, pops
    /// the same node at each step whatever the heap's layout. Its state after those steps (costs, parents, push
    /// counters, which nodes were expanded and which wait) is therefore the old search's state after them, which the
    /// log gives: each node read, with the cost and parent of its first reading, then the decreases made before.
    /// </remarks>
    int ResumePoint(SearchLog log, uint[] costs)
    {
        if (log.ExpansionCount < 2 || log.Structure != structureVersion || compactVersion != structureVersion)
            return 0;

        var flags = compactFlags;
        var reads = log.Reads;
        for (int i = 0; i < log.ReadCount; i++)
        {
            ref var read = ref reads[i];
            if (costs[flags[read.Node]] != read.Cost)
                return read.At;
        }

        return log.ExpansionCount - 1;
    }

    /// <summary>
    /// Puts the flat search's arrays and open list in the state the search logged in <paramref name="from"/> had
    /// after <paramref name="steps"/> expansions (<see cref="ResumePoint"/>), and the running log's counts with them;
    /// false, changing nothing, when that search began elsewhere.
    /// </summary>
    /// <remarks>The start node is already entered (search id, no parent, cost 0, push counter 0) and not pushed.</remarks>
    bool Restore(SearchLog from, int steps, int start, uint id, Int3 endPosition)
    {
        restoredFrom = null;
        if (steps <= 0 || steps >= from.ExpansionCount || from.Expansions[0] != start)
            return false;

        var open = compactOpen;
        var states = open.States;
        var gs = scratchG;
        var parents = scratchParent;
        var hs = searchEstimates;
        var positions = compactPositions;
        var fromReads = from.Reads;
        int reads = 0;
        while (reads < from.ReadCount && fromReads[reads].At < steps)
        {
            ref var read = ref fromReads[reads];
            int n = read.Node;
            if (hs[n] == unknown_estimate)
                hs[n] = (uint)IntMath.FloorSqrt(LayerGridGraph.DistanceSquared(positions[n], endPosition));
            ref var state = ref states[n];
            state.Search = id;
            state.G = read.G;
            state.OrderKey = ((ulong)hs[n] << 32) | (uint)(reads + 1);
            gs[n] = read.G;
            parents[n] = read.Parent;
            readCompact[reads] = n;
            reads++;
        }

        var fromDecreases = from.Decreases;
        int decreases = 0;
        while (decreases < from.DecreaseCount && fromDecreases[decreases].At < steps)
        {
            ref var decrease = ref fromDecreases[decreases];
            states[decrease.Node].G = decrease.G;
            gs[decrease.Node] = decrease.G;
            parents[decrease.Node] = decrease.Parent;
            decreases++;
        }

        // An expanded node's state has g 0 (no way to it is cheaper); its cost stays in scratchG.
        var expandedIn = scratchExpanded;
        var expansions = from.Expansions;
        for (int j = 0; j < steps; j++)
        {
            int e = expansions[j];
            expandedIn[e] = id;
            states[e].G = 0;
        }

        // The open list after those steps: every node read and not yet expanded, above the f of the last node
        // expanded, which no waiting node's f is below.
        int last = expansions[steps - 1];
        open.Start(unchecked(gs[last] + hs[last]), scratchHeapIndex);
        for (int i = 0; i < reads; i++)
        {
            int n = readCompact[i];
            if (expandedIn[n] != id)
                open.Push(ref states[n], n, unchecked(gs[n] + hs[n]));
        }

        runningLog.End(steps, reads, decreases);
        restoredFrom = from;
        restoredSteps = steps;
        restoredReads = reads;
        restoredDecreases = decreases;
        SearchesResumed++;
        ExpansionsResumed += steps;
        return true;
    }
}
