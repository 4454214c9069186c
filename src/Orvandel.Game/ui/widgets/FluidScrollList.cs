using BrenkCommon.Core;
using Orvandel.Engine;

namespace BrenkCommon.Client.UI;

/// <summary>
/// A row of pooled item views in a scroll view. Animated insertions open an invisible spacer of an item's size
/// before the item shows, and animated removals leave a spacer that narrows to nothing, so neighbours slide. At most
/// <see cref="SpacerCount"/> spacers exist per list: when all are in use the oldest is taken over; it keeps its size,
/// but the action it would have run when fully open is dropped (an item it was hiding is shown at once), so one
/// spacer never finishes two jobs.
/// <para>
/// Drags of the first pointer report the item that was under it when the drag began (begin, update, end); a screen
/// may stop the row from scrolling in the middle of a drag (<see cref="IgnoreScrollDrag"/>) and hand the drag back
/// later. With <see cref="EnableSpacingOnDrag"/> a finger held over the list opens a gap where a dropped item would
/// go, and every other gap closes; a finger outside the list closes them all.
/// </para>
/// </summary>
public class FluidScrollList : FluidScrollRect
{
    public const int SpacerCount = 5;

    readonly ViewPool<RectTransform> listItemPool = new();
    readonly Stack<ListItemSpacer> spacerPool = new();
    readonly List<ListItemSpacer> listItemSpacers = new();
    bool spacersMade;
    RectTransform? draggingListItem;
    PointerEventData? lastDragEventData;
    bool isDragging, ignoreScrollDrag, enableSpacingOnDrag, fingerListening;
    Action<Finger>? fingerDrag;

    /// <summary>Seconds a spacer takes to open or close over its full width.</summary>
    public float SpacerAnimationTime { get; set; } = 0.25f;

    /// <summary>The open size of every spacer: the item template's preferred size.</summary>
    public Vector2 ListItemPreferredSize { get; set; }

    public RectTransform? ItemTemplate
    {
        get => listItemPool.Template;
        set
        {
            listItemPool.Template = value;
            var layout = value?.GameObject.GetComponent<LayoutElement>();
            if (layout != null)
                ListItemPreferredSize = new Vector2(layout.PreferredWidth, layout.PreferredHeight);
        }
    }

    public IReadOnlyList<RectTransform> Items => listItemPool.Allocated;

    public IReadOnlyList<ListItemSpacer> SpacersInUse => listItemSpacers;

    /// <summary>Spacer objects made by this list, free and in use (never more than <see cref="SpacerCount"/>).</summary>
    public int SpacersMade { get; private set; }

    RectTransform ContentRect => Content ?? throw new InvalidOperationException("the scroll list has no content");

    /// <summary>A drag began on an item (the item, the pointer's data).</summary>
    public BaseEvent<RectTransform, PointerEventData> ListItemDragBegin { get; private set; } = new();

    public BaseEvent<RectTransform, PointerEventData> ListItemDragUpdate { get; private set; } = new();

    public BaseEvent<RectTransform, PointerEventData> ListItemDragEnd { get; private set; } = new();

    /// <summary>The item that was under the pointer when the current (or last) drag began, or none.</summary>
    public RectTransform? DraggingListItem => draggingListItem;

    public bool IsDraggingItem => isDragging;

    /// <summary>Drags do not scroll the row; switched during a drag, the row's own drag ends or begins at once.</summary>
    public bool IgnoreScrollDrag
    {
        get => ignoreScrollDrag;
        set
        {
            if (value == ignoreScrollDrag)
                return;
            ignoreScrollDrag = value;
            if (!isDragging || lastDragEventData == null)
                return;
            if (value)
                base.OnEndDrag(lastDragEventData);
            else
                base.OnBeginDrag(lastDragEventData);
        }
    }

    /// <summary>A finger held over the list opens a gap under it (the template's value alone listens to nothing).</summary>
    public bool EnableSpacingOnDrag
    {
        get => enableSpacingOnDrag;
        set
        {
            if (value == enableSpacingOnDrag)
                return;
            enableSpacingOnDrag = value;
            ListenToFingers(value);
        }
    }

    /// <summary>The rest of the current drag reports no item.</summary>
    public void ClearDraggingListItem() => draggingListItem = null;

    public static bool IsFirstFinger(PointerEventData data) => data.PointerId == 0;

    /// <summary>The first item in use whose rectangle holds the screen point, or none.</summary>
    public RectTransform? ItemAt(Vector2 screenPosition)
    {
        ContentRect.ForceUpdate();
        foreach (var item in listItemPool.Allocated)
        {
            if (item.GameObject.ActiveInHierarchy && item.ContainsScreenPoint(screenPosition))
                return item;
        }

        return null;
    }

    public override void OnBeginDrag(PointerEventData data)
    {
        if (!IsFirstFinger(data))
            return;
        isDragging = true;
        lastDragEventData = data;
        if (!ignoreScrollDrag)
            base.OnBeginDrag(data);
        draggingListItem = ItemAt(data.Position);
        if (draggingListItem != null)
            ListItemDragBegin.SendMessage(draggingListItem, data);
    }

    public override void OnDrag(PointerEventData data)
    {
        if (!IsFirstFinger(data))
            return;
        lastDragEventData = data;
        if (!ignoreScrollDrag)
            base.OnDrag(data);
        if (draggingListItem != null)
            ListItemDragUpdate.SendMessage(draggingListItem, data);
    }

    public override void OnEndDrag(PointerEventData data)
    {
        if (!IsFirstFinger(data))
            return;
        isDragging = false;
        lastDragEventData = data;
        if (!ignoreScrollDrag)
            base.OnEndDrag(data);
        if (draggingListItem != null)
            ListItemDragEnd.SendMessage(draggingListItem, data);
    }

    void ListenToFingers(bool listen)
    {
        if (listen == fingerListening)
            return;
        var input = Engine.Input;
        fingerDrag ??= OnFingerHeld;
        if (listen)
            input.FingerHeld += fingerDrag;
        else
            input.FingerHeld -= fingerDrag;
        fingerListening = listen;
    }

    // A held finger that moved this frame is a drag.
    void OnFingerHeld(Finger finger)
    {
        if (finger.ScreenDelta.LengthSquared > 0f)
            OnFingerDrag(finger.ScreenPosition, Engine.Input.IsOverUi?.Invoke(finger.ScreenPosition) ?? true);
    }

    /// <summary>
    /// A finger dragged to <paramref name="screenPosition"/>: over the list (and the interface) the gap at the drop
    /// place opens, an open one near it kept; every other gap closes and goes back to the pool once closed.
    /// </summary>
    public void OnFingerDrag(Vector2 screenPosition, bool overUi)
    {
        ListItemSpacer? spacer = null;
        var viewport = Viewport ?? GameObject.GetComponent<RectTransform>();
        if (overUi && viewport != null && viewport.ContainsScreenPoint(screenPosition))
        {
            var content = ContentRect.Transform;
            var index = GetListIndexForScreenPosition(screenPosition);
            var previous = GetPreviousActiveListIndex(index);
            if (index < content.ChildCount && content.GetChild(index).GetComponent<RectTransform>() is { } under
                && screenPosition.X > under.ScreenRect.Center.X)
            {
                previous = index;
                index = GetNextActiveListIndex(index);
            }

            spacer = listItemSpacers.Find(s => s.SiblingIndex == index || s.SiblingIndex == previous);
            if (spacer == null)
            {
                spacer = AcquireListItemSpacer();
                spacer.SetupTween(ContentRect, index, ListItemPreferredSize, SpacerAnimationTime, false);
            }

            spacer.SetExpanded(true);
        }

        for (var i = 0; i < listItemSpacers.Count; i++)
            listItemSpacers[i].SetExpanded(ReferenceEquals(listItemSpacers[i], spacer));
    }

    public RectTransform InsertListItem(bool immediate) => InsertListItem(ContentRect.Transform.ChildCount, immediate);

    public RectTransform InsertListItem(int index, bool immediate) =>
        immediate ? InsertListItemImmediate(index) : InsertListItemAnimated(index);

    public RectTransform InsertListItem(Vector2 screenPosition, bool immediate) =>
        InsertListItem(GetListIndexForScreenPosition(screenPosition), immediate);

    /// <summary>
    /// The child index before which a drop at this screen x lands: the first active child (items and spacers alike)
    /// whose right edge is at or right of it, else the child count. Only x is compared.
    /// </summary>
    public int GetListIndexForScreenPosition(Vector2 screenPosition)
    {
        var content = ContentRect.Transform;
        var n = content.ChildCount;
        if (n <= 0)
            return n;
        ContentRect.ForceUpdate();
        Span<Vector3> corners = stackalloc Vector3[4];
        for (var i = 0; i < n; i++)
        {
            var child = content.GetChild(i).GameObject;
            if (!child.ActiveSelf || child.GetComponent<RectTransform>() is not { } rect)
                continue;
            rect.GetWorldCorners(corners);
            if (screenPosition.X <= corners[2].X)
                return i;
        }

        return n;
    }

    public RectTransform InsertListItemImmediate(int index)
    {
        var item = listItemPool.Acquire(ContentRect);
        item.Transform.SiblingIndex = Math.Clamp(index, 0, ContentRect.Transform.ChildCount - 1);
        return item;
    }

    public RectTransform InsertListItemAnimated(int index)
    {
        var previous = GetPreviousActiveListIndex(index);
        var next = GetNextActiveListIndex(index);
        var spacer = listItemSpacers.Find(s => s.SiblingIndex >= previous && s.SiblingIndex <= next);
        if (spacer == null)
        {
            spacer = AcquireListItemSpacer();
            spacer.SetupTween(ContentRect, index, ListItemPreferredSize, SpacerAnimationTime, false);
        }

        var item = InsertListItemImmediate(spacer.SiblingIndex);
        spacer.SetExpanded(true);
        if (spacer.IsInTransition)
        {
            item.GameObject.SetActive(false);
            var s = spacer;
            spacer.SetExpansionCompleted(item, () =>
            {
                item.GameObject.SetActive(true);
                ReleaseListItemSpacer(s);
            });
        }
        else
        {
            ReleaseListItemSpacer(spacer);
        }

        return item;
    }

    public void RemoveListItem(RectTransform item, bool immediate)
    {
        if (!listItemPool.Allocated.Contains(item))
            return;
        if (!immediate)
        {
            var spacer = AcquireListItemSpacer();
            spacer.SetupTween(ContentRect, item.Transform.SiblingIndex, ListItemPreferredSize, SpacerAnimationTime, true);
            spacer.SetExpanded(false);
        }

        listItemPool.Release(item);
    }

    public void RemoveAllListItems() => listItemPool.ReleaseAll();

    public int GetPreviousActiveListIndex(int index)
    {
        var content = ContentRect.Transform;
        for (var i = Math.Min(index, content.ChildCount) - 1; i >= 0; i--)
            if (content.GetChild(i).GameObject.ActiveSelf)
                return i;
        return index;
    }

    public int GetNextActiveListIndex(int index)
    {
        var content = ContentRect.Transform;
        for (var i = Math.Max(index + 1, 0); i < content.ChildCount; i++)
            if (content.GetChild(i).GameObject.ActiveSelf)
                return i;
        return index;
    }

    public ListItemSpacer AcquireListItemSpacer()
    {
        MakeSpacers();
        ListItemSpacer spacer;
        if (spacerPool.Count > 0)
        {
            spacer = spacerPool.Pop();
        }
        else
        {
            spacer = listItemSpacers[0];
            listItemSpacers.RemoveAt(0);
            spacer.DropExpansionCompleted();
        }

        spacer.SetCollapseCompleted(() => ReleaseListItemSpacer(spacer));
        listItemSpacers.Add(spacer);
        return spacer;
    }

    public void ReleaseListItemSpacer(ListItemSpacer spacer)
    {
        if (!listItemSpacers.Remove(spacer))
            return;
        spacer.ResetAndHide();
        spacerPool.Push(spacer);
    }

    void MakeSpacers()
    {
        if (spacersMade)
            return;
        spacersMade = true;
        for (var i = 0; i < SpacerCount; i++)
        {
            var spacer = new ListItemSpacer();
            spacer.Init(GameObject.Scene);
            spacerPool.Push(spacer);
            SpacersMade++;
        }
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (Content != null)
            listItemPool.GatherExistingElements(Content);
        ItemTemplate = ItemTemplate;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        ListenToFingers(false);
        foreach (var spacer in listItemSpacers)
            spacer.Deinit();
        listItemSpacers.Clear();
        while (spacerPool.Count > 0)
            spacerPool.Pop().Deinit();
    }

    /// <summary>An invisible gap among the list's children whose preferred width opens and closes over time.</summary>
    public sealed class ListItemSpacer
    {
        Action? expansionCompleted;
        Action? collapseCompleted;
        RectTransform? hiddenItem;
        bool registered;
        float from;
        float to;
        float duration;
        float elapsed;
        bool running;
        Vector2 preferredSize;
        float transitionTime;
        bool expanded;

        public GameObject? GameObject { get; private set; }

        public LayoutElement? LayoutElement { get; private set; }

        public bool Expanded => expanded;

        public bool IsInTransition => running;

        public int SiblingIndex => GameObject?.Transform.SiblingIndex ?? -1;

        public float Width => LayoutElement?.PreferredWidth ?? 0f;

        public bool HasExpansionAction => expansionCompleted != null;

        public void Init(Scene scene)
        {
            GameObject = new GameObject("ListItemSpacer", scene);
            GameObject.AddComponent<RectTransform>();
            LayoutElement = GameObject.AddComponent<LayoutElement>();
            GameObject.SetActive(false);
        }

        public void Deinit()
        {
            Unregister();
            GameObject?.Destroy();
            GameObject = null;
            LayoutElement = null;
            expansionCompleted = null;
            collapseCompleted = null;
            hiddenItem = null;
        }

        public void SetupTween(RectTransform parent, int index, Vector2 expandedSize, float timeToTransition, bool startExpanded)
        {
            expanded = startExpanded;
            transitionTime = timeToTransition;
            preferredSize = expandedSize;
            LayoutElement!.PreferredWidth = startExpanded ? expandedSize.X : 0f;
            LayoutElement.PreferredHeight = startExpanded ? expandedSize.Y : 0f;
            GameObject!.SetActive(true);
            GameObject.SetParent(parent.GameObject, false);
            GameObject.Transform.SiblingIndex = Math.Clamp(index, 0, parent.Transform.ChildCount - 1);
        }

        /// <summary>Opens or closes; a half-open spacer takes half the time, and one under way reverses.</summary>
        public void SetExpanded(bool expand)
        {
            if (expand == expanded || LayoutElement == null)
                return;
            expanded = expand;
            from = LayoutElement.PreferredWidth;
            to = expand ? preferredSize.X : 0f;
            duration = preferredSize.X > 0f ? MathF.Abs(to - from) / preferredSize.X * transitionTime : 0f;
            elapsed = 0f;
            running = true;
            if (!registered)
            {
                GameLoopEventInvoker.Instance.OnUpdateEvent += OnUpdate;
                registered = true;
            }
        }

        /// <summary>One frame of the opening or closing; ends by calling the action of the state reached.</summary>
        public void Step(float deltaSeconds)
        {
            if (!running || LayoutElement == null)
                return;
            elapsed += Math.Max(0f, deltaSeconds);
            var t = duration <= 0f ? 1f : Math.Min(1f, elapsed / duration);
            LayoutElement.PreferredWidth = from + (to - from) * UiTween.Ease(UiEasing.QuadInOut, t);
            if (t < 1f)
                return;
            running = false;
            Unregister();
            if (expanded)
                expansionCompleted?.Invoke();
            else
                collapseCompleted?.Invoke();
        }

        public void SetExpansionCompleted(RectTransform? item, Action action)
        {
            hiddenItem = item;
            expansionCompleted = action;
        }

        public void SetCollapseCompleted(Action action) => collapseCompleted = action;

        /// <summary>Forgets the pending open action; an item it was to show is shown now.</summary>
        public void DropExpansionCompleted()
        {
            if (hiddenItem != null && hiddenItem.GameObject != null)
                hiddenItem.GameObject.SetActive(true);
            hiddenItem = null;
            expansionCompleted = null;
        }

        public void ResetAndHide()
        {
            Unregister();
            if (running && LayoutElement != null)
                LayoutElement.PreferredWidth = to;
            running = false;
            expansionCompleted = null;
            collapseCompleted = null;
            hiddenItem = null;
            GameObject?.SetParent(null, false);
            GameObject?.SetActive(false);
        }

        void Unregister()
        {
            if (!registered)
                return;
            GameLoopEventInvoker.Instance.OnUpdateEvent -= OnUpdate;
            registered = false;
        }

        void OnUpdate(object? sender, GameLoopEventArgs e) => Step(e.DeltaTimeMS);
    }
}
