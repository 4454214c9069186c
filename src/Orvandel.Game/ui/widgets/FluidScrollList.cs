using BrenkCommon.Core;
using Orvandel.Engine;

namespace BrenkCommon.Client.UI;

/// <summary>
/// A row of pooled item views in a scroll view. Animated insertions open an invisible spacer of an item's size
/// before the item shows, and animated removals leave a spacer that narrows to nothing, so neighbours slide. At most
/// <see cref="SpacerCount"/> spacers exist per list: when all are in use the oldest is taken over; it keeps its size,
/// but the action it would have run when fully open is dropped (an item it was hiding is shown at once), so one
/// spacer never finishes two jobs.
/// </summary>
public class FluidScrollList : FluidScrollRect
{
    public const int SpacerCount = 5;

    readonly ViewPool<RectTransform> listItemPool = new();
    readonly Stack<ListItemSpacer> spacerPool = new();
    readonly List<ListItemSpacer> listItemSpacers = new();
    bool spacersMade;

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
