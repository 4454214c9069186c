/*
 * Checks the corner points worked out for particles and the restyling of line quads. Corners fills
 * a caller's array of four from a centre, a size and the camera's right and up directions,
 * optionally stretched along a velocity. Restyle changes quads already built by LineStrip to
 * follow their line's curve and gradient.
 */
using Orvandel.Engine;
using V3 = Orvandel.Engine.Vector3;

namespace Orvandel.Host.Tests.Rendering;

public sealed class EffectGeometryTests
{
    /// <summary>
    /// The centre is fixed at (1, 2, 3) and the camera axes are the world's, so the view runs along
    /// Z.
    /// </summary>
    static V3[] Corners(float size, float rotation = 0f, bool stretched = false, V3 velocity = default, float speedScale = 0f)
    {
        var corners = new V3[4];
        EffectGeometry.Corners(new V3(1f, 2f, 3f), size, rotation, V3.Right, V3.Up, stretched, velocity, speedScale, corners);
        return corners;
    }

    static void Near(V3 expected, V3 actual) => Assert.True(V3.Approximately(expected, actual, 1e-4f), $"expected {expected}, got {actual}");

    [Fact]
    public void A_particle_is_a_square_of_its_size_facing_the_camera_and_turns_about_the_view()
    {
        var square = Corners(2f);
        // Size 2 reaches 1 each way from the centre: corner 0 is right − 1, up − 1, and corner 2
        // lies opposite.
        Near(new V3(0f, 1f, 3f), square[0]);
        Near(new V3(2f, 3f, 3f), square[2]);

        var turned = Corners(2f, rotation: 90f);
        // A quarter turn takes the offset (−1, −1) to (1, −1), so corner 0 lands where the lower
        // right one was.
        Near(new V3(2f, 1f, 3f), turned[0]);
        Near(new V3(0f, 3f, 3f), turned[2]);
    }

    /// <summary>
    /// The length is size + speed across the view × scale. In the second row the 8 runs along the
    /// view and drops out, leaving 1 + 6 × 0.5 = 4.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 0f, 0.1f, 2f)] // across the view: its size plus speed × scale long
    [InlineData(0f, 6f, 8f, 0.5f, 4f)] // only the part across the view counts
    [InlineData(0f, 0f, 10f, 0.1f, 1f)] // straight at the viewer: stays square
    [InlineData(0f, 0f, 0f, 0.1f, 1f)] // at rest: stays square
    public void A_stretched_particle_is_drawn_out_along_its_velocity_across_the_view(float vx, float vy, float vz, float scale, float length)
    {
        var c = Corners(1f, stretched: true, velocity: new V3(vx, vy, vz), speedScale: scale);
        // From the middle of the edge 0–1 to the middle of the edge 2–3, which is the stretched
        // direction.
        var along = (c[2] + c[3]) * 0.5f - (c[0] + c[1]) * 0.5f;
        Assert.Equal(length, along.Length, 3);
        Assert.Equal(1f, (c[1] - c[0]).Length, 3);
    }

    [Fact]
    public void Line_quads_take_the_width_curve_and_gradient_of_their_line()
    {
        using var engine = GameEngine.CreateForTests();
        var line = new GameObject("beam").AddComponent<LineRenderer>();
        line.StartWidth = line.EndWidth = 2f;
        line.WidthCurve = AnimationCurve.Linear(0f, 1f, 1f, 0f);
        line.ColorGradient = ColorGradient.Between(Color.Red, Color.Blue);
        var quads = new List<LineQuad>();
        // Built one unit wide and white, so the widths and colours checked below can come from
        // Restyle alone.
        LineStrip.Build([new V3(0f, 0f, 0f), new V3(2f, 0f, 0f), new V3(4f, 0f, 0f)], false, 1f, 1f, Color.White, Color.White,
            new V3(2f, 0f, -10f), V3.Forward, true, quads);

        EffectGeometry.Restyle(quads, line);

        Assert.Equal(2, quads.Count);
        // The curve falls from 1 to 0 over the line and multiplies the width of 2: 2 at the start,
        // 1 at the middle point, 0 at the end.
        Assert.Equal(2f, (quads[0].StartRight - quads[0].StartLeft).Length, 3);
        Assert.Equal(1f, (quads[0].EndRight - quads[0].EndLeft).Length, 3);
        Assert.Equal(0f, (quads[1].EndRight - quads[1].EndLeft).Length, 3);
        Assert.Equal(Color.Red, quads[0].StartColor);
        Assert.Equal(new Color(0.5f, 0f, 0.5f), quads[0].EndColor);
    }
}
