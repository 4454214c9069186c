/*
 * Checks the geometry, colour and float helpers on inputs where sign, edge or rounding decides the
 * answer. Ray tests compare the hit flag and the distance, because a miss has a defined distance
 * too. The remaining tests pin down box merging, HTML colour parsing, rounding of halves and the
 * limits of the vector and interpolation helpers.
 */
using Orvandel.Engine;

namespace Orvandel.Engine.Tests.Math;

public sealed class GeometryTests
{
    /// <summary>
    /// A plane behind the origin is no hit but still reports its signed distance, here -10, while a
    /// parallel ray reports 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0f, 0f, -1f, 0f, true, 10f)] // straight down onto y = 0
    [InlineData(0f, 10f, 0f, 0f, 1f, 0f, false, -10f)] // pointing away: behind the origin
    [InlineData(0f, 10f, 0f, 1f, 0f, 0f, false, 0f)] // parallel
    public void Ray_meets_the_ground_plane(float ox, float oy, float oz, float dx, float dy, float dz, bool hits, float enter)
    {
        var ground = new Plane(Vector3.Up, 0f);
        var result = ground.Raycast(new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz)), out var distance);
        Assert.Equal(hits, result);
        Assert.Equal(enter, distance, 4);
    }

    [Theory]
    [InlineData(-5f, 0f, 0f, 1f, 0f, 0f, true, 4f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f, true, 0f)] // starts inside
    [InlineData(-5f, 2f, 0f, 1f, 0f, 0f, false, 0f)] // passes above
    [InlineData(5f, 0f, 0f, 1f, 0f, 0f, false, 0f)] // box behind
    public void Ray_against_box(float ox, float oy, float oz, float dx, float dy, float dz, bool hits, float expected)
    {
        // The second argument is the full size, so the box runs from -1 to 1. A ray from x = -5
        // meets the near face after 4.
        var box = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        var result = box.IntersectRay(new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz)), out var distance);
        Assert.Equal(hits, result);
        Assert.Equal(expected, distance, 4);
    }

    [Fact]
    public void Boxes_carried_by_a_matrix_gather_into_one()
    {
        var unit = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        // Passing null starts a new box from the first set of corners.
        var first = Bounds.EncapsulateCorners(null, Matrix4x4.Translate(new Vector3(10, 0, 0)), unit);
        Assert.Equal(new Bounds(new Vector3(10, 0, 0), new Vector3(2, 2, 2)), first);

        // Scaling stretches the unit box to x from -3 to 3. Joined with the first box, which spans
        // 9 to 11, that gives -3 to 11.
        var both = Bounds.EncapsulateCorners(first, Matrix4x4.Scale(new Vector3(3, 1, 1)), unit);
        Assert.Equal(new Vector3(-3, -1, -1), both!.Value.Min);
        Assert.Equal(new Vector3(11, 1, 1), both.Value.Max);
    }

    /// <summary>
    /// Short forms double each digit, so "a" becomes 0xaa, and a fourth pair is alpha: 0x80 is 128.
    /// Text that fails to parse yields opaque white along with false.
    /// </summary>
    [Theory]
    [InlineData("#ff0000", true, 255, 0, 0, 255)]
    [InlineData("00ff0080", true, 0, 255, 0, 128)]
    [InlineData("#abc", true, 0xaa, 0xbb, 0xcc, 255)]
    [InlineData("white", true, 255, 255, 255, 255)]
    [InlineData("#12345", false, 255, 255, 255, 255)]
    [InlineData("", false, 255, 255, 255, 255)]
    [InlineData("#gggggg", false, 255, 255, 255, 255)]
    public void Html_colours_parse(string text, bool ok, byte r, byte g, byte b, byte a)
    {
        Assert.Equal(ok, Color.TryParseHtml(text, out var color));
        Assert.Equal(new Color32(r, g, b, a), (Color32)color);
    }

    /// <summary>
    /// Halves go to the even neighbour: 2.5 drops to 2 and 3.5 rises to 4.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    [InlineData(2.4f, 2)]
    public void Rounding_is_half_to_even(float value, int expected) => Assert.Equal(expected, FloatMath.RoundToInt(value));

    [Fact]
    public void Vector_helpers_at_their_edges()
    {
        // A vector this short counts as having no direction and normalises to zero.
        Assert.Equal(Vector3.Zero, new Vector3(1e-7f, 0f, 0f).Normalized);
        // (3, 4) has length 5, so limiting it to 1 multiplies it by 0.2.
        Assert.Equal(new Vector2(3, 4) * 0.2f, Vector2.ClampMagnitude(new Vector2(3, 4), 1f));
        // An empty range gives 0 rather than a division by zero, and below, a factor of 7 is
        // clamped to 1.
        Assert.Equal(0f, FloatMath.InverseLerp(2f, 2f, 5f));
        Assert.Equal(1f, FloatMath.Lerp(0f, 1f, 7f));
        Assert.True(FloatMath.Approximately(0.1f + 0.2f, 0.3f));
        Assert.False(FloatMath.Approximately(1f, 1.001f));
        var rect = new Rect(10, 10, 20, 10);
        Assert.True(rect.Contains(new Vector2(10, 10)));
        // The right edge, 10 + 20 = 30, is outside although the lower corner is inside. The y of
        // 15 lies within the rectangle, so x alone decides.
        Assert.False(rect.Contains(new Vector2(30, 15)));
        Assert.Equal(new Vector2(20, 15), rect.Center);
    }
}
