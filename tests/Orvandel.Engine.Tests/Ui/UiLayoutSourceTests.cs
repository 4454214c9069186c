/*
 * Checks how JSON layouts, themes and templates become objects on screen. UiLayoutSource.Build
 * resolves style, colour and sprite names against the engine's theme and atlases, adds objects
 * under a parent and puts faults, with their paths, in the caller's problem list.
 * UiLayoutSourceTests covers that step; UiTemplateTests goes on to write a built object as a
 * template and build it back, through the view library or straight from the JSON. Both classes
 * share one theme and its expected button tints. The theme is set before a layout that uses it is
 * built, and Layout runs before a screen rectangle is read.
 */
namespace Orvandel.Engine.Tests.Ui;

/// <summary>
/// Theme and ThemeStates are internal because the template tests use them too. ThemeStates repeats
/// the "lit" and "grey" colours of the theme text as fractions of 255, so a change to one of those
/// has to be made in both places.
/// </summary>
public sealed class UiLayoutSourceTests
{
    /// <summary>A small theme: a few colours, a text style and a button style (with its state tints) built on a panel style.</summary>
    internal static UiTheme Theme(string pressed = "#808080")
    {
        var problems = new List<UiLayoutSource.Problem>();
        // The text is a plain raw string, so its JSON braces need no escaping, and the pressed
        // colour goes in by replacing the word PRESSED. The button style lies on the panel style:
        // it keeps the panel's sprite and sliced type and changes the image colour to blue at 50
        // percent opacity.
        var theme = UiTheme.Parse("""
            {
              // comments are allowed, as in layouts
              "colors": { "panel": "#2B3550", "row": "#3A4668", "red": "#FF0000", "green": "#00FF00", "blue": "#0000FF", "white": "#FFFFFF", "veil": "#00000080",
                "lit": "#F0F0F0", "held": "PRESSED", "grey": "#A0A0A080" },
              "styles": {
                "caption": { "text": { "size": 18, "align": "middle-left", "color": "@red" } },
                "panel": { "image": { "sprite": "ui/panel", "type": "sliced", "color": "@panel" } },
                "button": { "style": "panel", "components": ["button"], "image": { "color": "@blue/50" },
                  "states": { "normal": "@white", "highlighted": "@lit", "pressed": "@held", "selected": "@lit", "disabled": "@grey" } }
              }
            }
            """.Replace("PRESSED", pressed, StringComparison.Ordinal), "theme.json", problems);
        // A fault in the theme text fails here, instead of showing up later as a missing style or
        // colour in the test that asked for the theme.
        Assert.Empty(problems);
        return theme!;
    }

    /// <summary>The state tints of <see cref="Theme"/>'s button style.</summary>
    internal static ColorBlock ThemeStates(Color pressed) =>
        new(Color.White, new Color(0xF0 / 255f, 0xF0 / 255f, 0xF0 / 255f), pressed, new Color(0xF0 / 255f, 0xF0 / 255f, 0xF0 / 255f), new Color(0xA0 / 255f, 0xA0 / 255f, 0xA0 / 255f, 0x80 / 255f));

    /// <summary>
    /// The first two children are sound, and each of the six after them has one fault of its own.
    /// Their positions matter: the expected paths count places in this list, from children[2] to
    /// children[7], so a child put in or moved changes the messages the test looks for.
    /// </summary>
    const string source = """
        {
          "styles": { "title": { "text": { "value": "Title", "size": 30, "align": "middle-left" }, "layout": { "height": 40 } } },
          "root": { "name": "Panel", "anchor": "stretch", "pos": [0, 0], "size": [-40, -40],
            "image": { "sprite": "ui/panel", "type": "sliced", "color": "@panel" },
            "stack": { "kind": "column", "spacing": 8, "padding": 10 },
            "children": [
              { "name": "Header", "style": "title" },
              { "name": "Play", "components": ["button"], "image": { "sprite": "ui/panel" }, "layout": { "height": 60 },
                "children": [ { "name": "Label", "anchor": "stretch", "size": [0, 0], "text": { "value": "Play" } } ] },
              { "name": "Broken", "components": ["teleporter"] },
              { "name": "Missing", "image": { "sprite": "ui/nothing" } },
              { "name": "Skewed", "anchor": "diagonal" },
              { "name": "Backwards", "anchor": [1, 0, 0, 1] },
              { "name": "Styled", "style": "nosuch" },
              { "name": "Wrong", "size": "big" }
            ] }
        }
        """;

    [Fact]
    public void A_source_builds_nested_stacked_styled_objects_and_reports_each_bad_node_by_path()
    {
        // The expected rectangles are worked out from this size of 1000 by 500, so changing it
        // changes each of them.
        using var ui = new UiTestScene(1000, 500);
        ui.Engine.Ui.Theme = UiLayoutSourceTests.Theme();
        var atlas = new SpriteAtlas("ui", "ui");
        // The atlas name and the sprite name together make the reference "ui/panel" that the
        // layout and the theme use. The "ui/nothing" of the source is not registered, which is
        // what makes that node fail.
        atlas.Add(new UiSprite("panel", "ui", new Rect(0, 0, 32, 32), 64, 64, new Vector4(10, 10, 10, 10)));
        ui.Engine.Ui.Atlases.Register(atlas);
        var problems = new List<UiLayoutSource.Problem>();
        var panel = UiLayoutSource.Build(source, "menu.layout.json", ui.Engine.ActiveScene, ui.Root, problems);
        ui.Layout();

        Assert.NotNull(panel);
        // A refused child is left out while its siblings and its parent are still built, so two of
        // the eight children remain.
        Assert.Equal(["Header", "Play"], Enumerable.Range(0, panel!.ChildCount).Select(i => panel.GetChild(i).Name));
        // The panel stretches over its parent and its size of -40 is added to the parent's: 1000 -
        // 40 = 960 and 500 - 40 = 460, centred, which leaves 20 on each side.
        Assert.Equal(new Rect(20, 20, 960, 460), panel.GetComponent<RectTransform>()!.ScreenRect);
        var header = panel.FindChild("Header")!;
        Assert.Equal("Title", header.GetComponent<UiText>()!.Text);
        // Heights are measured upwards from the bottom. The panel's top is at 20 + 460 = 480; less
        // the padding of 10 and the height of 40 the header starts at 430. Its width is 960 less
        // 10 on both sides, 940. The height of 40 comes from the "title" style.
        Assert.Equal(new Rect(30, 430, 940, 40), header.GetComponent<RectTransform>()!.ScreenRect);
        Assert.NotNull(panel.FindChild("Play")!.GetComponent<Button>());
        // The next row goes below the header: 430 less the spacing of 8 and the height of 60 is
        // 362. The refused children come after this one and take up no room in the column.
        Assert.Equal(new Rect(30, 362, 940, 60), panel.FindChild("Play")!.GetComponent<RectTransform>()!.ScreenRect);
        Assert.Equal(ImageType.Sliced, panel.GetComponent<UiImage>()!.Type);

        // Problems come in the order of the source, each printed as source, path and message. The
        // path gives the child's index and, in brackets, its name.
        Assert.Equal(
        [
            "menu.layout.json: root(Panel).children[2](Broken): unknown component \"teleporter\"",
            "menu.layout.json: root(Panel).children[3](Missing): no sprite \"ui/nothing\"",
            "menu.layout.json: root(Panel).children[4](Skewed): unknown anchor \"diagonal\"",
            "menu.layout.json: root(Panel).children[5](Backwards): anchor values are fractions of the parent, min before max",
            "menu.layout.json: root(Panel).children[6](Styled): unknown style \"nosuch\"",
            "menu.layout.json: root(Panel).children[7](Wrong): a pair is [x, y]",
        ], problems.Select(p => p.ToString()));
    }

    [Fact]
    public void A_nodes_own_text_and_image_lay_their_members_over_the_styles()
    {
        // The style gives "text", "image" and "stack" as objects. The node "Own" answers the first
        // two with objects that hold only some members, and the third with a bare word, so both
        // ways of combining a node with its style are covered.
        const string styled = """
            {
              "styles": {
                "label": { "size": [200, 40], "text": { "value": "Style", "size": 30, "align": "middle-left", "wrap": false, "color": "@red" },
                  "image": { "sprite": "ui/panel", "type": "sliced", "color": "@green" }, "stack": { "kind": "row", "spacing": 4 } }
              },
              "root": { "name": "Root", "anchor": "stretch", "size": [0, 0], "children": [
                { "name": "Own", "style": "label", "text": { "value": "Mine", "color": "@blue" }, "image": { "color": "@white" }, "stack": "column" },
                { "name": "Plain", "style": "label" },
                { "name": "Bare", "text": { "value": "Bare" } }
              ] }
            }
            """;
        using var ui = new UiTestScene(1000, 500);
        ui.Engine.Ui.Theme = UiLayoutSourceTests.Theme();
        var atlas = new SpriteAtlas("ui", "ui");
        atlas.Add(new UiSprite("panel", "ui", new Rect(0, 0, 32, 32), 64, 64, new Vector4(10, 10, 10, 10)));
        ui.Engine.Ui.Atlases.Register(atlas);
        var problems = new List<UiLayoutSource.Problem>();
        var root = UiLayoutSource.Build(styled, "merge.layout.json", ui.Engine.ActiveScene, ui.Root, problems)!;
        Assert.Empty(problems);

        (string, float, TextAnchor, bool, Color) TextOf(string name)
        {
            var t = root.FindChild(name)!.GetComponent<UiText>()!;
            return (t.Text, t.FontSize, t.Alignment, t.WordWrap, t.Color);
        }

        var red = new Color(1f, 0f, 0f, 1f);
        // the node's value and colour win; the style's size, alignment and wrap stay
        Assert.Equal(("Mine", 30f, TextAnchor.MiddleLeft, false, new Color(0f, 0f, 1f, 1f)), TextOf("Own"));
        Assert.Equal(("Style", 30f, TextAnchor.MiddleLeft, false, red), TextOf("Plain"));
        var image = root.FindChild("Own")!.GetComponent<UiImage>()!;
        // The node gives only the colour, so white replaces the style's green while the sprite and
        // the sliced type come through from the style.
        Assert.Equal(("panel", ImageType.Sliced, Color.White), (image.Sprite?.Name, image.Type, image.Color));
        // a value that is no object on one side is the node's alone: "column" replaces the style's row
        Assert.NotNull(root.FindChild("Own")!.GetComponent<VerticalLayoutGroup>());
        Assert.Null(root.FindChild("Own")!.GetComponent<HorizontalLayoutGroup>());
        // a node without a style keeps the defaults for what it leaves out
        Assert.Equal(("Bare", 24f, true), (TextOf("Bare").Item1, TextOf("Bare").Item2, TextOf("Bare").Item4));
    }

    /// <summary>
    /// Theme styles and colours as a node takes them: a theme style by name, a style laid over its base (its image
    /// merged member by member), a layout's own style built on a theme style, and a colour at a share of its opacity.
    /// </summary>
    [Fact]
    public void A_node_takes_the_themes_styles_and_colours_by_name()
    {
        // "Wide" goes through three steps: the layout's own "wide" style, the theme's "button"
        // below it and the theme's "panel" below that. The number after the slash in a colour is a
        // percentage of that colour's own opacity, not a new opacity.
        const string text = """
            {
              "styles": { "wide": { "style": "button", "size": [300, 50], "text": { "color": "@white/25" } } },
              "root": { "name": "Root", "anchor": "stretch", "size": [0, 0], "children": [
                { "name": "Caption", "style": "caption", "text": { "value": "Hi" } },
                { "name": "Press", "style": "button" },
                { "name": "Wide", "style": "wide" },
                { "name": "Veiled", "image": { "color": "@veil/50" } }
              ] }
            }
            """;
        using var ui = new UiTestScene(1000, 500);
        ui.Engine.Ui.Theme = Theme();
        var atlas = new SpriteAtlas("ui", "ui");
        atlas.Add(new UiSprite("panel", "ui", new Rect(0, 0, 32, 32), 64, 64, new Vector4(10, 10, 10, 10)));
        ui.Engine.Ui.Atlases.Register(atlas);
        var problems = new List<UiLayoutSource.Problem>();

        var root = UiLayoutSource.Build(text, "theme.layout.json", ui.Engine.ActiveScene, ui.Root, problems)!;

        Assert.Empty(problems);
        var caption = root.FindChild("Caption")!.GetComponent<UiText>()!;
        // The value is the node's and the rest comes from the theme's "caption" style, as the two
        // text objects are merged.
        Assert.Equal(("Hi", 18f, TextAnchor.MiddleLeft, new Color(1f, 0f, 0f)), (caption.Text, caption.FontSize, caption.Alignment, caption.Color));
        // Both nodes must end with the same image: the sprite and type come from "panel" and the
        // half-opaque blue from "button". "Wide" adds only a size and a text colour, so nothing of
        // the image may be lost on the extra step.
        foreach (var name in (string[])["Press", "Wide"])
        {
            var image = root.FindChild(name)!.GetComponent<UiImage>()!;
            Assert.Equal(("panel", ImageType.Sliced, new Color(0f, 0f, 1f, 0.5f)), (image.Sprite?.Name, image.Type, image.Color));
            Assert.NotNull(root.FindChild(name)!.GetComponent<Button>());
        }

        Assert.Equal(new Vector2(300, 50), root.FindChild("Wide")!.GetComponent<RectTransform>()!.SizeDelta);
        Assert.Equal(new Color(1f, 1f, 1f, 0.25f), root.FindChild("Wide")!.GetComponent<UiText>()!.Color);
        // The veil's own alpha is 0x80 / 255, about 0.502, and "/50" halves it to about 0.251. A
        // result of 0.5 would mean that the share had replaced the alpha instead of scaling it.
        Assert.Equal(new Color(0f, 0f, 0f, 0x80 / 255f * 0.5f), root.FindChild("Veiled")!.GetComponent<UiImage>()!.Color);
    }

    /// <summary>
    /// Every button and toggle shows the theme's button states: one of the button style or a style built on it, one
    /// with a button of its own and a toggle alike; a node's own "states" are laid over them member by member, and
    /// the normal tint leaves the node's own colour as it is. A theme whose button style gives no states leaves the
    /// toolkit's tints.
    /// </summary>
    [Fact]
    public void Every_button_and_toggle_takes_the_themes_button_states_and_a_node_may_change_one()
    {
        // "Plain" and "Switch" name no style at all and get their component from "components",
        // which shows that the tints come with the button or toggle and not with the button style
        // on the node.
        const string text = """
            {
              "styles": { "wide": { "style": "button", "size": [300, 50] } },
              "root": { "name": "Root", "anchor": "stretch", "size": [0, 0], "children": [
                { "name": "Press", "style": "button" },
                { "name": "Wide", "style": "wide" },
                { "name": "Plain", "components": ["button"], "image": { "color": "@red" } },
                { "name": "Switch", "components": ["toggle"], "image": { "color": "@green" } },
                { "name": "Own", "style": "button", "states": { "pressed": "@red", "multiplier": 2 } }
              ] }
            }
            """;
        using var ui = new UiTestScene(1000, 500);
        ui.Engine.Ui.Theme = Theme();
        var atlas = new SpriteAtlas("ui", "ui");
        atlas.Add(new UiSprite("panel", "ui", new Rect(0, 0, 32, 32), 64, 64, new Vector4(10, 10, 10, 10)));
        ui.Engine.Ui.Atlases.Register(atlas);
        var problems = new List<UiLayoutSource.Problem>();

        var root = UiLayoutSource.Build(text, "states.layout.json", ui.Engine.ActiveScene, ui.Root, problems)!;
        ui.Layout();

        Assert.Empty(problems);
        // The pressed tint is passed in because Theme takes it as an argument; 0x80 is its default
        // of "#808080".
        var themed = ThemeStates(new Color(0x80 / 255f, 0x80 / 255f, 0x80 / 255f));
        foreach (var name in (string[])["Press", "Wide", "Plain", "Switch"])
        {
            var node = root.FindChild(name)!;
            Assert.Equal(themed, node.GetComponent<Selectable>()!.Colors);
            var image = node.GetComponent<UiImage>()!;
            // The normal tint is white, and multiplying by white changes nothing, so the drawn
            // colour stays the node's red, green or half-opaque blue.
            Assert.Equal(image.Color, image.DrawColor);
        }

        // Only the two members that the node names differ. The other tints are still the theme's,
        // so "states" is merged like "text" and "image" and does not replace the block.
        Assert.Equal(themed with { Pressed = new Color(1f, 0f, 0f), Multiplier = 2f }, root.FindChild("Own")!.GetComponent<Button>()!.Colors);

        // This theme has a button style without "states". It is set on the engine before the
        // second build, as that is when the layout's names are looked up, and the button then has
        // the default tints.
        var bare = UiTheme.Parse("""{ "colors": { "blue": "#0000FF" }, "styles": { "button": { "components": ["button"], "image": { "color": "@blue" } } } }""", "bare.json", problems)!;
        ui.Engine.Ui.Theme = bare;
        var plain = UiLayoutSource.Build("""{ "root": { "name": "B", "style": "button" } }""", "bare.layout.json", ui.Engine.ActiveScene, ui.Root, problems)!;
        Assert.Empty(problems);
        Assert.Equal(ColorBlock.Default, plain.GetComponent<Button>()!.Colors);
    }

    /// <summary>What a layout may not do with colours and styles: each refused with the source and the path.</summary>
    [Theory]
    [InlineData("""{ "root": { "name": "R", "image": { "color": "#2B3550" } } }""", "root(R)", "a colour literal \"#2B3550\": a layout names a theme colour (\"@name\")")]
    [InlineData("""{ "root": { "name": "R", "text": { "color": "white" } } }""", "root(R)", "a colour literal \"white\": a layout names a theme colour (\"@name\")")]
    [InlineData("""{ "root": { "name": "R", "text": { "color": "@gold" } } }""", "root(R)", "no theme colour \"gold\"")]
    [InlineData("""{ "root": { "name": "R", "text": { "color": "@red/150" } } }""", "root(R)", "\"@red/150\": the opacity after \"/\" is a percentage, 0 to 100")]
    [InlineData("""{ "styles": { "own": { "image": { "color": "#FF0000" } } }, "root": { "name": "R" } }""", "styles.own.image.color", "a colour literal \"#FF0000\": a layout names a theme colour (\"@name\")")]
    [InlineData("""{ "styles": { "caption": { "text": { "size": 18 } } }, "root": { "name": "R" } }""", "styles.caption", "style \"caption\" is the theme's (theme.json); a layout's own style has a name of its own")]
    [InlineData("""{ "styles": { "a": { "style": "b" }, "b": { "style": "a" } }, "root": { "name": "R", "style": "a" } }""", "root(R)", "style \"a\" has an unknown or circular base style")]
    [InlineData("""{ "styles": { "a": { "style": "nosuch" } }, "root": { "name": "R" } }""", "styles.a", "unknown base style \"nosuch\"")]
    [InlineData("""{ "root": { "name": "R", "style": "button", "states": { "pressed": "#FF0000" } } }""", "root(R)", "state \"pressed\": a colour literal \"#FF0000\": a layout names a theme colour (\"@name\")")]
    [InlineData("""{ "root": { "name": "R", "components": ["toggle"], "states": { "disabled": "@gold" } } }""", "root(R)", "state \"disabled\": no theme colour \"gold\"")]
    [InlineData("""{ "styles": { "own": { "style": "button", "states": { "normal": "#FFFFFF" } } }, "root": { "name": "R" } }""", "styles.own.states.normal", "a colour literal \"#FFFFFF\": a layout names a theme colour (\"@name\")")]
    [InlineData("""{ "root": { "name": "R", "style": "button", "states": { "fade": 0.1 } } }""", "root(R)", "unknown state \"fade\"")]
    [InlineData("""{ "root": { "name": "R", "style": "button", "states": { "multiplier": 9 } } }""", "root(R)", "\"multiplier\" is a number from 0 to 5")]
    [InlineData("""{ "root": { "name": "R", "style": "panel", "states": { "pressed": "@red" } } }""", "root(R)", "\"states\" are a button's or a toggle's")]
    public void A_colour_literal_an_unknown_colour_or_a_copied_theme_style_is_refused(string text, string path, string message)
    {
        using var ui = new UiTestScene(1000, 500);
        ui.Engine.Ui.Theme = Theme();
        var problems = new List<UiLayoutSource.Problem>();

        UiLayoutSource.Build(text, "bad.layout.json", ui.Engine.ActiveScene, ui.Root, problems);

        // The test asks for this problem among others and not for a single one, since a source may
        // give more: no atlas is registered here, though the button and panel styles name a
        // sprite. Source, path and message have to match in full.
        Assert.Contains(new UiLayoutSource.Problem("bad.layout.json", path, message), problems);
    }

    /// <summary>
    /// Rows stand in from a panel's sides by one amount and below its top by another; a sibling that says
    /// "ignore" keeps its own corner, and the rows are arranged as if it were not there.
    /// </summary>
    [Fact]
    public void A_stack_pads_each_side_on_its_own_and_leaves_an_ignored_sibling_where_it_is_placed()
    {
        // The panel of 400 by 300 is centred in 1000 by 500, so it spans 300 to 700 across and 100
        // to 400 up. The rectangles expected below follow from those edges.
        using var ui = new UiTestScene(1000, 500);
        ui.Engine.Ui.Theme = UiLayoutSourceTests.Theme();
        var problems = new List<UiLayoutSource.Problem>();
        var panel = UiLayoutSource.Build("""
            { "root": { "name": "Panel", "anchor": "center", "size": [400, 300],
                "stack": { "kind": "column", "spacing": 2, "padding": { "left": 12, "right": 12, "top": 8 } },
                "children": [
                  { "name": "Close", "anchor": "top-right", "size": [50, 20], "pos": [0, 0], "layout": { "ignore": true } },
                  { "name": "A", "layout": { "height": 30 } },
                  { "name": "B", "layout": { "height": 30 } }
                ] } }
            """, "panel.layout.json", ui.Engine.ActiveScene, ui.Root, problems)!;
        ui.Layout();

        Assert.Empty(problems);
        Rect RectOf(string name) => panel.FindChild(name)!.GetComponent<RectTransform>()!.ScreenRect;
        // The ignored child sits in the panel's top right corner by its own anchor: 700 - 50 = 650
        // and 400 - 20 = 380. The padding does not move it.
        Assert.Equal(new Rect(650, 380, 50, 20), RectOf("Close"));
        // The left side is 300 + 12 = 312 and the width 400 - 12 - 12 = 376. The top padding of 8
        // puts the row's top at 392 and its bottom at 362. If "Close" counted as a row, "A" would
        // be lower.
        Assert.Equal(new Rect(312, 362, 376, 30), RectOf("A"));
        // One spacing of 2 and a height of 30 below the first row: 362 - 2 - 30 = 330.
        Assert.Equal(new Rect(312, 330, 376, 30), RectOf("B"));
    }

    /// <summary>
    /// Text that is not JSON, a document that is not an object and a root that is not an object are
    /// all reported at "$", the path of the document as a whole, because there is no node to name.
    /// </summary>
    [Theory]
    [InlineData("not json", "$")]
    [InlineData("[1, 2]", "$")]
    [InlineData("{\"root\": 3}", "$")]
    public void A_source_that_is_not_a_layout_builds_nothing(string text, string path)
    {
        using var ui = new UiTestScene();
        var problems = new List<UiLayoutSource.Problem>();
        Assert.Null(UiLayoutSource.Build(text, "bad.json", ui.Engine.ActiveScene, ui.Root, problems));
        Assert.Equal(path, Assert.Single(problems).Path);
    }

    /// <summary>
    /// Sources refused whole or in part, with the one problem each gives ("@@" is an unpaired surrogate escape, put
    /// in when the case runs); the nodes that are sound still build.
    /// </summary>
    public static TheoryData<string, string, string, string[]> BadSources => new()
    {
        { """{"root":{"name":1}}""", "root", "\"name\" is text", [] },
        { """{"root":{"name":"R","children":[{"name":"A"},{"name":[]},{"name":"C"}]}}""", "root(R).children[1]", "\"name\" is text", ["A", "C"] },
        { """{"root":{"name":"R","children":[{"name":"A","components":[7]}]}}""", "root(R).children[0](A)", "\"components\" is a list of names", [] },
        { """{"root":{"name":"R","children":[{"name":"A","anchor":5},{"name":"B","fit":"width"}]}}""", "root(R).children[0](A)", "anchor", ["B"] },
        { """{"root":{"name":"R","children":[{"name":"A","style":"s"}]},"styles":{"s":3}}""", "root(R).children[0](A)", "style \"s\" is not an object", [] },
        { """{"root":{"name":"R","children":[{"name":"A","stack":"column","padding":{"top":4,"middle":2}},{"name":"B"}]}}""", "root(R).children[0](A)", "unknown padding side \"middle\"", ["B"] },
        { """{"root":{"name":"R","children":[{"name":"A","stack":{"kind":"row","padding":"wide"}}]}}""", "root(R).children[0](A)", "\"padding\" is a number or", [] },
        { """{"root":{"name":"R","children":[{"name":"A","layout":{"ignore":"yes"}}]}}""", "root(R).children[0](A)", "\"ignore\" is true or false", [] },
        { """{"root":{"name":"@@"}}""", "$", "unpaired surrogate", [] },
        { """{"root":{"name":"R","children":[{"name":"A","text":{"value":"x@@"}}]}}""", "$", "unpaired surrogate", [] },
        { """{"styles":{"@@":{}},"root":{"name":"R"}}""", "$", "unpaired surrogate", [] },
    };

    /// <summary>
    /// Each case of BadSources gives the text, the path of its problem, a part of the message and
    /// the names of the children that must still be built.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadSources))]
    public void A_bad_node_or_text_is_refused_with_its_path_and_the_reason(string text, string path, string reason, string[] built)
    {
        using var ui = new UiTestScene();
        var problems = new List<UiLayoutSource.Problem>();

        // The replacement is the six characters of a JSON escape, not a surrogate itself, so the
        // fault appears only when the JSON string is decoded.
        var root = UiLayoutSource.Build(text.Replace("@@", "\\ud800", StringComparison.Ordinal), "bad.layout.json", ui.Engine.ActiveScene, ui.Root, problems);

        // Exactly one problem is allowed, so a fault in one node must not set off further reports
        // for its siblings or its parent.
        var problem = Assert.Single(problems);
        // The reason is only a part of the message, so the wording around it may change. The whole
        // problem is passed as the failure text, as a bare true or false would not show what was
        // reported.
        Assert.True(problem.Path == path && problem.Message.Contains(reason, StringComparison.Ordinal), problem.ToString());
        Assert.Equal("bad.layout.json", problem.Source);
        // A null root counts as no children, so a case with an empty list passes whether the whole
        // source was refused or only its one child was.
        Assert.Equal(built, root == null ? [] : Enumerable.Range(0, root.ChildCount).Select(i => root.GetChild(i).Name));
    }

    [Fact]
    public void A_source_past_the_size_limit_is_refused_before_it_is_read()
    {
        using var ui = new UiTestScene();
        var problems = new List<UiLayoutSource.Problem>();
        // The repeated node is 12 characters long, and MaxSourceLength / 12 + 1 of them come to
        // more than the limit even when the division leaves a remainder. The text is otherwise a
        // sound layout, so its length is the only reason to refuse it.
        var huge = """{"root":{"name":"R","children":[""" + string.Join(",", Enumerable.Repeat("""{"name":"N"}""", UiLayoutSource.MaxSourceLength / 12 + 1)) + "]}}";

        Assert.Null(UiLayoutSource.Build(huge, "huge.layout.json", ui.Engine.ActiveScene, ui.Root, problems));

        var problem = Assert.Single(problems);
        Assert.Equal("$", problem.Path);
        Assert.Contains($"at most {UiLayoutSource.MaxSourceLength}", problem.Message);
    }
}

/// <summary>
/// Takes a built layout through its template form and back. The test framework makes a new instance
/// for each test and disposes it afterwards, so a test that writes files has a folder to itself.
/// </summary>
public sealed class UiTemplateTests : IDisposable
{
    /// <summary>
    /// The name is only chosen here; the test that needs the folder creates it. The new GUID keeps
    /// runs at the same time from sharing files.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "orvandel-ui-templates-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The row mixes an image, a stack, a button and texts, so the round trip has to carry several
    /// kinds of component. Its height of 48 less the padding of 6 above and below leaves 36, the
    /// height of both children.
    /// </summary>
    const string row = """
        { "root": { "name": "Row", "anchor": "top-stretch", "size": [0, 48],
            "image": { "sprite": "ui/panel", "type": "sliced", "color": "@row" },
            "stack": { "kind": "row", "spacing": 10, "padding": 6, "align": "middle-left" },
            "components": ["button"],
            "children": [
              { "name": "Name", "text": { "value": "Gold", "size": 22, "align": "middle-left" }, "layout": { "flex": 1, "height": 36 } },
              { "name": "Value", "text": { "value": "125", "size": 22 }, "layout": { "width": 100, "height": 36 } }
            ] } }
        """;

    public void Dispose()
    {
        // Tests that write no files never create the folder, and deleting a folder that does not
        // exist would throw.
        if (Directory.Exists(folder))
            Directory.Delete(folder, true);
    }

    /// <summary>
    /// Holds the one sprite, "ui/panel", that the row and the theme's panel and button styles refer
    /// to. It has to be registered before a layout or template that names it is built.
    /// </summary>
    static SpriteAtlas Atlas()
    {
        var atlas = new SpriteAtlas("ui", "ui");
        atlas.Add(new UiSprite("panel", "ui", new Rect(0, 0, 32, 32), 64, 64, new Vector4(10, 10, 10, 10)));
        return atlas;
    }

    [Fact]
    public void A_written_template_builds_back_into_the_same_screen_and_loads_by_name()
    {
        using var ui = new UiTestScene(1000, 500);
        ui.Engine.Ui.Theme = UiLayoutSourceTests.Theme();
        ui.Engine.Ui.Atlases.Register(Atlas());
        var problems = new List<UiLayoutSource.Problem>();
        var direct = UiLayoutSource.Build(row, "row.layout.json", ui.Engine.ActiveScene, ui.Root, problems)!;
        Assert.Empty(problems);
        var text = UiTemplateWriter.Write(direct);
        // The sprite is written as a reference by atlas and name, which is what lets the copy find
        // it again in the registered atlas.
        Assert.Contains("\"SpriteName\": \"ui/panel\"", text);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "Row.template.json"), text);

        Assert.Equal(1, ui.Engine.Ui.Views.LoadFolder(ui.Engine, folder));
        // The host hangs from the top edge, 100 down and 48 high. The loaded row is expected to
        // fill the same place that the directly built row is moved to further down.
        var host = ui.Rect("host", null, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -100), new Vector2(0, 48), new Vector2(0.5f, 1));
        var loader = host.GameObject.AddComponent<ViewLoader>();
        direct.SetActive(false);
        // The loader has been given no name yet, so it has nothing to load.
        Assert.Null(loader!.ChildView);
        // The name is set while the loader is disabled, so it is already in place when the loader
        // is enabled again and the view can be loaded from it.
        loader.Enabled = false;
        loader.ChildViewName = "Row";
        loader.Enabled = true;
        ui.Layout();

        var copy = loader.ChildView!;
        Assert.Equal("Row", copy.Name);
        direct.SetActive(true);
        // The direct row was built at the top of the screen; moved down by the host's 100 and laid
        // out again, it can be compared with the copy rectangle for rectangle.
        direct.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -100);
        ui.Layout();
        Assert.Equal(direct.GetComponent<RectTransform>()!.ScreenRect, copy.ScreenRect);
        foreach (var child in new[] { "Name", "Value" })
            Assert.Equal(direct.FindChild(child)!.GetComponent<RectTransform>()!.ScreenRect, copy.GameObject.FindChild(child)!.GetComponent<RectTransform>()!.ScreenRect);
        Assert.Equal("125", copy.GameObject.FindChild("Value")!.GetComponent<UiText>()!.Text);
        var image = copy.GameObject.GetComponent<UiImage>()!;
        Assert.Equal(ImageType.Sliced, image.Type);
        Assert.Equal("panel", image.Sprite!.Name);
        Assert.NotNull(copy.GameObject.GetComponent<Button>());
    }

    /// <summary>
    /// A button's state tints go into its template and come back from it: the theme's on one node, a node's own on
    /// another; the template keeps them through a change of the toolkit's defaults, as every member is written.
    /// </summary>
    [Fact]
    public void A_written_template_keeps_each_buttons_state_tints()
    {
        const string buttons = """
            { "root": { "name": "Bar", "anchor": "stretch", "size": [0, 0], "children": [
                { "name": "Themed", "style": "button" },
                { "name": "Own", "style": "button", "states": { "highlighted": "@green", "disabled": "@veil", "multiplier": 1.5 } }
              ] } }
            """;
        using var ui = new UiTestScene(1000, 500);
        ui.Engine.Ui.Theme = UiLayoutSourceTests.Theme();
        ui.Engine.Ui.Atlases.Register(Atlas());
        var problems = new List<UiLayoutSource.Problem>();
        // The first object is built in the template scene without a parent, and the copy goes into
        // the active scene under the root, so the tints have to travel through the written text.
        var direct = UiLayoutSource.Build(buttons, "bar.layout.json", ui.Engine.TemplateScene, null, problems)!;
        Assert.Empty(problems);

        var text = UiTemplateWriter.Write(direct);
        // The document must stay open while the copy is built, as its root element can no longer
        // be read once the document is disposed.
        using var doc = System.Text.Json.JsonDocument.Parse(text);
        var copy = ObjectDescription.Build(doc.RootElement, ui.Engine.ActiveScene, ui.Root.Transform, "Bar.template.json")!;

        var themed = UiLayoutSourceTests.ThemeStates(new Color(0x80 / 255f, 0x80 / 255f, 0x80 / 255f));
        Assert.Equal(themed, copy.FindChild("Themed")!.GetComponent<Button>()!.Colors);
        // The three members that the node changed come back with its values and the others with
        // the theme's, so the template holds the merged block and not only the node's own part.
        Assert.Equal(themed with { Highlighted = new Color(0f, 1f, 0f), Disabled = new Color(0f, 0f, 0f, 0x80 / 255f), Multiplier = 1.5f }, copy.FindChild("Own")!.GetComponent<Button>()!.Colors);
        Assert.Equal(direct.FindChild("Own")!.GetComponent<Button>()!.Colors, copy.FindChild("Own")!.GetComponent<Button>()!.Colors);
    }

    /// <summary>
    /// A template's state tints as the reader takes them: none (a template written before they were) is the
    /// toolkit's tints as before, members not given keep those, and a block that cannot be read is skipped whole.
    /// </summary>
    [Theory]
    [InlineData("", "default")]
    [InlineData(""", "Colors": { "Pressed": [1, 0, 0, 1] }""", "pressed red")]
    [InlineData(""", "Colors": { "Pressed": "#FF0000", "Multiplier": 2 }""", "pressed red, doubled")]
    [InlineData(""", "Colors": { "Pressed": [1, 0, 0, 1], "Fade": 0.1 }""", "default")]
    [InlineData(""", "Colors": { "Pressed": "#GG0000" }""", "default")]
    [InlineData(""", "Colors": { "Multiplier": -1 }""", "default")]
    [InlineData(""", "Colors": [1, 1, 1, 1]""", "default")]
    public void A_templates_state_tints_read_member_by_member_and_without_them_as_before(string colors, string expected)
    {
        using var ui = new UiTestScene();
        // With two dollar signs only the doubled braces are filled in, and the single ones stay as
        // JSON. A colours fragment starts with its own comma, so it follows "Interactable" as a
        // further member, and the empty fragment still leaves valid JSON.
        var template = $$"""{ "name": "B", "components": [ { "type": "Orvandel.Engine.UiImage", "values": {} }, { "type": "Orvandel.Engine.Button", "values": { "Interactable": true{{colors}} } } ] }""";
        using var doc = System.Text.Json.JsonDocument.Parse(template);

        var button = ObjectDescription.Build(doc.RootElement, ui.Engine.ActiveScene, ui.Root.Transform, "B.template.json")!.GetComponent<Button>()!;

        var red = ColorBlock.Default with { Pressed = new Color(1f, 0f, 0f) };
        // Attribute arguments must be constants, so a case names its expected block with a word. A
        // word other than the two listed falls to the default block, so a misspelt one would
        // expect the defaults.
        var block = expected switch { "pressed red" => red, "pressed red, doubled" => red with { Multiplier = 2f }, _ => ColorBlock.Default };
        Assert.Equal(block, button.Colors);
        // The image must already carry the button's normal colour times its multiplier straight
        // after the build, with no layout pass or input before it. In the doubled case the factor
        // is 2.
        Assert.Equal(block.Normal * block.Multiplier, button.GetComponent<UiImage>()!.Tint);
    }

    [Fact]
    public void A_name_the_library_does_not_hold_loads_nothing()
    {
        using var ui = new UiTestScene();
        // No folder has been loaded into this library, so the name is not found and the answer is
        // null, not an exception.
        Assert.Null(ui.Engine.Ui.Views.Instantiate("Nothing"));
        var host = ui.Rect("host", null, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var loader = host.GameObject.AddComponent<ViewLoader>()!;
        // The loader has no view name, so even when it is asked to load a missing view it has to
        // return null.
        Assert.Null(loader.GetChildView(loadIfNull: true));
    }
}
