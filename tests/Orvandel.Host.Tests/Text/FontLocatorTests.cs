/*
 * Checks how FontLocator turns a font name into a file path and how it picks a font for Chinese
 * text. Each test has its own temporary tree with a bundled and a system folder, while a
 * dictionary plays the environment and a delegate plays the system's font configuration. Tests
 * place files with Touch, get a locator from Locator() and then resolve names. Warnings reach the
 * logged list through an event that the constructor joins and Dispose leaves.
 */
using Orvandel.Engine;

namespace Orvandel.Host.Tests.Text;

public sealed class FontLocatorTests : IDisposable
{
    /// <summary>
    /// The random part keeps cases apart, since xUnit builds a new instance, and so a new tree, for
    /// each.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "orvandel-fonts-" + Guid.NewGuid().ToString("N"));
    readonly string bundled;
    readonly string system;
    readonly Dictionary<string, string?> environment = new();
    readonly List<LogEntry> logged = new();

    public FontLocatorTests()
    {
        bundled = Directory.CreateDirectory(Path.Combine(root, "data", "fonts")).FullName;
        system = Directory.CreateDirectory(Path.Combine(root, "usr", "share", "fonts")).FullName;
        Log.MessageLogged += Capture;
    }

    public void Dispose()
    {
        // The event is static: without this it would keep the instance alive and go on filling its
        // list.
        Log.MessageLogged -= Capture;
        Directory.Delete(root, recursive: true);
    }

    void Capture(LogEntry e) => logged.Add(e);

    // What the system's font configuration answers for Chinese text; null: it has no such font.
    FontFace? systemMatch;
    /// <summary>
    /// Counts how often the locator asks the system, to show when the question is skipped and that
    /// the answer is kept.
    /// </summary>
    int systemAsked;

    /// <summary>
    /// The second search folder does not exist, so a missing folder must not stop the search. Both
    /// delegates read the fields when they are called, so a test may change the environment or
    /// systemMatch until the locator asks.
    /// </summary>
    FontLocator Locator() => new(bundled, [system, Path.Combine(root, "missing")], name => environment.GetValueOrDefault(name), () =>
    {
        systemAsked++;
        return systemMatch;
    });

    /// <summary>
    /// Creates the folders on the way and returns the full path for comparing. One byte is no font,
    /// so these tests hold as long as files are chosen by name and not by content.
    /// </summary>
    string Touch(string folder, string relative)
    {
        var path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, [0]);
        return path;
    }

    [Theory]
    [InlineData(null, "Inter-Regular.ttf")]
    [InlineData("", "Inter-Regular.ttf")]
    [InlineData("default", "Inter-Regular.ttf")]
    [InlineData("Default", "Inter-Regular.ttf")]
    [InlineData("bold", "Inter-Bold.ttf")]
    [InlineData("Bold", "Inter-Bold.ttf")]
    [InlineData("Zozevi SDF", "Inter-Regular.ttf")] // a name with no file of its own
    public void Interface_names_draw_in_the_shipped_fonts(string? name, string file)
    {
        Touch(bundled, "Inter-Regular.ttf");
        Touch(bundled, "Inter-Bold.ttf");

        // Null, the empty name and "default" mean the regular font, in any letter case tried here.
        // "Zozevi SDF" gets there by falling back, because no file matches it.
        Assert.Equal(Path.Combine(bundled, file), Locator().Resolve(name));
    }

    [Fact]
    public void Without_the_shipped_fonts_text_takes_the_built_in_font_with_one_warning()
    {
        var locator = Locator();

        Assert.Null(locator.Resolve("default"));
        Assert.Null(locator.Resolve(null));
        Assert.Null(locator.Resolve("bold"));
        Assert.Null(locator.Resolve("Nowhere"));

        // Four look-ups end at the missing default file, but text is drawn constantly, so the
        // warning may come just once.
        var warning = Assert.Single(logged, e => e.Type == LogType.Warning && e.Message.Contains(FontLocator.DEFAULT_FONT_FILE));
        Assert.Contains("built-in", warning.Message);
    }

    [Fact]
    public void Bold_without_its_file_is_drawn_in_the_regular_font()
    {
        var regular = Touch(bundled, "Inter-Regular.ttf");

        // Bold falls back to the regular file, not straight to the built-in font.
        Assert.Equal(regular, Locator().Resolve("bold"));
        Assert.Single(logged, e => e.Type == LogType.Warning && e.Message.Contains(FontLocator.BOLD_FONT_FILE));
    }

    [Fact]
    public void A_name_finds_the_bundled_file_of_that_name_with_or_without_the_sdf_suffix()
    {
        var file = Touch(bundled, "Zozevi.ttf");

        var locator = Locator();

        // The exact name has no file here; the match comes from dropping " SDF" and looking for
        // Zozevi.
        Assert.Equal(file, locator.Resolve("Zozevi SDF"));
        Assert.Equal(file, locator.Resolve("Zozevi"));
    }

    [Fact]
    public void A_mapped_name_wins_over_the_folders()
    {
        Touch(bundled, "Title.ttf");
        var locator = Locator();
        locator.Map("Title", "/elsewhere/title.otf");

        // The mapped file does not exist, so the path is handed back without a check on disk.
        Assert.Equal("/elsewhere/title.otf", locator.Resolve("Title"));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("sub/Zozevi")]
    public void A_name_cannot_reach_outside_the_fonts_folder(string name)
    {
        // Both files really exist where the names point, so null shows that the name was refused
        // and not that nothing was found. No default font is placed, or the fallback would hide
        // this.
        Touch(root, "data/outside.ttf");
        Touch(bundled, "sub/Zozevi.ttf");

        Assert.Null(Locator().Resolve(name));
    }

    [Fact]
    public void An_unknown_name_falls_back_to_the_default_font_with_one_warning()
    {
        var regular = Touch(bundled, "Inter-Regular.ttf");
        var locator = Locator();

        Assert.Equal(regular, locator.Resolve("Nowhere"));
        Assert.Equal(regular, locator.Resolve("Nowhere"));

        Assert.Single(logged, e => e.Type == LogType.Warning && e.Message.Contains("\"Nowhere\""));
    }

    [Fact]
    public void Each_name_is_looked_up_on_disk_once_and_a_mapping_made_later_still_counts()
    {
        var found = Touch(bundled, "Found.ttf");
        var locator = Locator();
        Assert.Equal(found, locator.Resolve("Found"));
        Assert.Null(locator.Resolve("Later"));
        // "Later" falls through to the default font, which is missing too, and that is what this
        // warning is about.
        Assert.Equal(1, logged.Count(e => e.Type == LogType.Warning && e.Message.Contains(FontLocator.DEFAULT_FONT_FILE)));

        // Text is drawn every frame: what the disk said is kept, "not found" included.
        File.Delete(found);
        Touch(bundled, "Later.ttf");
        Assert.Equal(found, locator.Resolve("Found"));
        Assert.Null(locator.Resolve("Later"));

        locator.Map("Later", "/elsewhere/later.otf");
        // The mapping has to beat the remembered "not found", so Map must not be hidden behind the
        // kept answers.
        Assert.Equal("/elsewhere/later.otf", locator.Resolve("Later"));
    }

    [Fact]
    public void The_system_cjk_font_that_best_suits_chinese_is_chosen()
    {
        Touch(system, "truetype/dejavu/DejaVuSans.ttf");
        Touch(system, "truetype/wqy/wqy-microhei.ttc");
        Touch(system, "opentype/noto/NotoSansCJK-Bold.ttc");
        var best = Touch(system, "opentype/noto/NotoSansCJKsc-Regular.otf");

        // The others lose for different reasons: DejaVu is no CJK font, and the regular simplified
        // Chinese Noto file ranks above both the bold collection and microhei.
        Assert.Equal(best, Locator().CjkFont);
    }

    [Fact]
    public void A_cjk_font_name_resolves_to_the_cjk_font()
    {
        var file = Touch(system, "Noto Sans SC Bold.ttf");

        // No file bears the requested name. It is recognised as a CJK name and answered with the
        // locator's CJK font, here a differently named file.
        Assert.Equal(file, Locator().Resolve("NotoSansCJKsc-Bold SDF"));
    }

    [Fact]
    public void A_font_shipped_with_the_application_wins_over_the_systems()
    {
        Touch(system, "NotoSansCJKsc-Regular.otf");
        var shipped = Touch(bundled, "SourceHanSans-Regular.otf");

        Assert.Equal(shipped, Locator().CjkFont);
    }

    [Fact]
    public void The_environment_can_name_the_cjk_font()
    {
        Touch(system, "NotoSansCJKsc-Regular.otf");
        // The file lies outside both font folders, so it can be found through the variable alone.
        var chosen = Touch(root, "custom/mine.ttf");
        environment[FontLocator.CJK_FONT_VARIABLE] = chosen;

        Assert.Equal(chosen, Locator().CjkFont);
    }

    [Fact]
    public void Without_any_cjk_font_a_warning_says_how_to_get_one()
    {
        Touch(system, "DejaVuSans.ttf");

        var locator = Locator();

        Assert.Null(locator.CjkFont);
        // The second read must repeat the null without a second warning.
        Assert.Null(locator.CjkFont);
        var warning = Assert.Single(logged, e => e.Type == LogType.Warning);
        Assert.Contains("CJK", warning.Message);
        Assert.Contains(FontLocator.CJK_FONT_VARIABLE, warning.Message);
    }

    [Fact]
    public void The_cjk_font_is_chosen_by_the_variable_then_the_shipped_fonts_then_fontconfig_then_the_folders()
    {
        var inFolders = Touch(system, "opentype/noto/NotoSansCJKsc-Regular.otf");
        var configured = Touch(system, "truetype/other/NotoSansCJK-Regular.ttc");
        var shipped = Touch(bundled, "SourceHanSans-Regular.otf");
        var named = Touch(root, "custom/mine.ttf");
        environment[FontLocator.CJK_FONT_VARIABLE] = named;
        systemMatch = new FontFace(configured, 2);

        // Each step takes the answer of the one before away: the next in the order answers.
        var answers = new List<(string? Path, int Face, int Asked)>();
        // The steps add up: each starts from what the earlier ones left, so their order is part of
        // the test.
        foreach (var step in new Action[]
        {
            () => { },
            () => environment.Remove(FontLocator.CJK_FONT_VARIABLE),
            () => File.Delete(shipped),
            () => systemMatch = new FontFace(Path.Combine(root, "gone.ttc"), 1),
            () => systemMatch = null,
        })
        {
            step();
            systemAsked = 0;
            // A locator keeps its first answer, so every step needs a new one, and the counter
            // starts again with it.
            var locator = Locator();
            var path = locator.CjkFont;
            // Reading twice shows that the answer is kept: the count stays at 1 instead of
            // reaching 2.
            _ = locator.CjkFont;
            answers.Add((path, path != null ? locator.FaceIndex(path) : -1, systemAsked));
        }

        // The count is 0 while the variable or a shipped font answers, so the system is not asked
        // needlessly. Face 2 comes from the system's match; the other sources give face 0. When
        // the match is gone or null, the folder search prefers the simplified Chinese file to the
        // general collection.
        Assert.Equal(
        [
            (named, 0, 0),
            (shipped, 0, 0),
            (configured, 2, 1),
            (inFolders, 0, 1), // fontconfig named a file that is not there
            (inFolders, 0, 1),
        ], answers);
        Assert.All(logged.Where(e => e.Type == LogType.Log), e => Assert.StartsWith("Chinese text uses ", e.Message));
        // One line for each of the five locators, although each was read twice.
        Assert.Equal(5, logged.Count(e => e.Type == LogType.Log));
    }
}
