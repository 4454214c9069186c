namespace Orvandel.Pathfinding;

// The memory of remembered answers, handed from a destroyed system to the next one made on the same thread.
public sealed partial class PathfindingSystem
{
    /// <summary>
    /// What a destroyed system leaves for the next one: its remembered entries, each with its log, the arrays of its
    /// running log and its tables of estimates. The entries are made at a system's first answer with room for a search over the whole flat
    /// copy (about 12 KB a log for the default fortress), which a battle check would otherwise make again each time.
    /// </summary>
    sealed class SpareMemory
    {
        public readonly RememberedSearch[] Entries = new RememberedSearch[remembered_limit];
        public bool HasEntries;
        public readonly SearchLog RunningRoom = new();

        // The tables of estimates towards the last end nodes, each filled afresh when a slot takes an end.
        public readonly uint[]?[] EstimateTables = new uint[estimate_slots][];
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
        if (spare == null)
            return;
        spare.RunningRoom.SwapRoom(runningLog);
        for (int i = 0; i < estimate_slots; i++)
        {
            estimateTables[i] = spare.EstimateTables[i]!;
            spare.EstimateTables[i] = null;
        }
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

        spareOfThread ??= given;
    }
}
