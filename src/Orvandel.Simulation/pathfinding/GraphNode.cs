using XnaGeometry;

namespace Orvandel.Pathfinding;

/// <summary>
/// One node of a <see cref="LayerGridGraph"/>: a fixed position, a walkable flag, a tag, a flag byte that the game
/// gives meaning to, the connected area found by the flood fill and six link slots. A slot names a node by its
/// graph index (10 bits) and its index inside that graph (10 bits); 1023 in both means "no link".
/// </summary>
public sealed class GraphNode
{
    /// <summary>The index value that means "none" in a link slot.</summary>
    public const int NoIndex = 1023;

    /// <summary>Highest graph index and highest node index a link can name.</summary>
    public const int MaxIndex = NoIndex - 1;

    const int slotBits = 20;
    const ulong slotMask = (1UL << slotBits) - 1;
    const ulong emptySlot = ((ulong)NoIndex << 10) | NoIndex;

    // Slots 0-2 in the low word, 3-5 in the high word, 20 bits each.
    const ulong emptyWord = emptySlot | (emptySlot << slotBits) | (emptySlot << (2 * slotBits));

    bool walkable = true;
    ulong linksLow = emptyWord;
    ulong linksHigh = emptyWord;

    /// <summary>The six link slots folded into one value, to tell whether any link changed.</summary>
    internal ulong LinkSignature => linksLow ^ (linksHigh * 0x9E3779B97F4A7C15UL);

    // Search scratch, owned by the path-finding system while one search runs.
    internal uint SearchId;
    internal uint G;
    internal uint H;
    internal uint Sequence;
    internal GraphNode? Parent;
    internal int HeapIndex = -1;
    internal bool Closed;

    internal uint ExpandedIn;

    // The node's number in the path-finding system's flat copy of the graphs, when that copy holds it.
    internal int CompactId = -1;

    internal GraphNode(LayerGridGraph graph, int nodeInGridIndex, int xCoordinate, int zCoordinate, Int3 position)
    {
        Graph = graph;
        NodeInGridIndex = nodeInGridIndex;
        XCoordinate = xCoordinate;
        ZCoordinate = zCoordinate;
        Position = position;
    }

    public LayerGridGraph Graph { get; }

    /// <summary>The graph's index in the path-finding system; also the node's layer.</summary>
    public int GraphIndex => Graph.Index;

    public int Layer => Graph.Index;

    /// <summary>Index in its graph: z × width + x.</summary>
    public int NodeInGridIndex { get; }

    /// <summary>Column along the graph's width.</summary>
    public int XCoordinate { get; }

    /// <summary>Row across the graph's depth.</summary>
    public int ZCoordinate { get; }

    public Int3 Position { get; internal set; }

    /// <summary>Whether searches may enter the node; a change makes the system recompute its connected areas.</summary>
    public bool Walkable
    {
        get => walkable;
        set
        {
            if (walkable == value)
                return;
            walkable = value;
            Graph.System.MarkFloodFillDirty();
        }
    }

    /// <summary>Tag 0-31; a path may disable tags or give them a penalty.</summary>
    public uint Tag
    {
        get => tag;
        set
        {
            if (tag == value)
                return;
            tag = value;
            Graph.System.CostInputsChanged();
        }
    }

    uint tag;

    /// <summary>Eight bits the game interprets (obstacles, occupation, extra costs); 0 after a scan.</summary>
    public byte Flags
    {
        get => flags;
        set
        {
            if (flags == value)
                return;
            byte before = flags;
            flags = value;
            Graph.System.NodeFlagsChanged(this, before, value);
        }
    }

    byte flags;

    /// <summary>Connected area of walkable nodes, from the last flood fill; 0 for an unwalkable node.</summary>
    public uint Area { get; internal set; }

    public bool HasAnyLink => linksLow != emptyWord || linksHigh != emptyWord;

    public bool HasLink(LinkDirection direction) => Slot(direction) != emptySlot;

    /// <summary>The graph and node index in a slot; false when the slot is empty.</summary>
    public bool TryGetLink(LinkDirection direction, out int graphIndex, out int nodeIndex)
    {
        var slot = Slot(direction);
        graphIndex = (int)(slot >> 10);
        nodeIndex = (int)(slot & 0x3FF);
        return slot != emptySlot;
    }

    /// <summary>Points a slot at a node; indices above <see cref="MaxIndex"/> are refused.</summary>
    public void SetLink(LinkDirection direction, int graphIndex, int nodeIndex)
    {
        if ((uint)graphIndex > MaxIndex || (uint)nodeIndex > MaxIndex)
            throw new ArgumentOutOfRangeException(nameof(graphIndex), $"a link names graph {graphIndex}, node {nodeIndex}; both must be 0-{MaxIndex}");
        SetSlot(direction, ((ulong)(uint)graphIndex << 10) | (uint)nodeIndex);
        Graph.System.MarkFloodFillDirty();
    }

    public void SetLink(LinkDirection direction, GraphNode? node)
    {
        if (node == null)
            ClearLink(direction);
        else
            SetLink(direction, node.GraphIndex, node.NodeInGridIndex);
    }

    public void ClearLink(LinkDirection direction)
    {
        SetSlot(direction, emptySlot);
        Graph.System.MarkFloodFillDirty();
    }

    internal void ClearAllLinks()
    {
        linksLow = emptyWord;
        linksHigh = emptyWord;
        Graph.System.CostInputsChanged();
    }

    /// <summary>The raw slot value (graph index × 1024 + node index); <see cref="EmptySlot"/> for no link.</summary>
    internal ulong RawSlot(int d) => d < 3 ? (linksLow >> (d * slotBits)) & slotMask : (linksHigh >> ((d - 3) * slotBits)) & slotMask;

    internal const ulong EmptySlot = emptySlot;

    internal const int SlotBits = slotBits;

    internal const ulong SlotMask = slotMask;

    /// <summary>Link slots 0-2, 20 bits each from the lowest.</summary>
    internal ulong LinksLow => linksLow;

    /// <summary>Link slots 3-5, 20 bits each from the lowest.</summary>
    internal ulong LinksHigh => linksHigh;

    ulong Slot(LinkDirection direction)
    {
        int d = (int)direction;
        return d < 3 ? (linksLow >> (d * slotBits)) & slotMask : (linksHigh >> ((d - 3) * slotBits)) & slotMask;
    }

    void SetSlot(LinkDirection direction, ulong value)
    {
        int d = (int)direction;
        if ((uint)d >= LinkDirections.Count)
            throw new ArgumentOutOfRangeException(nameof(direction));

        Graph.System.CostInputsChanged();
        if (d < 3)
        {
            int shift = d * slotBits;
            linksLow = (linksLow & ~(slotMask << shift)) | (value << shift);
        }
        else
        {
            int shift = (d - 3) * slotBits;
            linksHigh = (linksHigh & ~(slotMask << shift)) | (value << shift);
        }
    }

    public override string ToString() => $"node {NodeInGridIndex} of graph {GraphIndex} at {Position}";
}
