/*
 * Checks the screen cover that UiDimming leaves open at two cut-outs, a focus and a target.
 * SetFocus and SetTarget take a rectangle and its shape and write the material when a vector
 * changes, while CutOut and CoverAt work out the cover at a point, from 0 for clear to 1 for
 * covered. Each test makes its own UiDimming, so no state passes between them.
 */
using Orvandel.Engine;

namespace Orvandel.Engine.Tests.Ui;

public sealed class UiDimmingTests
{
    /// <summary>
    /// The rectangle 100, 50, 80, 100 has its centre at 100 + 80 / 2 = 140 and 50 + 100 / 2 = 100,
    /// with half extents 40 and 50. A width of zero empties the whole vector, even with a height of
    /// 20.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1280f, 720f, 640f, 360f, 640f, 360f)]
    [InlineData(100f, 50f, 80f, 100f, 140f, 100f, 40f, 50f)]
    [InlineData(10f, 10f, 0f, 20f, 0f, 0f, 0f, 0f)]
    public void A_cut_out_is_written_as_its_centre_and_half_extents(float x, float y, float w, float h, float cx, float cy, float hx, float hy)
    {
        var dimming = new UiDimming();

        dimming.SetFocus(new Rect(x, y, w, h), 2f, 0.5f);

        Assert.Equal(new Color(cx, cy, hx, hy), dimming.FocusVector);
        Assert.Equal(new Color(cx, cy, hx, hy), dimming.Material.GetColor(UiDimming.FocusProperty));
        Assert.Equal(new Color(2f, 0.5f, 0f, 0f), dimming.Material.GetColor(UiDimming.ShapeProperty));
    }

    [Fact]
    public void The_material_is_written_only_when_a_vector_changes()
    {
        var dimming = new UiDimming();
        dimming.SetFocus(new Rect(0f, 0f, 100f, 100f), 2f, 0f);
        dimming.SetTarget(new Rect(200f, 0f, 50f, 50f), 4f, 0f);
        var version = dimming.Material.Version;

        dimming.SetFocus(new Rect(0f, 0f, 100f, 100f), 2f, 0f);
        dimming.SetTarget(new Rect(200f, 0f, 50f, 50f), 4f, 0f);
        Assert.Equal(version, dimming.Material.Version);

        dimming.SetFocus(new Rect(1f, 0f, 100f, 100f), 2f, 0f);
        Assert.NotEqual(version, dimming.Material.Version);
    }

    /// <summary>
    /// Point 95, 95 lies 0.9 half extents out on both axes: exponent 2 gives 0.81 + 0.81 = 1.62,
    /// past the edge at 1, while exponent 0 tests the plain rectangle and clears it. The last case
    /// reaches 1.5, halfway through a falloff of 1.
    /// </summary>
    [Theory]
    [InlineData(2f, 0f, 50f, 50f, 0f)]
    [InlineData(2f, 0f, 95f, 95f, 1f)]
    [InlineData(0f, 0f, 95f, 95f, 0f)]
    [InlineData(0f, 0f, 101f, 50f, 1f)]
    [InlineData(2f, 1f, 50f + 50f * 1.2247449f, 50f, 0.5f)]
    public void The_cover_is_cleared_inside_the_superellipse_and_eased_over_its_falloff(float exponent, float falloff, float x, float y, float cover)
    {
        var vector = UiDimming.CutOutVector(new Rect(0f, 0f, 100f, 100f));

        Assert.Equal(cover, UiDimming.CutOut(vector, exponent, falloff, new Vector2(x, y)), 3);
    }

    [Fact]
    public void A_point_is_clear_inside_either_cut_out_and_covered_outside_both()
    {
        var dimming = new UiDimming();
        dimming.SetFocus(new Rect(0f, 0f, 100f, 100f), 2f, 0f);
        dimming.SetTarget(new Rect(300f, 300f, 100f, 100f), 2f, 0f);

        Assert.Equal(0f, dimming.CoverAt(new Vector2(50f, 50f)));
        Assert.Equal(0f, dimming.CoverAt(new Vector2(350f, 350f)));
        Assert.Equal(1f, dimming.CoverAt(new Vector2(200f, 200f)));
        Assert.False(dimming.RaycastTarget);
    }

    [Fact]
    public void Without_cut_outs_the_whole_screen_is_covered() =>
        Assert.Equal(1f, new UiDimming().CoverAt(new Vector2(10f, 10f)));
}
