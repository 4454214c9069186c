using Orvandel.Engine;

namespace Orvandel.Fuzz.Targets;

/// <summary>
/// Built interface templates, through the library the game looks them up in: the file is registered, looked up
/// (which builds it) and copied onto the screen as a view is; nothing escapes, and a template that cannot be read is
/// none.
/// </summary>
public sealed class UiTemplateTarget : FuzzTarget
{
    readonly string folder = Path.Combine(Path.GetTempPath(), $"orvandel-fuzz-templates-{Environment.ProcessId}");
    GameEngine? engine;

    public override string Name => "ui-templates";

    // A dozen shipped templates and small ones: a mutation of a small one more often stays JSON and reaches the
    // components' values.
    public override IReadOnlyList<byte[]> Samples() =>
    [
        .. FuzzSamples.Files("ui/layouts", "*.template.json", max: 12),
        FuzzSamples.Text("""{"name":"T","scale":[1,1,1],"components":[{"type":"Orvandel.Engine.RectTransform","values":{"AnchorMin":[0,0],"AnchorMax":[1,1],"SizeDelta":[0,0]}},{"type":"Orvandel.Engine.UiImage","values":{"SpriteName":"ui/panel","Type":"Sliced","Color":[1,0.5,0,1],"FillAmount":0.5}}],"children":[{"name":"Label","active":false,"components":[{"type":"Orvandel.Engine.RectTransform","values":{}},{"type":"Orvandel.Engine.UiText","values":{"Text":"Play","FontSize":24,"Alignment":"MiddleCenter","BestFit":true,"MinFontSize":10}}]}]}"""),
        FuzzSamples.Text("""{"name":"S","components":[{"type":"Orvandel.Engine.RectTransform","values":{"SizeDelta":[100,40]}},{"type":"Orvandel.Engine.VerticalLayoutGroup","values":{"Spacing":4}},{"type":"Orvandel.Engine.ContentSizeFitter","values":{"VerticalFit":"PreferredSize"}},{"type":"Orvandel.Engine.Button","values":{}},{"type":"Orvandel.Engine.CanvasGroup","values":{"Alpha":0.5}}],"children":[{"name":"Content","components":[{"type":"Orvandel.Engine.RectTransform","values":{}},{"type":"Orvandel.Engine.LayoutElement","values":{"PreferredHeight":30,"FlexibleWidth":1}}]}]}"""),
    ];

    public override void Setup()
    {
        engine = GameEngine.CreateForTests();
        SpriteAtlasFile.LoadInto(engine, Path.Combine(FuzzSamples.DataFolder, "ui"));
        Directory.CreateDirectory(folder);
    }

    public override void Teardown()
    {
        engine?.Dispose();
        engine = null;
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    public override void Run(byte[] input)
    {
        var target = engine ?? throw new InvalidOperationException("the template target was not set up");
        File.WriteAllBytes(Path.Combine(folder, "Fuzz.template.json"), input);
        var views = new UiViewLibrary();
        views.LoadFolder(target, folder);
        var template = views.Find("Fuzz");
        if (template == null)
            return;

        var copy = views.Instantiate("Fuzz");
        target.Advance(1.0 / 60);
        copy?.DestroyNow();
        template.DestroyNow();
    }
}

/// <summary>
/// Layout sources, as the content build reads them: built (with the shipped atlas's sprites) and written as a
/// template; nothing escapes, and a source that builds nothing says why.
/// </summary>
public sealed class UiLayoutTarget : FuzzTarget
{
    GameEngine? engine;

    public override string Name => "ui-layouts";

    public override IReadOnlyList<byte[]> Samples()
    {
        // The sources are not shipped: they are found in the content folder above the tool's output.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "gamedata", "ui", "layouts");
            if (Directory.Exists(candidate))
                return [.. Directory.GetFiles(candidate, "*.layout.json").Order(StringComparer.Ordinal).Take(12).Select(File.ReadAllBytes), .. small];
        }

        return small;
    }

    // Besides a dozen shipped sources, small ones: a mutation of one of them more often stays JSON and reaches a
    // node's values.
    static readonly byte[][] small =
    [
        FuzzSamples.Text("""{"styles":{"t":{"text":{"value":"T","size":30,"align":"middle-left"},"layout":{"height":40}}},"root":{"name":"P","anchor":"stretch","size":[-40,-40],"image":{"sprite":"ui/panel","type":"sliced","color":"#2B3550"},"stack":{"kind":"column","spacing":8,"padding":10},"children":[{"name":"H","style":"t","text":{"shrink":12}},{"name":"B","components":["button","group"],"anchor":[0,0,1,0.5],"pivot":[0.5,0],"highlightTarget":"b"}]}}"""),
        FuzzSamples.Text("""{"root":{"name":"R","components":["canvas","safe-area"],"order":3,"children":[{"name":"S","components":["scroll","mask"],"fit":"height","stack":{"kind":"grid","cell":[50,50],"align":"top-left"},"children":[{"name":"Content","layout":{"width":10,"flex":1},"active":false,"image":{"fill":0.5,"type":"filled","preserve":true}}]}]}}"""),
    ];

    public override void Setup()
    {
        engine = GameEngine.CreateForTests();
        SpriteAtlasFile.LoadInto(engine, Path.Combine(FuzzSamples.DataFolder, "ui"));
    }

    public override void Teardown()
    {
        engine?.Dispose();
        engine = null;
    }

    public override void Run(byte[] input)
    {
        var target = engine ?? throw new InvalidOperationException("the layout target was not set up");
        var problems = new List<UiLayoutSource.Problem>();
        var root = UiLayoutSource.Build(FuzzInput.Text(input), "fuzz.layout.json", target.TemplateScene, null, problems);
        if (root == null)
        {
            if (problems.Count == 0)
                throw new FuzzFinding("a source that built nothing reported no problem");
            return;
        }

        _ = UiTemplateWriter.Write(root);
        root.DestroyNow();
    }
}
