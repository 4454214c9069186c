namespace Orvandel.Pathfinding;

/// <summary>
/// What a search over the flat copy of the graphs did, in order: the nodes it expanded; each node it read, with the
/// expansion that first read it, the cost and parent it got then and the node's own cost; and each cheaper way it
/// found to a node that was waiting. A later search of the same request can take up its state from it
/// (<see cref="PathfindingSystem"/>'s resume point).
/// </summary>
internal sealed class SearchLog
{
    public struct Read
    {
        public int Node;
        public int At;
        public uint G;
        public int Parent;
        public uint Cost;
    }

    public struct Decrease
    {
        public int At;
        public int Node;
        public uint G;
        public int Parent;
    }

    public int[] Expansions = [];
    public Read[] Reads = [];
    public Decrease[] Decreases = [];
    public int ExpansionCount;
    public int ReadCount;
    public int DecreaseCount;

    /// <summary>The structure count the log's node numbers belong to; −1 while it holds no search.</summary>
    public long Structure = -1;

    /// <summary>Starts the log of a search over a copy of <paramref name="nodes"/> nodes, with room for all of it.</summary>
    public void Begin(int nodes, long structure)
    {
        if (Expansions.Length < nodes || Reads.Length < nodes || Decreases.Length < nodes * LinkDirections.Count)
        {
            Expansions = new int[nodes];
            Reads = new Read[nodes];
            // Each expansion can lower the cost of each waiting neighbour once.
            Decreases = new Decrease[nodes * LinkDirections.Count];
        }

        Structure = structure;
        ExpansionCount = ReadCount = DecreaseCount = 0;
    }

    /// <summary>Makes room for a search over a copy of <paramref name="nodes"/> nodes, with a few decreases.</summary>
    public void Reserve(int nodes)
    {
        if (Expansions.Length < nodes)
            Expansions = new int[nodes];
        if (Reads.Length < nodes)
            Reads = new Read[nodes];
        if (Decreases.Length < 64)
            Decreases = new Decrease[64];
    }

    public void End(int expansions, int reads, int decreases)
    {
        ExpansionCount = expansions;
        ReadCount = reads;
        DecreaseCount = decreases;
    }

    public void Clear()
    {
        Structure = -1;
        ExpansionCount = ReadCount = DecreaseCount = 0;
    }

    /// <summary>
    /// Makes this log a copy of <paramref name="source"/>'s, except for the first <paramref name="expansions"/>
    /// expansions, <paramref name="reads"/> reads and <paramref name="decreases"/> decreases, which it holds already.
    /// </summary>
    public void CopyFrom(SearchLog source, int expansions, int reads, int decreases)
    {
        // A log takes the source's room for expansions and reads at once (a search over the whole copy fits), so a
        // remembered answer's log is made once and never grows in the turns after; decreases are few and grow.
        Copy(ref Expansions, source.Expansions, expansions, source.ExpansionCount, source.Expansions.Length);
        Copy(ref Reads, source.Reads, reads, source.ReadCount, source.Reads.Length);
        Copy(ref Decreases, source.Decreases, decreases, source.DecreaseCount, Math.Max(64, 2 * Decreases.Length));
        ExpansionCount = source.ExpansionCount;
        ReadCount = source.ReadCount;
        DecreaseCount = source.DecreaseCount;
        Structure = source.Structure;
    }

    static void Copy<T>(ref T[] into, T[] from, int start, int count, int room)
    {
        if (into.Length < count)
            Array.Resize(ref into, Math.Max(count, room));
        Array.Copy(from, start, into, start, count - start);
    }
}
