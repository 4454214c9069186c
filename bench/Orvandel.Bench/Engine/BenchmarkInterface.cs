using BenchmarkDotNet.Attributes;
using Orvandel.Engine;

namespace Orvandel.Bench.Engine;

/// <summary>
/// The interface toolkit headless: a screen of 300 elements (a header and 49 rows of panel, icon, text, button,
/// label and toggle in a column, plus the canvas) on a 1280 by 720 screen. <see cref="ScreenAtRest"/> is one frame
/// of the engine (events included) and the render list with nothing changing: goal 0 bytes and well under 0.2 ms.
/// <see cref="Relayout"/> lays the whole screen out again after a resize. <see cref="ScrollPooledList"/> scrolls a
/// list of <see cref="ListRows"/> rows that shows its visible rows through a handful of pooled cells, on a canvas
/// of its own so only the list is laid out again: the cost must not grow with the rows.
/// </summary>
[MemoryDiagnoser]
public class BenchmarkInterface : EngineFrameBenchmark
{
    const int row_height = 40;
    readonly List<RectTransform> cells = new();
    RectTransform content = null!;
    ViewPool<UiText> pool = null!;
    int firstShown = -1;
    float scroll;
    bool wide;

    [Params(50, 1000)]
    public int ListRows { get; set; }

    public int Elements { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        StartEngine(-10f);
        engine.Device.SetScreenSize(1280, 720);
        var scene = engine.ActiveScene;
        var canvas = UiFactory.CreateCanvas(scene, "Screen");
        var screen = UiFactory.Create("Column", canvas.GameObject);
        screen.AnchorMin = new Vector2(0f, 0f);
        screen.AnchorMax = new Vector2(0.5f, 1f);
        screen.SizeDelta = Vector2.Zero;
        var column = screen.GameObject.AddComponent<VerticalLayoutGroup>()!;
        column.ChildForceExpandWidth = true;
        column.Spacing = 2f;
        var header = UiFactory.Create("Header", screen.GameObject);
        header.GameObject.AddComponent<LayoutElement>()!.PreferredHeight = 30f;
        header.GameObject.AddComponent<UiText>()!.Text = "Store";
        for (var i = 0; i < 49; i++)
        {
            var row = UiFactory.Create("Row " + i, screen.GameObject);
            row.GameObject.AddComponent<LayoutElement>()!.PreferredHeight = 20f;
            row.GameObject.AddComponent<UiImage>()!.Color = new Color(0.17f, 0.21f, 0.31f);
            var line = row.GameObject.AddComponent<HorizontalLayoutGroup>()!;
            line.Spacing = 4f;
            line.ChildForceExpandHeight = true;
            var icon = UiFactory.Create("Icon", row.GameObject);
            icon.GameObject.AddComponent<LayoutElement>()!.PreferredWidth = 20f;
            icon.GameObject.AddComponent<UiImage>();
            var text = UiFactory.Create("Name", row.GameObject);
            text.GameObject.AddComponent<LayoutElement>()!.FlexibleWidth = 1f;
            text.GameObject.AddComponent<UiText>()!.Text = "Item " + i;
            var buy = UiFactory.Create("Buy", row.GameObject);
            buy.GameObject.AddComponent<LayoutElement>()!.PreferredWidth = 80f;
            buy.GameObject.AddComponent<UiImage>();
            buy.GameObject.AddComponent<Button>();
            var price = UiFactory.Create("Price", buy.GameObject);
            price.Stretch();
            price.GameObject.AddComponent<UiText>()!.Text = (i * 25).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var toggle = UiFactory.Create("Favourite", row.GameObject);
            toggle.GameObject.AddComponent<LayoutElement>()!.PreferredWidth = 20f;
            toggle.GameObject.AddComponent<UiImage>();
            toggle.GameObject.AddComponent<Toggle>();
        }

        // The list: a masked viewport on the right half, its content as tall as every row, cells from a pool.
        var viewport = UiFactory.Create("List", canvas.GameObject);
        viewport.AnchorMin = new Vector2(0.5f, 0f);
        viewport.AnchorMax = new Vector2(1f, 1f);
        viewport.SizeDelta = Vector2.Zero;
        viewport.GameObject.AddComponent<UiImage>();
        viewport.GameObject.AddComponent<RectMask>();
        // A canvas of its own, so scrolling lays out only the list.
        viewport.GameObject.AddComponent<Canvas>();
        content = UiFactory.Create("Content", viewport.GameObject);
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = new Vector2(0f, ListRows * row_height);
        var template = new GameObject("Cell", engine.TemplateScene);
        var cellRect = template.AddComponent<RectTransform>()!;
        cellRect.AnchorMin = new Vector2(0f, 1f);
        cellRect.AnchorMax = new Vector2(1f, 1f);
        cellRect.Pivot = new Vector2(0.5f, 1f);
        template.AddComponent<UiText>();
        pool = new ViewPool<UiText>(template.GetComponent<UiText>());

        for (var i = 0; i < 20; i++)
            Frame();
        Elements = engine.Ui.OrderedElements.Count;
    }

    int Frame()
    {
        StepFrame();
        return engine.BuildRenderList().UiItems.Count;
    }

    [Benchmark]
    public int ScreenAtRest() => Frame();

    [Benchmark]
    public int Relayout()
    {
        wide = !wide;
        engine.Device.SetScreenSize(wide ? 1290 : 1280, 720);
        engine.Ui.EnsureLayout();
        return engine.Ui.LayoutCount;
    }

    [Benchmark]
    public int ScrollPooledList()
    {
        // Move on 3 units a frame, wrapping; show the rows the viewport can see through pooled cells.
        scroll = (scroll + 3f) % MathF.Max(1f, ListRows * row_height - 720f);
        content.AnchoredPosition = new Vector2(0f, scroll);
        var first = (int)(scroll / row_height);
        if (first != firstShown)
        {
            firstShown = first;
            pool.ReleaseAll();
            cells.Clear();
            var visible = Math.Min(ListRows - first, 720 / row_height + 2);
            for (var i = 0; i < visible; i++)
            {
                var cell = pool.Acquire(content);
                var rt = cell.RectTransform ?? cell.GameObject.GetComponent<RectTransform>()!;
                rt.AnchoredPosition = new Vector2(0f, -(first + i) * row_height);
                rt.SizeDelta = new Vector2(0f, row_height);
                cells.Add(rt);
            }
        }

        return Frame();
    }
}
