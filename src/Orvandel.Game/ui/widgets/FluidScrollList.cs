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
    // The open size of a gap for the row the current drag began on, when rows have their own lengths.
    Vector2? draggedRowGap;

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
            if (value != null)
                ListItemPreferredSize = PreferredSizeOf(value);
        }
    }

    /// <summary>
    /// The open size of a gap for items of this template: per axis its layout element's preferred size where that is
    /// set, else the template's own size (a template built from a layout source often has only its size, or a layout
    /// element with one axis set).
    /// </summary>
    public static Vector2 PreferredSizeOf(RectTransform template)
    {
        var layout = template.GameObject.GetComponent<LayoutElement>();
        var own = template.SizeDelta;
        return new Vector2(
            layout != null && layout.PreferredWidth >= 0f ? layout.PreferredWidth : Math.Max(0f, own.X),
            layout != null && layout.PreferredHeight >= 0f ? layout.PreferredHeight : Math.Max(0f, own.Y));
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

    /// <summary>
    /// The length along the list of the gap a held finger opens, for an item carried in from elsewhere (a card
    /// dragged from another list, say); none: the length of the row the drag began on in a list of rows of their
    /// own lengths, else the item template's size.
    /// </summary>
    public float? FingerGapLength { get; set; }

    /// <summary>The open size of the gap a held finger opens now (see <see cref="FingerGapLength"/>).</summary>
    public Vector2 FingerGapSize
    {
        get
        {
            if (FingerGapLength is { } length)
                return ScrollAxis == 0
                    ? new Vector2(Math.Max(0f, length), ListItemPreferredSize.Y)
                    : new Vector2(ListItemPreferredSize.X, Math.Max(0f, length));
            return draggedRowGap ?? ListItemPreferredSize;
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
        // Taken now: a screen lifting the row out of the list takes its view away before the finger opens a gap.
        var row = draggingListItem != null && rowLength != null ? RowOf(draggingListItem) : -1;
        draggedRowGap = row >= 0 ? GapSizeOfRow(row) : null;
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
                && PastCentre(screenPosition, under.ScreenRect))
            {
                previous = index;
                index = GetNextActiveListIndex(index);
            }

            spacer = listItemSpacers.Find(s => s.SiblingIndex == index || s.SiblingIndex == previous);
            if (spacer == null)
            {
                spacer = AcquireListItemSpacer();
                spacer.SetupTween(ContentRect, index, FingerGapSize, SpacerAnimationTime, false);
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

    // Past a child's centre along the list: right of it in a row, below it in a column (screen y grows upward).
    bool PastCentre(Vector2 screenPosition, Rect child) =>
        ScrollAxis == 0 ? screenPosition.X > child.Center.X : screenPosition.Y < child.Center.Y;

    /// <summary>
    /// The child index before which a drop at this screen point lands: the first active child (items and spacers
    /// alike) whose far edge along the list is at or past it (a row's right edge, a column's bottom edge), else
    /// the child count.
    /// </summary>
    public int GetListIndexForScreenPosition(Vector2 screenPosition)
    {
        var content = ContentRect.Transform;
        var n = content.ChildCount;
        if (n <= 0)
            return n;
        ContentRect.ForceUpdate();
        var column = ScrollAxis == 1;
        Span<Vector3> corners = stackalloc Vector3[4];
        for (var i = 0; i < n; i++)
        {
            var child = content.GetChild(i).GameObject;
            if (!child.ActiveSelf || child.GetComponent<RectTransform>() is not { } rect)
                continue;
            rect.GetWorldCorners(corners);
            if (column ? screenPosition.Y >= corners[0].Y : screenPosition.X <= corners[2].X)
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

    public RectTransform InsertListItemAnimated(int index) => InsertListItemAnimated(index, -1);

    // With a row, the new view is shown and filled from it before the gap decides whether it hides it.
    RectTransform InsertListItemAnimated(int index, int row)
    {
        var previous = GetPreviousActiveListIndex(index);
        var next = GetNextActiveListIndex(index);
        // A row's view may fill a gap only where it stands for that very row.
        var spacer = listItemSpacers.Find(s => s.SiblingIndex >= previous && s.SiblingIndex <= next
            && (row < 0 || RowForChildIndex(s.SiblingIndex) == row));
        if (spacer == null)
        {
            spacer = AcquireListItemSpacer();
            spacer.SetupTween(ContentRect, index, row >= 0 ? GapSizeOfRow(row) : ListItemPreferredSize, SpacerAnimationTime, false);
        }

        else if (row >= 0)
        {
            // A gap opened for another length (a finger's for an item of another size) grows or shrinks to the row's.
            spacer.SetOpenSize(GapSizeOfRow(row));
        }

        var item = InsertListItemImmediate(spacer.SiblingIndex);
        if (row >= 0)
            BindNewView(item, row);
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
        var row = rowsMode ? RowOf(item) : -1;
        if (row >= 0)
        {
            RemoveRow(row, immediate);
            return;
        }

        RemoveViewOfList(item, immediate, ListItemPreferredSize);
    }

    void RemoveViewOfList(RectTransform item, bool immediate, Vector2 gapSize)
    {
        if (!immediate)
        {
            var spacer = AcquireListItemSpacer();
            spacer.SetupTween(ContentRect, item.Transform.SiblingIndex, gapSize, SpacerAnimationTime, true);
            spacer.SetExpanded(false);
        }

        listItemPool.Release(item);
    }

    /// <summary>Every view goes back to the pool; a list of rows then shows none (<see cref="SetRows"/> starts again).</summary>
    public void RemoveAllListItems()
    {
        listItemPool.ReleaseAll();
        rowViews.Clear();
        rowCount = firstRow = 0;
        UpdateRowGaps();
    }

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
        spacer.Axis = Horizontal || !Vertical ? 0 : 1;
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


    // ---- rows: a long list of which only the rows in view (and a margin) have views ----

    readonly List<RectTransform> rowViews = new();
    Action<RectTransform, int>? bindRow;
    GameObject? leadGap, tailGap;
    LayoutElement? leadLayout, tailLayout;
    int rowCount, firstRow;
    bool rowsMode, windowDirty;
    Func<int, float>? rowLength;
    // With rows of their own lengths: rowStarts[r] is where row r begins past the leading padding (a row's length
    // plus one spacing per row before it); rowStarts[rowCount] is the length of every row with its spacing.
    float[] rowStarts = [];
    float measuredSpacing;

    /// <summary>Rows of data shown through pooled views (see <see cref="SetRows"/>); 0 when the list holds views only.</summary>
    public int RowCount => rowCount;

    /// <summary>The row the first view in use shows (views follow in row order, <see cref="Items"/> holds them).</summary>
    public int FirstVisibleRow => firstRow;

    /// <summary>Views kept beyond each edge of the viewport, so a fast scroll or a drag never shows an empty place.</summary>
    public int RowMargin { get; set; } = 2;

    /// <summary>
    /// Shows <paramref name="count"/> rows, each the item template's size along the scroll axis (the content's row
    /// or column spacing between them). Only the rows in view and <see cref="RowMargin"/> rows beyond each edge have
    /// a view: as the list scrolls, views of rows that leave go back to the pool and rows that come in take one,
    /// filled by <paramref name="bind"/> (view, row). Two invisible gaps before and after the views stand in for the
    /// rows without one, so the content keeps the full length and the scroll position its meaning.
    /// </summary>
    public void SetRows(int count, Action<RectTransform, int> bind) => SetRows(count, bind, null);

    /// <summary>
    /// Shows <paramref name="count"/> rows as <see cref="SetRows(int, Action{RectTransform, int})"/> does, each row
    /// <paramref name="length"/>(row) long along the scroll axis (a row's height in a column, its width in a row):
    /// every row's place, the content's length, the rows given views and <see cref="ScrollToRow"/> follow those
    /// lengths, and each view's layout element takes its row's length. None: every row is the item template's size.
    /// The lengths are asked again for every row after an insertion or removal (change the data first).
    /// </summary>
    public void SetRows(int count, Action<RectTransform, int> bind, Func<int, float>? length)
    {
        ArgumentNullException.ThrowIfNull(bind);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ReleaseRowViews();
        bindRow = bind;
        rowLength = length;
        rowCount = count;
        firstRow = 0;
        rowsMode = true;
        MeasureRows();
        MakeRowGaps();
        UpdateRowWindow(force: true);
    }

    /// <summary>The length a row takes along the scroll axis: its own with a length function, else the template's.</summary>
    public float RowLength(int row)
    {
        if (rowLength == null)
            return ScrollAxis == 0 ? ListItemPreferredSize.X : ListItemPreferredSize.Y;
        return row >= 0 && row < rowCount ? rowStarts[row + 1] - rowStarts[row] - measuredSpacing : 0f;
    }

    // Rows of their own lengths: their starts, summed once per change of the rows rather than every frame.
    void MeasureRows()
    {
        if (rowLength == null)
            return;
        if (rowStarts.Length < rowCount + 1)
            rowStarts = new float[Math.Max(rowCount + 1, rowStarts.Length * 2)];
        var spacing = measuredSpacing = RowMetrics(ScrollAxis).Spacing;
        rowStarts[0] = 0f;
        for (var r = 0; r < rowCount; r++)
            rowStarts[r + 1] = rowStarts[r] + Math.Max(0f, rowLength(r)) + spacing;
    }

    // Where a row begins past the leading padding (0..rowCount).
    float RowStart(int row, float pitch) => rowLength == null ? row * pitch : rowStarts[Math.Clamp(row, 0, rowCount)];

    // The length of rows from..to-1, one spacing each.
    float RowsLength(int from, int to, float pitch) =>
        rowLength == null ? (to - from) * pitch : RowStart(to, pitch) - RowStart(from, pitch);

    // The open size of a gap standing for a row: the template's, its length along the axis the row's own.
    Vector2 GapSizeOfRow(int row)
    {
        var size = ListItemPreferredSize;
        if (rowLength == null)
            return size;
        return ScrollAxis == 0 ? new Vector2(RowLength(row), size.Y) : new Vector2(size.X, RowLength(row));
    }

    // The row a distance past the leading padding falls in: the last row beginning at or before it (0 when none).
    int RowAtDistance(float distance, float pitch)
    {
        if (rowLength == null)
            return (int)MathF.Floor(distance / pitch);
        int lo = 0, hi = rowCount;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (rowStarts[mid] <= distance)
                lo = mid;
            else
                hi = mid - 1;
        }

        return lo;
    }

    // How many rows begin before a distance past the leading padding.
    int RowsBeginningBefore(float distance, float pitch)
    {
        if (rowLength == null)
            return (int)MathF.Ceiling(distance / pitch);
        int lo = 0, hi = rowCount;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (rowStarts[mid] < distance)
                lo = mid + 1;
            else
                hi = mid;
        }

        return lo;
    }

    /// <summary>Fills every row view again from its row (after the rows' data changed in place).</summary>
    public void RefreshRows()
    {
        for (var i = 0; i < rowViews.Count; i++)
        {
            bindRow?.Invoke(rowViews[i], firstRow + i);
            FitViewToRow(rowViews[i], firstRow + i);
        }
    }

    /// <summary>The row a view in use shows, or -1.</summary>
    public int RowOf(RectTransform view)
    {
        var i = rowViews.IndexOf(view);
        return i < 0 ? -1 : firstRow + i;
    }

    /// <summary>The view showing a row, or none when the row is out of view.</summary>
    public RectTransform? ViewOfRow(int row) =>
        row >= firstRow && row < firstRow + rowViews.Count ? rowViews[row - firstRow] : null;

    /// <summary>
    /// A row inserted before <paramref name="row"/> (0..<see cref="RowCount"/>). In view it takes a view at once,
    /// filled by the bind action; animated, a gap opens first and the view shows once it is open, as an inserted item.
    /// Rows after it keep their views and now count one further.
    /// </summary>
    public void InsertRow(int row, bool immediate)
    {
        RequireRows();
        row = Math.Clamp(row, 0, rowCount);
        rowCount++;
        MeasureRows();
        if (row < firstRow)
        {
            firstRow++;
            KeepViewOver(RowLength(row) + RowMetrics(ScrollAxis).Spacing);
        }
        else if (row <= firstRow + rowViews.Count)
        {
            var at = row - firstRow;
            var child = at < rowViews.Count ? rowViews[at].Transform.SiblingIndex
                : rowViews.Count > 0 ? rowViews[^1].Transform.SiblingIndex + 1
                : LeadIndex() + 1;
            RectTransform view;
            if (immediate)
                BindNewView(view = InsertListItemImmediate(child), row);
            else
                view = InsertListItemAnimated(child, row);
            rowViews.Insert(at, view);
        }

        windowDirty = true;
        UpdateRowGaps();
    }

    /// <summary>
    /// The row a drop at a screen point takes: where a gap next to the child under it is open (one a held finger
    /// opened, say), the gap's row, else the row of that child (see <see cref="GetListIndexForScreenPosition"/>).
    /// </summary>
    public int DropRowAt(Vector2 screenPosition)
    {
        var index = GetListIndexForScreenPosition(screenPosition);
        var previous = GetPreviousActiveListIndex(index);
        var next = GetNextActiveListIndex(index);
        foreach (var spacer in listItemSpacers)
        {
            if (spacer.Expanded && spacer.SiblingIndex >= previous && spacer.SiblingIndex <= next)
                return RowForChildIndex(spacer.SiblingIndex);
        }

        return RowForChildIndex(index);
    }

    /// <summary>A row dropped at a screen point, inserted at <see cref="DropRowAt"/> (fill the row's data there first); that row.</summary>
    public int InsertRow(Vector2 screenPosition, bool immediate)
    {
        var row = DropRowAt(screenPosition);
        InsertRow(row, immediate);
        return row;
    }

    /// <summary>A row removed; in view, its view goes back to the pool (animated, a gap of its size closes).</summary>
    public void RemoveRow(int row, bool immediate)
    {
        RequireRows();
        if (row < 0 || row >= rowCount)
            return;
        var removedLength = RowLength(row) + RowMetrics(ScrollAxis).Spacing;
        var removedGap = GapSizeOfRow(row);
        rowCount--;
        MeasureRows();
        if (row < firstRow)
        {
            firstRow--;
            KeepViewOver(-removedLength);
        }
        else if (row < firstRow + rowViews.Count)
        {
            var view = rowViews[row - firstRow];
            rowViews.RemoveAt(row - firstRow);
            RemoveViewOfList(view, immediate, removedGap);
        }

        windowDirty = true;
        UpdateRowGaps();
    }

    // Rows added (or taken) before the window lengthen (or shorten) the content ahead of the view: the content moves
    // by as much the other way, so the view stays on the rows it showed.
    void KeepViewOver(float length)
    {
        var axis = ScrollAxis;
        ShiftContent(axis == 0 ? new Vector2(-length, 0f) : new Vector2(0f, length));
    }

    /// <summary>The row a child index of the content stands for: the rows whose views lie before it, counted from the first.</summary>
    public int RowForChildIndex(int childIndex)
    {
        var row = firstRow;
        for (var i = 0; i < rowViews.Count && rowViews[i].Transform.SiblingIndex < childIndex; i++)
            row++;
        return row;
    }

    /// <summary>The normalized position along the scroll axis that brings a row's leading edge to the viewport's.</summary>
    public float NormalizedPositionOfRow(int row)
    {
        var axis = ScrollAxis;
        var viewLength = AxisLength(Viewport ?? GameObject.GetComponent<RectTransform>(), axis);
        var (lead, pitch, spacing) = RowMetrics(axis);
        var length = lead + RowStart(rowCount, pitch) - (rowCount > 0 ? spacing : 0f) + TrailPadding(axis);
        var room = length - viewLength;
        if (room <= 0f)
            return axis == 0 ? 0f : 1f;
        var t = Math.Clamp((lead + RowStart(Math.Clamp(row, 0, rowCount), pitch)) / room, 0f, 1f);
        return axis == 0 ? t : 1f - t;
    }

    /// <summary>Scrolls over <paramref name="duration"/> seconds so a row (a page's first row, say) leads the viewport.</summary>
    public void ScrollToRow(int row, float duration, UiEasing? easing = null) =>
        ScrollToPosition(ScrollAxis == 0 ? ScrollDirection.Horizontal : ScrollDirection.Vertical, NormalizedPositionOfRow(row), duration, easing);

    public override void Step(float deltaSeconds)
    {
        base.Step(deltaSeconds);
        UpdateRowWindow(force: false);
    }

    int ScrollAxis => Horizontal || !Vertical ? 0 : 1;

    void RequireRows()
    {
        if (!rowsMode)
            throw new InvalidOperationException("the scroll list shows no rows: call SetRows first");
    }

    static float AxisLength(RectTransform? rect, int axis)
    {
        if (rect == null)
            return 0f;
        var unit = rect.UnitScale[axis];
        return unit != 0f ? rect.ScreenRect.Size[axis] / unit : 0f;
    }

    (float Lead, float Pitch, float Spacing) RowMetrics(int axis)
    {
        var group = ContentRect.GameObject.GetComponent<LinearLayoutGroup>();
        var spacing = group?.Spacing ?? 0f;
        var lead = group == null ? 0f : axis == 0 ? group.PaddingLeft : group.PaddingTop;
        var size = axis == 0 ? ListItemPreferredSize.X : ListItemPreferredSize.Y;
        return (lead, size + spacing, spacing);
    }

    float TrailPadding(int axis)
    {
        var group = ContentRect.GameObject.GetComponent<LinearLayoutGroup>();
        return group == null ? 0f : axis == 0 ? group.PaddingRight : group.PaddingBottom;
    }

    // How far, in content units, the viewport's leading edge (left of a row, top of a column) lies past the content's.
    float ScrolledDistance(int axis)
    {
        var view = Viewport ?? GameObject.GetComponent<RectTransform>();
        var content = ContentRect;
        if (view == null)
            return 0f;
        var unit = content.UnitScale[axis];
        if (unit == 0f)
            return 0f;
        var distance = axis == 0
            ? view.ScreenRect.Min.X - content.ScreenRect.Min.X
            : content.ScreenRect.Max.Y - view.ScreenRect.Max.Y;
        return Math.Max(0f, distance / unit);
    }

    /// <summary>
    /// Gives views to the rows in view and the margin and takes them from the rows that left, then sizes the two
    /// gaps for the rows without a view. A frame whose window of rows did not change touches nothing.
    /// </summary>
    public void UpdateRowWindow(bool force)
    {
        if (!rowsMode || Content == null)
            return;
        var axis = ScrollAxis;
        Engine.Ui.EnsureLayout();
        var (lead, pitch, _) = RowMetrics(axis);
        int first, end;
        if (rowLength == null && pitch <= 0f)
        {
            first = 0;
            end = rowCount;
        }
        else
        {
            var from = ScrolledDistance(axis) - lead;
            var to = from + AxisLength(Viewport ?? GameObject.GetComponent<RectTransform>(), axis);
            first = Math.Clamp(RowAtDistance(from, pitch) - RowMargin, 0, rowCount);
            end = Math.Clamp(RowsBeginningBefore(to, pitch) + RowMargin, first, rowCount);
        }

        if (!force && !windowDirty && first == firstRow && end == firstRow + rowViews.Count)
            return;
        windowDirty = false;

        // Views of rows now out of the window go back to the pool, from either end.
        if (end <= firstRow || first >= firstRow + rowViews.Count)
        {
            ReleaseRowViews();
            firstRow = first;
        }

        while (rowViews.Count > 0 && firstRow < first)
        {
            listItemPool.Release(rowViews[0]);
            rowViews.RemoveAt(0);
            firstRow++;
        }

        while (rowViews.Count > 0 && firstRow + rowViews.Count > end)
        {
            listItemPool.Release(rowViews[^1]);
            rowViews.RemoveAt(rowViews.Count - 1);
        }

        if (rowViews.Count == 0)
            firstRow = first;

        // Rows coming in take views before the first and after the last.
        while (firstRow > first)
        {
            var view = listItemPool.Acquire(ContentRect);
            view.Transform.SiblingIndex = LeadIndex() + 1;
            firstRow--;
            rowViews.Insert(0, view);
            BindNewView(view, firstRow);
        }

        while (firstRow + rowViews.Count < end)
        {
            var view = listItemPool.Acquire(ContentRect);
            view.Transform.SiblingIndex = TailIndex();
            rowViews.Add(view);
            BindNewView(view, firstRow + rowViews.Count - 1);
        }

        UpdateRowGaps();
    }

    // A view fresh from the template may still be switched off as the template is; a row's view is shown.
    void BindNewView(RectTransform view, int row)
    {
        if (!view.GameObject.ActiveSelf)
            view.GameObject.SetActive(true);
        bindRow!(view, row);
        FitViewToRow(view, row);
    }

    // A row of its own length gets it on its view's layout element (added once to a view without one), so the
    // layout places the views where the row starts say.
    void FitViewToRow(RectTransform view, int row)
    {
        if (rowLength == null)
            return;
        var layout = view.GameObject.GetComponent<LayoutElement>() ?? view.GameObject.AddComponent<LayoutElement>()!;
        var length = RowLength(row);
        if (ScrollAxis == 0)
        {
            if (layout.PreferredWidth != length)
                layout.PreferredWidth = length;
        }
        else if (layout.PreferredHeight != length)
        {
            layout.PreferredHeight = length;
        }
    }

    int LeadIndex() => leadGap?.Transform.SiblingIndex ?? -1;

    int TailIndex() => tailGap?.Transform.SiblingIndex ?? ContentRect.Transform.ChildCount;

    void MakeRowGaps()
    {
        if (leadGap != null && tailGap != null)
        {
            leadGap.Transform.SetAsFirstSibling();
            tailGap.Transform.SetAsLastSibling();
            return;
        }

        leadGap = RowGap("RowsBefore", out leadLayout);
        tailGap = RowGap("RowsAfter", out tailLayout);
        leadGap.Transform.SetAsFirstSibling();
    }

    GameObject RowGap(string name, out LayoutElement layout)
    {
        var gap = new GameObject(name, GameObject.Scene);
        gap.AddComponent<RectTransform>();
        layout = gap.AddComponent<LayoutElement>()!;
        gap.SetParent(ContentRect.GameObject, false);
        gap.Transform.SetAsLastSibling();
        return gap;
    }

    // Each gap stands for the rows on its side without a view: their length less one spacing, which the layout
    // puts between the gap and the next view itself; a side without such rows has its gap switched off.
    void UpdateRowGaps()
    {
        if (leadLayout == null || tailLayout == null)
            return;
        var axis = ScrollAxis;
        var (_, pitch, spacing) = RowMetrics(axis);
        var shownEnd = firstRow + rowViews.Count;
        SizeGap(leadGap!, leadLayout, axis, firstRow, RowsLength(0, firstRow, pitch), spacing);
        SizeGap(tailGap!, tailLayout, axis, rowCount - shownEnd, RowsLength(shownEnd, rowCount, pitch), spacing);
    }

    // rowsLength: the rows' lengths with one spacing each.
    static void SizeGap(GameObject gap, LayoutElement layout, int axis, int rows, float rowsLength, float spacing)
    {
        var length = rows > 0 ? rowsLength - spacing : 0f;
        if (axis == 0)
        {
            if (layout.PreferredWidth != length)
                layout.PreferredWidth = length;
        }
        else if (layout.PreferredHeight != length)
        {
            layout.PreferredHeight = length;
        }

        if (gap.ActiveSelf != rows > 0)
            gap.SetActive(rows > 0);
    }

    void ReleaseRowViews()
    {
        foreach (var view in rowViews)
            listItemPool.Release(view);
        rowViews.Clear();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        // A list of rows keeps its own views and gaps under the content; only a list of views takes in what it finds.
        if (Content != null && !rowsMode)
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

        /// <summary>The axis the spacer opens along: 0 across a row (its width), 1 down a column (its height).</summary>
        public int Axis { get; set; }

        /// <summary>The spacer's current size along its axis.</summary>
        public float Size => LayoutElement == null ? 0f : Axis == 0 ? LayoutElement.PreferredWidth : LayoutElement.PreferredHeight;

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

        /// <summary>The size the spacer opens to.</summary>
        public Vector2 OpenSize => preferredSize;

        /// <summary>A new open size; an open or opening spacer moves to it from where it is.</summary>
        public void SetOpenSize(Vector2 size)
        {
            if (size == preferredSize)
                return;
            preferredSize = size;
            if (!expanded)
                return;
            expanded = false;
            SetExpanded(true);
        }

        /// <summary>Opens or closes; a half-open spacer takes half the time, and one under way reverses.</summary>
        public void SetExpanded(bool expand)
        {
            if (expand == expanded || LayoutElement == null)
                return;
            expanded = expand;
            var open = Axis == 0 ? preferredSize.X : preferredSize.Y;
            from = Size;
            to = expand ? open : 0f;
            duration = open > 0f ? MathF.Abs(to - from) / open * transitionTime : 0f;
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
            SetSize(from + (to - from) * UiTween.Ease(UiEasing.QuadInOut, t));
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
                SetSize(to);
            running = false;
            expansionCompleted = null;
            collapseCompleted = null;
            hiddenItem = null;
            GameObject?.SetParent(null, false);
            GameObject?.SetActive(false);
        }

        void SetSize(float size)
        {
            if (Axis == 0)
                LayoutElement!.PreferredWidth = size;
            else
                LayoutElement!.PreferredHeight = size;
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
