using BrenkCommon.Client.FirstTimeUserExperience;
using Orvandel.Engine;
using ZorvClient.FirstTimeUserExperience;

namespace Orvandel.Game.Tests.Tutorial;

/// <summary>The overlay's cut-out anchors, the pointer's paths and the casting area's test.</summary>
public sealed class OverlayTests
{
    [Theory]
    [InlineData(0f, 0f, 1280f, 720f, 0f, 0f, 1f, 1f)]
    [InlineData(320f, 180f, 640f, 360f, 0.25f, 0.25f, 0.75f, 0.75f)]
    [InlineData(-100f, 600f, 200f, 300f, 0f, 0.8333333f, 0.078125f, 1f)]
    public void A_cut_out_is_anchored_by_its_screen_rectangle_clamped_to_the_screen(float x, float y, float w, float h, float minX, float minY, float maxX, float maxY)
    {
        var anchors = TutorialOverlayWidget.AnchorsOf(new Rect(x, y, w, h), 1280f, 720f);

        Assert.Equal(minX, anchors.MinX, 4);
        Assert.Equal(minY, anchors.MinY, 4);
        Assert.Equal(maxX, anchors.MaxX, 4);
        Assert.Equal(maxY, anchors.MaxY, 4);
    }

    [Fact]
    public void A_screen_of_no_size_anchors_the_cut_out_at_its_centre() =>
        Assert.Equal((0.5f, 0.5f, 0.5f, 0.5f), TutorialOverlayWidget.AnchorsOf(new Rect(0, 0, 10, 10), 0f, 720f));

    [Theory]
    [InlineData(false, 0f, 100f, 100f)]
    [InlineData(false, 0.5f, 200f, 100f)]
    [InlineData(false, 1f, 300f, 100f)]
    [InlineData(true, 0f, 100f, 100f)]
    [InlineData(true, 0.5f, 200f, 170f)]
    [InlineData(true, 1f, 300f, 100f)]
    [InlineData(true, 2f, 300f, 100f)]
    public void The_pointer_runs_straight_or_in_an_arc_that_rises_most_halfway(bool parabolic, float t, float x, float y)
    {
        var point = TutorialOverlayWidget.PathPoint(new Vector2(100f, 100f), new Vector2(300f, 100f), parabolic, t);

        Assert.Equal(x, point.X, 3);
        Assert.Equal(y, point.Y, 3);
    }

    [Theory]
    [InlineData(2f, 50f, 50f, false)]
    [InlineData(2f, 95f, 95f, true)]
    [InlineData(2f, 99f, 50f, false)]
    [InlineData(2f, 101f, 50f, true)]
    [InlineData(8f, 90f, 90f, false)]
    [InlineData(0f, 95f, 95f, true)]
    public void A_release_fails_outside_the_superellipse_inscribed_in_the_casting_area(float exponent, float x, float y, bool fails) =>
        Assert.Equal(fails, FTUECommandInstructPlayCard.FailsCastingArea(new Rect(0f, 0f, 100f, 100f), exponent, new Vector2(x, y)));

    [Fact]
    public void An_empty_casting_area_fails_every_release() =>
        Assert.True(FTUECommandInstructPlayCard.FailsCastingArea(new Rect(10f, 10f, 0f, 0f), 2f, new Vector2(10f, 10f)));
}
