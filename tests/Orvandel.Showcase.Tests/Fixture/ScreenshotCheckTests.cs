/*
 * Tests the screenshot checker without an engine: Paint builds a picture from the fixture's own
 * probes, Check evaluates it against those same probes, and each named fault must fail the check
 * that looks for it. A fault name that matches nothing, such as "none", gives a correct picture.
 */
using Orvandel.Engine;
using Orvandel.Host;
using Orvandel.Showcase;

namespace Orvandel.Showcase.Tests.Fixture;

public sealed class ScreenshotCheckTests
{
    const int width = 640;
    const int height = 360;

    /// <summary>A picture drawn the way the fixture should look, with one named fault put in.</summary>
    static PixelArray Paint(string fault)
    {
        var image = new PixelArray(width, height, new Color32[width * height]);
        image.Fill(new RectInt(0, 0, width, height), fault == "flat" ? (Color32)FixtureScene.BOX_COLOR : FixtureScene.BACKGROUND);
        if (fault == "flat")
            return image;

        foreach (var probe in FixtureScene.Probes(width, height))
        {
            // The first two already have their colour from the background fill. A probe named by
            // the fault is skipped, so its shape is missing and background shows there.
            if (probe.Name == "background" || probe.Name == "above the panel" || probe.Name == fault)
                continue;
            var color = probe.Expected;
            // A one-pixel probe grows to a 9 by 9 square centred on it: X 100 is painted from 96
            // to 104.
            var area = probe.Area.Width == 1 ? new RectInt(probe.Area.X - 4, probe.Area.Y - 4, 9, 9) : probe.Area;
            if (fault == "sprite upside down" && probe.Name.StartsWith("sprite"))
                color = probe.Name == "sprite top half" ? FixtureScene.SPRITE_BOTTOM : FixtureScene.SPRITE_TOP;
            // Mirrors the panel vertically: at height 360 a Y of 300 becomes 60, which leaves
            // background where the probe looks.
            if (fault == "panel at the top" && probe.Name == "panel")
                area = area with { Y = height - area.Y };
            image.Fill(area, color);
        }

        return image;
    }

    static List<ProbeResult> Check(string fault) => ScreenshotCheck.Evaluate(Paint(fault), FixtureScene.Probes(width, height));

    [Fact]
    public void A_picture_of_the_fixture_passes_every_check()
    {
        var results = Check("none");

        Assert.All(results, r => Assert.True(r.Passed, $"{r.Name}: {r.Detail}"));
        Assert.Equal("picture", results[0].Name);
    }

    [Theory]
    [InlineData("flat", "picture")]
    [InlineData("box", "box")]
    [InlineData("sprite upside down", "sprite top half")]
    [InlineData("sprite upside down", "sprite bottom half")]
    [InlineData("line", "line")]
    [InlineData("world text", "world text")]
    [InlineData("panel at the top", "panel")]
    public void A_fault_in_the_drawing_fails_the_check_that_looks_for_it(string fault, string failingCheck)
    {
        var results = Check(fault);

        var result = Assert.Single(results, r => r.Name == failingCheck);
        Assert.False(result.Passed, result.Detail);
    }

    [Fact]
    public void A_probe_outside_the_picture_fails_instead_of_reading_past_it()
    {
        var image = new PixelArray(4, 4, new Color32[16]);
        var probe = ScreenshotProbe.Point("off", 10, 2, new Color32(0, 0, 0), 0);

        // Index 0 holds the whole-picture check, so the single probe's result is at index 1. Its x
        // of 10 lies beyond the 4-pixel width.
        var result = ScreenshotCheck.Evaluate(image, [probe])[1];

        Assert.False(result.Passed);
        Assert.Contains("outside", result.Detail);
    }
}
