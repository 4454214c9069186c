using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using ZorvClient;
using SimVector3 = XnaGeometry.Vector3;
using Vector3 = Orvandel.Engine.Vector3;

namespace Orvandel.Game.Tests.Presentation;

[Collection(ProcessStateCollection.Name)]
public class RouteLineTests
{
    static List<SimVector3> Path(string points) =>
        points.Split(' ').Select(p => p.Split(',')).Select(xy => new SimVector3(float.Parse(xy[0]), float.Parse(xy[1]), 0f)).ToList();

    static string Points(IEnumerable<Vector3> points) => string.Join(" ", points.Select(p => $"{p.X:0.##},{p.Y:0.##}"));

    /// <summary>Paths as "x,y" points; the line's points (all at depth -5), its length.</summary>
    [Theory]
    [InlineData("0,0 0,20 8,20", "0,2 0,4 0,8 0,12 0,16 0,22", 20f)]   // the climb is filled node by node, the last point left out
    [InlineData("3,7 9,7", "3,9", 0f)]                                  // two points: one line point, no length
    [InlineData("0,0 4,0 4,0 8,0 12,0", "0,2 4,2 8,2", 8f)]             // equal neighbours once
    [InlineData("0,20 0,0 8,0", "0,22 0,16 0,12 0,8 0,4 0,2", 20f)]     // a drop fills downwards
    [InlineData("0,0 0,4 8,4", "0,2 0,6", 4f)]                          // one node apart: nothing in between
    public void A_path_becomes_line_points_lifted_above_it(string path, string expected, float length)
    {
        ProcessState.Reset();
        using var scope = new EngineScope();
        var line = new GameObject("line").AddComponent<LineRenderer>();
        line.GameObject.SetActive(false);
        var announced = 0;
        NavRouteRenderComplete.AddListener(() => announced++);
        var points = new List<Vector3>();

        var drawn = NavRouteRendererComponent.Set(Path(path), line, points);

        Assert.Equal(expected, Points(points));
        Assert.All(points, p => Assert.Equal(-5f, p.Z));
        Assert.Equal(length, drawn, 4);
        Assert.Equal(length * 0.2f, line.TextureScale.X, 4);
        Assert.Equal(expected, Points(line.Positions.ToArray()));
        Assert.True(line.GameObject.ActiveSelf);
        Assert.Equal(1, announced);
        ProcessState.Reset();
    }

    [Fact]
    public void Without_a_path_or_a_line_nothing_is_drawn_or_announced()
    {
        ProcessState.Reset();
        using var scope = new EngineScope();
        var announced = 0;
        NavRouteRenderComplete.AddListener(() => announced++);
        var points = new List<Vector3> { Vector3.One };
        var line = new GameObject("line").AddComponent<LineRenderer>();

        NavRouteRendererComponent.Set(null, line, points);
        NavRouteRendererComponent.Set(Path("0,0 0,20"), null, points);

        Assert.Empty(points);
        Assert.Equal(0, line.PositionCount);
        Assert.Equal(0, announced);
        ProcessState.Reset();
    }

    static List<Vector3> Walk(string points) =>
        points.Split(' ').Select(p => p.Split(',')).Select(xy => new Vector3(float.Parse(xy[0]), float.Parse(xy[1]), -5f)).ToList();

    /// <summary>Route and walk as "x,y" points of the line; the segments drawn, "|" between them, each with its length.</summary>
    [Theory]
    [InlineData("0,2 4,2 8,2 12,2", "0,2 4,2 8,2 12,2", "")]                                   // on the route everywhere: nothing
    [InlineData("0,2 4,2 8,2 12,2 16,2", "0,2 4,2 4,6 8,6 12,6 12,2 16,2", "4,2 4,6 8,6 12,6 12,2 (16)")] // a detour from the last shared point to where it rejoins
    [InlineData("0,2 4,2 8,2", "0,2 4,2 4,6 4,10", "4,2 4,6 4,10 (8)")]                          // ends off the route: up to the final point
    [InlineData("0,2 4,2 8,2", "0,2 4,2 4,6 4,2 4,6 8,6", "4,2 4,6 (4)|4,6 8,6 (4)")]            // an edge walked twice is drawn once
    [InlineData("0,2 0,4 0,8 0,12 0,16 0,22 8,22", "0,2 0,22 8,22", "")]                        // a climb the route takes as one stairwell
    public void The_walk_is_drawn_where_it_leaves_the_route(string route, string walk, string expected)
    {
        var preview = new PathPreview();
        var drawn = new List<string>();
        preview.Segments(Walk(route), Walk(walk), [], (points, length) => drawn.Add($"{Points(points)} ({length:0.##})"));
        Assert.Equal(expected, string.Join("|", drawn));
    }
}
