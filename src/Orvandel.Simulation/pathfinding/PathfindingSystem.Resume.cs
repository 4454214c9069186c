using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using XnaGeometry;

namespace Orvandel.Pathfinding;

// Taking up the search of an answer that no longer holds where it first read a node whose cost changed.
public sealed partial class PathfindingSystem
{
    // The log of the running flat search; a remembered answer keeps its search's log (KeepLog).
    readonly SearchLog runningLog = new();
    // The log the running search took up, and how much of it the search shares (reads, decreases): the
    // running log goes on in that log's arrays of expansions and reads, and leaves the shared decreases out.
    SearchLog? restoredFrom;
    int restoredReads;
    int restoredDecreases;
    // The places in the log of the reads of the nodes still waiting at the resume point, as Restore finds them (in
    // the order read), and how many: the only nodes read before the resume point that the search taken up may leave
    // unexpanded.
    int[] restoreWaiting = [];
    int restoredWaiting;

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

        // Room for Restore, made with the first answer kept (which every search taken up follows), so the turns
        // after it make none.
        if (restoreWaiting.Length < compactNodes.Length)
            restoreWaiting = new int[compactNodes.Length];

        // A search taken up went on in the arrays of the log it took up, its entry's own as a rule, which then hold
        // all of it; a new search's arrays trade places with the entry's.
        if (runningLog.Borrowing)
            runningLog.Settle(into, restoredDecreases);
        else
            runningLog.MoveTo(into);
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

        // NOTE: the log's node numbers name nodes of the copy (its structure is the copy's) and a cost table covers
        // every flag byte, so the loop skips the bounds checks.
        ref byte flags = ref MemoryMarshal.GetArrayDataReference(compactFlags);
        ref uint costBase = ref MemoryMarshal.GetArrayDataReference(costs);
        ref SearchLog.Read read = ref MemoryMarshal.GetArrayDataReference(log.Reads);
        ref SearchLog.Read stop = ref Unsafe.Add(ref read, log.ReadCount);
        for (; Unsafe.IsAddressLessThan(ref read, ref stop); read = ref Unsafe.Add(ref read, 1))
        {
            // The cost table is the one the log was made under (the same request), so a node whose flag byte is the
            // logged one has its logged cost; another byte may still cost the same.
            byte was = read.Flags, now = Unsafe.Add(ref flags, read.Node);
            if (now != was && Unsafe.Add(ref costBase, now) != Unsafe.Add(ref costBase, was))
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
        if (steps <= 0 || steps >= from.ExpansionCount || from.Expansions[0] != start || !runningLog.Borrow(from))
            return false;

        // NOTE: every number in a log of the present structure names a node of the copy, which the scratch arrays and
        // the states cover, the list of waiting reads is as long as the copy, steps is below the log's expansion count and the
        // log's arrays hold its counts, so the loops below skip the bounds checks.
        var open = compactOpen;
        ref CompactNodeState stateBase = ref MemoryMarshal.GetArrayDataReference(open.States);
        ref uint expandedBase = ref MemoryMarshal.GetArrayDataReference(scratchExpanded);
        var hs = searchEstimates;

        var expansions = from.Expansions;
        ref int expansionBase = ref MemoryMarshal.GetArrayDataReference(expansions);

        // The reads are in the order of the expansions that made them: those before the resume point come first.
        var fromReads = from.Reads;
        ref var fromReadBase = ref MemoryMarshal.GetArrayDataReference(fromReads);
        int reads = 0;
        for (int above = from.ReadCount; reads < above;)
        {
            int middle = (int)((uint)(reads + above) >> 1);
            if (Unsafe.Add(ref fromReadBase, middle).At < steps)
                reads = middle + 1;
            else
                above = middle;
        }

        // Each step below is a loop of its own, out of line, so that its values stay in registers. First the expansions
        // before the resume point but the last, then every node read before it, in the order it was read, with the
        // parent of its reading and, while not expanded, its cost then, noting the nodes not expanded, which wait: the
        // node of the last expansion among them, until its cost is known.
        int last = Unsafe.Add(ref expansionBase, steps - 1);
        RestoreExpanded(ref expansionBase, steps - 1, ref expandedBase, id);
        if (restoreWaiting.Length < reads)
            restoreWaiting = new int[compactNodes.Length];
        ref int waitingBase = ref MemoryMarshal.GetArrayDataReference(restoreWaiting);
        int waiting = RestoreReads(ref fromReadBase, reads, ref stateBase, ref expandedBase, id, ref waitingBase);

        // Then the cheaper ways found before the resume point, each to a node read before it, in the order they were
        // found: the last gives the node's final parent and, while not expanded, its cost.
        ref var fromDecreases = ref MemoryMarshal.GetArrayDataReference(from.Decreases);
        int decreaseCount = from.DecreaseCount;
        int decreases = 0;
        for (; decreases < decreaseCount; decreases++)
        {
            ref var decrease = ref Unsafe.Add(ref fromDecreases, decreases);
            if (decrease.At >= steps)
                break;
            int n = decrease.Node;
            ref var state = ref Unsafe.Add(ref stateBase, n);
            state.Parent = decrease.At;
            if (Unsafe.Add(ref expandedBase, n) != id)
                state.G = decrease.G;
        }

        // The last expansion's node now has its cost (the start's is 0) and is marked expanded, leaving the nodes
        // that wait, in the order read.
        ref var lastState = ref Unsafe.Add(ref stateBase, last);
        uint lastG = lastState.G;
        lastState.G = 0;
        Unsafe.Add(ref expandedBase, last) = id;
        for (int w = 0; w < waiting; w++)
        {
            if (Unsafe.Add(ref fromReadBase, Unsafe.Add(ref waitingBase, w)).Node != last)
                continue;
            waiting--;
            for (; w < waiting; w++)
                Unsafe.Add(ref waitingBase, w) = Unsafe.Add(ref waitingBase, w + 1);
        }

        // The open list's floor is the f of the last node expanded, which no waiting node's f is below; then the
        // waiting nodes, each with the push counter of its reading (the start took 0).
        open.Start(unchecked(lastG + NewEstimate(hs, last, endPosition)), scratchHeapIndex);
        for (int w = 0; w < waiting; w++)
        {
            int r = Unsafe.Add(ref waitingBase, w);
            int n = Unsafe.Add(ref fromReadBase, r).Node;
            ref var state = ref Unsafe.Add(ref stateBase, n);
            uint g = state.G;
            uint h = NewEstimate(hs, n, endPosition);
            state.OrderKey = ((ulong)h << 32) | (uint)(r + 1);
            open.Push(ref state, n, unchecked(g + h));
        }

        runningLog.End(steps, reads, decreases);
        restoredFrom = from;
        restoredReads = reads;
        restoredDecreases = decreases;
        restoredWaiting = waiting;
        SearchesResumed++;
        ExpansionsResumed += steps;
        return true;
    }

    /// <summary>
    /// Enters the first <paramref name="count"/> reads of a log: this search's id, the parent of the reading (the
    /// expansion that read it) and a cost, that of the reading for a node not expanded by search <paramref name="id"/>
    /// and 0 for an expanded one (no way to it is cheaper, so its order key is never read again); notes the places
    /// of the nodes not expanded, which wait, and returns how many.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static int RestoreReads(ref SearchLog.Read reads, int count, ref CompactNodeState states, ref uint expanded, uint id, ref int waiting)
    {
        // Native-sized places and node numbers (a node number is not negative), so that no index is widened.
        nint found = 0;
        for (nint i = 0; i < count; i++)
        {
            // Without a branch: whether a node read waits follows no pattern.
            ref var read = ref Unsafe.Add(ref reads, i);
            nint n = (nint)(uint)read.Node;
            ref var state = ref Unsafe.Add(ref states, n);
            uint waits = Unsafe.Add(ref expanded, n) != id ? 1u : 0u;
            state.Search = id;
            state.Parent = read.At;
            state.G = read.G & (0u - waits);
            Unsafe.Add(ref waiting, found) = (int)i;
            found += (nint)waits;
        }

        return (int)found;
    }

    /// <summary>
    /// Marks the first <paramref name="steps"/> expansions of a log, the start among them, as expanded by search
    /// <paramref name="id"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void RestoreExpanded(ref int expansions, int steps, ref uint expanded, uint id)
    {
        for (nint j = 0; j < steps; j++)
            Unsafe.Add(ref expanded, (nint)(uint)Unsafe.Add(ref expansions, j)) = id;
    }
}
