/*
 * Checks text from markup to mesh: parsing tags into runs, laying runs out as pieces, fitting
 * sizes, drawing inline sprites, and keeping or redoing a layout. The parser is called directly.
 * The other tests put a label in a scene, call Layout, and read Pieces, ResolvedFontSize or
 * GetMesh. Expected positions rest on simple widths, where a letter is half the font size and a
 * wide character the full size, with y growing upwards. The later classes cover the layout cache,
 * copied templates and the scale of text on different screens.
 */
namespace Orvandel.Engine.Tests.Ui;

public sealed class TextTests
{
    /// <summary>
    /// Writes each run with only those attributes that differ from their defaults, so an expected
    /// "plain" also states that the run has no colour, size, scale or offset. Runs are joined by a
    /// bar, which makes their boundaries part of the comparison.
    /// </summary>
    static string Describe(List<RichTextRun> runs) => string.Join(" | ", runs.Select(r =>
        r.IsSprite ? $"sprite {r.Sprite}" : $"{r.Text}{(r.Color is { } c ? $" #{c.R:X2}{c.G:X2}{c.B:X2}" : "")}{(r.Size > 0 ? $" {r.Size}px" : "")}{(r.SizeScale != 1 ? $" x{r.SizeScale}" : "")}{(r.VOffset != 0 ? $" up{r.VOffset}" : "")}"));

    /// <summary>
    /// A tag takes effect only if its name, value and closing are all valid; otherwise its
    /// characters stay in the text, as with a negative size or a closing tag that was not opened.
    /// Bold and italic tags are recognised but leave no mark, so "x", "bold" and "it" merge into
    /// one run.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<color=#FF0000>red</color> then", "red #FF0000 |  then")]
    [InlineData("<size=80>big</size><size=50%>half</size>", "big 80px | half x0.5")]
    [InlineData("a<voffset=-8>low</voffset>", "a | low up-8")]
    [InlineData("<sprite=3> 120", "sprite 3 |  120")]
    [InlineData("<sprite index=31>", "sprite 31")]
    [InlineData("x<b>bold</b><i>it</i>", "xboldit")]
    [InlineData("<unknown>tag</unknown>", "<unknown>tag</unknown>")]
    [InlineData("<color=notacolour>x", "<color=notacolour>x")]
    [InlineData("<size=-3>x</color>", "<size=-3>x</color>")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("open <color=#00FF00", "open <color=#00FF00")]
    [InlineData("<sprite=abc>", "<sprite=abc>")]
    public void Tags_become_runs_and_anything_unknown_stays_plain_text(string text, string expected)
    {
        var runs = new List<RichTextRun>();
        RichText.Parse(text, rich: true, runs);
        Assert.Equal(expected, Describe(runs));
    }

    [Fact]
    public void A_lone_surrogate_shows_as_a_replacement_and_a_pair_stays_whole()
    {
        var runs = new List<RichTextRun>();
        // The first D83D lacks its second half and the first DE00 its first half, so each becomes
        // U+FFFD. The last two belong together and must survive unchanged.
        RichText.Parse("a\uD83Db\uDE00c\uD83D\uDE00", rich: true, runs);
        Assert.Equal("a\uFFFDb\uFFFDc\uD83D\uDE00", runs.Single().Text);
        // Uses the same list again: Single below holds only if Parse empties the list before
        // filling it. With rich off, the tags are ordinary characters.
        RichText.Parse("<color=#FF0000>x</color>", rich: false, runs);
        Assert.Equal("<color=#FF0000>x</color>", runs.Single().Text);
    }

    /// <summary>
    /// Makes a label with fixed alignment and spacing, so the numbers in a test depend only on the
    /// box, the text and the size.
    /// </summary>
    static UiText Label(UiTestScene ui, Rect box, string text, float size = 20f)
    {
        var t = ui.Image("label", box).GameObject;
        // The box helper creates an image, which is switched off so that only the text is left to
        // draw.
        t.GetComponent<UiImage>()!.Enabled = false;
        var label = t.AddComponent<UiText>()!;
        label.FontSize = size;
        label.Alignment = TextAnchor.UpperLeft;
        label.LineSpacing = 1f;
        label.Text = text;
        return label;
    }

    [Fact]
    public void Words_wrap_at_the_box_width_and_wide_characters_break_anywhere()
    {
        using var ui = new UiTestScene();
        // 20 px: letters 10 wide, spaces 6, CJK 20.
        var label = Label(ui, new Rect(0, 0, 100, 200), "aaaa bbbb cccc");
        ui.Layout();
        // "aaaa bbbb" is 40 + 6 + 40 = 86 wide and fits in 100; another space and word would make
        // 132. The space at the break belongs to neither line.
        Assert.Equal(2, label.LineCount);
        Assert.Equal(["aaaa bbbb", "cccc"], label.Pieces.Select(p => p.Text));
        // The first line hangs from the top of the box at 200, and the next starts one line height
        // of 20 lower.
        Assert.Equal([200f, 180f], label.Pieces.Select(p => p.Top));

        // There are no spaces to break at, so the line is filled: five characters of 20 take
        // exactly 100, which still fits.
        label.Text = "王国的城堡很高";
        ui.Layout();
        Assert.Equal(["王国的城堡", "很高"], label.Pieces.Select(p => p.Text));

        // A single word wider than the whole box is cut where it overflows, after ten letters of
        // 10.
        label.Text = "abcdefghijklmnop";
        ui.Layout();
        Assert.Equal(["abcdefghij", "klmnop"], label.Pieces.Select(p => p.Text));
    }

    [Fact]
    public void Alignment_places_lines_and_pieces_keep_their_colours_and_sizes()
    {
        using var ui = new UiTestScene();
        var label = Label(ui, new Rect(0, 0, 200, 100), "ab <color=#00FF00>cd</color>");
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = Color.White;
        ui.Layout();
        var pieces = label.Pieces;
        // Both pieces stand on one line; the change of colour alone splits them.
        Assert.Equal(2, pieces.Count);
        // "ab " is 26 wide and "cd" 20: 46 in all, centred in 200.
        Assert.Equal(77, pieces[0].X, 3);
        // The line starts at (200 - 46) / 2 = 77, and the second piece follows the first at 77 +
        // 26 = 103.
        Assert.Equal(103, pieces[1].X, 3);
        // A line of 20 centred in a height of 100 has 40 above and below it, so its top is at 60.
        Assert.Equal(60, pieces[0].Top, 3);
        Assert.Equal(new Color32(0, 255, 0, 255), pieces[1].Color);
        Assert.Equal(new Color32(255, 255, 255, 255), pieces[0].Color);
    }

    [Fact]
    public void Max_visible_characters_reveals_a_prefix_counting_a_sprite_as_one()
    {
        using var ui = new UiTestScene();
        var label = Label(ui, new Rect(0, 0, 400, 100), "ab<sprite=2>cdef");
        ui.Layout();
        // Two letters, one sprite and four letters. The tag's own characters do not count.
        Assert.Equal(7, label.CharacterCount);
        label.MaxVisibleCharacters = 4;
        ui.Layout();
        Assert.Equal(["ab", "#2", "c"], label.Pieces.Select(p => p.IsSprite ? "#" + p.Sprite : p.Text));
        // Zero hides all the text, while a negative number means no limit. Both take effect when
        // Pieces is read, without another Layout.
        label.MaxVisibleCharacters = 0;
        Assert.Empty(label.Pieces);
        label.MaxVisibleCharacters = -1;
        Assert.Equal(3, label.Pieces.Count);
    }

    [Fact]
    public void Best_fit_shrinks_the_size_until_the_text_fits()
    {
        using var ui = new UiTestScene();
        var label = Label(ui, new Rect(0, 0, 100, 30), "aaaaaaaaaaaa");
        // Without wrapping the text cannot go on to a second line, so shrinking is the only way to
        // fit.
        label.WordWrap = false;
        label.BestFit = true;
        label.MinFontSize = 8;
        label.MaxFontSize = 40;
        ui.Layout();
        // Twelve letters at half the size must fit in 100: size 16 (96 wide).
        Assert.Equal(16, label.ResolvedFontSize);

        // A hundred letters would need size 2 to fit in 100, so the search stops at the minimum of
        // 8 and the text is left wider than the box.
        label.Text = new string('a', 100);
        Assert.Equal(8, label.ResolvedFontSize);
    }

    [Theory]
    // 20 px letters are 10 wide: "Barracks" (80) does not fit 60, so the size drops to 15 rather than break it.
    [InlineData(60f, "Barracks Hall", 15f, "Barracks|Hall")]
    // Wide characters may break anywhere: the size stays and the line breaks between them.
    [InlineData(100f, "王国的城堡很高", 20f, "王国的城堡|很高")]
    // At the smallest size a word still wider than the box is broken, as a last resort.
    [InlineData(30f, "Barracks", 8f, "Barrack|s")]
    public void Best_fit_with_wrapping_shrinks_a_word_too_wide_for_the_box_instead_of_breaking_it(float width, string text, float size, string lines)
    {
        using var ui = new UiTestScene();
        var label = Label(ui, new Rect(0, 0, width, 100), text);
        label.WordWrap = true;
        label.BestFit = true;
        label.MinFontSize = 8;
        label.MaxFontSize = 20;
        ui.Layout();
        // In the first case eight letters at size 15 are 8 * 7.5 = 60, just the width. In the
        // last, size 8 makes a letter 4 wide, so seven letters take 28 of 30 and the eighth moves
        // down.
        Assert.Equal(size, label.ResolvedFontSize);
        Assert.Equal(lines, string.Join("|", label.Pieces.Select(p => p.Text.Trim())));
    }

    [Fact]
    public void Inline_sprites_are_quads_of_the_atlas_sized_to_the_text()
    {
        using var ui = new UiTestScene();
        var atlas = new SpriteAtlas("icons", "icons.png");
        // Sprites are numbered in the order they are added, so the tag's index 1 means "gem".
        atlas.Add(new UiSprite("gold", "icons.png", new Rect(0, 0, 32, 32), 64, 64));
        atlas.Add(new UiSprite("gem", "icons.png", new Rect(32, 0, 32, 32), 64, 64));
        ui.Engine.Ui.Atlases.Register(atlas);
        var label = Label(ui, new Rect(0, 0, 300, 40), "x<sprite=1>y<sprite=7>");
        label.SpriteAtlas = "icons";
        ui.Layout();
        var mesh = label.GetMesh();
        // One quad: sprite 7 does not exist and is left out.
        Assert.Equal(4, mesh.VertexCount);
        // The sprite follows the 10 wide "x" and is as large as the font, 20 by 20, at the top of
        // a box 40 high.
        Assert.Equal(new Rect(10, 20, 20, 20), mesh.Bounds());
        // "gem" begins at pixel 32 of a 64 wide atlas, hence u = 0.5; its edge at pixel 32 of the
        // height gives v = 0.5.
        Assert.Equal(new Vector2(0.5f, 0.5f), mesh.Uvs[0]);
    }

    /// <summary>
    /// Registers one square sprite and one twice as wide as high, so that a size ignoring the
    /// sprite's shape would show up.
    /// </summary>
    static SpriteAtlas InlineAtlas(UiTestScene ui)
    {
        var atlas = new SpriteAtlas("glyphs", "glyphs.tex");
        atlas.Add(new UiSprite("coin", "glyphs.tex", new Rect(0, 0, 32, 32), 128, 64));
        atlas.Add(new UiSprite("banner", "glyphs.tex", new Rect(32, 0, 64, 32), 128, 64));
        ui.Engine.Ui.Atlases.Register(atlas);
        return atlas;
    }

    /// <summary>
    /// The height is font size times scale, and the width follows the sprite's shape: "banner" at
    /// half scale is 10 high and 10 * 64 / 32 = 20 wide. Index 7 is not in the atlas but still
    /// takes up room, as a square.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, 20f, 20f)]
    [InlineData(1, 1f, 40f, 20f)]
    [InlineData(1, 0.5f, 20f, 10f)]
    [InlineData(7, 0.5f, 10f, 10f)]
    public void An_inline_sprite_is_sized_by_its_own_shape_and_the_texts_scale(int index, float scale, float width, float height)
    {
        using var ui = new UiTestScene();
        InlineAtlas(ui);
        var label = Label(ui, new Rect(0, 0, 400, 100), $"a<sprite={index}>b");
        label.SpriteAtlas = "glyphs";
        label.InlineSpriteScale = scale;
        ui.Layout();
        var sprite = label.Pieces.Single(p => p.IsSprite);
        Assert.Equal(width, sprite.Width, 3);
        // Asking for the metrics directly has to agree with the piece as laid out, or measuring
        // and drawing would drift apart.
        Assert.Equal((width, height), (label.SpriteMetrics(index, 20f).Width, label.SpriteMetrics(index, 20f).Height));
        // The letter after the sprite starts where the sprite's advance ends.
        Assert.Equal(sprite.X + width, label.Pieces[^1].X, 3);
    }

    [Fact]
    public void Texts_sharing_an_atlas_keep_their_own_sprite_scale_and_laying_out_again_never_rescales()
    {
        using var ui = new UiTestScene();
        var atlas = InlineAtlas(ui);
        var half = Label(ui, new Rect(0, 0, 400, 100), "<sprite=1>");
        var full = Label(ui, new Rect(0, 100, 400, 100), "<sprite=1>");
        half.SpriteAtlas = full.SpriteAtlas = "glyphs";
        half.InlineSpriteScale = 0.5f;
        for (var pass = 0; pass < 3; pass++)
        {
            // The added space changes the text from pass to pass without changing the sprite, so
            // the label has to be laid out again.
            half.Text = pass % 2 == 0 ? "<sprite=1>" : "<sprite=1> ";
            // Switching the object off and on takes it through being disabled and enabled, another
            // point where a scale could be applied a second time.
            half.GameObject.SetActive(false);
            half.GameObject.SetActive(true);
            ui.Layout();
            // The width must be 20 in each pass. A scale multiplied into shared or kept data would
            // shrink it to 10 and then 5, or change the other label's 40.
            Assert.Equal(20f, half.Pieces[0].Width, 3);
            Assert.Equal(40f, full.Pieces[0].Width, 3);
        }

        // The sprite in the atlas is shared by both labels, so its own rectangle must be untouched
        // by either scale.
        Assert.Equal(new Rect(32, 0, 64, 32), atlas.Find("banner")!.Pixels);
        // The half-size sprite's quad is 20 by 10, standing on the line's foot.
        var mesh = half.GetMesh();
        var xs = mesh.Positions.Select(v => v.X).ToArray();
        var ys = mesh.Positions.Select(v => v.Y).ToArray();
        Assert.Equal(20f, xs.Max() - xs.Min(), 3);
        Assert.Equal(10f, ys.Max() - ys.Min(), 3);
        Assert.Equal(half.Pieces[0].Top - half.Pieces[0].Size, ys.Min(), 3);
    }
}

/// <summary>Laid-out text is kept while what it was made from stays the same, and made again when any of it changes.</summary>
public sealed class TextLayoutCacheTests
{
    /// <summary>
    /// Passes the measuring on and counts the calls, which makes visible whether a layout was
    /// reused or made again.
    /// </summary>
    sealed class CountingMeasure : IUiTextMeasure
    {
        public int Calls;

        public float Width(string fontName, string text, float size)
        {
            Calls++;
            return ApproximateTextMeasure.Instance.Width(fontName, text, size);
        }

        /// <summary>
        /// Stays constant during a test, so the generation gives no reason of its own to measure
        /// again.
        /// </summary>
        public int Generation => 0;
    }

    /// <summary>
    /// Returns a label that is already laid out, together with its counter. The measure is
    /// installed before the label exists, so the label's first measurements go through it. The
    /// caller receives the scene and has to dispose it.
    /// </summary>
    static (UiTestScene Ui, UiText Label, CountingMeasure Measure) Fixture()
    {
        var ui = new UiTestScene();
        var measure = new CountingMeasure();
        ui.Engine.Ui.TextMeasure = measure;
        var holder = ui.Image("holder", new Rect(0, 0, 400, 100)).GameObject;
        holder.GetComponent<UiImage>()!.Enabled = false;
        // A layout group as parent asks the label for its preferred size, so the tests cover that
        // path as well as the drawn lines.
        holder.AddComponent<HorizontalLayoutGroup>();
        var t = UiFactory.Create("label", holder).GameObject;
        var label = t.AddComponent<UiText>()!;
        label.FontSize = 20f;
        label.Text = "Wait <color=#FF0000>for</color>\nthe server";
        ui.Layout();
        // Read only for its effect: it makes the lines now, so that the work is not counted
        // against the test that follows.
        _ = label.Pieces;
        return (ui, label, measure);
    }

    [Fact]
    public void A_text_switched_to_a_key_and_back_while_not_drawn_is_neither_measured_nor_laid_out_again()
    {
        var (ui, label, measure) = Fixture();
        using var scene = ui;
        // Read before the count is taken, so that any measuring this needs is already included in
        // it.
        var width = label.PreferredWidth;
        var calls = measure.Calls;

        // An array of its own, so the later comparison does not compare the label's list with
        // itself.
        var pieces = label.Pieces.ToArray();

        // Nothing lays out or reads the label while it holds the key, so this text must cost
        // nothing and must not push out the kept result.
        label.Text = "$DLG_WAIT_TITLE";
        label.Text = "Wait <color=#FF0000>for</color>\nthe server";
        ui.Layout();
        Assert.Equal(width, label.PreferredWidth);
        Assert.Equal(pieces, label.Pieces);
        Assert.Equal(calls, measure.Calls);
    }

    /// <summary>
    /// One entry for each property the lines are made from, with a name for the failure message. A
    /// new property that affects the layout needs an entry here.
    /// </summary>
    public static TheoryData<string, Action<UiText>> Changes => new()
    {
        { "text", l => l.Text = "Wait <color=#FF0000>for</color>\nthe servers" },
        { "size", l => l.FontSize = 30f },
        { "font", l => l.FontName = "title" },
        { "rich tags", l => l.RichText = false },
        { "line spacing", l => l.LineSpacing = 2f },
        { "word wrap", l => l.WordWrap = false },
        { "alignment", l => l.Alignment = TextAnchor.UpperRight },
        { "reveal", l => l.MaxVisibleCharacters = 4 },
        { "colour", l => l.Color = new Color(0f, 1f, 0f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_of_anything_the_lines_depend_on_lays_the_text_out_again(string what, Action<UiText> change)
    {
        var (ui, label, measure) = Fixture();
        using var scene = ui;
        // The fixture has done its measuring by now, so a higher count afterwards can come only
        // from the change.
        var calls = measure.Calls;
        change(label);
        ui.Layout();
        _ = label.Pieces;
        Assert.True(measure.Calls > calls, $"a change of {what} kept the old lines");
    }
}

public sealed class UiCloneTests
{
    [Fact]
    public void A_copy_of_a_template_lays_out_and_draws_on_its_own()
    {
        using var ui = new UiTestScene();
        var template = ui.Image("row", new Rect(0, 0, 200, 40));
        var label = UiFactory.Create("label", template.GameObject);
        label.Stretch();
        var text = label.GameObject.AddComponent<UiText>()!;
        text.Text = "first";
        ui.Layout();
        var copy = GameObject.Instantiate(template.GameObject, ui.Root.Transform);
        // Moves the copy clear of the template, so that the mesh bounds below tell the two apart:
        // y 100 to 140 against 0 to 40.
        copy.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 100);
        var copyText = copy.FindChild("label")!.GetComponent<UiText>()!;
        copyText.Text = "second";
        ui.Layout();

        // Each label must keep its own text. Lines or a mesh still shared after copying would show
        // "second" in both, or the same bounds.
        Assert.Equal("first", Assert.Single(text.Pieces).Text);
        Assert.Equal("second", Assert.Single(copyText.Pieces).Text);
        Assert.NotSame(template.GetMesh(), copy.GetComponent<UiImage>()!.GetMesh());
        Assert.Equal(new Rect(0, 100, 200, 40), copy.GetComponent<UiImage>()!.GetMesh().Bounds());
        Assert.Equal(new Rect(0, 0, 200, 40), template.GetMesh().Bounds());
    }
}

public sealed class TextScaleTests
{
    // The layouts' text sizes are pixels at 1280x720; the boxes scale from 1920x1080 by the mean of the two axes.
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1024, 600, 0.816f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(640, 360, 0.5f)]
    public void Text_keeps_its_size_against_the_boxes_on_every_screen(int width, int height, float scale)
    {
        using var ui = new UiTestScene(width, height);
        var scaler = ui.Canvas.GameObject.GetComponent<CanvasScaler>()!;
        // The boxes' factor is the mean of width / 1920 and height / 1080. For 1024 by 600 that is
        // (0.533 + 0.556) / 2 = 0.544, and divided by the 0.667 of a 1280 by 720 screen it gives a
        // text scale of about 0.816.
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        var t = ui.Image("label", new Rect(0, 0, 800, 200)).GameObject;
        var label = t.AddComponent<UiText>()!;
        label.FontSize = 20f;
        label.Text = "aaaa";
        ui.Layout();

        Assert.Equal(scale, ui.Canvas.TextScale, 0.01f);
        // The scale is applied when the size is resolved; FontSize itself stays at 20. At 1920 by
        // 1080 the text is drawn at 30.
        Assert.Equal(20f * scale, label.ResolvedFontSize, 0.2f);
        // The boxes scale by the same ratio between two screens, so text that fits at one size fits at the other.
        Assert.Equal(scale, ui.Canvas.ScaleFactor / scaler.ScaleWithScreenSizeFactor(1280, 720), 0.01f);
    }

    [Fact]
    public void A_constant_pixel_canvas_draws_text_at_its_given_size()
    {
        // The same screen that scales text to 0.816 above. Here no scale mode is set, so the size
        // has to stay exactly 20.
        using var ui = new UiTestScene(1024, 600);
        var label = ui.Image("label", new Rect(0, 0, 400, 100)).GameObject.AddComponent<UiText>()!;
        label.FontSize = 20f;
        label.Text = "aaaa";
        ui.Layout();
        Assert.Equal(1f, ui.Canvas.TextScale);
        Assert.Equal(20f, label.ResolvedFontSize);
    }
}
