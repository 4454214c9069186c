using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;

namespace Orvandel.Game.Tests.Ui;

/// <summary>
/// A scroll list of rows: only the rows in view and a margin have views, taken from and returned to the pool as
/// the list scrolls, each showing its row's content at that row's place.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class FluidScrollListRowsTests : IDisposable
{
    const float RowHeight = 40f;
    const float Spacing = 4f;
    const float Pitch = RowHeight + Spacing;
    const float ViewHeight = 200f;
    const float Time = 0.25f;
    readonly CanvasScope ui = new();
    readonly List<string> data = new();


    public void Dispose() => ui.Dispose();

    /// <summary>
    /// A column 300 by 200 (y 150..350) of rows 40 high (or each <paramref name="heights"/>(row) high), 4 apart,
    /// below a 10 top padding.
    /// </summary>
    FluidScrollList Column(int rows, Func<int, float>? heights = null)
    {
        var template = UiFactory.Create("Row", ui.Canvas.GameObject, Vector2.Zero, Vector2.Zero, new Vector2(300, RowHeight));
        template.GameObject.AddComponent<LayoutElement>()!.PreferredHeight = RowHeight;
        var label = UiFactory.Create("Label", template.GameObject);
        label.Stretch();
        label.GameObject.AddComponent<UiText>();
        template.GameObject.SetActive(false);

        var viewport = UiFactory.Create("Column", ui.Canvas.GameObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, ViewHeight));
        viewport.GameObject.AddComponent<UiImage>();
        var list = viewport.GameObject.AddComponent<FluidScrollList>()!;
        list.Horizontal = false;
        list.MovementType = ScrollMovement.Clamped;
        list.SpacerAnimationTime = Time;
        var content = UiFactory.Create("Content", viewport.GameObject);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        var group = content.GameObject.AddComponent<VerticalLayoutGroup>()!;
        group.Spacing = Spacing;
        group.PaddingTop = 10;
        group.ChildForceExpandWidth = true;
        content.GameObject.AddComponent<ContentSizeFitter>()!.VerticalFit = FitMode.PreferredSize;
        list.Content = content;
        list.ItemTemplate = template;

        data.Clear();
        for (var i = 0; i < rows; i++)
            data.Add("Row " + i);
        list.SetRows(rows, (view, row) => view.GetComponentInChildren<UiText>()!.Text = data[row], heights);
        return list;
    }

    static string TextOf(RectTransform view) => view.GetComponentInChildren<UiText>()!.Text;

    /// <summary>Every view shows its row's text at its row's place, and every row reaching into the viewport has one.</summary>
    void AssertRowsInPlace(FluidScrollList list)
    {
        var content = list.Content!;
        content.ForceUpdate();
        var top = content.ScreenRect.Max.Y - 10f;
        foreach (var view in list.Items)
        {
            var row = list.RowOf(view);
            Assert.True(row >= 0, "a view in use shows no row");
            Assert.Equal(data[row], TextOf(view));
            Assert.Equal(top - row * Pitch, view.ScreenRect.Max.Y, 2);
        }

        var viewport = list.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        for (var row = 0; row < data.Count; row++)
        {
            var rowTop = top - row * Pitch;
            if (rowTop > viewport.Min.Y && rowTop - RowHeight < viewport.Max.Y)
                Assert.NotNull(list.ViewOfRow(row));
        }

        Assert.Equal(10f + data.Count * Pitch - Spacing, content.ScreenRect.Height, 2);
    }

    [Theory]
    [InlineData(50)]
    [InlineData(1000)]
    public void A_scrolled_list_keeps_views_for_the_rows_in_view_only_each_showing_its_row_in_its_place(int rows)
    {
        var list = Column(rows);
        var most = 0;
        foreach (var position in new[] { 1f, 0.999f, 0.75f, 0.5f, 0.31f, 0.02f, 0f, 0.6f, 1f })
        {
            list.VerticalNormalizedPosition = position;
            list.Step(1f / 60);
            AssertRowsInPlace(list);
            most = Math.Max(most, list.Items.Count);
        }

        // Five rows fit the viewport; one more when cut at both edges, and the margin on each side.
        Assert.InRange(most, 5, 6 + 2 * list.RowMargin);
        // The views that left went back to the pool and came out again: no more ever existed than were in use at once.
        // (The content's other two children are the gaps standing for the rows without a view.)
        var made = list.Content!.Transform.ChildCount - 2;
        Assert.InRange(made, most, most + 1);
    }

    [Fact]
    public void Rows_removed_and_inserted_in_and_before_the_view_keep_every_row_in_its_place()
    {
        var list = Column(100);
        list.VerticalNormalizedPosition = 0.5f;
        list.Step(1f / 60);
        var first = list.FirstVisibleRow;
        var shown = first + 3;

        // An animated removal in view: its view goes at once, a gap of its height closes, and the rows under it move up.
        data.RemoveAt(shown);
        list.RemoveRow(shown, immediate: false);
        var gap = Assert.Single(list.SpacersInUse);
        Assert.Equal(RowHeight, gap.Size);
        gap.Step(Time);
        Assert.Empty(list.SpacersInUse);
        list.Step(1f / 60);
        AssertRowsInPlace(list);

        // An insertion before the view shifts the window by one row; one in view opens a gap, then shows its view.
        data.Insert(2, "New 2");
        list.InsertRow(2, immediate: true);
        Assert.Equal(first + 1, list.FirstVisibleRow);
        data.Insert(shown, "New in view");
        list.InsertRow(shown, immediate: false);
        var view = list.ViewOfRow(shown)!;
        Assert.False(view.GameObject.ActiveSelf);
        list.SpacersInUse[0].Step(Time);
        Assert.True(view.GameObject.ActiveSelf);
        Assert.Equal("New in view", TextOf(view));
        list.Step(1f / 60);
        AssertRowsInPlace(list);
        Assert.Equal(101, list.RowCount);
    }

    [Fact]
    public void Rows_inserted_or_removed_before_the_view_leave_the_view_on_the_rows_it_showed()
    {
        var list = Column(100);
        list.VerticalNormalizedPosition = 0.5f;
        list.Step(1f / 60);
        var watched = data[list.FirstVisibleRow + RowMargin(list) + 1];
        float PlaceOfWatched()
        {
            list.Content!.ForceUpdate();
            return list.Items.Single(v => v.GameObject.ActiveSelf && TextOf(v) == watched).ScreenRect.Max.Y;
        }

        var before = PlaceOfWatched();
        data.Insert(2, "New 2");
        list.InsertRow(2, immediate: true);
        list.Step(1f / 60);
        Assert.Equal(before, PlaceOfWatched(), 2);

        data.RemoveAt(0);
        list.RemoveRow(0, immediate: false);
        list.Step(1f / 60);
        Assert.Equal(before, PlaceOfWatched(), 2);
        Assert.Empty(list.SpacersInUse);
        AssertRowsInPlace(list);
    }

    static int RowMargin(FluidScrollList list) => list.RowMargin;

    [Theory]
    // Row r spans y 340 - 44r (top) down to 300 - 44r; the view spans y 150..350.
    [InlineData(320f, 0)]
    [InlineData(298f, 1)]
    [InlineData(247f, 2)]
    [InlineData(213f, 2)]
    public void A_column_maps_a_screen_point_to_the_row_under_it_by_its_height(float y, int row)
    {
        var list = Column(20);
        list.Step(1f / 60);
        Assert.Equal(row, list.RowForChildIndex(list.GetListIndexForScreenPosition(new Vector2(500, y))));
        Assert.Equal(row, list.DropRowAt(new Vector2(380, y)));
    }

    [Theory]
    [InlineData(245f, 2)]
    [InlineData(220f, 3)]
    public void A_finger_in_a_column_opens_the_gap_above_or_below_the_row_by_its_centre(float y, int gapBeforeRow)
    {
        var list = Column(20);
        list.Step(1f / 60);
        list.OnFingerDrag(new Vector2(500, y), overUi: true);
        var gap = Assert.Single(list.SpacersInUse);
        Assert.Equal(gapBeforeRow, list.RowForChildIndex(gap.SiblingIndex));
        gap.Step(Time);
        Assert.Equal(RowHeight, gap.Size);
    }

    [Fact]
    public void A_page_turn_brings_the_pages_first_row_to_the_top_of_the_view()
    {
        var list = Column(1000);
        list.ScrollToRow(500, 0.5f);
        for (var i = 0; i < 40; i++)
            list.Step(1f / 60);

        AssertRowsInPlace(list);
        var view = list.ViewOfRow(500)!;
        var viewport = list.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        Assert.Equal(viewport.Max.Y, view.ScreenRect.Max.Y, 1);
        Assert.Same(view, list.ItemAt(new Vector2(500, viewport.Max.Y - 5)));
        Assert.Equal(500, list.RowOf(list.ItemAt(new Vector2(500, viewport.Max.Y - 5))!));
    }

    [Fact]
    public void A_list_of_rows_refuses_row_edits_before_it_has_rows_and_ignores_rows_out_of_range()
    {
        var list = Column(0);
        list.RemoveRow(0, true);
        list.RemoveRow(-1, true);
        Assert.Equal(0, list.RowCount);
        Assert.Empty(list.Items);

        data.Add("Only");
        list.InsertRow(5, true);
        list.Step(1f / 60);
        AssertRowsInPlace(list);
        Assert.Equal("Only", TextOf(Assert.Single(list.Items)));

        var plain = UiFactory.Create("Plain", ui.Canvas.GameObject).GameObject.AddComponent<FluidScrollList>()!;
        Assert.Throws<InvalidOperationException>(() => plain.InsertRow(0, true));
    }

    /// <summary>
    /// A row 600 wide (x 200..800, y 170..330) of rows each 100 wide (or <paramref name="widths"/>(row) wide), no
    /// spacing.
    /// </summary>
    FluidScrollList Row(int rows, Func<int, float>? widths = null)
    {
        var template = UiFactory.Create("Card", ui.Canvas.GameObject, Vector2.Zero, Vector2.Zero, new Vector2(100, 140));
        var layout = template.GameObject.AddComponent<LayoutElement>()!;
        layout.PreferredWidth = 100;
        layout.PreferredHeight = 140;
        var label = UiFactory.Create("Label", template.GameObject);
        label.Stretch();
        label.GameObject.AddComponent<UiText>();
        template.GameObject.SetActive(false);

        var viewport = UiFactory.Create("Row", ui.Canvas.GameObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 160));
        viewport.GameObject.AddComponent<UiImage>();
        var list = viewport.GameObject.AddComponent<FluidScrollList>()!;
        list.Vertical = false;
        list.MovementType = ScrollMovement.Clamped;
        list.SpacerAnimationTime = Time;
        var content = UiFactory.Create("Content", viewport.GameObject);
        content.AnchorMin = new Vector2(0, 0);
        content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 0.5f);
        content.GameObject.AddComponent<HorizontalLayoutGroup>();
        content.GameObject.AddComponent<ContentSizeFitter>()!.HorizontalFit = FitMode.PreferredSize;
        list.Content = content;
        list.ItemTemplate = template;
        data.Clear();
        for (var i = 0; i < rows; i++)
            data.Add("Card " + i);
        list.SetRows(rows, (view, row) => view.GetComponentInChildren<UiText>()!.Text = data[row], widths);
        return list;
    }

    [Fact]
    public void In_a_long_row_a_drag_reports_the_row_under_it_and_a_drop_in_the_fingers_gap_lands_between_its_neighbours()
    {
        var list = Row(100);
        // Row 40 at the viewport's left edge: rows 40..45 are in view.
        list.HorizontalNormalizedPosition = 4000f / (10000f - 600f);
        list.Step(1f / 60);
        list.Content!.ForceUpdate();
        Assert.Equal(200f, list.ViewOfRow(40)!.ScreenRect.Min.X, 1);

        var seen = new List<int>();
        list.ListItemDragBegin.AddListener((item, _) => seen.Add(list.RowOf(item)));
        list.ListItemDragBegin.AddListener((_, _) => list.IgnoreScrollDrag = true);
        ui.Input.DragAt(ui.Engine.Time.FrameCount + 2, new Vector2(350, 250), new Vector2(340, 250), 4);
        for (var i = 0; i < 10; i++)
            ui.Engine.Advance(1.0 / 60);
        Assert.Equal([41], seen);
        Assert.Equal(200f, list.ViewOfRow(40)!.ScreenRect.Min.X, 1);

        // Over the right half of row 42 (x 400..500) the gap opens after it; the drop fills it as row 43.
        list.OnFingerDrag(new Vector2(480, 250), overUi: true);
        var gap = Assert.Single(list.SpacersInUse);
        gap.Step(Time);
        list.Content.ForceUpdate();
        Assert.Equal(600f, list.ViewOfRow(43)!.ScreenRect.Min.X, 1);

        var at = list.DropRowAt(new Vector2(480, 250));
        Assert.Equal(43, at);
        data.Insert(at, "Dropped");
        list.InsertRow(at, immediate: false);
        Assert.Empty(list.SpacersInUse);
        var dropped = list.ViewOfRow(43)!;
        Assert.True(dropped.GameObject.ActiveSelf);
        Assert.Equal("Dropped", dropped.GetComponentInChildren<UiText>()!.Text);
        list.Step(1f / 60);
        list.Content.ForceUpdate();
        for (var row = 40; row <= 45; row++)
        {
            var view = list.ViewOfRow(row)!;
            Assert.Equal(data[row], view.GetComponentInChildren<UiText>()!.Text);
            Assert.Equal(200f + (row - 40) * 100f, view.ScreenRect.Min.X, 1);
        }
    }

    [Fact]
    public void A_row_inserted_beside_an_open_gap_of_another_row_takes_its_own_place_and_leaves_the_gap()
    {
        var list = Row(100);
        list.HorizontalNormalizedPosition = 4000f / (10000f - 600f);
        list.Step(1f / 60);
        list.OnFingerDrag(new Vector2(480, 250), overUi: true);
        var gap = Assert.Single(list.SpacersInUse);
        gap.Step(Time);

        data.Insert(42, "Before 42");
        list.InsertRow(42, immediate: false);
        // The finger's gap stands for row 43 now: the new row opens a gap of its own before it.
        var view = list.ViewOfRow(42)!;
        Assert.False(view.GameObject.ActiveSelf);
        Assert.Equal(2, list.SpacersInUse.Count);
        Assert.Same(gap, list.SpacersInUse[0]);
        list.SpacersInUse[1].Step(Time);
        Assert.True(view.GameObject.ActiveSelf);
        Assert.Same(gap, Assert.Single(list.SpacersInUse));

        list.OnFingerDrag(new Vector2(480, 250), overUi: false);
        gap.Step(Time);
        Assert.Empty(list.SpacersInUse);
        list.Step(1f / 60);
        list.Content!.ForceUpdate();
        for (var row = 40; row <= 45; row++)
        {
            Assert.Equal(data[row], list.ViewOfRow(row)!.GetComponentInChildren<UiText>()!.Text);
            Assert.Equal(200f + (row - 40) * 100f, list.ViewOfRow(row)!.ScreenRect.Min.X, 1);
        }
    }

    // ---- rows of their own heights ----

    const float Tall = 500f;

    // Each case: the rows' heights, and rows to scroll to (each far enough from the end to reach the view's top).
    public static TheoryData<string, float[], int[]> HeightCases => new()
    {
        { "equal", Enumerable.Repeat(RowHeight, 30).ToArray(), [0, 10, 20] },
        { "mixed", Enumerable.Range(0, 30).Select(r => new[] { 20f, 90f, 40f, 65f, 33f }[r % 5]).ToArray(), [1, 7, 18] },
        { "one very tall", Enumerable.Range(0, 20).Select(r => r == 5 ? Tall : RowHeight).ToArray(), [5, 6, 9] },
        { "empty", [], [] },
    };

    // Where each row begins below the top padding: the heights before it, 4 apart.
    static float[] StartsOf(float[] heights)
    {
        var starts = new float[heights.Length + 1];
        for (var r = 0; r < heights.Length; r++)
            starts[r + 1] = starts[r] + heights[r] + Spacing;
        return starts;
    }

    /// <summary>
    /// Every view shows its row's text at its row's place and height, every row reaching into the viewport has one,
    /// no more than the margin of rows beyond the view on each side has one (one more above, where the top edge falls
    /// in a spacing), and the content is as long as the rows.
    /// </summary>
    static void AssertOwnHeightRowsInPlace(FluidScrollList list, float[] heights, string label)
    {
        var starts = StartsOf(heights);
        var content = list.Content!;
        content.ForceUpdate();
        var top = content.ScreenRect.Max.Y - 10f;
        foreach (var view in list.Items.Where(v => v.GameObject.ActiveSelf))
        {
            var row = list.RowOf(view);
            Assert.True(row >= 0, label + ": a view in use shows no row");
            Assert.Equal(top - starts[row], view.ScreenRect.Max.Y, 2);
            Assert.Equal(heights[row], view.ScreenRect.Height, 2);
        }

        var viewport = list.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        var inView = new List<int>();
        for (var row = 0; row < heights.Length; row++)
        {
            var rowTop = top - starts[row];
            if (rowTop > viewport.Min.Y && rowTop - heights[row] < viewport.Max.Y)
                inView.Add(row);
        }

        foreach (var row in inView)
            Assert.True(list.ViewOfRow(row) != null, $"{label}: row {row} is in view without a view");
        if (inView.Count > 0)
        {
            // The row whose spacing the view's top edge falls in counts as reaching it: one more before.
            Assert.InRange(list.FirstVisibleRow, inView[0] - list.RowMargin - 1, inView[0]);
            Assert.InRange(list.FirstVisibleRow + list.Items.Count - 1, inView[^1], inView[^1] + list.RowMargin);
        }

        var length = heights.Length > 0 ? starts[^1] - Spacing : 0f;
        Assert.Equal(10f + length, content.ScreenRect.Height, 2);
    }

    [Theory]
    [MemberData(nameof(HeightCases))]
    public void Rows_of_their_own_heights_lie_scroll_and_build_by_those_heights(string label, float[] heights, int[] targets)
    {
        var list = Column(heights.Length, row => heights[row]);
        foreach (var position in new[] { 1f, 0.97f, 0.8f, 0.55f, 0.3f, 0.05f, 0f, 0.6f })
        {
            list.VerticalNormalizedPosition = position;
            list.Step(1f / 60);
            AssertOwnHeightRowsInPlace(list, heights, $"{label} at {position}");
        }

        var viewport = list.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        foreach (var target in targets)
        {
            Assert.Equal(heights[target], list.RowLength(target));
            list.ScrollToRow(target, 0.5f);
            for (var i = 0; i < 40; i++)
                list.Step(1f / 60);
            AssertOwnHeightRowsInPlace(list, heights, $"{label} scrolled to {target}");
            Assert.Equal(viewport.Max.Y, list.ViewOfRow(target)!.ScreenRect.Max.Y, 1);
            Assert.Equal(target, list.RowOf(list.ItemAt(new Vector2(500, viewport.Max.Y - 3))!));
        }

        if (heights.Length == 0)
        {
            list.ScrollToRow(3, 0.5f);
            list.Step(1f);
            Assert.Empty(list.Items);
            Assert.Equal(1f, list.NormalizedPositionOfRow(3));
        }
    }

    [Fact]
    public void Rows_of_their_own_heights_inserted_and_removed_keep_the_view_and_open_gaps_of_their_heights()
    {
        var heights = Enumerable.Range(0, 60).Select(r => 20f + r % 4 * 25f).ToList();
        var list = Column(heights.Count, row => heights[row]);
        list.VerticalNormalizedPosition = 0.5f;
        list.Step(1f / 60);
        var watched = data[list.FirstVisibleRow + list.RowMargin + 1];
        float PlaceOfWatched()
        {
            list.Content!.ForceUpdate();
            return list.Items.Single(v => v.GameObject.ActiveSelf && TextOf(v) == watched).ScreenRect.Max.Y;
        }

        // A very tall row added before the view and a short one taken from there: the view stays on its rows.
        var before = PlaceOfWatched();
        data.Insert(2, "Tall");
        heights.Insert(2, Tall);
        list.InsertRow(2, immediate: true);
        list.Step(1f / 60);
        Assert.Equal(before, PlaceOfWatched(), 2);
        data.RemoveAt(0);
        heights.RemoveAt(0);
        list.RemoveRow(0, immediate: true);
        list.Step(1f / 60);
        Assert.Equal(before, PlaceOfWatched(), 2);

        // A row removed in view leaves a gap of its own height; one inserted there opens to its own height.
        var shown = list.RowOf(list.Items.Single(v => TextOf(v) == watched));
        var removedHeight = heights[shown];
        data.RemoveAt(shown);
        heights.RemoveAt(shown);
        list.RemoveRow(shown, immediate: false);
        var gap = Assert.Single(list.SpacersInUse);
        Assert.Equal(removedHeight, gap.Size);
        gap.Step(Time);
        data.Insert(shown, "New in view");
        heights.Insert(shown, 77f);
        list.InsertRow(shown, immediate: false);
        gap = Assert.Single(list.SpacersInUse);
        gap.Step(Time);
        Assert.Empty(list.SpacersInUse);
        list.Step(1f / 60);
        Assert.Equal(77f, list.ViewOfRow(shown)!.ScreenRect.Height, 2);
        AssertOwnHeightRowsInPlace(list, heights.ToArray(), "after the edits");
    }

    [Fact]
    public void A_row_of_cards_of_their_own_widths_lies_scrolls_and_closes_gaps_by_those_widths()
    {
        var widths = Enumerable.Range(0, 40).Select(r => 60f + r % 3 * 70f).ToList();
        var list = Row(widths.Count, row => widths[row]);
        float LeftOf(int row) => widths.Take(row).Sum();
        void AssertInPlace()
        {
            list.Content!.ForceUpdate();
            var left = list.Content.ScreenRect.Min.X;
            foreach (var view in list.Items.Where(v => v.GameObject.ActiveSelf))
            {
                var row = list.RowOf(view);
                Assert.Equal(left + LeftOf(row), view.ScreenRect.Min.X, 1);
                Assert.Equal(widths[row], view.ScreenRect.Width, 1);
            }

            Assert.Equal(widths.Sum(), list.Content.ScreenRect.Width, 1);
        }

        list.ScrollToRow(20, 0.5f);
        for (var i = 0; i < 40; i++)
            list.Step(1f / 60);
        AssertInPlace();
        Assert.Equal(200f, list.ViewOfRow(20)!.ScreenRect.Min.X, 1);

        // A card in view taken away leaves a gap of its own width that closes; the cards after it move left.
        var removed = widths[21];
        data.RemoveAt(21);
        widths.RemoveAt(21);
        list.RemoveRow(21, immediate: false);
        var gap = Assert.Single(list.SpacersInUse);
        Assert.Equal(removed, gap.Size);
        gap.Step(Time);
        list.Step(1f / 60);
        AssertInPlace();
        Assert.Equal(200f + widths[20], list.ViewOfRow(21)!.ScreenRect.Min.X, 1);
    }
    [Fact]
    public void The_gap_a_held_finger_opens_takes_the_dragged_cards_width_or_the_one_given_and_a_drop_fits_its_own()
    {
        // Cards 60, 130 and 200 wide in turn; card 20 (200 wide) at the viewport's left edge (x 200..400).
        var widths = Enumerable.Range(0, 40).Select(r => 60f + r % 3 * 70f).ToList();
        var list = Row(widths.Count, row => widths[row]);
        list.ScrollToRow(20, 0.5f);
        for (var i = 0; i < 40; i++)
            list.Step(1f / 60);
        list.Content!.ForceUpdate();
        Assert.Equal(200f, list.ViewOfRow(20)!.ScreenRect.Min.X, 1);

        // A drag begun on card 20: the finger's gap is that card's width, not the template's.
        list.ListItemDragBegin.AddListener((_, _) => list.IgnoreScrollDrag = true);
        ui.Input.DragAt(ui.Engine.Time.FrameCount + 2, new Vector2(300, 250), new Vector2(290, 250), 4);
        for (var i = 0; i < 10; i++)
            ui.Engine.Advance(1.0 / 60);
        Assert.Equal(20, list.RowOf(list.DraggingListItem!));
        list.OnFingerDrag(new Vector2(220, 250), overUi: true);
        var gap = Assert.Single(list.SpacersInUse);
        gap.Step(Time);
        Assert.Equal(200f, gap.Size, 1);

        // An item carried in from elsewhere names its own width.
        list.OnFingerDrag(new Vector2(220, 250), overUi: false);
        gap.Step(Time);
        Assert.Empty(list.SpacersInUse);
        list.FingerGapLength = 90f;
        list.OnFingerDrag(new Vector2(220, 250), overUi: true);
        gap = Assert.Single(list.SpacersInUse);
        gap.Step(Time);
        Assert.Equal(90f, gap.Size, 1);

        // Dropped there, a card 130 wide: the gap widens to it before the card shows, and the cards lie in place.
        var at = list.DropRowAt(new Vector2(220, 250));
        Assert.Equal(20, at);
        data.Insert(at, "Dropped");
        widths.Insert(at, 130f);
        list.InsertRow(at, immediate: false);
        var dropped = list.ViewOfRow(at)!;
        Assert.False(dropped.GameObject.ActiveSelf);
        Assert.Same(gap, Assert.Single(list.SpacersInUse));
        gap.Step(Time);
        Assert.True(dropped.GameObject.ActiveSelf);
        Assert.Empty(list.SpacersInUse);
        list.Step(1f / 60);
        list.Content.ForceUpdate();
        var left = list.Content.ScreenRect.Min.X;
        foreach (var view in list.Items.Where(v => v.GameObject.ActiveSelf))
        {
            var row = list.RowOf(view);
            Assert.Equal(left + widths.Take(row).Sum(), view.ScreenRect.Min.X, 1);
            Assert.Equal(widths[row], view.ScreenRect.Width, 1);
        }
    }
}
