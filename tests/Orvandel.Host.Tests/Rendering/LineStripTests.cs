/*
 * Checks how a row of points becomes flat quads turned to the camera. Each test calls Build, which
 * runs LineStrip.Build with an eye at (0, 0, −10) and collects the result in the quads list.
 * Width, colour and U all follow the distance covered along the line.
 */
using Orvandel.Engine;
using V3 = Orvandel.Engine.Vector3;

namespace Orvandel.Host.Tests.Rendering;

public sealed class LineStripTests
{
    readonly List<LineQuad> quads = new();

    void Build(V3[] points, bool loop = false, float startWidth = 1f, float endWidth = 1f) =>
        LineStrip.Build(points, loop, startWidth, endWidth, Color.Red, Color.Blue, new V3(0f, 0f, -10f), V3.Forward, false, quads);

    [Fact]
    public void A_line_across_the_view_is_a_quad_of_its_width_facing_the_camera()
    {
        Build([new V3(-2f, 0f, 0f), new V3(2f, 0f, 0f)], startWidth: 0.5f, endWidth: 0.5f);

        var q = Assert.Single(quads);
        Assert.Equal(0.5f, V3.Distance(q.StartLeft, q.StartRight), 1e-5f);
        Assert.Equal(0f, q.StartLeft.Z, 1e-5f);
        // Left and right share their X, so the width runs straight across a line that runs along
        // X.
        Assert.Equal(0f, q.StartLeft.X - q.StartRight.X, 1e-5f);
        Assert.Equal(-2f, q.StartLeft.X, 1e-5f);
        Assert.Equal(2f, q.EndRight.X, 1e-5f);
    }

    [Fact]
    public void Width_and_colour_change_along_the_length_not_per_point()
    {
        // The first segment is three times as long as the second.
        Build([new V3(0f, 0f, 0f), new V3(3f, 0f, 0f), new V3(4f, 0f, 0f)], startWidth: 1f, endWidth: 0f);

        Assert.Equal(2, quads.Count);
        // The middle point lies 3 of 4 units along, so U is 0.75 and the width 1 − 0.75 = 0.25.
        // Counting by points would give 0.5 for both.
        Assert.Equal(0.25f, V3.Distance(quads[0].EndLeft, quads[0].EndRight), 1e-5f);
        Assert.Equal(0.75f, quads[0].EndU, 1e-5f);
        Assert.Equal(Color.Lerp(Color.Red, Color.Blue, 0.75f), quads[1].StartColor);
        Assert.Equal(1f, quads[1].EndU, 1e-5f);
    }

    [Fact]
    public void A_loop_closes_back_to_the_first_point()
    {
        // Three points give two segments, and the loop adds a third from the last point back to
        // the origin.
        Build([new V3(0f, 0f, 0f), new V3(1f, 0f, 0f), new V3(1f, 1f, 0f)], loop: true);

        Assert.Equal(3, quads.Count);
        Assert.True(V3.Approximately((quads[2].EndLeft + quads[2].EndRight) * 0.5f, V3.Zero, 1e-5f));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void Too_few_points_draw_nothing(int count)
    {
        Build(new V3[count]);

        Assert.Empty(quads);
    }

    [Fact]
    public void Repeated_points_and_segments_aimed_at_the_eye_are_left_out()
    {
        // The first segment has no length. The second runs along the line through the eye, so it
        // has no direction across the view to be widened in. The last one alone remains, at Z 5.
        Build([new V3(0f, 0f, 0f), new V3(0f, 0f, 0f), new V3(0f, 0f, 5f), new V3(1f, 0f, 5f)]);

        var q = Assert.Single(quads);
        Assert.Equal(5f, q.StartLeft.Z, 1e-5f);
    }
}
