namespace Orvandel.Pathfinding;

/// <summary>
/// What a search over the flat copy of the graphs did, in order: the nodes it expanded; each node it read, with the
/// expansion that first read it, the cost it got then and the node's flag byte; and each cheaper way it found to a
/// node that was waiting. The parent a node got at a reading or a cheaper way is the node of that expansion. A later
/// search of the same request can take up its state from it (<see cref="PathfindingSystem"/>'s resume point).
/// </summary>
internal sealed class SearchLog
{
    /// <summary>A node read for the first time: 12 bytes, the expansion and the flag byte sharing a word.</summary>
    public struct Read
    {
        public int Node;
        public uint G;

        // The expansion that read the node above the low 8 bits, the node's flag byte in them: an expansion is
        // below the node count, which is below 2^24 (at most 1023 graphs of 1023 nodes).
        public uint AtAndFlags;

        public Read(int node, uint g, int at, byte flags)
        {
            Node = node;
            G = g;
            AtAndFlags = ((uint)at << 8) | flags;
        }

        public readonly int At => (int)(AtAndFlags >> 8);

        public readonly byte Flags => (byte)AtAndFlags;
    }

    /// <summary>A cheaper way to a waiting node, found by expansion <see cref="At"/>.</summary>
    public struct Decrease
    {
        public int Node;
        public uint G;
        public int At;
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

    /// <summary>Trades arrays with <paramref name="other"/>; both then hold no search.</summary>
    public void SwapRoom(SearchLog other)
    {
        (Expansions, other.Expansions) = (other.Expansions, Expansions);
        (Reads, other.Reads) = (other.Reads, Reads);
        (Decreases, other.Decreases) = (other.Decreases, Decreases);
        Clear();
        other.Clear();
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
