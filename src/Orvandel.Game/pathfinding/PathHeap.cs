namespace Orvandel.Pathfinding;

/// <summary>
/// The open list of a search: a binary min-heap on (f = g + h, then h, then the order nodes were pushed), so that
/// of equally good nodes the one pushed first is expanded first and the result is the same on every run.
/// </summary>
internal sealed class PathHeap
{
    GraphNode[] items = new GraphNode[256];
    int count;

    public int Count => count;

    public void Clear()
    {
        for (int i = 0; i < count; i++)
            items[i].HeapIndex = -1;
        Array.Clear(items, 0, count);
        count = 0;
    }

    public void Push(GraphNode node)
    {
        if (count == items.Length)
            Array.Resize(ref items, items.Length * 2);

        items[count] = node;
        node.HeapIndex = count;
        count++;
        SiftUp(node.HeapIndex);
    }

    public GraphNode Pop()
    {
        var top = items[0];
        count--;
        if (count > 0)
        {
            items[0] = items[count];
            items[0].HeapIndex = 0;
            SiftDown(0);
        }

        items[count] = null!;
        top.HeapIndex = -1;
        return top;
    }

    /// <summary>Restores the order after the node's cost went down.</summary>
    public void Decreased(GraphNode node) => SiftUp(node.HeapIndex);

    static bool Less(GraphNode a, GraphNode b)
    {
        uint fa = a.G + a.H, fb = b.G + b.H;
        if (fa != fb)
            return fa < fb;
        if (a.H != b.H)
            return a.H < b.H;
        return a.Sequence < b.Sequence;
    }

    void SiftUp(int i)
    {
        var node = items[i];
        while (i > 0)
        {
            int parent = (i - 1) / 2;
            if (!Less(node, items[parent]))
                break;
            items[i] = items[parent];
            items[i].HeapIndex = i;
            i = parent;
        }

        items[i] = node;
        node.HeapIndex = i;
    }

    void SiftDown(int i)
    {
        var node = items[i];
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= count)
                break;
            if (child + 1 < count && Less(items[child + 1], items[child]))
                child++;
            if (!Less(items[child], node))
                break;
            items[i] = items[child];
            items[i].HeapIndex = i;
            i = child;
        }

        items[i] = node;
        node.HeapIndex = i;
    }
}
