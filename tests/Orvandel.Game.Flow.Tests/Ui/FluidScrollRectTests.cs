/*
 * Exercises two scroll views on a headless canvas: one that runs timed scrolls and pins rows to
 * its edges, and one that adds page turns triggered by drag distance. View builds the same
 * viewport, content and rows for the tests, starting at the top left. Tests then drive a view
 * through Step, TrackDrag and Release, or through the shared game loop event, and read normalized
 * positions, flags and callback counters. Vertical position 1 is the top and 0 the bottom;
 * horizontal 0 is the left and 1 the right. A page turn starts a timed scroll, so drag tests also
 * have to step time before the next turn can count.
 */
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using Dir = BrenkCommon.Client.UI.FluidDirectionalScrollRect.SnapDirection;

namespace Orvandel.Game.Tests.Ui;

/// <summary>Timed scrolls, page turns and pinned rows of the framework's scroll views on a headless canvas.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class FluidScrollRectTests : IDisposable
{
    readonly CanvasScope ui = new(1000, 1000);

    public void Dispose() => ui.Dispose();

    /// <summary>A 200 x 300 viewport over a 600 x 900 content with ten rows of 90.</summary>
    T View<T>(GameObject? parent = null) where T : FluidScrollRect, new()
    {
        // The content exceeds the viewport by 400 across and 600 down, so both axes can scroll.
        // Passing a parent nests one view inside another's content.
        var viewport = UiFactory.Create("Viewport", parent ?? ui.Canvas.GameObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 300));
        var view = viewport.GameObject.AddComponent<T>()!;
        var content = UiFactory.Create("Content", viewport.GameObject, new Vector2(0, 1), Vector2.Zero, new Vector2(600, 900));
        content.Pivot = new Vector2(0, 1);
        for (var i = 0; i < 10; i++)
        {
            var row = UiFactory.Create("Row" + i, content.GameObject, new Vector2(0, 1), new Vector2(0, -90 * i), new Vector2(600, 90));
            row.Pivot = new Vector2(0, 1);
        }
        // Content and viewport go in before the normalized positions, which only have a meaning
        // relative to the two sizes. Without inertia, the view moves only when a test makes it.
        view.Content = content;
        view.Viewport = viewport;
        view.MovementType = ScrollMovement.Clamped;
        view.Inertia = false;
        view.VerticalNormalizedPosition = 1f;
        view.HorizontalNormalizedPosition = 0f;
        return view;
    }

    /// <summary>
    /// The target 1.4 is clamped to 1. Four steps of 0.25 cover the one second and put the view on
    /// its target, but the finish event has not been sent yet; it comes on a later step, and
    /// further steps do not repeat it.
    /// </summary>
    [Fact]
    public void A_timed_scroll_clamps_its_target_ends_on_it_and_reports_once()
    {
        var view = View<FluidScrollRect>();
        var finished = 0;
        view.OnScrollFinished.AddListener(() => finished++);

        view.ScrollToPosition(FluidScrollRect.ScrollDirection.Horizontal, 1.4f, 1f);
        Assert.True(view.Scrolling);
        Assert.Equal(UiEasing.QuadInOut, view.CurrentEasing);
        for (var i = 0; i < 4; i++)
            view.Step(0.25f);
        Assert.Equal(1f, view.HorizontalNormalizedPosition, 3);
        Assert.Equal(0, finished);

        view.Step(0.25f);
        view.Step(0.25f);
        view.Step(0.25f);
        Assert.Equal(1, finished);
        Assert.False(view.Scrolling);
        Assert.Equal(1f, view.VerticalNormalizedPosition, 3);
    }

    /// <summary>
    /// Without an easing the scroll uses QuadInOut, which at a quarter of the time has covered 2 *
    /// 0.25 * 0.25 = 0.125 of the way; Linear has covered 0.25. Scrolling down from 1, the view
    /// stands at 0.875 or 0.75.
    /// </summary>
    [Theory]
    [InlineData(null, 0.125f)]
    [InlineData(UiEasing.Linear, 0.25f)]
    public void A_timed_scroll_follows_its_easing(UiEasing? easing, float quarterWay)
    {
        var view = View<FluidScrollRect>();
        view.ScrollToTop(0f);
        // A zero-length scroll is carried out by a step too, so it is finished off here before the
        // measured one starts.
        view.Step(0f);
        view.ScrollToBottom(1f, easing);
        view.Step(0.25f);
        Assert.Equal(1f - quarterWay, view.VerticalNormalizedPosition, 3);
    }

    /// <summary>
    /// A disabled view takes no part in the frame event: the second scroll leaves the position
    /// where the first had brought it, at 0.25.
    /// </summary>
    [Fact]
    public void An_enabled_view_steps_on_the_game_loop_frame_time_in_seconds()
    {
        var view = View<FluidScrollRect>();
        view.ScrollToRight(1f, UiEasing.Linear);
        GameLoopEventInvoker.Instance.InvokeEvent(UpdateEvent.FrameUpdate, 0.25f);
        Assert.Equal(0.25f, view.HorizontalNormalizedPosition, 3);

        view.Enabled = false;
        view.ScrollToRight(1f, UiEasing.Linear);
        GameLoopEventInvoker.Instance.InvokeEvent(UpdateEvent.FrameUpdate, 0.25f);
        Assert.Equal(0.25f, view.HorizontalNormalizedPosition, 3);
    }

    /// <summary>
    /// Disabling drops the running scroll rather than pausing it. The six steps after enabling add
    /// up to 1.5 seconds, more than the 0.75 that was left, so a scroll that had survived would
    /// have sent its event.
    /// </summary>
    [Fact]
    public void Disabling_during_a_timed_scroll_sends_no_finish_event()
    {
        var view = View<FluidScrollRect>();
        var finished = 0;
        view.OnScrollFinished.AddListener(() => finished++);
        view.ScrollToRight(1f);
        view.Step(0.25f);
        view.Enabled = false;
        view.Enabled = true;
        for (var i = 0; i < 6; i++)
            view.Step(0.25f);
        Assert.Equal(0, finished);
        Assert.False(view.Scrolling);
    }

    /// <summary>
    /// Direction names tell which page comes in, not where the finger goes: a drag to the left,
    /// with negative x, turns to the page on the right.
    /// </summary>
    public static TheoryData<float, float, Dir> PageTurns => new()
    {
        { -5, 0, Dir.Right },
        { 5, 0, Dir.Left },
        { 0, -5, Dir.Up },
        { 0, 5, Dir.Down },
    };

    /// <summary>
    /// Five steps of 5 add up to exactly 25, which does not yet pass the distance; the sixth makes
    /// 30 and turns the page. After that the sum is reset and the remaining four steps are ignored
    /// until the finger is released.
    /// </summary>
    [Theory]
    [MemberData(nameof(PageTurns))]
    public void A_drag_past_the_distance_turns_the_page_at_the_step_that_passes_it_and_ignores_the_rest(float dx, float dy, Dir expected)
    {
        var view = View<FluidDirectionalScrollRect>();
        view.DistToSnap = 25f;
        var fired = new List<(Dir Dir, int Step)>();
        // The callbacks capture this variable, not its value, so each one records the step at
        // which it fires. That is why the loop below counts with it instead of declaring its own.
        var step = 0;
        foreach (var dir in Enum.GetValues<Dir>())
        {
            var d = dir;
            view.AddAction(d, false, () => fired.Add((d, step)));
        }

        for (step = 1; step <= 10; step++)
            view.TrackDrag(new Vector2(dx, dy));

        // Filters by direction because one drag can fire more than one action; a drag to the left
        // also runs LeftToCenter.
        var turn = Assert.Single(fired, f => f.Dir == expected);
        Assert.Equal(6, turn.Step);
        Assert.True(view.WaitingForRelease);
        Assert.Equal(Vector2.Zero, view.CumulativeScrollDist);
        Assert.True(view.Scrolling);
    }

    [Fact]
    public void A_finger_moving_left_also_runs_the_centring_action_from_the_left()
    {
        var view = View<FluidDirectionalScrollRect>();
        view.DistToSnap = 25f;
        var fired = new List<Dir>();
        view.AddAction(Dir.LeftToCenter, false, () => fired.Add(Dir.LeftToCenter));
        view.AddAction(Dir.RightToCenter, false, () => fired.Add(Dir.RightToCenter));
        view.TrackDrag(new Vector2(-30, 0));
        Assert.Equal([Dir.LeftToCenter], fired);
        // Eight steps of 0.1 are enough for the snap to end at 0.5, the middle of the horizontal
        // range.
        for (var i = 0; i < 8; i++)
            view.Step(0.1f);
        Assert.Equal(0.5f, view.HorizontalNormalizedPosition, 3);
    }

    /// <summary>
    /// Three steps leave a sum of 15 that a release does not clear, so the next three bring it to
    /// 20, 25 and 30 and the last one turns the page. After a turn the sum starts from zero and six
    /// steps are needed again.
    /// </summary>
    [Fact]
    public void After_release_the_next_drag_counts_from_zero_while_an_unturned_sum_carries_over()
    {
        var view = View<FluidDirectionalScrollRect>();
        view.DistToSnap = 25f;
        var turns = 0;
        view.AddAction(Dir.Right, false, () => turns++);

        for (var i = 0; i < 3; i++)
            Assert.False(view.TrackDrag(new Vector2(-5, 0)));
        view.Release();
        Assert.False(view.TrackDrag(new Vector2(-5, 0)));
        Assert.False(view.TrackDrag(new Vector2(-5, 0)));
        Assert.True(view.TrackDrag(new Vector2(-5, 0)));
        Assert.Equal(1, turns);

        view.Release();
        // Lets the page scroll finish first, since drags are not counted while a timed scroll is
        // running.
        for (var i = 0; i < 12; i++)
            view.Step(0.1f);
        for (var i = 0; i < 5; i++)
            Assert.False(view.TrackDrag(new Vector2(-5, 0)));
        Assert.True(view.TrackDrag(new Vector2(-5, 0)));
        Assert.Equal(2, turns);
    }

    [Fact]
    public void A_mostly_vertical_step_does_not_turn_a_horizontal_page_and_a_timed_scroll_blocks_counting()
    {
        var view = View<FluidDirectionalScrollRect>();
        view.DistToSnap = 25f;
        var turns = 0;
        view.AddAction(Dir.Right, false, () => turns++);
        view.TrackDrag(new Vector2(-20, 0));
        // The sum of 30 across is past the distance, but this step moves 11 down the other axis
        // against 10 across. The latest step decides the axis, not the sum, so no page turns
        // although the sum is still updated.
        view.TrackDrag(new Vector2(-10, -11));
        Assert.Equal(0, turns);
        Assert.Equal(new Vector2(-30, -11), view.CumulativeScrollDist);

        view.ScrollToBottom(1f);
        // TrackDrag also returns true when a running scroll blocks the drag, so true does not by
        // itself mean that a page has turned.
        Assert.True(view.TrackDrag(new Vector2(-10, 0)));
        Assert.Equal(new Vector2(-30, -11), view.CumulativeScrollDist);
        Assert.Equal(0, turns);
    }

    /// <summary>
    /// An action is identified by its direction together with the parent flag, so Left can be
    /// registered once for the view itself and once for its parent.
    /// </summary>
    [Fact]
    public void Actions_refuse_duplicates_and_absent_removals()
    {
        var view = View<FluidDirectionalScrollRect>();
        Assert.True(view.AddAction(Dir.Left, false));
        Assert.False(view.AddAction(Dir.Left, false));
        Assert.True(view.AddAction(Dir.Left, true));
        Assert.True(view.RemoveAction(Dir.Left, false));
        Assert.False(view.RemoveAction(Dir.Left, false));
        Assert.False(view.RemoveAction(Dir.Up, true));
        Assert.Null(new FluidDirectionalScrollRect.PageAction(Dir.Center, false, null, null).Action);
    }

    /// <summary>
    /// With the parent flag set, the inner view only detects the drag and the outer one scrolls.
    /// When no ancestor view exists the turn still counts and its callback runs, but nothing moves.
    /// </summary>
    [Fact]
    public void A_parent_action_scrolls_the_nearest_ancestor_view_and_without_one_only_snaps()
    {
        var outer = View<FluidScrollRect>();
        var inner = View<FluidDirectionalScrollRect>(outer.Content!.GameObject);
        inner.DistToSnap = 10f;
        inner.AddAction(Dir.Right, true);
        inner.TrackDrag(new Vector2(-20, 0));
        Assert.True(outer.Scrolling);
        Assert.False(inner.Scrolling);

        var lone = View<FluidDirectionalScrollRect>();
        lone.DistToSnap = 10f;
        var snaps = 0;
        lone.AddAction(Dir.Right, true, () => snaps++);
        Assert.True(lone.TrackDrag(new Vector2(-20, 0)));
        Assert.Equal(1, snaps);
        Assert.False(lone.Scrolling);
    }

    /// <summary>
    /// Both actions raise the same counter, so a total of one after the first turn also shows that
    /// the hook of the other direction stayed quiet.
    /// </summary>
    [Fact]
    public void The_completion_hook_runs_once_per_turn_after_its_scroll_finishes()
    {
        var view = View<FluidDirectionalScrollRect>();
        view.DistToSnap = 10f;
        var completions = 0;
        view.AddAction(Dir.Right, false, null, () => completions++);
        view.AddAction(Dir.Left, false, null, () => completions++);

        view.TrackDrag(new Vector2(-20, 0));
        Assert.Equal(0, completions);
        for (var i = 0; i < 7; i++)
            view.Step(0.1f);
        Assert.Equal(1, completions);
        Assert.Equal(1f, view.HorizontalNormalizedPosition, 3);

        // Without the release the view would still be waiting for it and would ignore the drag
        // back.
        view.Release();
        view.TrackDrag(new Vector2(20, 0));
        for (var i = 0; i < 7; i++)
            view.Step(0.1f);
        Assert.Equal(2, completions);
        Assert.Equal(0f, view.HorizontalNormalizedPosition, 3);
    }

    /// <summary>
    /// The row is pinned while the vertical position lies between 0.8 and 0.2, and 0.8 itself still
    /// counts as inside. Pinning moves the row under the viewport, so leaving the range has to
    /// restore its parent, sibling index, position and pivot, and then runs the end callback.
    /// </summary>
    [Fact]
    public void A_pinned_row_pins_inside_its_range_and_returns_to_its_place_outside_it()
    {
        var view = View<FluidScrollRect>();
        var content = view.Content!;
        var row = content.Transform.GetChild(3).GameObject.GetComponent<RectTransform>()!;
        var place = row.AnchoredPosition;
        var ends = 0;
        view.PinElementToTop(row, 0.8f, 0.2f, () => ends++);

        view.VerticalNormalizedPosition = 0.9f;
        // A step of zero seconds checks the pins against the new position without moving time on.
        view.Step(0f);
        Assert.False(view.PinnedElements[0].Pinned);

        view.VerticalNormalizedPosition = 0.5f;
        view.Step(0f);
        Assert.True(view.PinnedElements[0].Pinned);
        Assert.Same(view.Viewport!.GameObject, row.GameObject.Parent);
        Assert.Equal(0f, row.AnchoredPosition.Y);
        Assert.Equal(1f, row.Pivot.Y);

        view.VerticalNormalizedPosition = 0.8f;
        view.Step(0f);
        Assert.True(view.PinnedElements[0].Pinned);

        view.VerticalNormalizedPosition = 0.1f;
        view.Step(0f);
        Assert.False(view.PinnedElements[0].Pinned);
        Assert.Same(content.GameObject, row.GameObject.Parent);
        Assert.Equal(3, row.Transform.SiblingIndex);
        Assert.Equal(place, row.AnchoredPosition);
        Assert.Equal(1f, row.Pivot.Y);
        Assert.Equal(1, ends);

        // Clearing while the row is pinned counts as an end as well: the row goes back to the
        // content and the callback runs a second time.
        view.VerticalNormalizedPosition = 0.5f;
        view.Step(0f);
        view.ClearPinnedElements();
        Assert.Same(content.GameObject, row.GameObject.Parent);
        Assert.Empty(view.PinnedElements);
        Assert.Equal(2, ends);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void A_pinned_row_stretched_over_its_parent_keeps_its_size_at_the_edge_it_pins_to(float edge)
    {
        // A row's contents drawn over the whole row (anchors 0..1) once moved under the viewport must not stretch
        // over the viewport: they keep the row's size and place across, and sit on the pinned edge.
        var view = View<FluidScrollRect>();
        var row = view.Content!.Transform.GetChild(6).GameObject.GetComponent<RectTransform>()!;
        // With the anchors stretched, the size is the parent's plus this negative delta: 592 x 84
        // inside the 600 x 90 row. Kept unchanged under the 200 x 300 viewport, the same values
        // would give 192 x 294.
        var inner = UiFactory.Create("Container", row.GameObject, Vector2.Zero, Vector2.Zero, new Vector2(-8, -6));
        inner.AnchorMin = Vector2.Zero;
        inner.AnchorMax = Vector2.One;
        inner.ForceUpdate();
        var before = inner.ScreenRect;
        var (anchorMin, anchorMax, sizeDelta, place) = (inner.AnchorMin, inner.AnchorMax, inner.SizeDelta, inner.AnchoredPosition);
        // The limits 2 and -2 lie outside the 0 to 1 scroll range, so on that side the pin has no
        // end; only 0.5 can be crossed.
        if (edge == 0f)
            view.PinElementToBottom(inner, 2f, 0.5f);
        else
            view.PinElementToTop(inner, 0.5f, -2f);

        view.VerticalNormalizedPosition = edge == 0f ? 0.9f : 0.1f;
        view.Step(0f);
        Assert.True(view.PinnedElements[0].Pinned);
        inner.ForceUpdate();
        var viewport = view.Viewport!.ScreenRect;
        Assert.Equal(before.Width, inner.ScreenRect.Width, 2);
        Assert.Equal(before.Height, inner.ScreenRect.Height, 2);
        Assert.Equal(before.X, inner.ScreenRect.X, 2);
        // Screen y grows upwards, so the bottom edges are compared directly and the top edges as Y
        // plus height.
        Assert.Equal(edge == 0f ? viewport.Y : viewport.Y + viewport.Height, edge == 0f ? inner.ScreenRect.Y : inner.ScreenRect.Y + inner.ScreenRect.Height, 2);

        // Pinning has to change the layout values to hold the size, so the four saved before it
        // must come back exactly, or the element would no longer follow its row.
        view.ClearPinnedElements();
        Assert.Same(row.GameObject, inner.GameObject.Parent);
        Assert.Equal((anchorMin, anchorMax, sizeDelta, place), (inner.AnchorMin, inner.AnchorMax, inner.SizeDelta, inner.AnchoredPosition));
    }
}
