/*
 * Builds and queries small pathfinding layouts for the tests. A test takes a system from
 * NewSystem, adds its floors, calls Scan itself and only then looks up nodes or solves paths.
 */
using Orvandel.Pathfinding;
using XnaGeometry;

namespace Orvandel.Game.Tests.Pathfinding;

/// <summary>Small graph layouts in the fortress's units: nodes 4 apart, 4 deep at z = 0, 4, 8, 12.</summary>
public static class TestGraphs
{
    public static PathfindingSystem NewSystem()
    {
        var system = new PathfindingSystem();
        system.Settings.LogPathResults = PathLog.None;
        return system;
    }

    /// <summary>A floor from x = <paramref name="left"/> to left + 4 × (nodes − 1), at height y.</summary>
    public static LayerGridGraph Floor(PathfindingSystem system, int left, int y, int nodes, bool priority = false, int depth = 4)
    {
        var graph = system.AddLayerGridGraph();
        graph.NodeSize = 4;
        graph.Width = nodes;
        graph.Depth = depth;
        // Center is the midpoint: 9 nodes from 0 span 32, so its x is 16, and a depth of 4 spans z
        // = 0 to 12, so its z is 6.
        graph.Center = new Vector3(left + 2 * (nodes - 1), y, 2 * depth - 2);
        graph.PriorityGrid = priority;
        return graph;
    }

    public static GraphNode NodeAt(PathfindingSystem system, int x, int y, int z)
    {
        // The nearest node may be a neighbour of the point asked for, so its position must match
        // exactly.
        var hit = system.GetNearest(new Int3(x, y, z), NNConstraint.None).Node;
        Assert.True(hit != null && hit.Position == new Int3(x, y, z), $"no node at ({x}, {y}, {z})");
        return hit!;
    }

    /// <summary>Requests and answers one path at once.</summary>
    public static GraphPath Solve(PathfindingSystem system, Int3 start, Int3 end, GraphPath? request = null)
    {
        request ??= system.Pool.Get<GraphPath>();
        request.StartPoint = start;
        request.EndPoint = end;
        // Nothing here releases the claim, so the path stays the caller's to read.
        request.Claim("test");
        system.StartPath(request);
        system.BlockUntilCalculated(request);
        return request;
    }

    public static string Positions(GraphPath path) => string.Join(" ", path.path.Select(n => $"{n.Position.x},{n.Position.y},{n.Position.z}"));
}
