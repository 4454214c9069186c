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

    // While this log goes on in the arrays of expansions and reads of the log a search took up (Borrow): that log,
    // and this log's own arrays, which it takes back when the search is kept (Settle) or at its next Begin.
    SearchLog? lender;
    int[] ownExpansions = [];
    Read[] ownReads = [];

    /// <summary>True while this log goes on in the arrays of another (<see cref="Borrow"/>).</summary>
    public bool Borrowing => lender != null;

    /// <summary>Starts the log of a search over a copy of <paramref name="nodes"/> nodes, with room for all of it.</summary>
    public void Begin(int nodes, long structure)
    {
        GiveBorrowedBack();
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
    /// Goes on in the arrays of expansions and reads of <paramref name="from"/>, a log of an earlier search that this
    /// log's search takes up: their first entries are the shared part, and this log's writes past it take the place of
    /// the rest of <paramref name="from"/>'s. False, changing nothing, when they are shorter than this log's own
    /// (which have room for a search over the whole copy).
    /// </summary>
    public bool Borrow(SearchLog from)
    {
        if (lender != null || ReferenceEquals(from, this)
            || from.Expansions.Length < Expansions.Length || from.Reads.Length < Reads.Length)
            return false;
        // The lender's counts stay for the search taking it up to read, but it is no search to take up any more: its
        // entries past the shared part are about to be written over.
        from.Structure = -1;
        lender = from;
        ownExpansions = Expansions;
        ownReads = Reads;
        Expansions = from.Expansions;
        Reads = from.Reads;
        return true;
    }

    /// <summary>
    /// Makes <paramref name="into"/> hold this log's search, which took up the first <paramref name="decreases"/>
    /// decreases of the log it borrowed from and left this log's own copy of them unwritten, and takes this log's own
    /// arrays back. This log's arrays then hold no search of their own.
    /// </summary>
    public void Settle(SearchLog into, int decreases)
    {
        var from = lender!;
        if (ReferenceEquals(into, from))
        {
            // The lender's arrays hold the whole search already; only its decreases after the shared ones are new.
            Copy(ref into.Decreases, Decreases, decreases, DecreaseCount, Math.Max(64, 2 * into.Decreases.Length));
            into.ExpansionCount = ExpansionCount;
            into.ReadCount = ReadCount;
            into.DecreaseCount = DecreaseCount;
            into.Structure = Structure;
            TakeOwnArraysBack();
            return;
        }

        // Another log: the expansions and reads are all in the arrays borrowed, the shared decreases in the lender's,
        // whose own search is written over.
        Copy(ref into.Expansions, Expansions, 0, ExpansionCount, Expansions.Length);
        Copy(ref into.Reads, Reads, 0, ReadCount, Reads.Length);
        Copy(ref into.Decreases, from.Decreases, 0, decreases, Math.Max(64, 2 * into.Decreases.Length));
        Copy(ref into.Decreases, Decreases, decreases, DecreaseCount, Math.Max(64, 2 * into.Decreases.Length));
        into.ExpansionCount = ExpansionCount;
        into.ReadCount = ReadCount;
        into.DecreaseCount = DecreaseCount;
        into.Structure = Structure;
        from.Clear();
        TakeOwnArraysBack();
    }

    // A search that went on in a taken-up log's arrays and was not kept wrote over that log past the part it shared,
    // so that log holds no search any more.
    void GiveBorrowedBack()
    {
        if (lender == null)
            return;
        lender.Clear();
        TakeOwnArraysBack();
    }

    void TakeOwnArraysBack()
    {
        Expansions = ownExpansions;
        Reads = ownReads;
        ownExpansions = [];
        ownReads = [];
        lender = null;
    }

    /// <summary>
    /// Makes <paramref name="into"/> hold this log's search, which borrowed nothing, trading arrays of expansions and
    /// reads with it when they are as long as this log's (this log then holds no search), or else copying.
    /// </summary>
    public void MoveTo(SearchLog into)
    {
        if (into.Expansions.Length != Expansions.Length || into.Reads.Length != Reads.Length)
        {
            into.CopyFrom(this);
            return;
        }

        (Expansions, into.Expansions) = (into.Expansions, Expansions);
        (Reads, into.Reads) = (into.Reads, Reads);
        Copy(ref into.Decreases, Decreases, 0, DecreaseCount, Math.Max(64, 2 * into.Decreases.Length));
        into.ExpansionCount = ExpansionCount;
        into.ReadCount = ReadCount;
        into.DecreaseCount = DecreaseCount;
        into.Structure = Structure;
        Clear();
    }

    /// <summary>Trades arrays with <paramref name="other"/>; both then hold no search.</summary>
    public void SwapRoom(SearchLog other)
    {
        GiveBorrowedBack();
        other.GiveBorrowedBack();

        (Expansions, other.Expansions) = (other.Expansions, Expansions);
        (Reads, other.Reads) = (other.Reads, Reads);
        (Decreases, other.Decreases) = (other.Decreases, Decreases);
        Clear();
        other.Clear();
    }

    /// <summary>Makes this log a copy of <paramref name="source"/>'s.</summary>
    public void CopyFrom(SearchLog source)
    {
        // A log takes the source's room for expansions and reads at once (a search over the whole copy fits), so a
        // remembered answer's log is made once and never grows in the turns after; decreases are few and grow.
        Copy(ref Expansions, source.Expansions, 0, source.ExpansionCount, source.Expansions.Length);
        Copy(ref Reads, source.Reads, 0, source.ReadCount, source.Reads.Length);
        Copy(ref Decreases, source.Decreases, 0, source.DecreaseCount, Math.Max(64, 2 * Decreases.Length));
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
