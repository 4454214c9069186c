using XnaGeometry;

namespace Orvandel.Pathfinding;

/// <summary>
/// A queued change to the nodes inside an axis-aligned box (both corners included). Without physics checks the
/// update runs <see cref="Modify"/> on each node in the box, leaves links alone and marks the connected areas for
/// recomputation.
/// </summary>
public sealed class GraphUpdateObject
{
    public GraphUpdateObject(Int3 cornerA, Int3 cornerB)
    {
        Min = new Int3(Math.Min(cornerA.x, cornerB.x), Math.Min(cornerA.y, cornerB.y), Math.Min(cornerA.z, cornerB.z));
        Max = new Int3(Math.Max(cornerA.x, cornerB.x), Math.Max(cornerA.y, cornerB.y), Math.Max(cornerA.z, cornerB.z));
    }

    public Int3 Min { get; }

    public Int3 Max { get; }

    /// <summary>Kept for the caller; there is no physics to re-check, so nodes are never re-tested for ground.</summary>
    public bool UpdatePhysics { get; set; }

    /// <summary>Run on every node inside the box, graph by graph in graph order, nodes in index order.</summary>
    public Action<GraphNode>? Modify { get; set; }

    public bool Contains(Int3 p) =>
        p.x >= Min.x && p.x <= Max.x && p.y >= Min.y && p.y <= Max.y && p.z >= Min.z && p.z <= Max.z;
}
