using XnaGeometry;

namespace Orvandel.Pathfinding;

/// <summary>
/// A flat grid of nodes, <see cref="Width"/> along x by <see cref="Depth"/> along z, all at the height of its
/// centre, <see cref="NodeSize"/> apart. Node (i, j) lies at centre − size / 2 + NodeSize / 2 + (i, j) × NodeSize,
/// so a graph of width n spans (n − 1) × NodeSize between its first and its last column.
/// </summary>
/// <remarks>
/// Nodes exist from the first scan on; until then the graph is empty. Inside the graph a walkable node links to its
/// four axis neighbours (no diagonals, so corners are never cut); links to other graphs are set by the scan's
/// stitching and by hand.
/// </remarks>
public sealed class LayerGridGraph
{
    GraphNode[] nodes = [];

    // The positions of the first and the last node (the corners of the box around the nodes), kept where nodes are
    // made or moved, so a nearest-node search reads no node for them.
    Int3 firstPosition;
    Int3 lastPosition;

    internal LayerGridGraph(PathfindingSystem system, int index)
    {
        System = system;
        Index = index;
    }

    public PathfindingSystem System { get; }

    /// <summary>Slot of the graph in its system; stable while the graph exists.</summary>
    public int Index { get; }

    public Vector3 Center { get; set; }

    // NOTE: the size and the spacing shape every nearest-node answer, so a change counts as a change of the graphs
    // (the system's remembered nearest nodes depend on it).

    /// <summary>Nodes along x.</summary>
    public int Width
    {
        get => width;
        set
        {
            if (width == value)
                return;
            width = value;
            System.CostInputsChanged();
        }
    }

    int width = 1;

    /// <summary>Nodes along z.</summary>
    public int Depth
    {
        get => depth;
        set
        {
            if (depth == value)
                return;
            depth = value;
            System.CostInputsChanged();
        }
    }

    int depth = 1;

    public int NodeSize
    {
        get => nodeSize;
        set
        {
            if (nodeSize == value)
                return;
            nodeSize = value;
            long divisor = 2L * value;
            cellShift = divisor > 0 && (divisor & (divisor - 1)) == 0 ? global::System.Numerics.BitOperations.TrailingZeroCount(divisor) : -1;
            System.CostInputsChanged();
        }
    }

    int nodeSize = 4;

    // log2 of twice the node size when that is a power of two (a shift then divides by it), else −1.
    int cellShift = 3;

    /// <summary>Kept for the caller; this graph makes no diagonal links, so no corner is ever cut.</summary>
    public bool CutCorners { get; set; }

    public float CharacterHeight { get; set; } = 4;

    /// <summary>
    /// A graph that takes over where another graph's end column meets it: the other graph is switched off from
    /// that node on (see <see cref="PathfindingSystem.Scan"/>).
    /// </summary>
    public bool PriorityGrid { get; set; }

    /// <summary>Free for the owner (e.g. the room the graph belongs to).</summary>
    public object? Owner { get; set; }

    /// <summary>Size in world units, derived from width, depth and node size.</summary>
    public Vector3 Size => new(Width * NodeSize, 0, Depth * NodeSize);

    public IReadOnlyList<GraphNode> Nodes => nodes;

    internal GraphNode[] NodeArray => nodes;

    public int NodeCount => nodes.Length;

    public bool IsRemoved { get; internal set; }

    /// <summary>Node (x, z), or null outside the graph or before the first scan.</summary>
    public GraphNode? GetNode(int x, int z) =>
        x >= 0 && x < Width && z >= 0 && z < Depth && nodes.Length == Width * Depth ? nodes[z * Width + x] : null;

    public GraphNode? GetNode(int nodeInGridIndex) => (uint)nodeInGridIndex < (uint)nodes.Length ? nodes[nodeInGridIndex] : null;

    /// <summary>The world position node (x, z) has for the current centre.</summary>
    public Int3 NodePosition(int x, int z) =>
        new(Round(Center.X - Width * NodeSize / 2.0 + NodeSize / 2.0 + x * NodeSize),
            Round(Center.Y),
            Round(Center.Z - Depth * NodeSize / 2.0 + NodeSize / 2.0 + z * NodeSize));

    /// <summary>
    /// Moves the graph to a new centre. Existing nodes move with it and keep their flags and links; the next scan
    /// rebuilds them in place.
    /// </summary>
    public void Relocate(Vector3 center)
    {
        Center = center;
        foreach (var node in nodes)
            node.Position = NodePosition(node.XCoordinate, node.ZCoordinate);
        NoteCorners();
        System.MarkFloodFillDirty();
    }

    /// <summary>
    /// Makes the nodes afresh (walkable, flags 0, tag 0, no links) and links each to its axis neighbours. A graph
    /// too large for the 10-bit node index is left empty and reported.
    /// </summary>
    internal void BuildNodes()
    {
        System.CostInputsChanged();
        int count = Width * Depth;
        if (Width < 1 || Depth < 1 || count > GraphNode.MaxIndex + 1)
        {
            System.ReportError($"graph {Index}: {Width} × {Depth} nodes cannot be built (1 to {GraphNode.MaxIndex + 1} nodes)");
            nodes = [];
            return;
        }

        nodes = new GraphNode[count];
        for (int z = 0; z < Depth; z++)
        {
            for (int x = 0; x < Width; x++)
            {
                int i = z * Width + x;
                nodes[i] = new GraphNode(this, i, x, z, NodePosition(x, z));
            }
        }

        NoteCorners();

        foreach (var node in nodes)
        {
            int x = node.XCoordinate, z = node.ZCoordinate;
            if (z + 1 < Depth)
                node.SetLink(LinkDirection.Forward, Index, node.NodeInGridIndex + Width);
            if (x + 1 < Width)
                node.SetLink(LinkDirection.Right, Index, node.NodeInGridIndex + 1);
            if (z > 0)
                node.SetLink(LinkDirection.Back, Index, node.NodeInGridIndex - Width);
            if (x > 0)
                node.SetLink(LinkDirection.Left, Index, node.NodeInGridIndex - 1);
        }
    }

    internal void DropNodes()
    {
        System.CostInputsChanged();
        nodes = [];
    }

    void NoteCorners()
    {
        if (nodes.Length == 0)
            return;
        firstPosition = nodes[0].Position;
        lastPosition = nodes[^1].Position;
    }

    /// <summary>
    /// The suitable node closest to <paramref name="p"/>; of equally close nodes the one with the lowest index. Null,
    /// without a search, when the box around the nodes lies <paramref name="skipFrom"/> or more (squared) away.
    /// </summary>
    /// <remarks>
    /// The search starts at the grid node under the point and widens ring by ring (square rings of columns and
    /// rows around it). A ring r lies at least (r − 1) node sizes away along x or z, so the search stops once that
    /// bound exceeds the best distance found; the answer is the one a walk over every node would give.
    /// </remarks>
    internal GraphNode? GetNearest(Int3 p, NNConstraint constraint, long skipFrom, out long distanceSquared)
    {
        distanceSquared = long.MaxValue;
        var all = nodes;
        if (all.Length == 0)
            return null;

        // NOTE: the distance to the box around the nodes and the cell under the point are worked out in place: nearly
        // every query of a battle ends at the node under the point of the first graph it looks at.
        Int3 first = firstPosition, last = lastPosition;
        long ox = p.x < first.x ? first.x - p.x : p.x > last.x ? p.x - last.x : 0;
        long oy = p.y < first.y ? first.y - p.y : p.y > last.y ? p.y - last.y : 0;
        long oz = p.z < first.z ? first.z - p.z : p.z > last.z ? p.z - last.z : 0;
        if (ox * ox + oy * oy + oz * oz >= skipFrom)
            return null;

        int columns = Width, rows = Depth;
        if (columns < 1 || rows < 1)
        {
            // No cell to clamp to: refused as Cell refuses it.
            _ = Cell(p.x, first.x, columns) + Cell(p.z, first.z, rows);
            return null;
        }

        // The grid node under the point is the closest unless it is unsuitable; halves go to the lower index (see Cell).
        long offsetX = p.x - first.x, offsetZ = p.z - first.z;
        long doubledX = 2 * offsetX + nodeSize - 1, doubledZ = 2 * offsetZ + nodeSize - 1;
        long cellX, cellZ;
        if (cellShift >= 0)
        {
            cellX = doubledX < 0 ? -1 : doubledX >> cellShift;
            cellZ = doubledZ < 0 ? -1 : doubledZ >> cellShift;
        }
        else
        {
            cellX = doubledX < 0 ? -1 : doubledX / (2L * nodeSize);
            cellZ = doubledZ < 0 ? -1 : doubledZ / (2L * nodeSize);
        }

        int cx = cellX <= 0 ? 0 : cellX >= columns ? columns - 1 : (int)cellX;
        int cz = cellZ <= 0 ? 0 : cellZ >= rows ? rows - 1 : (int)cellZ;
        var direct = all[cz * columns + cx];
        if (constraint.Suitable(direct))
        {
            var at = direct.Position;
            long dx = at.x - p.x, dy = at.y - p.y, dz = at.z - p.z;
            distanceSquared = dx * dx + dy * dy + dz * dz;
            return direct;
        }

        return GetNearestAround(p, constraint, direct, cx, cz, ref distanceSquared);
    }

    /// <summary>The ring search of <see cref="GetNearest"/> around cell (cx, cz), whose node is unsuitable.</summary>
    GraphNode? GetNearestAround(Int3 p, NNConstraint constraint, GraphNode direct, int cx, int cz, ref long distanceSquared)
    {
        long dy = p.y - direct.Position.y;
        long heightSquared = dy * dy;
        int maxRing = Math.Max(Math.Max(cx, Width - 1 - cx), Math.Max(cz, Depth - 1 - cz));
        GraphNode? best = null;
        for (int r = 1; r <= maxRing; r++)
        {
            long reach = (long)(r - 1) * NodeSize;
            if (best != null && heightSquared + reach * reach > distanceSquared)
                break;

            int z0 = Math.Max(0, cz - r), z1 = Math.Min(Depth - 1, cz + r);
            int x0 = Math.Max(0, cx - r), x1 = Math.Min(Width - 1, cx + r);
            for (int z = z0; z <= z1; z++)
            {
                bool edgeRow = z == cz - r || z == cz + r;
                for (int x = x0; x <= x1; x++)
                {
                    // Only the ring itself: inner cells were searched by earlier rings.
                    if (!edgeRow && x != cx - r && x != cx + r)
                        continue;

                    var node = nodes[z * Width + x];
                    long d = DistanceSquared(node.Position, p);
                    if ((d < distanceSquared || (d == distanceSquared && best != null && node.NodeInGridIndex < best.NodeInGridIndex))
                        && constraint.Suitable(node))
                    {
                        distanceSquared = d;
                        best = node;
                    }
                }
            }
        }

        return best;
    }

    /// <summary>
    /// Runs the update's change on the nodes of this graph inside its box, in index order; true when a node's
    /// walkability or links changed.
    /// </summary>
    internal bool ApplyUpdate(GraphUpdateObject update)
    {
        if (nodes.Length == 0 || update.Modify == null)
            return false;

        var first = firstPosition;
        var last = lastPosition;
        if (first.y < update.Min.y || first.y > update.Max.y || last.x < update.Min.x || first.x > update.Max.x
            || last.z < update.Min.z || first.z > update.Max.z)
            return false;

        int x0 = FirstCellAtOrAbove(update.Min.x, first.x), x1 = LastCellAtOrBelow(update.Max.x, first.x, Width);
        int z0 = FirstCellAtOrAbove(update.Min.z, first.z), z1 = LastCellAtOrBelow(update.Max.z, first.z, Depth);
        bool changed = false;
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                var node = nodes[z * Width + x];
                if (!update.Contains(node.Position))
                    continue;
                bool walkable = node.Walkable;
                ulong links = node.LinkSignature;
                update.Modify(node);
                changed |= walkable != node.Walkable || links != node.LinkSignature;
            }
        }

        return changed;
    }

    int FirstCellAtOrAbove(int value, int first)
    {
        long offset = (long)value - first;
        long cell = offset <= 0 ? 0 : (offset + NodeSize - 1) / NodeSize;
        return (int)Math.Max(0, cell);
    }

    int LastCellAtOrBelow(int value, int first, int count)
    {
        long offset = (long)value - first;
        long cell = offset < 0 ? -1 : offset / NodeSize;
        return (int)Math.Min(count - 1, cell);
    }

    int Cell(int coordinate, int first, int count)
    {
        // Nearest column with halves rounded down, clamped to the graph.
        long offset = coordinate - first;
        long doubled = 2 * offset + nodeSize - 1;
        // The node size of every fortress graph is a power of two: a shift then gives the quotient of the division.
        long cell = doubled < 0 ? -1 : cellShift >= 0 ? doubled >> cellShift : doubled / (2L * nodeSize);
        return (int)Math.Clamp(cell, 0, count - 1);
    }

    [global::System.Runtime.CompilerServices.MethodImpl(global::System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static long DistanceSquared(Int3 a, Int3 b)
    {
        long dx = a.x - b.x, dy = a.y - b.y, dz = a.z - b.z;
        return dx * dx + dy * dy + dz * dz;
    }

    static int Round(double value) => (int)Math.Round(value, MidpointRounding.ToEven);

    public override string ToString() => $"graph {Index} at {Center}, {Width} × {Depth}";
}
