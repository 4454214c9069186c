using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using ZorvClient.UI.Check;

namespace Orvandel.Game.Tests.Check;

/// <summary>
/// A fixture layout with one planted fault of each kind beside elements that are right, built and laid out by the
/// engine as a screen is, read as the running check reads a screen: each fault is reported once on its element,
/// and the right elements are reported for nothing.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class UiCheckFixtureTests : IDisposable
{
    // Bottom-left anchors: "pos" is a node's lower left corner in the 1000x500 window.
    const string fixture = """
        {
          "styles": {
            "at": { "anchor": "bottom-left" },
            "face": { "anchor": "bottom-left", "components": ["button"], "image": { "sprite": "ui/button", "type": "sliced" } }
          },
          "root": { "name": "Fixture", "anchor": "stretch", "size": [0, 0], "children": [
            { "name": "Title", "style": "at", "pos": [20, 440], "size": [300, 40], "text": { "value": "Hello", "size": 24 } },
            { "name": "Ok", "style": "face", "pos": [20, 380], "size": [160, 50],
              "children": [ { "name": "Label", "anchor": "stretch", "size": [0, 0], "text": { "value": "OK", "size": 24 } } ] },
            { "name": "CoinIcon", "style": "at", "pos": [200, 380], "size": [40, 40], "image": { "sprite": "ui/button" } },

            { "name": "Long", "style": "at", "pos": [20, 300], "size": [100, 30],
              "text": { "value": "A line far too long for its box", "size": 20, "wrap": false, "align": "middle-left" } },
            { "name": "Shrunk", "style": "at", "pos": [400, 300], "size": [60, 20],
              "text": { "value": "Shrunk to fit", "size": 30, "shrink": 6, "wrap": false } },
            { "name": "Left", "style": "at", "pos": [600, 300], "size": [100, 30], "text": { "value": "Left", "size": 20 } },
            { "name": "Right", "style": "at", "pos": [610, 300], "size": [100, 30], "text": { "value": "Right", "size": 20 } },

            { "name": "Other", "style": "face", "pos": [20, 200], "size": [120, 50] },
            { "name": "Stray", "style": "at", "pos": [30, 210], "size": [100, 30], "text": { "value": "Stray", "size": 20 } },
            { "name": "First", "style": "face", "pos": [200, 200], "size": [100, 50] },
            { "name": "Second", "style": "face", "pos": [250, 210], "size": [100, 50] },
            { "name": "Dot", "style": "face", "pos": [400, 200], "size": [16, 16] },
            { "name": "Edge", "style": "at", "pos": [960, 200], "size": [100, 40], "image": { "sprite": "ui/button" } },

            { "name": "Key", "style": "at", "pos": [20, 120], "size": [300, 30], "text": { "value": "$MISSING_KEY", "size": 20 } },
            { "name": "Hole", "style": "at", "pos": [340, 120], "size": [200, 30], "text": { "value": "Score {0}", "size": 20 } },
            { "name": "Blank", "style": "face", "pos": [560, 120], "size": [120, 40],
              "children": [ { "name": "Label", "anchor": "stretch", "size": [0, 0], "text": { "value": "", "size": 20 } } ] },

            { "name": "Flat", "anchor": "bottom-left", "components": ["button"], "image": { "color": "@flat" }, "pos": [20, 40], "size": [120, 40],
              "children": [ { "name": "Label", "anchor": "stretch", "size": [0, 0], "text": { "value": "Go", "size": 20 } } ] },
            { "name": "GemIcon", "style": "at", "pos": [200, 40], "size": [40, 40], "image": { "color": "@gem" } },
            { "name": "Lost", "style": "at", "pos": [300, 40], "size": [40, 40], "image": { "sprite": "ui/button" } },

            { "name": "Empty", "style": "at", "pos": [400, 40], "size": [60, 40], "image": { "color": "@gem" } },
            { "name": "Note", "style": "at", "pos": [500, 40], "size": [120, 40], "image": { "color": "@flat" },
              "children": [ { "name": "Label", "anchor": "stretch", "size": [0, 0], "text": { "value": "Note", "size": 20 } } ] },
            { "name": "Rule", "style": "at", "pos": [650, 60], "size": [200, 2], "image": { "color": "@flat" } },
            { "name": "Shade", "style": "at", "pos": [200, 380], "size": [40, 40], "image": { "color": "@shade" } }
          ] }
        }
        """;

    readonly GameEngine engine = GameEngine.CreateForTests(new EngineOptions { Input = new ScriptedInput() });
    readonly GameObject root;

    public UiCheckFixtureTests()
    {
        engine.Device.SetScreenSize(1000, 500);
        var canvas = UiFactory.CreateCanvas(engine.ActiveScene, "Canvas");
        canvas.GameObject.GetComponent<CanvasScaler>()!.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        var atlas = new SpriteAtlas("ui", "ui");
        atlas.Add(new UiSprite("button", "ui", new Rect(0, 0, 32, 32), 64, 64, new Vector4(8, 8, 8, 8)));
        engine.Ui.Atlases.Register(atlas);
        engine.Textures.Register(new Texture("ui", 64, 64));
        var problems = new List<UiLayoutSource.Problem>();
        engine.Ui.Theme = UiTheme.Parse("""{ "colors": { "flat": "#3E9A5C", "gem": "#8040C0", "shade": "#00000080" } }""", "theme.json", problems)!;
        root = UiLayoutSource.Build(fixture, "fixture.layout.json", engine.ActiveScene, canvas.GameObject, problems)!;
        Assert.Empty(problems);
        // Code names a sprite no atlas has.
        root.FindChild("Lost")!.GetComponent<UiImage>()!.SpriteName = "ui/nothing";
        engine.Ui.EnsureLayout();
    }

    public void Dispose() => engine.Dispose();

    UiCheckScene Scene(params (string, string)[] missing) => UiCheckSnapshot.Take(engine, missing);

    [Fact]
    public void Each_planted_fault_is_reported_once_on_its_element_and_nothing_else_is()
    {
        var findings = UiChecks.All(Scene(("GameMenu", "NoSuchScreen")));

        Assert.Equal(
        [
            (UiFindingKind.TextCut, "Canvas/Fixture/Long"),
            (UiFindingKind.TextTooSmall, "Canvas/Fixture/Shrunk"),
            (UiFindingKind.TextsOverlap, "Canvas/Fixture/Right"),
            (UiFindingKind.TextOverControl, "Canvas/Fixture/Stray"),
            (UiFindingKind.ControlsOverlap, "Canvas/Fixture/Second"),
            (UiFindingKind.ControlTooSmall, "Canvas/Fixture/Dot"),
            (UiFindingKind.OutsideWindow, "Canvas/Fixture/Edge"),
            (UiFindingKind.RawText, "Canvas/Fixture/Key"),
            (UiFindingKind.RawText, "Canvas/Fixture/Hole"),
            (UiFindingKind.RawText, "Canvas/Fixture/Blank/Label"),
            (UiFindingKind.MissingArt, "Canvas/Fixture/Flat"),
            (UiFindingKind.MissingArt, "Canvas/Fixture/GemIcon"),
            (UiFindingKind.NoSprite, "Canvas/Fixture/Empty"),
            (UiFindingKind.MissingContent, "Canvas/Fixture/Lost"),
            (UiFindingKind.MissingContent, "GameMenu"),
        ], findings.Select(f => (f.Kind, f.Path)));
        Assert.Contains("shrunk by best fit from 30", findings.Single(f => f.Kind == UiFindingKind.TextTooSmall).Detail);
        Assert.Contains("ui/nothing", findings.Single(f => f.Path.EndsWith("Lost", StringComparison.Ordinal)).Detail);
    }

    [Fact]
    public void What_a_dimmer_covers_belongs_to_the_screen_behind()
    {
        // A dialog's dimmer over the whole window: the fixture's faults lie behind it, and only the dialog is judged;
        // a name that does not exist is a fault wherever it lies.
        var dimmer = Node("Dimmer", root, new Rect(0, 0, 1000, 500));
        dimmer.AddComponent<UiImage>()!.Color = new Color(0f, 0f, 0f, 0.6f);
        Node("Message", root, new Rect(300, 200, 400, 60)).AddComponent<UiText>()!.Text = "Sure?";
        engine.Ui.EnsureLayout();

        Assert.Equal([(UiFindingKind.MissingContent, "Canvas/Fixture/Lost")], UiChecks.All(Scene()).Select(f => (f.Kind, f.Path)));
    }

    [Fact]
    public void A_mask_hides_what_it_cuts_away_and_cuts_what_it_crosses()
    {
        // A list of rows behind a mask: a row scrolled wholly out of view is not there to judge; one the mask's
        // edge crosses is cut.
        var list = Node("List", root, new Rect(700, 20, 250, 60));
        list.AddComponent<RectMask>();
        Node("Hidden", list, new Rect(0, 100, 200, 30)).AddComponent<UiText>()!.Text = "Scrolled away";
        Node("Crossed", list, new Rect(0, 45, 200, 30)).AddComponent<UiText>()!.Text = "Half in view";
        engine.Ui.EnsureLayout();

        var findings = UiChecks.All(Scene()).Where(f => f.Path.Contains("/List/", StringComparison.Ordinal)).ToList();

        Assert.Equal([(UiFindingKind.TextCut, "Canvas/Fixture/List/Crossed")], findings.Select(f => (f.Kind, f.Path)));
    }

    [Fact]
    public void A_text_under_an_opaque_image_is_not_seen_and_content_dragged_into_view_is_not_out_of_the_window()
    {
        // A lock's disc drawn over a level's number, and a "Locked" label on the disc: only the label is seen.
        Node("Number", root, new Rect(800, 380, 60, 40)).AddComponent<UiText>()!.Text = "2";
        var disc = Node("Disc", root, new Rect(790, 370, 80, 60));
        disc.AddComponent<UiImage>()!.SpriteName = "ui/button";
        Node("Locked", disc, new Rect(0, 10, 80, 40)).AddComponent<UiText>()!.Text = "Locked";
        // A map that pans with a drag, its last marker past the window's right edge.
        var map = Node("Map", root, new Rect(700, 100, 300, 60));
        map.AddComponent<ScrollView>();
        map.AddComponent<UiImage>()!.SpriteName = "ui/button";
        Node("Marker", map, new Rect(280, 10, 60, 40)).AddComponent<UiImage>()!.SpriteName = "ui/button";
        engine.Ui.EnsureLayout();

        var findings = UiChecks.All(Scene()).Where(f => f.Path.Contains("/Disc", StringComparison.Ordinal) || f.Path.Contains("/Number", StringComparison.Ordinal)
            || f.Path.Contains("/Map", StringComparison.Ordinal));

        Assert.Empty(findings);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_marker_that_follows_a_panned_world_past_the_edge_is_judged_by_what_its_viewport_shows(bool masked, bool reported)
    {
        // A window-wide layer of markers placed over the world as the camera shows it (no drag handler of its own:
        // the camera takes the drags); the last marker has panned half past the window's right edge.
        var layer = Node("Viewport", root, new Rect(0, 0, 1000, 500));
        if (masked)
            layer.AddComponent<RectMask>();
        Node("Marker", layer, new Rect(960, 200, 80, 80)).AddComponent<UiImage>()!.SpriteName = "ui/button";
        engine.Ui.EnsureLayout();

        var findings = UiChecks.All(Scene()).Where(f => f.Path.Contains("/Viewport/", StringComparison.Ordinal)).ToList();

        Assert.Equal(reported ? [(UiFindingKind.OutsideWindow, "Canvas/Fixture/Viewport/Marker")] : [], findings.Select(f => (f.Kind, f.Path)));
    }

    // A node at a rectangle of its parent, from the parent's lower left corner.
    static GameObject Node(string name, GameObject parent, Rect at)
    {
        var rt = UiFactory.Create(name, parent, Vector2.Zero, new Vector2(at.X, at.Y), new Vector2(at.Width, at.Height));
        return rt.GameObject;
    }

    public static TheoryData<string, string, string, bool> Contrasts() => new()
    {
        // text colour, what is behind it, what the glyphs are drawn in, whether the check reports it
        { "#F5F5F5", "#141A28", "#F5F5F5", false },
        { "#F5F5F5", "#D8D8D8", "#F5F5F5", true },
        { "#777777", "#666666", "#777777", true },
        { "#202020", "#F28C1A", "#202020", false },
    };

    [Theory]
    [MemberData(nameof(Contrasts))]
    public void Contrast_is_read_from_the_pixels_behind_each_text(string text, string behind, string glyphs, bool reported)
    {
        root.FindChild("Title")!.GetComponent<UiText>()!.Color = Parse(text);
        engine.Ui.EnsureLayout();
        var scene = Scene();
        var title = scene.Nodes.Single(n => n.Path == "Canvas/Fixture/Title");
        var pixels = Frame(1000, 500, Parse(behind), title.Ink!.Value, Parse(glyphs));

        var findings = UiContrast.Check(scene, pixels).Where(f => f.Path == title.Path).ToList();

        Assert.Equal(reported, findings.Count == 1);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_low_contrast_label_is_reported_only_while_its_control_can_be_used(bool interactable, bool reported)
    {
        root.FindChild("Ok")!.GetComponent<Button>()!.Interactable = interactable;
        var label = root.FindChild("Ok")!.FindChild("Label")!.GetComponent<UiText>()!;
        label.Color = Parse("#1A1F33");
        engine.Ui.EnsureLayout();
        var scene = Scene();
        var node = scene.Nodes.Single(n => n.Path == "Canvas/Fixture/Ok/Label");
        var pixels = Frame(1000, 500, Parse("#6C4825"), node.Ink!.Value, Parse("#1A1F33"));

        var findings = UiContrast.Check(scene, pixels).Where(f => f.Path == node.Path).ToList();

        Assert.Equal(reported, findings.Count == 1);
    }

    // A frame of one colour with a text's box striped a third in the glyphs' colour, as strokes cover it.
    static FramePixels Frame(int width, int height, Color32 background, Rect ink, Color32 glyphs)
    {
        var pixels = Enumerable.Repeat(background, width * height).ToArray();
        for (var y = (int)(height - ink.YMax); y < (int)(height - ink.YMin); y++)
            for (var x = (int)ink.XMin; x < (int)ink.XMax; x += 3)
                pixels[y * width + x] = glyphs;
        return new FramePixels(width, height, pixels);
    }

    static Color32 Parse(string hex) => new(Convert.ToByte(hex[1..3], 16), Convert.ToByte(hex[3..5], 16), Convert.ToByte(hex[5..7], 16));
}
