/*
 * Checks the geometry UiLine makes from its points: corner positions, index order, width, colours
 * and the cases that give an empty mesh. The tests build a line through Line, which runs layout
 * before handing it back, and call GetMesh before they read LocalVertices.
 */
namespace Orvandel.Engine.Tests.Ui;

public sealed class UiLineTests
{
    static UiLine Line(UiTestScene ui, params Vector2[] points)
    {
        var rt = ui.Rect("line", null, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(10, 10), Vector2.Zero);
        var line = rt.GameObject.AddComponent<UiLine>()!;
        line.SetPositions(points);
        ui.Layout();
        return line;
    }

    /// <summary>
    /// At scale 2 the point at 100 lands at 100 / 2 = 50 and the half width 5 becomes 5 * 2 = 10.
    /// On the screen the first vertex is then at y = 200 + 10 * 2 = 220.
    /// </summary>
    [Theory]
    [InlineData(1f, new float[] { 0, 5, 0, -5, 100, 5, 100, -5 })]
    [InlineData(2f, new float[] { 0, 10, 0, -10, 50, 10, 50, -10 })]
    public void A_two_point_line_is_one_quad_whose_points_the_scale_divides_and_whose_width_it_multiplies(float scale, float[] expected)
    {
        using var ui = new UiTestScene(scale: scale);
        var line = Line(ui, new Vector2(0, 0), new Vector2(100, 0));
        var mesh = line.GetMesh();
        Assert.Equal(expected.Chunk(2).Select(p => new Vector2(p[0], p[1])), line.LocalVertices);
        Assert.Equal([0, 2, 1, 1, 2, 3], mesh.Indices);
        // On the screen: the rectangle's pivot plus the local vertex in pixels.
        Assert.Equal(new Vector2(100 * scale, 100 * scale + 5 * scale * scale), mesh.Positions[0]);
    }

    [Fact]
    public void Width_follows_the_curve_colour_the_gradient_and_a_repeated_point_collapses()
    {
        using var ui = new UiTestScene();
        var line = Line(ui, new Vector2(0, 0), new Vector2(0, 50), new Vector2(0, 50));
        line.WidthCurve = AnimationCurve.Linear(0, 1, 1, 3);
        line.Gradient = new ColorGradient(new GradientKey(0, Color.White), new GradientKey(1, Color.Black));
        line.GetMesh();
        var v = line.LocalVertices;
        Assert.Equal(new Vector2(-5, 0), v[0]);
        // The position on the curve goes by point index, not by length: point 1 of 3 is at 0.5,
        // where the curve gives 2, so the half width is 5 * 2 = 10. By length it would be at 1 and
        // give 15.
        Assert.Equal(new Vector2(-10, 50), v[2]);
        // The last segment has no length and so no direction to widen across; both its end
        // vertices fall on one spot.
        Assert.Equal(v[4], v[5]);
        Assert.Equal(new Color32(0, 0, 0, 255), line.GetMesh().Colors[5]);
    }

    [Fact]
    public void Fewer_than_two_points_or_no_canvas_draw_nothing()
    {
        using var ui = new UiTestScene();
        Assert.Equal(0, Line(ui, new Vector2(5, 5)).GetMesh().VertexCount);
        // Two distinct points would draw under a canvas, so only the missing canvas can empty this
        // mesh.
        var loose = new GameObject("loose", ui.Engine.ActiveScene).AddComponent<UiLine>()!;
        loose.SetPositions([Vector2.Zero, Vector2.One]);
        Assert.Equal(0, loose.GetMesh().VertexCount);
    }
}
