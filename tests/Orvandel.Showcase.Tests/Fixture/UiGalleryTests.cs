/*
 * Runs the interface gallery headless at 1280 by 720 and checks the state its scripted demo leaves
 * behind, with and without a sprite atlas on disk. Each test prepares the data folder and screen
 * size, starts the gallery, asks it for its probes and only then reads the columns. Column 0 is
 * the one the script drives and column 1 is the untouched control. The first test also paints a
 * picture without widgets, to prove that the probes can fail.
 */
using Orvandel.Engine;
using Orvandel.Host;
using Orvandel.Showcase;

namespace Orvandel.Showcase.Tests.Fixture;

public sealed class UiGalleryTests : GalleryFixture
{
    /// <summary>
    /// Writes a six-sprite atlas and its texture into the fixture's data folder, so it must run
    /// before the gallery starts. Sprites sit side by side, 32 pixels each: "panel", at index 5,
    /// starts at x 160 and ends at 192, inside the 256-pixel texture.
    /// </summary>
    void WriteAtlas()
    {
        string[] names = ["button", "check", "circle", "icon_gold", "icon_star", "panel"];
        var sprites = string.Join(",", names.Select((n, i) =>
            $"{{\"name\":\"{n}\",\"x\":{i * 32},\"y\":0,\"w\":32,\"h\":32,\"border\":{(n is "panel" or "button" ? "[10,10,10,10]" : "[0,0,0,0]")}}}"));
        Write(UiGallery.ATLAS_FOLDER, "ui.atlas.json", $"{{\"format\":\"orvandel-ui-atlas\",\"version\":1,\"texture\":\"ui\",\"width\":256,\"height\":32,\"sprites\":[{sprites}]}}");
        // Four bytes of 255 per pixel make the whole texture opaque white.
        var rgba = Enumerable.Repeat((byte)255, 256 * 32 * 4).ToArray();
        File.WriteAllBytes(Path.Combine(data, UiGallery.ATLAS_FOLDER, "ui.texture"), BundleArchive.EncodeTexture(256, 32, rgba));
    }

    [Fact]
    public void The_scripted_demo_clicks_drags_scrolls_types_and_toggles_on_the_left_column_only()
    {
        WriteAtlas();
        engine.Device.SetScreenSize(1280, 720);
        var gallery = new UiGallery();
        gallery.Start(engine);
        var probes = gallery.Probes(engine);

        var (left, right) = (gallery.Columns[0], gallery.Columns[1]);
        Assert.Equal(2, left.Clicks);
        Assert.Equal(0, right.Clicks);
        // The dragged slider is compared to one decimal place, as a drag need not land exactly on
        // 0.9; the untouched one must still hold 0.6 to three places.
        Assert.Equal(0.9f, left.Slider.Value, 1);
        Assert.Equal(0.6f, right.Slider.Value, 3);
        Assert.Equal("Hi", left.EmptyField.Text);
        Assert.Equal(string.Empty, right.EmptyField.Text);
        Assert.True(left.ToggleOff.IsOn);
        Assert.False(right.ToggleOff.IsOn);
        Assert.True(left.List.Content!.AnchoredPosition.Y > 60f);
        Assert.Equal(0f, right.List.Content!.AnchoredPosition.Y);
        // Two of the six sprites are icons, so the icon count plus the four other sprites makes
        // six.
        Assert.Equal(6, left.Icons.Count + 4);
        Assert.Empty(errors);

        Assert.Contains(probes, p => p.Name == "en-us list row at the top (Row 2)");
        Assert.Contains(probes, p => p.Name == "zh-cn list row at the top (Row 0)");
        Assert.Contains(probes, p => p.Name == "en-us slider dragged past 0.8");
        Assert.Contains(probes, p => p.Name == "zh-cn title");

        // A picture of empty panels over the backdrop fails the widget probes.
        var bare = new PixelArray(1280, 720, new Color32[1280 * 720]);
        bare.Fill(new RectInt(0, 0, 1280, 720), Gallery.BACKGROUND);
        foreach (var c in gallery.Columns)
        {
            var r = c.Panel.ScreenRect;
            // Screen rectangles measure y upwards while the image counts rows from the top, so the
            // first row is 720 less the top edge: a YMax of 700 starts at row 20.
            bare.Fill(new RectInt((int)r.X, (int)(720 - r.YMax), (int)r.Width, (int)r.Height), UiGallery.PANEL);
        }

        // Results are keyed by probe name, so two probes with the same name would make
        // ToDictionary throw.
        var verdict = ScreenshotCheck.Evaluate(bare, probes).ToDictionary(r => r.Name, r => r.Passed);
        Assert.True(verdict["backdrop"]);
        foreach (var name in new[] { "en-us title", "zh-cn title", "en-us button normal", "en-us button pressed", "en-us slider dragged past 0.8", "zh-cn horizontal fill", "en-us icon_gold", "en-us rich text" })
            Assert.False(verdict[name], name);
    }

    [Fact]
    public void Without_the_atlas_it_logs_why_and_still_shows_plain_widgets()
    {
        engine.Device.SetScreenSize(1280, 720);
        var gallery = new UiGallery();
        gallery.Start(engine);
        // The probes are not looked at here, but the call keeps the same start-then-probes order
        // as the full test before the clicks are read.
        gallery.Probes(engine);
        Assert.Contains(errors, e => e.StartsWith("interface atlas", StringComparison.Ordinal));
        Assert.Equal(2, gallery.Columns[0].Clicks);
        Assert.Empty(gallery.Columns[0].Icons);
    }
}
