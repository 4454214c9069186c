using System.Text.Json;
using Orvandel.Engine;
using Orvandel.Host;

namespace Orvandel.Showcase;

/// <summary>
/// The game's widget templates from the built interface layouts, twice side by side: in English on the left, in
/// Chinese on the right, their "$" texts read from each language's string table. The screens' layers as
/// thumbnails of a 1920 by 1080 screen (the general dialog with two buttons, a toast, a tooltip, the transition
/// overlay, the letterbox bars and the popup blockers), then the small widgets at their own size: the rolling
/// counter, the cooldown sweep part run, the battle clock near its end and three popup-list entries.
/// </summary>
public sealed class WidgetGallery : Gallery
{
    public const string LAYOUTS_FOLDER = "ui/layouts";

    /// <summary>The layer templates shown as thumbnails, in order.</summary>
    public static readonly string[] LAYERS = ["MultiOptionDialog", "ToastWidget", "TooltipWidget", "TransitionOverlayWidget", "LetterboxWidget", "PopupBackgroundBlockerWidget"];

    const float thumb_scale = 0.15f;

    /// <summary>The ground the layer thumbnails are drawn over, standing for the screen under them.</summary>
    public static readonly Color SCENE = new(0.36f, 0.45f, 0.59f);

    public WidgetGallery()
        : base(null)
    {
    }

    public override string Name => "widget gallery";

    /// <summary>What one language's column shows, for the probes and tests.</summary>
    public sealed class Column
    {
        public required string Lang { get; init; }
        public required RectTransform Panel { get; init; }
        public required UiText Title { get; init; }
        public List<(string Name, RectTransform Frame)> Shown { get; } = new();
        public List<string> MissingTemplates { get; } = new();
        public Dictionary<string, string> Texts { get; } = new(StringComparer.Ordinal);
    }

    readonly List<Column> columns = new();

    public IReadOnlyList<Column> Columns => columns;

    public override void Start(GameEngine engine)
    {
        var scene = engine.ActiveScene;
        SpriteAtlasFile.LoadInto(engine, Path.Combine(engine.Application.DataPath, UiGallery.ATLAS_FOLDER));
        var templates = Path.Combine(engine.Application.DataPath, LAYOUTS_FOLDER);
        if (Directory.Exists(templates))
            engine.Ui.Views.LoadFolder(engine, templates);

        var cameraObject = new GameObject("Widget Gallery Camera", scene) { Tag = Camera.MAIN_CAMERA_TAG };
        var camera = cameraObject.AddComponent<Camera>()!;
        camera.BackgroundColor = BACKGROUND;
        camera.CullingMask = 0;

        var canvas = UiFactory.CreateCanvas(scene, "Widget Gallery Canvas");
        canvas.GameObject.GetComponent<CanvasScaler>()!.ReferenceResolution = new Vector2(1280f, 720f);
        foreach (var (lang, title, index) in new[] { ("en-us", "Game widgets (en-us)", 0), ("zh-cn", "游戏组件 (zh-cn)", 1) })
        {
            var column = BuildColumn(engine, canvas.GameObject, lang, title, index);
            columns.Add(column);
            Placed.Add(column.Panel.GameObject);
        }
    }

    /// <summary>A language's string table ("$KEY" to text) from the data folder; empty when it cannot be read.</summary>
    public static Dictionary<string, string> ReadStrings(string dataPath, string lang)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        var path = Path.Combine(dataPath, "resources", "Localization", lang, "Text", "StringTable.json");
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                if (entry.Value.ValueKind == JsonValueKind.Object && entry.Value.TryGetProperty("value", out var v) && v.ValueKind == JsonValueKind.String)
                    result[entry.Name] = v.GetString()!;
            }
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning($"widget gallery: no {lang} string table at {path} ({e.Message}); keys are shown as they are");
        }

        return result;
    }

    static RectTransform Place(GameObject parent, string name, float x, float y, float w, float h)
    {
        var rt = UiFactory.Create(name, parent);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0f, 1f);
        rt.AnchoredPosition = new Vector2(x, -y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    Column BuildColumn(GameEngine engine, GameObject root, string lang, string titleText, int index)
    {
        var panelRt = Place(root, "Panel " + lang, 16f + index * 640f, 16f, 608f, 688f);
        var panel = panelRt.GameObject.AddComponent<UiImage>()!;
        panel.Color = UiGallery.PANEL;
        panel.Sprite = engine.Ui.Atlases.FindSprite("ui/panel");
        if (panel.Sprite is { HasBorder: true })
            panel.Type = ImageType.Sliced;

        var title = Place(panelRt.GameObject, "Title", 16f, 10f, 576f, 40f).GameObject.AddComponent<UiText>()!;
        title.Text = titleText;
        title.FontSize = 28f;
        title.Color = UiGallery.TEXT;
        title.Alignment = TextAnchor.MiddleLeft;

        var column = new Column { Lang = lang, Panel = panelRt, Title = title };
        foreach (var (key, value) in ReadStrings(engine.Application.DataPath, lang))
            column.Texts[key] = value;

        // The layers: thumbnails of a whole screen, two to a row, each on a dark frame so its transparent parts show.
        for (var i = 0; i < LAYERS.Length; i++)
        {
            var frame = Place(panelRt.GameObject, LAYERS[i], 16f + (i % 2) * 296f, 60f + (i / 2) * 172f, 280f, 158f);
            frame.GameObject.AddComponent<UiImage>()!.Color = SCENE;
            frame.GameObject.AddComponent<RectMask>();
            var screen = UiFactory.Create("Screen", frame.GameObject);
            screen.AnchorMin = screen.AnchorMax = screen.Pivot = new Vector2(0f, 1f);
            screen.SizeDelta = new Vector2(1920f, 1080f);
            screen.Transform.LocalScale = new Vector3(thumb_scale * 280f / 288f, thumb_scale * 158f / 162f, 1f);
            if (Show(engine, column, LAYERS[i], screen) is { } view)
            {
                // Texts keep their pixel size under a scaled rectangle: shrink them with it.
                foreach (var text in view.GetComponentsInChildren<UiText>(includeInactive: true))
                    text.FontSize *= thumb_scale;
                Stage(LAYERS[i], view);
            }
            column.Shown.Add((LAYERS[i], frame));
        }

        // The small widgets at their own size.
        (string Name, float X, float W, float H)[] small = [("Odometer", 16f, 180f, 56f), ("CooldownTimer", 212f, 64f, 64f), ("CombatTimer", 292f, 160f, 60f)];
        foreach (var (name, x, w, h) in small)
        {
            var slot = Place(panelRt.GameObject, name, x, 584f, w, h);
            if (Show(engine, column, name, slot) is { } view)
            {
                var rt = view.GetComponent<RectTransform>()!;
                rt.Stretch();
                Stage(name, view);
            }

            column.Shown.Add((name, slot));
        }

        var entries = Place(panelRt.GameObject, "Popup list", 468f, 576f, 124f, 100f);
        var stack = entries.GameObject.AddComponent<VerticalLayoutGroup>()!;
        stack.Spacing = 5f;
        stack.ChildForceExpandWidth = true;
        string[] entryKeys = ["$BTN_OK", "$BTN_CANCEL", "$DLG_WAIT_TITLE"];
        foreach (var key in entryKeys)
        {
            if (Show(engine, column, "PopupListItem", entries) is not { } view)
                continue;
            var row = view.GetComponent<LayoutElement>() ?? view.AddComponent<LayoutElement>()!;
            row.PreferredHeight = 30f;
            if (view.FindDescendant("Label")?.GetComponent<UiText>() is { } label)
            {
                label.Text = Localize(column, key);
                label.FontSize = 18f;
            }
        }

        column.Shown.Add(("PopupListItem", entries));
        return column;
    }

    static string Localize(Column column, string text) => text.StartsWith('$') && column.Texts.TryGetValue(text, out var value) ? value : text;

    // A copy of the template under the parent with every "$" text in the column's language, or none when the
    // template was not built.
    static GameObject? Show(GameEngine engine, Column column, string template, RectTransform parent)
    {
        var view = engine.Ui.Views.Find(template) != null ? engine.Ui.Views.Instantiate(template, parent.Transform) : null;
        if (view == null)
        {
            if (!column.MissingTemplates.Contains(template))
            {
                column.MissingTemplates.Add(template);
                Log.Warning($"widget gallery: no template \"{template}\"; its place stays empty");
            }

            return null;
        }

        view.SetActive(true);
        foreach (var text in view.GetComponentsInChildren<UiText>(includeInactive: true))
            text.Text = Localize(column, text.Text);
        return view;
    }

    // Each widget in a state worth seeing.
    static void Stage(string template, GameObject view)
    {
        switch (template)
        {
            case "Odometer" when view.FindDescendant("Number")?.GetComponent<UiText>() is { } number:
                number.Text = "1,250";
                break;
            case "CooldownTimer" when view.FindDescendant("Fill")?.GetComponent<UiImage>() is { } fill:
                fill.FillMethod = FillMethod.Radial360;
                fill.FillOrigin = 2;
                fill.FillAmount = 0.6f;
                break;
            case "CombatTimer" when view.GetComponent<UiText>() is { } clock:
                clock.Text = "0:30";
                clock.Color = UiGallery.GOLD;
                break;
        }
    }

    /// <summary>The probes for a screenshot of this size: the gallery built headless at that size.</summary>
    public static List<ScreenshotProbe> Probes(int width, int height) => ProbesAt(new WidgetGallery(), width, height);

    public override List<ScreenshotProbe> Probes(GameEngine engine)
    {
        engine.Advance(1.0 / 30);
        engine.Ui.EnsureLayout();
        var height = engine.Device.ScreenHeight;
        var probes = new List<ScreenshotProbe>();
        foreach (var c in columns)
        {
            var t = c.Title.ScreenRect;
            Add(c.Lang + " title", t, UiGallery.PANEL, 40, 0f);
            foreach (var (name, frame) in c.Shown)
            {
                if (c.MissingTemplates.Contains(name))
                    continue;
                var background = LAYERS.Contains(name) ? SCENE : UiGallery.PANEL;
                Add(c.Lang + " " + name, frame.ScreenRect, background, 60, 0.05f);
            }
        }

        return WithCommonProbes(probes, "widgets", engine.Device.ScreenWidth);

        void Add(string name, Rect r, Color background, int minimum, float inset)
        {
            var x0 = r.XMin + r.Width * inset;
            var x1 = r.XMax - r.Width * inset;
            var y0 = r.YMin + r.Height * inset;
            var y1 = r.YMax - r.Height * inset;
            var x = (int)MathF.Ceiling(x0);
            var y = (int)MathF.Ceiling(height - y1);
            var area = new RectInt(x, y, Math.Max(1, (int)MathF.Floor(x1) - x), Math.Max(1, (int)MathF.Floor(height - y0) - y));
            probes.Add(new ScreenshotProbe(name, area, (Color32)background, 24, minimum, Unlike: true));
        }
    }
}
