/*
 * Exercises a pooled, animated scroll list on a headless canvas and checks it through its public
 * state. Most tests build a list with List or Row, insert, remove or drag items, then move time on
 * by hand and look at Items, SpacersInUse and the items' active flags. Time moves in three ways:
 * directly through a spacer's Step, through a frame event on the shared game loop invoker, or
 * through engine frames with scripted input in RunTo. The invoker is process-wide, which is why
 * the class belongs to the process state collection. Widths follow from a 100-wide template and a
 * 0.25 second spacer animation.
 */
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;

namespace Orvandel.Game.Tests.Ui;

/// <summary>The pooled scroll list's items and spacers: animated insertions and removals and the spacer limit.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class FluidScrollListTests : IDisposable
{
    const float Time = 0.25f;
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so a canvas is never shared
    /// between cases, and Dispose tears it down after each one.
    /// </summary>
    readonly CanvasScope ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Builds a list whose template prefers 100 x 140 inside a centred 600 x 160 viewport. Content
    /// and ItemTemplate must be set before the first insertion, because items are made from the one
    /// and placed in the other.
    /// </summary>
    FluidScrollList List(int items)
    {
        var template = UiFactory.Create("Card", ui.Canvas.GameObject, Vector2.Zero, Vector2.Zero, new Vector2(100, 140));
        var layout = template.GameObject.AddComponent<LayoutElement>()!;
        layout.PreferredWidth = 100;
        layout.PreferredHeight = 140;
        var viewport = UiFactory.Create("List", ui.Canvas.GameObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 160));
        var list = viewport.GameObject.AddComponent<FluidScrollList>()!;
        list.Content = UiFactory.Create("Content", viewport.GameObject);
        list.ItemTemplate = template;
        list.SpacerAnimationTime = Time;
        // The flag true inserts without animation, so a test starts with its items visible and no
        // spacer in use.
        for (var i = 0; i < items; i++)
            list.InsertListItem(true);
        return list;
    }

    static void StepAll(FluidScrollList list, float seconds)
    {
        // Iterates over a copy because a spacer that finishes during Step leaves SpacersInUse, and
        // changing the collection while enumerating it would break the loop.
        foreach (var spacer in list.SpacersInUse.ToArray())
            spacer.Step(seconds);
    }

    /// <summary>
    /// The new item takes index 1 at once but stays inactive, with its spacer right after it at
    /// index 2. Half the time gives half the width, 50 of 100; the second half completes the gap,
    /// which swaps the spacer for the item.
    /// </summary>
    [Fact]
    public void An_animated_insertion_hides_the_item_while_its_gap_opens_then_shows_it_and_frees_the_gap()
    {
        var list = List(3);
        var item = list.InsertListItem(1, false);
        var spacer = Assert.Single(list.SpacersInUse);
        Assert.False(item.GameObject.ActiveSelf);
        Assert.Equal(1, item.Transform.SiblingIndex);
        Assert.Equal(2, spacer.SiblingIndex);

        spacer.Step(Time / 2);
        Assert.Equal(50f, spacer.Width, 3);
        Assert.False(item.GameObject.ActiveSelf);

        spacer.Step(Time / 2);
        Assert.True(item.GameObject.ActiveSelf);
        Assert.Empty(list.SpacersInUse);
        // A freed spacer is switched off and detached from the content, so it no longer takes part
        // in the row's layout while it waits in the pool.
        Assert.False(spacer.GameObject!.ActiveSelf);
        Assert.Null(spacer.GameObject.Parent);
        Assert.Equal(4, list.Items.Count);
    }

    /// <summary>
    /// The preferred size is settled per axis: a layout element's value wins and the template's own
    /// size fills in the other axis. In the second case the width is 130 from the layout, not 80,
    /// while the height stays 90 from the size.
    /// </summary>
    [Theory]
    // A template built from a layout source: only its size, or a layout element that sets one axis.
    [InlineData("""{"root": {"name": "Card", "size": [120, 90]}}""", 120f, 90f)]
    [InlineData("""{"root": {"name": "Card", "size": [80, 90], "layout": {"width": 130}}}""", 130f, 90f)]
    [InlineData("""{"root": {"name": "Card", "size": [120, 60], "layout": {"height": 150}}}""", 120f, 150f)]
    public void A_list_of_layout_built_items_opens_its_gaps_to_the_items_size(string source, float width, float height)
    {
        var problems = new List<UiLayoutSource.Problem>();
        var template = UiLayoutSource.Build(source, "card", ui.Engine.ActiveScene, ui.Canvas.GameObject, problems)!.GetComponent<RectTransform>()!;
        Assert.Empty(problems);
        // The two items already in the list come from the 100 x 140 template. Only the size read
        // after the swap, and the insertion that follows, use the new one.
        var list = List(2);
        list.ItemTemplate = template;
        Assert.Equal(new Vector2(width, height), list.ListItemPreferredSize);

        var item = list.InsertListItem(1, false);
        var spacer = Assert.Single(list.SpacersInUse);
        Assert.False(item.GameObject.ActiveSelf);
        spacer.Step(Time / 2);
        Assert.Equal(width / 2, spacer.Width, 3);
        spacer.Step(Time / 2);
        Assert.True(item.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The gap at index 2 stands for the space a dragged item has already opened. An insertion
    /// there uses up that gap instead of opening a second one, so the item is visible without any
    /// step and the spacer goes back to the pool.
    /// </summary>
    [Fact]
    public void An_insertion_next_to_an_open_gap_shows_the_item_at_once_in_its_place()
    {
        var list = List(4);
        var gap = list.AcquireListItemSpacer();
        gap.SetupTween(list.Content!, 2, list.ListItemPreferredSize, Time, true);

        var item = list.InsertListItem(2, false);
        Assert.True(item.GameObject.ActiveSelf);
        Assert.Equal(2, item.Transform.SiblingIndex);
        Assert.Empty(list.SpacersInUse);
        Assert.Null(gap.GameObject!.Parent);
    }

    /// <summary>
    /// Removal runs the insertion backwards: the spacer starts at the item's full 100 x 140 in the
    /// item's old place and shrinks, so the neighbours do not jump.
    /// </summary>
    [Fact]
    public void An_animated_removal_hides_the_item_at_once_and_a_gap_of_its_size_closes()
    {
        var list = List(3);
        var item = list.Items[1];
        list.RemoveListItem(item, false);
        Assert.False(item.GameObject.ActiveSelf);
        var spacer = Assert.Single(list.SpacersInUse);
        Assert.Equal(1, spacer.SiblingIndex);
        Assert.Equal(100f, spacer.Width);
        Assert.Equal(140f, spacer.LayoutElement!.PreferredHeight);

        // The two steps add up to the full time. The spacer must still be in use at 99 percent and
        // be released only when the closing is complete.
        spacer.Step(Time * 0.99f);
        Assert.Single(list.SpacersInUse);
        spacer.Step(Time * 0.01f);
        Assert.Empty(list.SpacersInUse);
        Assert.Equal(2, list.Items.Count);
    }

    /// <summary>
    /// Closing time depends on how far the gap is open. From width 50 it needs half of the 0.25
    /// seconds, so it is still moving after 0.45 of the time and shut after a further 0.05.
    /// </summary>
    [Fact]
    public void A_half_open_gap_closes_in_half_the_time()
    {
        var list = List(2);
        var spacer = list.AcquireListItemSpacer();
        // With false as the last argument the spacer starts closed, and SetExpanded(true) then
        // starts the opening.
        spacer.SetupTween(list.Content!, 1, list.ListItemPreferredSize, Time, false);
        spacer.SetExpanded(true);
        spacer.Step(Time / 2);
        Assert.Equal(50f, spacer.Width, 3);

        spacer.SetExpanded(false);
        spacer.Step(Time * 0.45f);
        Assert.True(spacer.IsInTransition);
        spacer.Step(Time * 0.05f);
        Assert.False(spacer.IsInTransition);
        Assert.Equal(0f, spacer.Width);
        Assert.Empty(list.SpacersInUse);
    }

    /// <summary>
    /// The pool is capped at five spacers. When a sixth is needed the oldest one in use is taken,
    /// restarted at full width and moved to the end of SpacersInUse, so that list runs from oldest
    /// to newest use.
    /// </summary>
    [Fact]
    public void Six_animated_removals_use_five_spacers_and_the_sixth_takes_over_the_first()
    {
        var list = List(6);
        // The copy keeps the items reachable by their starting positions while the removals change
        // Items.
        var items = list.Items.ToArray();
        list.RemoveListItem(items[0], false);
        var first = list.SpacersInUse[0];
        for (var i = 1; i < 6; i++)
            list.RemoveListItem(items[i], false);

        Assert.Equal(FluidScrollList.SpacerCount, list.SpacersMade);
        Assert.Equal(5, list.SpacersInUse.Count);
        Assert.Same(first, list.SpacersInUse[^1]);
        Assert.Equal(100f, first.Width);

        for (var i = 0; i < 2; i++)
            StepAll(list, Time);
        Assert.Empty(list.SpacersInUse);
        Assert.Empty(list.Items);
        Assert.Equal(5, list.SpacersMade);
    }

    /// <summary>
    /// The insertion holds one spacer and the five removals ask for five more, six in total, so the
    /// last removal takes over the insertion's gap. The item hidden behind that gap must then be
    /// shown at once, or it would stay invisible for good once its expansion action was dropped.
    /// </summary>
    [Fact]
    public void A_taken_over_spacer_drops_its_old_expansion_action_and_shows_the_item_it_hid()
    {
        var list = List(5);
        var originals = list.Items.ToArray();
        var inserted = list.InsertListItem(0, false);
        var gap = list.SpacersInUse[0];
        Assert.True(gap.HasExpansionAction);
        Assert.False(inserted.GameObject.ActiveSelf);

        foreach (var item in originals)
            list.RemoveListItem(item, false);
        Assert.Same(gap, list.SpacersInUse[^1]);
        Assert.False(gap.HasExpansionAction);
        Assert.True(inserted.GameObject.ActiveSelf);
        Assert.False(gap.Expanded);

        for (var i = 0; i < 2; i++)
            StepAll(list, Time);
        Assert.Empty(list.SpacersInUse);
        Assert.True(inserted.GameObject.ActiveSelf);
        Assert.Equal([inserted], list.Items);
    }

    /// <summary>
    /// When no active child lies on a side, the index itself comes back: with only the middle of
    /// three active, index 1 gives 1 and 1. The index may also equal the child count, as in the
    /// last case, where 2 of 2 gives previous 1 and next 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { true, true, true }, 1, 0, 2)]
    [InlineData(new[] { true, false, true }, 1, 0, 2)]
    [InlineData(new[] { false, true, false }, 1, 1, 1)]
    [InlineData(new[] { true, false, false }, 2, 0, 2)]
    [InlineData(new[] { true, true }, 0, 0, 1)]
    [InlineData(new[] { true, true }, 2, 1, 2)]
    public void Neighbouring_active_indexes_skip_hidden_children(bool[] active, int index, int previous, int next)
    {
        var list = List(active.Length);
        for (var i = 0; i < active.Length; i++)
            list.Items[i].GameObject.SetActive(active[i]);
        Assert.Equal(previous, list.GetPreviousActiveListIndex(index));
        Assert.Equal(next, list.GetNextActiveListIndex(index));
    }

    /// <summary>
    /// Right edges are inclusive: 300 still belongs to item 0 and 301 to item 1. The hidden item 2
    /// is passed over, so 401 gives 3, and a position beyond the last edge at 500 gives the child
    /// count, 4.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(250f, 0)]
    [InlineData(300f, 0)]
    [InlineData(301f, 1)]
    [InlineData(400f, 1)]
    [InlineData(401f, 3)]
    [InlineData(500f, 3)]
    [InlineData(501f, 4)]
    [InlineData(900f, 4)]
    // The viewport spans x 200..800; the row's items are 100 wide from its left
    // edge; the third is hidden and the fourth takes its place.
    public void A_screen_x_maps_to_the_first_active_child_whose_right_edge_is_not_left_of_it(float x, int expected)
    {
        var list = List(4);
        list.Content!.AnchorMin = new Vector2(0, 0);
        list.Content.AnchorMax = new Vector2(0, 1);
        list.Content.Pivot = new Vector2(0, 0.5f);
        list.Content.SizeDelta = new Vector2(400, 0);
        list.Content.AnchoredPosition = Vector2.Zero;
        // The offsets are 0, 100, 200 and 200, which puts the fourth item on the hidden third
        // one's place, at screen x 400 to 500.
        for (var i = 0; i < 4; i++)
            list.Items[i].AnchoredPosition = new Vector2(100 * Math.Min(i, 2), 0);
        list.Items[2].GameObject.SetActive(false);
        Assert.Equal(expected, list.GetListIndexForScreenPosition(new Vector2(x, 250)));
    }

    [Fact]
    public void An_empty_content_maps_every_position_to_index_zero()
    {
        var list = List(0);
        Assert.Equal(0, list.GetListIndexForScreenPosition(new Vector2(500, 250)));
    }

    /// <summary>
    /// The frame event carries seconds straight to the spacers: 0.125 of 0.25 leaves width 50. The
    /// second half destroys the list while spacers are still moving, then raises the event again; a
    /// spacer still listening would be stepped after its game object had gone.
    /// </summary>
    [Fact]
    public void Spacers_move_on_the_game_loop_frame_time_in_seconds_and_stop_listening_when_the_list_goes()
    {
        var list = List(3);
        var item = list.Items[0];
        list.RemoveListItem(item, false);
        var spacer = list.SpacersInUse[0];
        GameLoopEventInvoker.Instance.InvokeEvent(UpdateEvent.FrameUpdate, Time / 2);
        Assert.Equal(50f, spacer.Width, 3);

        list.RemoveListItem(list.Items[0], false);
        var second = list.SpacersInUse[^1];
        list.GameObject.DestroyNow();
        GameLoopEventInvoker.Instance.InvokeEvent(UpdateEvent.FrameUpdate, Time);
        Assert.Null(second.GameObject);
        Assert.Null(spacer.GameObject);
    }

    /// <summary>
    /// The stranger is a child of the content but is not in Items, and membership of Items is what
    /// decides whether a removal happens.
    /// </summary>
    [Fact]
    public void Removing_an_item_the_list_does_not_hold_does_nothing_and_releasing_a_free_spacer_is_ignored()
    {
        var list = List(2);
        var stranger = UiFactory.Create("Stranger", list.Content!.GameObject);
        list.RemoveListItem(stranger, false);
        Assert.Empty(list.SpacersInUse);
        Assert.True(stranger.GameObject.ActiveSelf);

        // If the second release put the spacer into the pool again, the two acquisitions that
        // follow would hand out the same spacer twice.
        var spacer = list.AcquireListItemSpacer();
        list.ReleaseListItemSpacer(spacer);
        list.ReleaseListItemSpacer(spacer);
        Assert.Same(spacer, list.AcquireListItemSpacer());
        Assert.NotSame(spacer, list.AcquireListItemSpacer());
    }
    // ---- item drags and the gap under a finger ----

    /// <summary>A list of 100-wide items laid out from the viewport's left edge (x 200..800, y 170..330), six of them.</summary>
    FluidScrollList Row()
    {
        // Six items of 100 fill the 600-wide viewport exactly, so item i spans x from 200 + 100 *
        // i to 300 + 100 * i until the row scrolls or a gap opens.
        var list = List(6);
        list.GameObject.AddComponent<UiImage>();
        list.Horizontal = true;
        list.Vertical = false;
        var content = list.Content!;
        content.AnchorMin = new Vector2(0, 0);
        content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 0.5f);
        content.AnchoredPosition = Vector2.Zero;
        content.GameObject.AddComponent<HorizontalLayoutGroup>();
        content.GameObject.AddComponent<ContentSizeFitter>()!.HorizontalFit = FitMode.PreferredSize;
        // Lays the row out now, so that tests can aim at screen positions before a frame has run.
        content.ForceUpdate();
        return list;
    }

    /// <summary>
    /// Advances in steps of a sixtieth of a second until the frame counter reaches the given
    /// number, and does nothing if it is already there. Input has to be scripted before the frames
    /// that should play it.
    /// </summary>
    void RunTo(int frame)
    {
        while (ui.Engine.Time.FrameCount < frame)
            ui.Engine.Advance(1.0 / 60);
    }

    /// <summary>
    /// Logs the drag events in the order they arrive, with the item's sibling index at that moment,
    /// so a test can check both sequence and target.
    /// </summary>
    sealed class ItemEvents
    {
        public List<string> Seen { get; } = new();

        public ItemEvents(FluidScrollList list)
        {
            list.ListItemDragBegin.AddListener((item, _) => Seen.Add("begin " + item.Transform.SiblingIndex));
            list.ListItemDragUpdate.AddListener((item, _) => Seen.Add("update " + item.Transform.SiblingIndex));
            list.ListItemDragEnd.AddListener((item, _) => Seen.Add("end " + item.Transform.SiblingIndex));
        }
    }

    /// <summary>
    /// The press at x 350 lies on item 1, which spans 300 to 400. The finger ends at 150, outside
    /// the viewport, yet the item fixed at the start is the one reported to the end.
    /// </summary>
    [Fact]
    public void A_drag_begun_on_an_item_reports_that_item_throughout_while_the_row_scrolls()
    {
        var list = Row();
        var events = new ItemEvents(list);
        ui.Input.DragAt(2, new Vector2(350, 250), new Vector2(150, 250), 5);
        RunTo(10);

        Assert.Equal("begin 1", events.Seen[0]);
        Assert.Equal("end 1", events.Seen[^1]);
        Assert.Contains("update 1", events.Seen);
        // DraggingListItem still names the item after the drag has ended; IsDraggingItem is the
        // one that tells whether a drag is under way.
        Assert.Same(list.Items[1], list.DraggingListItem);
        Assert.True(list.Content!.AnchoredPosition.X < -50f, $"the row stayed at {list.Content.AnchoredPosition}");
        Assert.False(list.IsDraggingItem);
    }

    [Fact]
    public void Stopping_the_rows_scroll_mid_drag_freezes_it_while_the_item_events_go_on()
    {
        var list = Row();
        var events = new ItemEvents(list);
        var frozenAt = Vector2.Zero;
        list.ListItemDragUpdate.AddListener((_, _) =>
        {
            // Acts on the first update only, so frozenAt keeps the position at which scrolling
            // stopped and later updates cannot overwrite it.
            if (list.IgnoreScrollDrag)
                return;
            list.IgnoreScrollDrag = true;
            frozenAt = list.Content!.AnchoredPosition;
        });
        ui.Input.DragAt(2, new Vector2(350, 250), new Vector2(150, 250), 8);
        RunTo(14);

        Assert.False(list.Dragging);
        Assert.True(events.Seen.Count(e => e == "update 1") >= 5);
        Assert.Equal("end 1", events.Seen[^1]);
        Assert.Equal(frozenAt.X, list.Content!.AnchoredPosition.X, 1);
    }

    [Fact]
    public void A_drag_begun_past_the_items_reports_no_item_and_only_scrolls()
    {
        var list = Row();
        // Removing from the end keeps index 4 valid for the second call. The four items left span
        // 200 to 600, so the press at 750 is inside the viewport but on no item.
        list.RemoveListItem(list.Items[5], true);
        list.RemoveListItem(list.Items[4], true);
        list.Content!.ForceUpdate();
        var events = new ItemEvents(list);
        ui.Input.DragAt(2, new Vector2(750, 250), new Vector2(700, 250), 4);
        RunTo(10);
        Assert.Empty(events.Seen);
        Assert.Null(list.DraggingListItem);
    }

    [Fact]
    public void A_finger_over_the_row_opens_one_gap_where_a_drop_would_land_and_leaving_closes_it()
    {
        var list = Row();
        // Over the right half of the second item: the gap opens after it.
        list.OnFingerDrag(new Vector2(380, 250), overUi: true);
        var gap = Assert.Single(list.SpacersInUse);
        Assert.Equal(2, gap.SiblingIndex);
        Assert.True(gap.Expanded);

        // A little further the same gap stays; over the fifth item's left half another opens and the first closes.
        list.OnFingerDrag(new Vector2(390, 250), overUi: true);
        Assert.Single(list.SpacersInUse);
        // Opening the gap fully moves the later items right by 100, so x 710 falls in the left
        // half of the fifth item, now at 700 to 800. Without this step it would be over the sixth.
        StepAll(list, Time);
        list.OnFingerDrag(new Vector2(710, 250), overUi: true);
        Assert.Equal(2, list.SpacersInUse.Count);
        Assert.False(gap.Expanded);
        Assert.True(list.SpacersInUse[1].Expanded);

        // Not over the interface, or outside the row: every gap closes and returns to the pool once shut.
        list.OnFingerDrag(new Vector2(710, 250), overUi: false);
        Assert.All(list.SpacersInUse, s => Assert.False(s.Expanded));
        StepAll(list, Time);
        Assert.Empty(list.SpacersInUse);

        // A drop where the gap was open fills it.
        list.OnFingerDrag(new Vector2(380, 250), overUi: true);
        StepAll(list, Time);
        var item = list.InsertListItem(new Vector2(380, 250), false);
        Assert.True(item.GameObject.ActiveSelf);
        Assert.Empty(list.SpacersInUse);
    }

    /// <summary>
    /// Spacing is off by default, so the first drag leaves the row untouched although it covers the
    /// same path as the second.
    /// </summary>
    [Fact]
    public void Only_switching_spacing_on_listens_to_fingers_and_a_held_finger_then_opens_a_gap()
    {
        var list = Row();
        ui.Input.DragAt(2, new Vector2(380, 250), new Vector2(390, 250), 3);
        RunTo(8);
        Assert.Empty(list.SpacersInUse);

        list.EnableSpacingOnDrag = true;
        ui.Input.DragAt(10, new Vector2(380, 250), new Vector2(390, 250), 3);
        RunTo(13);
        Assert.NotEmpty(list.SpacersInUse);

        // There is no assertion after this: the test passes if the remaining frames run without an
        // exception once the list is gone.
        list.EnableSpacingOnDrag = false;
        list.GameObject.DestroyNow();
        RunTo(20);
    }
}
