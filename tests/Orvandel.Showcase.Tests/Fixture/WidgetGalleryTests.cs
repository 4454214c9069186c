/*
 * Runs the widget gallery headless over the real layout sources and checks which templates each
 * language column shows, which texts they carry and which probes they get. BuildTemplates must
 * come first, because it fills the atlas, the theme and the view templates that the gallery looks
 * up; WriteStrings adds the two languages' tables when a test wants translated texts. One test
 * builds every template and then judges a picture of empty frames, and the other leaves templates
 * and tables out to check what the gallery does without them.
 */
using Orvandel.Engine;
using Orvandel.Host;
using Orvandel.Showcase;

namespace Orvandel.Showcase.Tests.Fixture;

public sealed class WidgetGalleryTests : GalleryFixture
{
    /// <summary>
    /// Climbs from the test output folder towards the root and returns the first
    /// gamedata/ui/layouts it meets, so the tests do not depend on the working directory. At the
    /// root Parent is null, the loop ends and the exception names what was sought.
    /// </summary>
    static string LayoutsFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "gamedata", "ui", "layouts");
            if (Directory.Exists(candidate))
                return candidate;
        }

        throw new DirectoryNotFoundException("gamedata/ui/layouts is not above the test output");
    }

    // The game's layout sources built straight into the engine's templates, as the content build would, over an
    // atlas of the sprites they name.
    void BuildTemplates(IEnumerable<string> names)
    {
        // Three 32-pixel sprites side by side fill the 96-pixel texture exactly: x 0, 32 and 64.
        string[] sprites = ["button", "circle", "panel"];
        var list = string.Join(",", sprites.Select((n, i) => $"{{\"name\":\"{n}\",\"x\":{i * 32},\"y\":0,\"w\":32,\"h\":32,\"border\":[8,8,8,8]}}"));
        Write(UiGallery.ATLAS_FOLDER, "ui.atlas.json", $"{{\"format\":\"orvandel-ui-atlas\",\"version\":1,\"texture\":\"ui\",\"width\":96,\"height\":32,\"sprites\":[{list}]}}");
        File.WriteAllBytes(Path.Combine(data, UiGallery.ATLAS_FOLDER, "ui.texture"), BundleArchive.EncodeTexture(96, 32, Enumerable.Repeat((byte)255, 96 * 32 * 4).ToArray()));
        SpriteAtlasFile.LoadInto(engine, Path.Combine(data, UiGallery.ATLAS_FOLDER));
        // The theme and all layouts report into this one list, so the check at the end covers the
        // whole build.
        var problems = new List<UiLayoutSource.Problem>();
        // The source layouts name the source theme's colours and styles.
        engine.Ui.Theme = UiTheme.Load(Path.Combine(Path.GetDirectoryName(LayoutsFolder())!, UiTheme.FileName), problems)!;
        foreach (var name in names)
        {
            var go = UiLayoutSource.Build(File.ReadAllText(Path.Combine(LayoutsFolder(), name + ".layout.json")), name, engine.TemplateScene, null, problems);
            // Each template is registered under its file name without ".layout.json", the name the
            // gallery reports as shown or missing.
            engine.Ui.Views.Add(name, go!);
        }

        Assert.Empty(problems);
    }

    /// <summary>
    /// Both tables hold the same three keys, so a text that differs between the columns can only
    /// come from the column's own language.
    /// </summary>
    void WriteStrings()
    {
        Write("resources/Localization/en-us/Text", "StringTable.json", """{"$BTN_OK": {"value": "OK"}, "$BTN_CANCEL": {"value": "Cancel"}, "$DLG_WAIT_TITLE": {"value": "Please wait"}}""");
        Write("resources/Localization/zh-cn/Text", "StringTable.json", """{"$BTN_OK": {"value": "确定"}, "$BTN_CANCEL": {"value": "取消"}, "$DLG_WAIT_TITLE": {"value": "请稍候"}}""");
    }

    /// <summary>
    /// The templates shown besides the gallery's layers. Their order matters: the first test
    /// expects the layers and then these, in this sequence.
    /// </summary>
    static readonly string[] small = ["Odometer", "CooldownTimer", "CombatTimer", "PopupListItem"];

    [Fact]
    public void Every_widget_template_is_shown_in_both_languages_with_its_texts_from_that_languages_table()
    {
        engine.Device.SetScreenSize(1280, 720);
        BuildTemplates(WidgetGallery.LAYERS.Concat(small));
        WriteStrings();
        var gallery = new WidgetGallery();
        gallery.Start(engine);
        var probes = gallery.Probes(engine);

        foreach (var c in gallery.Columns)
        {
            Assert.Empty(c.MissingTemplates);
            Assert.Equal(WidgetGallery.LAYERS.Concat(small), c.Shown.Select(s => s.Name));
            foreach (var (name, _) in c.Shown)
                Assert.Contains(probes, p => p.Name == c.Lang + " " + name);
        }

        string[] Labels(WidgetGallery.Column c) => c.Panel.GameObject.GetComponentsInChildren<UiText>().Select(t => t.Text).ToArray();
        Assert.Contains("Please wait", Labels(gallery.Columns[0]));
        Assert.Contains("请稍候", Labels(gallery.Columns[1]));
        Assert.Contains("确定", Labels(gallery.Columns[1]));
        // A label still starting with "$BTN_" would be a key that was never looked up.
        Assert.DoesNotContain(Labels(gallery.Columns[1]), t => t.StartsWith("$BTN_", StringComparison.Ordinal));
        Assert.Empty(errors);

        // A picture of the empty frames fails every widget probe.
        var bare = new PixelArray(1280, 720, new Color32[1280 * 720]);
        bare.Fill(new RectInt(0, 0, 1280, 720), Gallery.BACKGROUND);
        foreach (var c in gallery.Columns)
        {
            // The panel is painted first and the frames over it; the other way round the panel
            // would cover them. Layer templates stand on the scene colour, the small ones on the
            // panel colour.
            Fill(bare, c.Panel.ScreenRect, UiGallery.PANEL);
            foreach (var (name, frame) in c.Shown)
                Fill(bare, frame.ScreenRect, WidgetGallery.LAYERS.Contains(name) ? WidgetGallery.SCENE : UiGallery.PANEL);
        }

        var verdict = ScreenshotCheck.Evaluate(bare, probes).ToDictionary(r => r.Name, r => r.Passed);
        Assert.True(verdict["backdrop"]);
        foreach (var c in gallery.Columns)
        {
            foreach (var (name, _) in c.Shown)
                Assert.False(verdict[c.Lang + " " + name], c.Lang + " " + name);
        }
    }

    /// <summary>
    /// Turns a rectangle with y upwards into image rows counted from the top. A YMax of 700 and a
    /// height of 50 fill rows 20 to 69; fractions are cut off. The 720 must match the screen height
    /// the tests set.
    /// </summary>
    static void Fill(PixelArray image, Rect r, Color color) =>
        image.Fill(new RectInt((int)r.X, (int)(720 - r.YMax), (int)r.Width, (int)r.Height), color);

    [Fact]
    public void A_template_that_was_not_built_is_named_and_gets_no_probe_and_keys_without_a_table_show_as_they_are()
    {
        engine.Device.SetScreenSize(1280, 720);
        // Only the small templates are built and no string table is written, so every layer must
        // be listed as missing, in the layers' own order, and the keys must stay as texts.
        BuildTemplates(small);
        var gallery = new WidgetGallery();
        gallery.Start(engine);
        var probes = gallery.Probes(engine);

        var left = gallery.Columns[0];
        Assert.Equal(WidgetGallery.LAYERS, left.MissingTemplates);
        Assert.DoesNotContain(probes, p => p.Name == "en-us MultiOptionDialog");
        Assert.Contains(probes, p => p.Name == "en-us Odometer");
        Assert.Contains("$BTN_OK", left.Panel.GameObject.GetComponentsInChildren<UiText>().Select(t => t.Text));
    }
}
