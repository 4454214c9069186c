/*
 * Builds two matching columns of widgets, plays a short input script on the left one, and derives
 * from the same live widgets what a screenshot must show. Start loads the atlas and templates,
 * calls BuildColumn once per language, then has Script aim at the laid-out left column and a Demo
 * component give the input back afterwards. Probes steps a fake clock past the script and reads
 * rectangles and colours from the columns list, so Start must have run before it. The palette and
 * button_tints serve both sides: widgets are painted with them and probes expect them. A change to
 * a widget's position, state or script step therefore usually needs a look at Probes too.
 */
using Orvandel.Engine;
using Orvandel.Host;

namespace Orvandel.Showcase;

/// <summary>
/// Every interface widget kind in its states, twice side by side: in English on the left, in Chinese on the
/// right. Buttons normal, highlighted, pressed and disabled; toggles on and off and a toggle group; a slider and a
/// scrollbar; input fields with text and with a placeholder; a dropdown; horizontal, vertical and radial fills;
/// the atlas's icons; a masked scroll list; rich text with colours, sizes, offsets and inline sprites. Panels and
/// buttons are the generated atlas's rounded sprites (data/ui); without the atlas they are plain rectangles.
/// <para>
/// The first second plays a scripted demo through the engine's input on the left column (two clicks on the
/// counter, a slider drag, a wheel scroll of the list, typing into the empty field, a toggle switched on), then
/// the mouse takes over. The screenshot probes are worked out by playing the same script headless.
/// </para>
/// </summary>
public sealed class UiGallery : Gallery
{
    /// <summary>
    /// Shared by Demo, which returns the input at this frame, and Probes, which waits for two
    /// frames more. It has to stay above the last scripted step, now frame 23, or the tail of the
    /// script would be cut off.
    /// </summary>
    public const int SCRIPT_FRAMES = 30;
    public const string ATLAS_FOLDER = "ui";

    /// <summary>
    /// These colours are used twice, to paint the widgets and as the expected values of the probes,
    /// so a change here moves both together.
    /// </summary>
    public static readonly Color PANEL = new(0.169f, 0.208f, 0.314f);
    public static readonly Color BUTTON = new(0.243f, 0.361f, 0.604f);
    public static readonly Color TRACK = new(0.043f, 0.051f, 0.086f);
    public static readonly Color GOLD = new(0.949f, 0.718f, 0.020f);
    public static readonly Color GREEN = new(0.298f, 0.686f, 0.314f);
    public static readonly Color TEXT = new(0.96f, 0.96f, 0.96f);
    public static readonly Color MUTED = new(0.54f, 0.51f, 0.45f);
    public static readonly Color[] ROWS = [new(0.55f, 0.35f, 0.17f), new(0.15f, 0.55f, 0.62f), new(0.49f, 0.34f, 0.76f)];

    /// <summary>
    /// Probes multiplies BUTTON by these same tints to get the expected face colour of each state,
    /// so the block must stay the one given to the buttons.
    /// </summary>
    static readonly ColorBlock button_tints = new(
        new Color(0.85f, 0.85f, 0.85f), Color.White, new Color(0.65f, 0.65f, 0.65f), new Color(0.95f, 0.95f, 0.95f), new Color(0.5f, 0.5f, 0.5f));

    static readonly string[] state_names = ["normal", "highlighted", "pressed", "disabled"];

    /// <summary>
    /// One language's texts. Counter and Row are format strings with one {0}; Rich carries the
    /// marker IDX, which BuildColumn replaces by a sprite index. Tabs needs at least three entries
    /// because the tab loop reads 0 to 2, and Options needs a second entry because the dropdown
    /// starts at value 1.
    /// </summary>
    sealed record Words(string Lang, string Title, string Button, string Counter, string[] Tabs, string Field, string Placeholder, string[] Options, string Row, string Rich);

    static readonly Words english = new("en-us", "Interface gallery (en-us)", "Attack", "Clicks: {0}", ["Rooms", "Heroes", "Spells"], "Orvandel", "Name...",
        ["Easy", "Normal", "Hard"], "Row {0}", "<color=#F2B705>Gold</color> <sprite=IDX> 1,250\n<size=30>Big</size> and <voffset=6>raised</voffset> text");

    static readonly Words chinese = new("zh-cn", "界面展示 (zh-cn)", "进攻", "点击: {0}", ["房间", "英雄", "法术"], "奥凡德尔", "名字…",
        ["简单", "普通", "困难"], "第 {0} 行", "<color=#F2B705>金币</color> <sprite=IDX> 1,250\n<size=30>大字</size> 和 <voffset=6>上移</voffset> 文字");

    readonly List<Column> columns = new();
    SpriteAtlas? atlas;

    public UiGallery()
        : base(null)
    {
    }

    public override string Name => "interface gallery";

    /// <summary>The widgets of one language's column, for the probes and tests.</summary>
    public sealed class Column
    {
        public required string Lang { get; init; }
        public required RectTransform Panel { get; init; }
        public required UiText Title { get; init; }
        /// <summary>
        /// Kept in the order of state_names (normal, highlighted, pressed, disabled); Probes pairs
        /// button, name and tint by this index.
        /// </summary>
        public List<UiImage> StateButtons { get; } = new();
        public required Button Counter { get; init; }
        public required UiText CounterLabel { get; init; }
        public required Toggle ToggleOn { get; init; }
        public required Toggle ToggleOff { get; init; }
        public List<Toggle> Tabs { get; } = new();
        public required Slider Slider { get; init; }
        /// <summary>
        /// The slider's fill area, not its background box: the scripted drag and the slider probes
        /// both take fractions of this rectangle.
        /// </summary>
        public required RectTransform SliderTrack { get; init; }
        public required Scrollbar Scrollbar { get; init; }
        public required InputField Field { get; init; }
        public required InputField EmptyField { get; init; }
        public required Dropdown Dropdown { get; init; }
        public required UiImage HorizontalFill { get; init; }
        public required UiImage VerticalFill { get; init; }
        public required UiImage RadialFill { get; init; }
        public List<UiImage> Icons { get; } = new();
        public required ScrollView List { get; init; }
        public List<UiImage> Rows { get; } = new();
        public required UiText Rich { get; init; }
        /// <summary>
        /// Raised only by the listener that BuildColumn puts on Counter, which rewrites
        /// CounterLabel in the same step.
        /// </summary>
        public int Clicks { get; set; }
    }

    public IReadOnlyList<Column> Columns => columns;

    public override void Start(GameEngine engine)
    {
        var scene = engine.ActiveScene;
        // Atlas and templates come before the columns, because BuildColumn looks up sprites and
        // the "ListRow" template while it builds. The atlas may stay null; Sprite then gives null
        // and the boxes are flat rectangles.
        atlas = SpriteAtlasFile.LoadInto(engine, Path.Combine(engine.Application.DataPath, ATLAS_FOLDER));
        var templates = Path.Combine(engine.Application.DataPath, ATLAS_FOLDER, "layouts");
        if (Directory.Exists(templates))
            engine.Ui.Views.LoadFolder(engine, templates);

        var cameraObject = new GameObject("Gallery Camera", scene) { Tag = Camera.MAIN_CAMERA_TAG };
        var camera = cameraObject.AddComponent<Camera>()!;
        camera.BackgroundColor = BACKGROUND;
        camera.CullingMask = 0;

        var canvas = UiFactory.CreateCanvas(scene, "Gallery Canvas");
        var scaler = canvas.GameObject.GetComponent<CanvasScaler>()!;
        // Positions and sizes in BuildColumn are in these 1280x720 units. The probes read
        // ScreenRect instead, so they follow the picture's real size.
        scaler.ReferenceResolution = new Vector2(1280f, 720f);
        var root = canvas.GameObject;
        columns.Add(BuildColumn(root, english, 0));
        columns.Add(BuildColumn(root, chinese, 1));
        foreach (var c in columns)
            Placed.Add(c.Panel.GameObject);

        // The script can only be made once the column exists, since its targets are read from the
        // widgets. The current source is saved in Previous before being replaced; in the other
        // order Demo would hand the script back to itself.
        var left = columns[0];
        var script = Script(engine, left);
        var demo = root.AddComponent<Demo>()!;
        demo.Script = script;
        demo.Previous = engine.Input.Source;
        engine.Input.Source = script;
    }

    UiSprite? Sprite(string name) => atlas?.Find(name);

    static RectTransform Place(GameObject parent, string name, float x, float y, float w, float h)
    {
        var rt = UiFactory.Create(name, parent);
        // Anchors and pivot all sit on the parent's top left corner, so x and y read as distances
        // rightwards and downwards. The y is negated because anchored positions grow upwards: y =
        // 124 becomes -124.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0f, 1f);
        rt.AnchoredPosition = new Vector2(x, -y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    UiImage Box(GameObject parent, string name, float x, float y, float w, float h, Color color, string? sprite = "panel")
    {
        var image = Place(parent, name, x, y, w, h).GameObject.AddComponent<UiImage>()!;
        image.Color = color;
        // A null name asks for a plain colour, as the fill bars and tab markers do; a name the
        // atlas lacks ends the same way. Only a sprite with a border is sliced.
        image.Sprite = sprite == null ? null : Sprite(sprite);
        if (image.Sprite is { HasBorder: true })
            image.Type = ImageType.Sliced;
        return image;
    }

    static UiText Label(GameObject parent, string text, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rt = UiFactory.Create("Label", parent);
        // The label covers its whole parent, so a probe on the label's rectangle looks at the full
        // button face. Callers that need a margin, such as the dropdown caption, set the offsets
        // afterwards.
        rt.Stretch();
        var t = rt.GameObject.AddComponent<UiText>()!;
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = alignment;
        t.WordWrap = false;
        return t;
    }

    Column BuildColumn(GameObject root, Words words, int index)
    {
        // The columns start at x = 16 and 16 + 640 = 656; at 608 wide they end at 624 and 1264,
        // which leaves 16 units at both outer edges of the 1280 wide layout.
        var panel = Box(root, "Panel " + words.Lang, 16f + index * 640f, 16f, 608f, 688f, PANEL);
        var p = panel.GameObject;
        panel.RaycastTarget = true;

        var titleRt = Place(p, "Title", 16f, 10f, 576f, 40f);
        var title = titleRt.GameObject.AddComponent<UiText>()!;
        title.Text = words.Title;
        title.FontSize = 28f;
        title.Color = TEXT;
        title.Alignment = TextAnchor.MiddleLeft;

        // Buttons in each state: the first follows the pointer, the others are held in their state.
        var stateButtons = new List<UiImage>();
        for (var i = 0; i < 4; i++)
        {
            var b = Box(p, "Button " + state_names[i], 16f + i * 148f, 60f, 136f, 48f, BUTTON, "button");
            var button = b.GameObject.AddComponent<Button>()!;
            button.Colors = button_tints;
            if (i > 0)
            {
                // Buttons 1 to 3 stop reacting to the pointer before their tint is written, so the
                // tint set here is what stays on screen. Only the last one is made
                // non-interactable as well; the highlighted and pressed ones just look that way.
                button.Transition = SelectableTransition.None;
                b.Tint = button_tints.For(i == 1 ? SelectionState.Highlighted : i == 2 ? SelectionState.Pressed : SelectionState.Disabled);
                button.Interactable = i != 3;
            }

            Label(b.GameObject, words.Button, 22f, i == 3 ? MUTED : TEXT);
            stateButtons.Add(b);
        }

        // Toggles on and off, and a group of tabs with one on.
        Toggle MakeToggle(string name, float x, bool on)
        {
            var frame = Box(p, name, x, 124f, 40f, 40f, TRACK);
            var toggle = frame.GameObject.AddComponent<Toggle>()!;
            var check = Box(frame.GameObject, "Check", 4f, 4f, 32f, 32f, GOLD, "check");
            toggle.Graphic = check;
            // The starting state is set without raising the change event.
            toggle.SetIsOnWithoutNotify(on);
            return toggle;
        }

        var toggleOn = MakeToggle("Toggle on", 16f, true);
        var toggleOff = MakeToggle("Toggle off", 68f, false);
        var tabsRt = Place(p, "Tabs", 132f, 124f, 460f, 40f);
        var group = tabsRt.GameObject.AddComponent<ToggleGroup>()!;
        var tabs = new List<Toggle>();
        for (var i = 0; i < 3; i++)
        {
            var tab = Box(tabsRt.GameObject, "Tab " + i, i * 154f, 0f, 146f, 40f, BUTTON, "button");
            var toggle = tab.GameObject.AddComponent<Toggle>()!;
            var mark = Box(tab.GameObject, "Selected", 8f, 32f, 130f, 4f, GOLD, null);
            toggle.Graphic = mark;
            // The state is set before the toggle joins the group: tab 0 enters switched on, tabs 1
            // and 2 switched off, so no later tab competes with the first.
            toggle.SetIsOnWithoutNotify(i == 0);
            toggle.Group = group;
            Label(tab.GameObject, words.Tabs[i], 20f, TEXT);
            tabs.Add(toggle);
        }

        // A slider and a scrollbar.
        var sliderBack = Box(p, "Slider", 16f, 184f, 280f, 24f, TRACK);
        var slider = sliderBack.GameObject.AddComponent<Slider>()!;
        var fillArea = UiFactory.Create("Fill Area", sliderBack.GameObject);
        fillArea.Stretch();
        var fill = UiFactory.Create("Fill", fillArea.GameObject);
        fill.Stretch();
        var fillImage = fill.GameObject.AddComponent<UiImage>()!;
        fillImage.Color = GOLD;
        fillImage.Sprite = Sprite("panel");
        fillImage.Type = fillImage.Sprite != null ? ImageType.Sliced : ImageType.Simple;
        var handle = UiFactory.Create("Handle", fillArea.GameObject);
        handle.AnchorMin = new Vector2(0f, 0f);
        handle.AnchorMax = new Vector2(0f, 1f);
        handle.SizeDelta = new Vector2(28f, 8f);
        var handleImage = handle.GameObject.AddComponent<UiImage>()!;
        handleImage.Sprite = Sprite("circle");
        handleImage.Color = TEXT;
        // Both rectangles are attached before the value, so the slider has its parts when 0.6 is
        // set. Script starts its drag at 0.6 of the track, which has to match this value for the
        // pointer to begin on the handle.
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.Value = 0.6f;

        var barBack = Box(p, "Scrollbar", 312f, 188f, 280f, 16f, TRACK);
        var scrollbar = barBack.GameObject.AddComponent<Scrollbar>()!;
        scrollbar.Direction = SliderDirection.LeftToRight;
        var barHandle = UiFactory.Create("Handle", barBack.GameObject);
        barHandle.SizeDelta = Vector2.Zero;
        var barImage = barHandle.GameObject.AddComponent<UiImage>()!;
        barImage.Color = MUTED;
        barImage.Sprite = Sprite("panel");
        barImage.Type = barImage.Sprite != null ? ImageType.Sliced : ImageType.Simple;
        scrollbar.HandleRect = barHandle;
        scrollbar.Size = 0.3f;
        scrollbar.Value = 0.4f;

        // Input fields: one with text, one empty showing its placeholder.
        InputField MakeField(string name, float x, string text)
        {
            var box = Box(p, name, x, 228f, 280f, 44f, TRACK);
            var field = box.GameObject.AddComponent<InputField>()!;
            var textRt = UiFactory.Create("Text", box.GameObject);
            textRt.Stretch();
            // The text keeps 12 units free on both sides and the placeholder 12 on the left, so
            // the two begin at the same x and swap in place.
            textRt.OffsetMin = new Vector2(12f, 0f);
            textRt.OffsetMax = new Vector2(-12f, 0f);
            var t = textRt.GameObject.AddComponent<UiText>()!;
            t.FontSize = 22f;
            t.Color = TEXT;
            t.Alignment = TextAnchor.MiddleLeft;
            t.WordWrap = false;
            var phRt = UiFactory.Create("Placeholder", box.GameObject);
            phRt.Stretch();
            phRt.OffsetMin = new Vector2(12f, 0f);
            var ph = phRt.GameObject.AddComponent<UiText>()!;
            ph.Text = words.Placeholder;
            ph.FontSize = 22f;
            ph.Color = MUTED;
            ph.Alignment = TextAnchor.MiddleLeft;
            ph.WordWrap = false;
            // Text component, placeholder and limit are in place before Text is set, so the field
            // has its parts when the text arrives. The limit of 16 leaves room for the given names
            // and for the two letters the demo types.
            field.TextComponent = t;
            field.Placeholder = ph;
            field.CharacterLimit = 16;
            field.Text = text;
            return field;
        }

        var field = MakeField("Field", 16f, words.Field);
        var emptyField = MakeField("Empty Field", 312f, string.Empty);

        // A dropdown and a counter button.
        var ddBox = Box(p, "Dropdown", 16f, 288f, 280f, 44f, BUTTON, "button");
        var dropdown = ddBox.GameObject.AddComponent<Dropdown>()!;
        dropdown.Colors = button_tints;
        var caption = Label(ddBox.GameObject, string.Empty, 22f, TEXT, TextAnchor.MiddleLeft);
        var captionRt = caption.GameObject.GetComponent<RectTransform>()!;
        captionRt.OffsetMin = new Vector2(12f, 0f);
        captionRt.OffsetMax = new Vector2(-12f, 0f);
        dropdown.CaptionText = caption;
        dropdown.ListSprite = Sprite("panel");
        dropdown.ItemSprite = Sprite("button");
        // Options first, then the value: index 1 means the second option ("Normal", "普通") and
        // refers to nothing until the list is set. The caption was created empty, so the word that
        // the caption probe looks for has to come from the dropdown.
        dropdown.SetOptions(words.Options);
        dropdown.Value = 1;

        var counterBox = Box(p, "Counter", 312f, 288f, 280f, 44f, BUTTON, "button");
        var counter = counterBox.GameObject.AddComponent<Button>()!;
        counter.Colors = button_tints;
        var counterLabel = Label(counterBox.GameObject, string.Format(words.Counter, 0), 22f, TEXT);

        // Fills.
        Box(p, "Bar Back", 16f, 352f, 280f, 20f, TRACK);
        var hfill = Box(p, "Horizontal Fill", 16f, 352f, 280f, 20f, GREEN, null);
        hfill.Type = ImageType.Filled;
        hfill.FillMethod = FillMethod.Horizontal;
        hfill.FillAmount = 0.7f;
        Box(p, "Vertical Back", 312f, 348f, 20f, 80f, TRACK);
        var vfill = Box(p, "Vertical Fill", 312f, 348f, 20f, 80f, GREEN, null);
        vfill.Type = ImageType.Filled;
        vfill.FillMethod = FillMethod.Vertical;
        // 0.4 of 80 is 32 units, counted from the bottom: the probes expect green at height 0.2
        // and TRACK at 0.8.
        vfill.FillAmount = 0.4f;
        Box(p, "Radial Back", 352f, 348f, 80f, 80f, TRACK, "circle");
        var radial = Box(p, "Radial Fill", 352f, 348f, 80f, 80f, GOLD, "circle");
        radial.Type = ImageType.Filled;
        radial.FillMethod = FillMethod.Radial360;
        // 0.65 of a turn is 234 degrees. The probes expect gold in the upper left of the circle
        // and TRACK in the lower right, so a change of amount or sweep has to keep those two
        // points apart.
        radial.FillAmount = 0.65f;

        // Icons.
        var icons = new List<UiImage>();
        // Without an atlas the list is empty, and then neither icons nor icon probes are made. At
        // most ten are placed: the tenth starts at 16 + 9 * 56 = 520 and ends at 568, inside the
        // 608 wide panel.
        var iconNames = atlas?.Sprites.Where(s => s.Name.StartsWith("icon_", StringComparison.Ordinal)).Select(s => s.Name).ToList() ?? new List<string>();
        for (var i = 0; i < iconNames.Count && i < 10; i++)
        {
            var icon = Box(p, iconNames[i], 16f + i * 56f, 444f, 48f, 48f, Color.White, iconNames[i]);
            icon.PreserveAspect = true;
            icons.Add(icon);
        }

        // A masked list of rows, each with an icon and a label.
        var viewport = Box(p, "List", 16f, 508f, 280f, 164f, TRACK);
        viewport.GameObject.AddComponent<RectMask>();
        var list = viewport.GameObject.AddComponent<ScrollView>()!;
        list.Horizontal = false;
        // Clamped movement without inertia leaves the list where the wheel step puts it, with no
        // glide that could change which row is on top when the probes are taken.
        list.MovementType = ScrollMovement.Clamped;
        list.Inertia = false;
        var content = UiFactory.Create("Content", viewport.GameObject);
        // The content hangs from the viewport's top edge at full width, and the fitter gives it
        // the height of its rows. Twelve rows of 40 ask for 480 units against a viewport of 164,
        // so there is something to scroll.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0f, 1f);
        content.SizeDelta = Vector2.Zero;
        var column = content.GameObject.AddComponent<VerticalLayoutGroup>()!;
        column.ChildForceExpandWidth = true;
        content.GameObject.AddComponent<ContentSizeFitter>()!.VerticalFit = FitMode.PreferredSize;
        list.Content = content;
        var rows = new List<UiImage>();
        // Position of the icon in the atlas, or -1. The two uses treat -1 differently: a row made
        // here leaves its sprite tag out, while the rich text falls back to index 0.
        var goldIndex = IndexOf("icon_gold");
        // Rows from the built "ListRow" template through a view pool when it is there, else made here.
        var rowTemplate = root.Scene.Engine.Ui.Views.Find("ListRow")?.GetComponent<UiImage>();
        // The pool is used only when the template exists and has a UiImage at its root; otherwise
        // pool is null and the loop takes its second branch. The pool is made anew for each
        // column.
        var pool = rowTemplate != null ? new ViewPool<UiImage>(rowTemplate) : null;
        for (var i = 0; i < 12; i++)
        {
            UiImage image;
            if (pool != null)
            {
                image = pool.Acquire(content);
                image.Name = "Row " + i;
                image.GameObject.SetActive(true);
                // The height is forced to 40 on this path as on the other, so row positions do not
                // depend on where the rows came from. The "Name" and "Value" children are
                // optional; a template without them still gives coloured rows.
                var element = image.GameObject.GetComponent<LayoutElement>() ?? image.GameObject.AddComponent<LayoutElement>()!;
                element.PreferredHeight = 40f;
                if (image.GameObject.FindChild("Name")?.GetComponent<UiText>() is { } name)
                    name.Text = string.Format(words.Row, i + 1);
                if (image.GameObject.FindChild("Value")?.GetComponent<UiText>() is { } value)
                    value.Text = ((i + 1) * 125).ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            else
            {
                var row = UiFactory.Create("Row " + i, content.GameObject);
                row.GameObject.AddComponent<LayoutElement>()!.PreferredHeight = 40f;
                image = row.GameObject.AddComponent<UiImage>()!;
                var label = Label(row.GameObject, (goldIndex >= 0 ? $"<sprite={goldIndex}> " : string.Empty) + string.Format(words.Row, i + 1), 20f, TEXT, TextAnchor.MiddleLeft);
                label.SpriteAtlas = atlas?.Name;
            }

            // Set on both paths, so the template's own colour does not matter. The three colours
            // repeat: rows 0, 3, 6 and 9 share the first. Neighbouring rows differ, which lets the
            // list probe tell them apart.
            image.Color = ROWS[i % ROWS.Length];
            rows.Add(image);
        }

        // Rich text.
        var richRt = Place(p, "Rich Text", 312f, 508f, 280f, 164f);
        var rich = richRt.GameObject.AddComponent<UiText>()!;
        rich.Text = words.Rich.Replace("IDX", Math.Max(0, goldIndex).ToString(System.Globalization.CultureInfo.InvariantCulture));
        rich.FontSize = 22f;
        rich.Color = TEXT;
        rich.Alignment = TextAnchor.UpperLeft;
        rich.SpriteAtlas = atlas?.Name;

        var result = new Column
        {
            Lang = words.Lang, Panel = panel.RectTransform!, Title = title, Counter = counter, CounterLabel = counterLabel,
            ToggleOn = toggleOn, ToggleOff = toggleOff, Slider = slider, SliderTrack = fillArea, Scrollbar = scrollbar,
            Field = field, EmptyField = emptyField, Dropdown = dropdown, HorizontalFill = hfill, VerticalFill = vfill,
            RadialFill = radial, List = list, Rich = rich,
        };
        result.StateButtons.AddRange(stateButtons);
        result.Tabs.AddRange(tabs);
        result.Icons.AddRange(icons);
        result.Rows.AddRange(rows);
        // Attached last because the listener captures result, which has to be assigned first. The
        // demo's two clicks take the left label from "Clicks: 0" to "Clicks: 2"; the right
        // column's counter is not touched by the script.
        counter.OnClick.AddListener(() =>
        {
            result.Clicks++;
            counterLabel.Text = string.Format(words.Counter, result.Clicks);
        });
        return result;
    }

    int IndexOf(string sprite)
    {
        if (atlas == null)
            return -1;
        for (var i = 0; i < atlas.Sprites.Count; i++)
        {
            if (atlas.Sprites[i].Name == sprite)
                return i;
        }

        return -1;
    }

    // The demo on the left column: where things are on the screen is read from the laid-out widgets.
    static ScriptedInput Script(GameEngine engine, Column c)
    {
        // The widgets were only just created, so their screen rectangles are not to be read before
        // a layout pass has run.
        engine.Ui.EnsureLayout();
        var counter = c.Counter.GameObject.GetComponent<RectTransform>()!.ScreenRect.Center;
        var track = c.SliderTrack.ScreenRect;
        // The drag runs along the middle of the track from 0.6, the slider's starting value, to
        // 0.9. That carries the fill past the 0.8 point at which Probes expects gold on the left
        // and an empty track on the right.
        var from = new Vector2(track.XMin + track.Width * 0.6f, track.Center.Y);
        var to = new Vector2(track.XMin + track.Width * 0.9f, track.Center.Y);
        var list = c.List.GameObject.GetComponent<RectTransform>()!.ScreenRect.Center;
        var field = c.EmptyField.GameObject.GetComponent<RectTransform>()!.ScreenRect.Center;
        var toggle = c.ToggleOff.GameObject.GetComponent<RectTransform>()!.ScreenRect.Center;
        var title = c.Title.RectTransform!.ScreenRect.Center;
        // The first argument of each step is its frame. Order matters: the pointer moves to the
        // list before the wheel turns, and the click on the empty field at 18 comes before the
        // typing at 19. The last step parks the pointer on the title, away from the buttons,
        // because the first state button follows the pointer and is expected in its normal colour.
        return new ScriptedInput()
            .MoveAt(1, title)
            .ClickAt(5, counter)
            .ClickAt(7, counter)
            .DragAt(9, from, to, 3)
            .MoveAt(15, list)
            .WheelAt(16, -3)
            .ClickAt(18, field)
            .TypeAt(19, "Hi")
            .ClickAt(21, toggle)
            .MoveAt(23, title);
    }

    /// <summary>Hands the input back to the host once the scripted demo is over.</summary>
    sealed class Demo : Component
    {
        public ScriptedInput? Script;
        public IInputSource? Previous;

        protected override void OnUpdate()
        {
            var engine = GameObject.Scene.Engine;
            // A null Script marks the work as done, so later updates return at once.
            if (Script == null || engine.Time.FrameCount < SCRIPT_FRAMES)
                return;
            // Input is given back only while the script is still the active source; a source that
            // someone else has installed since then is left in place.
            if (engine.Input.Source == Script)
                engine.Input.Source = Previous;
            Script = null;
        }
    }

    /// <summary>The probes for a screenshot of this size taken after the demo: the gallery played headless to the same point.</summary>
    public static List<ScreenshotProbe> Probes(int width, int height) => ProbesAt(new UiGallery(), width, height);

    /// <summary>
    /// Reads the probes from the gallery that is running in this engine. The static overload above
    /// starts from a new gallery instead.
    /// </summary>
    public override List<ScreenshotProbe> Probes(GameEngine engine)
    {
        var fake = engine.FakeClock;
        // Only a fake clock is advanced; without one the widgets are measured as they stand. The
        // loop ends when the frame count reaches 32, past the frame at which Demo hands back the
        // input.
        while (fake != null && engine.Time.FrameCount < SCRIPT_FRAMES + 2)
            engine.Advance(1.0 / 30);
        // Layout is refreshed after the stepping, since the script has changed texts, the slider
        // and the list position.
        engine.Ui.EnsureLayout();
        var height = engine.Device.ScreenHeight;
        var probes = new List<ScreenshotProbe>();

        // Converts a screen rectangle (y upwards) to image pixels (y downwards), shrunk by inset
        // on each side. Starts are rounded up and ends down, so only whole pixels inside count,
        // with a minimum of one. With height 720 and a rectangle from y = 100 to 140, the inset
        // 0.3 leaves 112 to 128, which becomes image rows from 592, 16 high.
        RectInt Area(Rect r, float inset = 0.3f)
        {
            var x0 = r.XMin + r.Width * inset;
            var x1 = r.XMax - r.Width * inset;
            var y0 = r.YMin + r.Height * inset;
            var y1 = r.YMax - r.Height * inset;
            var x = (int)MathF.Ceiling(x0);
            var y = (int)MathF.Ceiling(height - y1);
            return new RectInt(x, y, Math.Max(1, (int)MathF.Floor(x1) - x), Math.Max(1, (int)MathF.Floor(height - y0) - y));
        }

        // Expects a flat colour: at least 80 percent of the area, rounded down, within 14 per
        // channel. A 4x4 area needs 16 * 8 / 10 = 12 pixels; a single pixel would give 0, hence
        // the lower bound of 1.
        void Solid(string name, Rect r, Color color, float inset = 0.3f)
        {
            var a = Area(r, inset);
            probes.Add(new ScreenshotProbe(name, a, (Color32)color, 14, Math.Max(1, a.Width * a.Height * 8 / 10)));
        }

        // Expects something on top of a background: at least minimum pixels must differ from it by
        // more than 24 in some channel. It shows that something was drawn there, not what.
        void Drawn(string name, Rect r, Color background, int minimum, float inset = 0.1f)
        {
            var a = Area(r, inset);
            probes.Add(new ScreenshotProbe(name, a, (Color32)background, 24, minimum, Unlike: true));
        }

        // A small square centred on a fraction of r, where fy runs from the bottom: 0.2 is low and
        // 0.8 is high. The size is in screen pixels and does not grow with the picture.
        Rect At(Rect r, float fx, float fy, float size = 4f) => new(r.XMin + r.Width * fx - size / 2, r.YMin + r.Height * fy - size / 2, size, size);

        foreach (var c in columns)
        {
            var lang = c.Lang + " ";
            Drawn(lang + "title", c.Title.ScreenRect, PANEL, 40);
            for (var i = 0; i < c.StateButtons.Count; i++)
            {
                var b = c.StateButtons[i];
                var state = i == 0 ? SelectionState.Normal : i == 1 ? SelectionState.Highlighted : i == 2 ? SelectionState.Pressed : SelectionState.Disabled;
                // The sample sits at 0.1 of the width and 0.75 of the height, near the upper left,
                // to look at the button face beside the centred label.
                Solid(lang + "button " + state_names[i], At(b.ScreenRect, 0.1f, 0.75f, 6f), BUTTON * button_tints.For(state), 0f);
                Drawn(lang + "button " + state_names[i] + " label", b.ScreenRect, BUTTON * button_tints.For(state), 20, 0.2f);
            }

            Drawn(lang + "toggle on check", c.ToggleOn.Graphic!.ScreenRect, TRACK, 20);
            // Only the first column has been played on, so three checks turn around here: its
            // second toggle is on, its slider is full at 0.8 and its empty field holds typed text.
            var scripted = c == columns[0];
            if (scripted)
                Drawn(lang + "toggle switched on by the demo", c.ToggleOff.Graphic!.ScreenRect, TRACK, 20);
            else
                Solid(lang + "toggle off (no check)", c.ToggleOff.GameObject.GetComponent<RectTransform>()!.ScreenRect, TRACK, 0.35f);
            // The marker strip is only 4 units high, so it is looked at without an inset and needs
            // just 4 differing pixels.
            Drawn(lang + "tab on marker", c.Tabs[0].Graphic!.ScreenRect, BUTTON * button_tints.Normal, 4, 0f);

            var track = c.SliderTrack.ScreenRect;
            Solid(lang + "slider fill at 0.3", At(track, 0.3f, 0.5f), GOLD, 0f);
            Solid(lang + (scripted ? "slider dragged past 0.8" : "slider empty at 0.8"), At(track, 0.8f, 0.5f), scripted ? GOLD : TRACK, 0f);

            Drawn(lang + "field text", c.Field.TextComponent!.ScreenRect, TRACK, 20, 0f);
            // The typed word is short: the whole text area is looked at, its left part included.
            Drawn(lang + (scripted ? "typed text" : "placeholder"), c.EmptyField.GameObject.GetComponent<RectTransform>()!.ScreenRect, TRACK, 10, 0f);
            Drawn(lang + "dropdown caption", c.Dropdown.CaptionText!.ScreenRect, BUTTON * button_tints.Normal, 20, 0f);
            Drawn(lang + "counter label", c.CounterLabel.ScreenRect, BUTTON * button_tints.Normal, 20, 0f);

            var h = c.HorizontalFill.ScreenRect;
            Solid(lang + "horizontal fill", At(h, 0.5f, 0.5f), GREEN, 0f);
            Solid(lang + "horizontal fill's empty end", At(h, 0.9f, 0.5f), TRACK, 0f);
            var v = c.VerticalFill.ScreenRect;
            Solid(lang + "vertical fill", At(v, 0.5f, 0.2f), GREEN, 0f);
            Solid(lang + "vertical fill's empty top", At(v, 0.5f, 0.8f), TRACK, 0f);
            var r = c.RadialFill.ScreenRect;
            // The two sweep points are checked only when the circle sprite was found; a gallery
            // without the atlas gets no radial probes.
            if (c.RadialFill.Sprite != null)
            {
                Solid(lang + "radial fill swept", At(r, 0.3f, 0.7f), GOLD, 0f);
                Solid(lang + "radial fill not yet swept", At(r, 0.7f, 0.3f), TRACK, 0f);
            }

            foreach (var icon in c.Icons)
                Drawn(lang + icon.Name, icon.ScreenRect, PANEL, 60, 0.2f);

            // The list's top row: the demo scrolled the left one, so another colour shows there.
            var view = c.List.GameObject.GetComponent<RectTransform>()!.ScreenRect;
            // A 2 pixel square at 0.97 of the view's height, just under its top edge. The row
            // found there after scrolling supplies both the expected colour and the name, so no
            // row number is fixed here. If no row covers the point, the probe is left out.
            var probe = At(view, 0.6f, 0.97f, 2f);
            var row = c.Rows.FirstOrDefault(x => x.ScreenRect.Contains(probe.Center));
            if (row != null)
                Solid(lang + "list row at the top (" + row.Name + ")", probe, row.Color, 0f);
            Drawn(lang + "rich text", c.Rich.ScreenRect, PANEL, 60, 0f);
        }

        return WithCommonProbes(probes, "widgets", engine.Device.ScreenWidth);
    }
}
