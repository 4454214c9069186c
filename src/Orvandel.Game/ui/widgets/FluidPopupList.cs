using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.UI;

namespace BrenkCommon.Client.UI;

/// <summary>
/// A picker of one text out of a list, turned like a wheel: the activation button shows the choice; pressing it
/// lifts a vertical scroll view of entries (and a close button) into the overlay layer; after a flick the list
/// glides until its speed falls under <see cref="SnapThreshold"/> and then settles linearly over
/// <see cref="SnapTime"/> with the nearest entry in the middle; tapping an entry or closing writes the choice on the
/// button. The choice is read from the scroll position: entry i of n sits at 1 − i / (n − 1).
/// <para>
/// A refresh replaces the entry views (they go back to the pool with their click actions), a value not among the
/// entries or an index outside them changes nothing, and before the list is first shown the selection is the
/// position set for it (entry 0 when none was).
/// </para>
/// </summary>
public sealed class FluidPopupList : Component
{
    readonly ViewPool<FluidPopupListItem> itemPool = new();
    readonly List<string> entries = new();
    GameObject? header, footer;
    FluidButton? activationButton, closeButton;
    bool snapToClosest, hasBeenOpened, listening;
    float cachedStartPosition = -1f;
    SnapRun snap;
    Action? display, hide;
    Action<FluidScrollRect>? dragBegin, dragEnd;
    EventHandler<GameLoopEventArgs>? update;

    struct SnapRun
    {
        public float From, To, Duration, Elapsed;
        public bool Running;
    }

    public int MaxVisibleElements { get; set; } = 5;

    public float SnapTime { get; set; } = 0.2f;

    /// <summary>The scroll speed (units per second) under which a released list settles.</summary>
    public float SnapThreshold { get; set; } = 100f;

    public FluidScrollRect? ScrollRect { get; set; }

    public ViewLoader? ActivationButtonLoader { get; set; }

    public ViewLoader? CloseButtonLoader { get; set; }

    public FluidPopupListItem? ItemTemplate { get => itemPool.Template; set => itemPool.Template = value; }

    /// <summary>Where the open list goes; the game menu's overlay layer by default.</summary>
    public Func<OverlayWidget?> Overlay { get; set; } = static () => GameMenu.Instance?.GetLayout<OverlayWidget>();

    public FluidButton? ActivationButton => activationButton;

    public FluidButton? CloseButton => closeButton;

    public IReadOnlyList<string> Entries => entries;

    public IReadOnlyList<FluidPopupListItem> Items => itemPool.Allocated;

    public bool IsOpen => ScrollRect != null && ScrollRect.GameObject.ActiveSelf && hasBeenOpened;

    public bool IsSettling => snap.Running;

    /// <summary>The entry views shown under the content (header, footer and pooled views not counted).</summary>
    public int ElementCount
    {
        get
        {
            if (ScrollRect?.Content is not { } content)
                return 0;
            var n = 0;
            for (var i = 0; i < content.Transform.ChildCount; i++)
            {
                var child = content.Transform.GetChild(i).GameObject;
                if (child.ActiveSelf && !ReferenceEquals(child, header) && !ReferenceEquals(child, footer))
                    n++;
            }

            return n;
        }
    }

    /// <summary>The position that shows entry <paramref name="index"/> of <paramref name="count"/> in the middle.</summary>
    public static float PositionOf(int index, int count) => count > 1 ? 1f - index / (float)(count - 1) : 1f;

    /// <summary>The entry a position selects among <paramref name="count"/> (halves to the even neighbour).</summary>
    public static int IndexAt(float position, int count) =>
        count > 1 ? Math.Clamp((int)Math.Round((1.0 - position) * (count - 1), MidpointRounding.ToEven), 0, count - 1) : 0;

    /// <summary>Where a released list at <paramref name="position"/> settles, with <paramref name="count"/> entries and <paramref name="elements"/> views.</summary>
    public static float SettleTarget(float position, int count, int elements)
    {
        if (count <= 0 || elements <= 0)
            return position;
        var r = (int)Math.Round((1.0 - position) * count, MidpointRounding.ToEven);
        var c = r / (float)count;
        if (c > 0.5f)
            c -= 1f;
        return 1f - (r / (float)elements + c / count);
    }

    public int SelectedIndex
    {
        get
        {
            if (!hasBeenOpened)
                return cachedStartPosition >= 0f ? IndexAt(cachedStartPosition, entries.Count) : 0;
            return ScrollRect == null ? 0 : IndexAt(ScrollRect.VerticalNormalizedPosition, entries.Count);
        }
    }

    public string SelectedValue => entries.Count == 0 ? string.Empty : entries[Math.Clamp(SelectedIndex, 0, entries.Count - 1)];

    public void Init(IEnumerable<string>? newEntries)
    {
        activationButton = ActivationButtonLoader?.GetChildView(loadIfNull: true)?.GameObject.GetComponentInChildren<FluidButton>(includeInactive: true);
        if (newEntries != null)
        {
            entries.Clear();
            entries.AddRange(newEntries);
            if (entries.Count > 0)
                activationButton?.SetText(entries[0]);
        }

        display ??= DisplayList;
        hide ??= HideList;
        if (activationButton != null)
        {
            activationButton.Button.OnClick.RemoveAllListeners();
            activationButton.Button.OnClick.AddListener(display);
        }

        closeButton = CloseButtonLoader?.GetChildView(loadIfNull: true)?.GameObject.GetComponentInChildren<FluidButton>(includeInactive: true);
        if (closeButton != null)
        {
            closeButton.Button.OnClick.RemoveAllListeners();
            closeButton.Button.OnClick.AddListener(hide);
        }

        if (ScrollRect?.Content is not { } content)
        {
            Log.Warning($"FluidPopupList \"{Name}\": no scroll view with content; the list stays empty");
            return;
        }

        header ??= UiFactory.Create("Header", content.GameObject).GameObject;
        footer ??= UiFactory.Create("Footer", content.GameObject).GameObject;
        RefreshListContents();
        AdjustListHeight();

        var viewport = ScrollRect.GetComponent<RectTransform>()!;
        viewport.ForceUpdate();
        var itemHeight = ItemHeight;
        var spacer = MathF.Max(0f, MathF.Abs(viewport.Rect.Y) * 0.5f - itemHeight * 0.5f);
        foreach (var end in new[] { header, footer })
        {
            var rect = end.GetComponent<RectTransform>()!;
            rect.SetSizeWithCurrentAnchors(1, spacer);
            var layout = end.GetComponent<LayoutElement>() ?? end.AddComponent<LayoutElement>()!;
            layout.PreferredHeight = spacer;
        }

        header.Transform.SetAsFirstSibling();
        footer.Transform.SetAsLastSibling();
        Listen(true);
    }

    public void SetListData(IEnumerable<string> newEntries)
    {
        entries.Clear();
        entries.AddRange(newEntries ?? []);
        RefreshListContents();
    }

    public void Deinit() => Listen(false);

    /// <summary>One entry view per entry, the views of an earlier refresh given back first.</summary>
    public void RefreshListContents()
    {
        if (ScrollRect?.Content is not { } content)
            return;
        itemPool.ReleaseAll(static item => item.Button?.Button.OnClick.RemoveAllListeners());
        for (var i = 0; i < entries.Count; i++)
        {
            var target = PositionOf(i, entries.Count);
            var item = itemPool.Acquire(content);
            item.GameObject.SetActive(true);
            item.SetData(entries[i]);
            item.Button?.Button.OnClick.AddListener(() => OnItemClicked(target));
        }

        footer?.Transform.SetAsLastSibling();
        header?.Transform.SetAsFirstSibling();
    }

    /// <summary>
    /// An entry's height: its template's layout height where its layout element sets one (a template built from a
    /// layout often sizes its entries that way), else the template's own height.
    /// </summary>
    public float ItemHeight => ItemTemplate?.GetComponent<RectTransform>() is { } rect ? FluidScrollList.PreferredSizeOf(rect).Y : 0f;

    /// <summary>A list of fewer entries than it has room for shrinks to fit them.</summary>
    public void AdjustListHeight()
    {
        if (ScrollRect?.GetComponent<RectTransform>() is not { } rect)
            return;
        rect.ForceUpdate();
        var n = ElementCount;
        var h = ItemHeight;
        if (h <= 0f)
            return;
        if (n < MaxVisibleElements || n < rect.Rect.Height / h)
            rect.SetSizeWithCurrentAnchors(1, n * h);
    }

    public void DisplayList()
    {
        if (ScrollRect == null)
            return;
        var overlay = Overlay()?.Content;
        ScrollRect.GameObject.SetActive(true);
        CloseButtonLoader?.GameObject.SetActive(true);
        if (overlay != null)
        {
            ScrollRect.GameObject.SetParent(overlay.GameObject, keepWorldPlacement: true);
            CloseButtonLoader?.GameObject.SetParent(overlay.GameObject, keepWorldPlacement: true);
        }
        else
        {
            Log.Warning($"FluidPopupList \"{Name}\": no overlay layer; the list opens in place");
        }

        if (cachedStartPosition is >= 0f and <= 1f)
        {
            ScrollRect.Content?.ForceUpdate();
            ScrollRect.VerticalNormalizedPosition = cachedStartPosition;
            cachedStartPosition = -1f;
        }

        hasBeenOpened = true;
    }

    public void HideList()
    {
        if (ScrollRect == null)
            return;
        ScrollRect.GameObject.SetParent(GameObject, keepWorldPlacement: true);
        ScrollRect.GameObject.SetActive(false);
        if (CloseButtonLoader != null)
        {
            CloseButtonLoader.GameObject.SetParent(GameObject, keepWorldPlacement: true);
            CloseButtonLoader.GameObject.SetActive(false);
        }

        activationButton?.SetText(SelectedValue);
    }

    public int GetSelectedIndexAndClose()
    {
        var index = SelectedIndex;
        HideList();
        return index;
    }

    public string GetSelectedValueAndClose()
    {
        HideList();
        return SelectedValue;
    }

    public void SetPositionByIndex(int index)
    {
        if ((uint)index >= (uint)entries.Count)
        {
            Log.Warning($"FluidPopupList \"{Name}\": no entry {index} among {entries.Count}; the choice stays");
            return;
        }

        var p = PositionOf(index, entries.Count);
        if (ScrollRect != null)
            ScrollRect.VerticalNormalizedPosition = p;
        activationButton?.SetText(entries[index]);
        if (!hasBeenOpened)
            cachedStartPosition = p;
    }

    public void SetPositionByValue(string value) => SetPositionByIndex(entries.IndexOf(value));

    public void OnItemClicked(float targetPosition)
    {
        snap.Running = false;
        snapToClosest = false;
        if (ScrollRect != null)
        {
            ScrollRect.StopMovement();
            ScrollRect.VerticalNormalizedPosition = targetPosition;
        }

        HideList();
    }

    public void OnScrollRectDragBegin(FluidScrollRect _)
    {
        snapToClosest = false;
        snap.Running = false;
    }

    public void OnScrollRectDragEnd(FluidScrollRect _) => snapToClosest = true;

    /// <summary>One frame of gliding and settling (the game loop's frame time, seconds).</summary>
    public void Step(float seconds)
    {
        if (ScrollRect == null)
            return;
        if (!snap.Running)
        {
            if (!snapToClosest || MathF.Abs(ScrollRect.Velocity.Y) >= SnapThreshold)
                return;
            var p = ScrollRect.VerticalNormalizedPosition;
            snap = new SnapRun { From = p, To = SettleTarget(p, entries.Count, ElementCount), Duration = MathF.Max(0f, SnapTime), Running = true };
            snapToClosest = false;
            return;
        }

        snap.Elapsed = MathF.Min(snap.Duration, snap.Elapsed + MathF.Max(0f, seconds));
        var t = snap.Duration <= 0f ? 1f : snap.Elapsed / snap.Duration;
        ScrollRect.StopMovement();
        ScrollRect.VerticalNormalizedPosition = snap.From + (snap.To - snap.From) * t;
        if (t >= 1f)
            snap.Running = false;
    }

    /// <summary>Where the current settle heads, or the position when none runs.</summary>
    public float SettleGoal => snap.Running ? snap.To : ScrollRect?.VerticalNormalizedPosition ?? 0f;

    void Listen(bool on)
    {
        if (on == listening || ScrollRect == null)
            return;
        dragBegin ??= OnScrollRectDragBegin;
        dragEnd ??= OnScrollRectDragEnd;
        update ??= (_, e) => Step(e.DeltaTimeMS);
        if (on)
        {
            ScrollRect.OnDragBegin.AddListener(dragBegin);
            ScrollRect.OnDragEnd.AddListener(dragEnd);
            GameLoopEventInvoker.Instance.OnUpdateEvent += update;
        }
        else
        {
            ScrollRect.OnDragBegin.RemoveListener(dragBegin);
            ScrollRect.OnDragEnd.RemoveListener(dragEnd);
            GameLoopEventInvoker.Instance.OnUpdateEvent -= update;
        }

        listening = on;
    }

    protected override void OnDestroyed() => Listen(false);

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        header = footer = null;
        activationButton = closeButton = null;
        display = hide = null;
        dragBegin = dragEnd = null;
        update = null;
        listening = false;
        snap = default;
    }
}

/// <summary>The view of one popup-list entry: its text ("Text", or the first <see cref="FluidText"/>) and its button.</summary>
public sealed class FluidPopupListItem : Component
{
    FluidText? text;
    FluidButton? button;

    public RectTransform? Rect => GameObject.GetComponent<RectTransform>();

    public FluidText? Text => text ??= GameObject.GetComponentInChildren<FluidText>(includeInactive: true);

    public FluidButton? Button => button ??= GameObject.GetComponentInChildren<FluidButton>(includeInactive: true);

    public UiEvent? OnButtonClick => Button?.Button.OnClick;

    public void SetData(string str)
    {
        if (Text != null)
            Text.Text = str;
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        text = null;
        button = null;
    }
}
