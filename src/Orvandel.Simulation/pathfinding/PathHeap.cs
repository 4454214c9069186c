namespace Orvandel.Pathfinding;

/// <summary>
/// The open list of a search: a binary min-heap on (f = g + h, then h, then the order nodes were pushed), so that
/// of equally good nodes the one pushed first is expanded first and the result is the same on every run.
/// </summary>
/// <remarks>
/// Each entry carries its node's ordering key, so sifting compares entries of one array instead of reading the
/// nodes. A node's key is taken when it is pushed and again when <see cref="Decreased"/> is called.
/// </remarks>
internal sealed class PathHeap
{
    struct Entry
    {
        // f in the high half, h in the low half: one comparison orders by f, then h.
        public ulong Key;
        public uint Sequence;
        public GraphNode Node;
    }

    Entry[] items = new Entry[256];
    int count;

    public int Count => count;

    public void Clear()
    {
        for (int i = 0; i < count; i++)
            items[i].Node.HeapIndex = -1;
        Array.Clear(items, 0, count);
        count = 0;
    }

    static Entry EntryOf(GraphNode node) => new()
    {
        Key = ((ulong)unchecked(node.G + node.H) << 32) | node.H,
        Sequence = node.Sequence,
        Node = node,
    };

    public void Push(GraphNode node)
    {
        if (count == items.Length)
            Array.Resize(ref items, items.Length * 2);

        int i = count;
        count++;
        SiftUp(i, EntryOf(node));
    }

    public GraphNode Pop()
    {
        var top = items[0].Node;
        count--;
        if (count > 0)
            SiftDown(0, items[count]);

        items[count] = default;
        top.HeapIndex = -1;
        return top;
    }

    /// <summary>Restores the order after the node's cost went down.</summary>
    public void Decreased(GraphNode node) => SiftUp(node.HeapIndex, EntryOf(node));

    static bool Less(in Entry a, in Entry b) => a.Key != b.Key ? a.Key < b.Key : a.Sequence < b.Sequence;

    void SiftUp(int i, Entry entry)
    {
        var heap = items;
        while (i > 0)
        {
            int parent = (i - 1) / 2;
            if (!Less(entry, heap[parent]))
                break;
            heap[i] = heap[parent];
            heap[i].Node.HeapIndex = i;
            i = parent;
        }

        heap[i] = entry;
        entry.Node.HeapIndex = i;
    }

    void SiftDown(int i, Entry entry)
    {
        var heap = items;
        int n = count;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= n)
                break;
            if (child + 1 < n && Less(heap[child + 1], heap[child]))
                child++;
            if (!Less(heap[child], entry))
                break;
            heap[i] = heap[child];
            heap[i].Node.HeapIndex = i;
            i = child;
        }

        heap[i] = entry;
        entry.Node.HeapIndex = i;
    }
}
