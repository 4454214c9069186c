/*
 * Keeps a clamped index into a list of labels and builds its popup anew each time it opens. A
 * primary click toggles between showing and hiding. Opening adds two nested canvases under the
 * root canvas, a full-screen blocker and above it a list with one button per option. The list
 * reference doubles as the open state, and choosing a row, clicking the blocker, cancelling or
 * disabling the component leads to the same closing method.
 */
namespace Orvandel.Engine;

/// <summary>
/// A choice of one of <see cref="Options"/>, shown in <see cref="CaptionText"/>. A click opens a list of the
/// options below it, on a canvas of its own above everything, with a blocker over the rest of the screen: a
/// click on an option chooses it and closes the list, a click elsewhere or the back key closes it unchanged.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler, ICancelHandler
{
    /// <summary>
    /// The blocker takes one less (29999), so rows are hit before it while it still covers canvases
    /// with lower orders.
    /// </summary>
    public const int LIST_SORT_ORDER = 30000;

    readonly List<string> options = new();
    /// <summary>
    /// Index into the options, kept within range by each write; 0 when there are none.
    /// </summary>
    int value;
    GameObject? list;
    GameObject? blocker;

    public UiEvent<int> OnValueChanged { get; private set; } = new();

    public UiText? CaptionText { get; set; }

    /// <summary>The list's background (a sliced sprite) and each option's sprite; plain rectangles when null.</summary>
    public UiSprite? ListSprite { get; set; }

    public UiSprite? ItemSprite { get; set; }

    public Color ListColor { get; set; } = new(0.17f, 0.21f, 0.31f);

    public Color ItemColor { get; set; } = new(0.23f, 0.28f, 0.4f);

    public float ItemHeight { get; set; } = 40f;

    public float FontSize { get; set; } = 22f;

    public IReadOnlyList<string> Options => options;

    public bool IsExpanded => list != null;

    /// <summary>The list while it is open (for tests and the gallery).</summary>
    public GameObject? List => list;

    public void SetOptions(IEnumerable<string> labels)
    {
        options.Clear();
        options.AddRange(labels);
        // The inner Max keeps the upper bound at 0 for an empty list, since Math.Clamp throws when
        // max is below min. Replacing the labels with three while the value is 5 leaves 2, without
        // raising OnValueChanged.
        value = Math.Clamp(value, 0, Math.Max(0, options.Count - 1));
        Caption();
    }

    public int Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, notify: false);

    void Set(int v, bool notify)
    {
        // Clamping comes before the comparison, so with three options and value 2, setting 9
        // becomes 2 and notifies nobody.
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        if (v == value)
            return;
        value = v;
        Caption();
        if (notify)
            OnValueChanged.Invoke(value);
    }

    void Caption()
    {
        // With no options the value is 0 and fails this test, which blanks the caption.
        if (CaptionText != null)
            CaptionText.Text = value < options.Count ? options[value] : string.Empty;
    }

    public void OnPointerClick(PointerEventData data)
    {
        if (data.Button != PointerButton.Primary || !IsActiveAndEnabled || !IsInteractable())
            return;
        if (IsExpanded)
            Hide();
        else
            Show();
    }

    /// <summary>
    /// Returning true keeps the event system from raising BackPressed, so a closed dropdown lets
    /// the key through.
    /// </summary>
    public bool OnCancel(EventSystem events)
    {
        if (!IsExpanded)
            return false;
        Hide();
        return true;
    }

    public void Show()
    {
        if (IsExpanded || owner == null)
            return;
        var ui = GameObject.Scene.Engine.Ui;
        // The rectangle and scale read below depend on the layout being current.
        ui.EnsureLayout();
        var own = GameObject.GetComponent<RectTransform>();
        var root = own?.Canvas?.RootCanvas;
        if (own == null || root == null)
            return;

        // The blocker and the list live under the root canvas, each a nested canvas drawn above the rest.
        blocker = Layer(root, "Blocker", LIST_SORT_ORDER - 1);
        var brt = blocker.GetComponent<RectTransform>()!;
        brt.Stretch();
        var shade = blocker.AddComponent<UiImage>()!;
        shade.Color = Color.Clear;
        var close = blocker.AddComponent<Button>()!;
        close.Transition = SelectableTransition.None;
        close.OnClick.AddListener(Hide);

        list = Layer(root, "Dropdown List", LIST_SORT_ORDER);
        var lrt = list.GetComponent<RectTransform>()!;
        var scale = root.RectTransform.UnitScale;
        var r = own.ScreenRect;
        // Screen pixels become root canvas units: 300 pixels at scale 1.5 give 200.
        var width = r.Width / scale.X;
        // The extra 8 is the column's padding of 4 at top and bottom, so change both together;
        // five rows of 40 give 208.
        var height = ItemHeight * options.Count + 8f;
        var bottomLeft = new Vector2(r.XMin / scale.X, r.YMin / scale.Y);
        // Anchoring to the root's lower left with a top-left pivot hangs the list down from the
        // control's bottom-left corner.
        lrt.AnchorMin = lrt.AnchorMax = Vector2.Zero;
        lrt.Pivot = new Vector2(0f, 1f);
        lrt.SizeDelta = new Vector2(width, height);
        lrt.AnchoredPosition = bottomLeft;
        var background = list.AddComponent<UiImage>()!;
        background.Color = ListColor;
        if (ListSprite != null)
        {
            background.Sprite = ListSprite;
            background.Type = ImageType.Sliced;
        }

        var column = list.AddComponent<VerticalLayoutGroup>()!;
        column.Padding = Padding.All(4f);
        column.ChildForceExpandWidth = true;
        for (var i = 0; i < options.Count; i++)
        {
            // A for loop's variable is shared by its closures; without this copy each row would
            // set the final count, clamped to the last option.
            var index = i;
            var item = new GameObject("Item " + i + ": " + options[i], GameObject.Scene);
            item.SetParent(list, keepWorldPlacement: false);
            item.AddComponent<RectTransform>();
            item.AddComponent<LayoutElement>()!.PreferredHeight = ItemHeight;
            var bg = item.AddComponent<UiImage>()!;
            bg.Color = i == value ? ItemColor * 1.3f : ItemColor;
            if (ItemSprite != null)
            {
                bg.Sprite = ItemSprite;
                bg.Type = ImageType.Sliced;
            }

            var button = item.AddComponent<Button>()!;
            button.OnClick.AddListener(() =>
            {
                // Listeners run while the list is still open; picking the current option notifies
                // nobody but still closes it.
                Value = index;
                Hide();
            });
            var label = new GameObject("Label", GameObject.Scene);
            label.SetParent(item, keepWorldPlacement: false);
            label.AddComponent<RectTransform>()!.Stretch();
            var text = label.AddComponent<UiText>()!;
            text.Text = options[i];
            text.FontSize = FontSize;
            text.FontName = CaptionText?.FontName ?? "default";
            text.Alignment = TextAnchor.MiddleLeft;
            text.WordWrap = false;
        }
    }

    GameObject Layer(Canvas root, string name, int order)
    {
        var go = new GameObject(name, GameObject.Scene);
        go.SetParent(root.GameObject, keepWorldPlacement: false);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>()!;
        // Without the override the canvas would draw at its parent's order and ignore its own.
        canvas.OverrideSorting = true;
        canvas.SortOrder = order;
        return go;
    }

    public void Hide()
    {
        // Deferred: this runs inside a click on the list itself.
        list?.Destroy();
        blocker?.Destroy();
        // Clearing the references makes IsExpanded false at once and a repeated call harmless.
        list = blocker = null;
    }

    /// <summary>
    /// The popup hangs under the root canvas, not this object, so it must be closed explicitly
    /// here.
    /// </summary>
    protected override void OnDisabled()
    {
        base.OnDisabled();
        Hide();
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        // The clone gets its own event and forgets the source's popup, otherwise hiding the clone
        // would destroy the source's open list.
        OnValueChanged = new UiEvent<int>();
        list = blocker = null;
    }
}
