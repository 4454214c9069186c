/*
 * Covers the helpers the interface code shares: timer texts and their stamps, colour and
 * hexadecimal conversion, clone names, canvas rectangles and one-shot callbacks, then the view
 * pool and the event queue. The UiUtility tests mostly call static functions and need no engine.
 * The pool and queue tests build a UiTestScene, because views are real game objects and queued
 * events run only as frames pass. Templates are made in the engine's template scene, while hosts
 * and parents live in the active scene.
 */
namespace Orvandel.Engine.Tests.Ui;

public sealed class UiUtilityTests
{
    /// <summary>
    /// The plain form names one unit and adds the next smaller one only when that is not zero, for
    /// days and hours: 2 days give one argument, 3 days 4 hours give two. Minutes drop their
    /// seconds (7:03 gives 7). The animating form keeps the smaller units even at zero, so 45 s
    /// becomes 0 and 45.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 0, 0, false, "$TIME_UTIL_DAYS", new[] { 2 })]
    [InlineData(2, 0, 0, 0, true, "$TIME_UTIL_DAYS_HOURS", new[] { 2, 0 })]
    [InlineData(3, 4, 5, 6, false, "$TIME_UTIL_DAYS_HOURS", new[] { 3, 4 })]
    [InlineData(0, 0, 0, 45, false, "$TIME_UTIL_SECONDS", new[] { 45 })]
    [InlineData(0, 0, 0, 45, true, "$TIME_UTIL_MINUTES_SECONDS", new[] { 0, 45 })]
    [InlineData(0, 1, 5, 9, false, "$TIME_UTIL_HOURS_MINUTES", new[] { 1, 5 })]
    [InlineData(0, 1, 5, 9, true, "$TIME_UTIL_HOURS_MINUTES_SECONDS", new[] { 1, 5, 9 })]
    [InlineData(0, 0, 7, 3, false, "$TIME_UTIL_MINUTES", new[] { 7 })]
    [InlineData(0, 0, 7, 3, true, "$TIME_UTIL_MINUTES_SECONDS", new[] { 7, 3 })]
    public void Timer_text_picks_the_largest_unit_and_the_animating_form_adds_the_next(int d, int h, int m, int s, bool animating, string key, int[] args)
    {
        var span = new TimeSpan(d, h, m, s);
        var (k, a) = UiUtility.TimerTextKey(span, animating);
        Assert.Equal(key, k);
        Assert.Equal(args, a);
        Assert.Equal(key + "(" + string.Join(",", args) + ")", UiUtility.FormatTimerText(span, animating, (k, a) => k + "(" + string.Join(",", a) + ")"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Timer_text_stamps_are_equal_exactly_when_the_key_and_arguments_are(bool animating)
    {
        // Every second from below zero to past two days (each unit's boundary, both sides): two spans share a stamp
        // exactly when they share a text. Far beyond, a day still tells and half an hour does not.
        static string Text(TimeSpan span, bool animating) => UiUtility.TimerTextKey(span, animating) is var (k, a) ? k + "(" + string.Join(",", a) + ")" : "";
        var stamps = new Dictionary<long, string>();
        // The last second is two days, two hours and 100 seconds, so the hour changes after the
        // second day are covered too.
        for (var second = -2; second <= 2 * 86_400 + 7_300; second++)
        {
            var span = TimeSpan.FromSeconds(second);
            var text = Text(span, animating);
            var stamp = UiUtility.TimerTextStamp(span, animating);
            if (stamps.TryGetValue(stamp, out var seen))
                Assert.Equal(seen, text);
            else
                stamps[stamp] = text;
        }

        // The loop proves that one stamp means one text. This proves the reverse: if two stamps
        // held the same text, the distinct texts would be fewer than the stamps.
        Assert.Equal(stamps.Count, stamps.Values.Distinct().Count());
        // Half an hour on, the span is still 40,000 days and 5 hours, which is all that either
        // form shows, so the stamp must not move.
        var far = TimeSpan.FromDays(40_000) + TimeSpan.FromHours(5);
        Assert.NotEqual(UiUtility.TimerTextStamp(far, animating), UiUtility.TimerTextStamp(far + TimeSpan.FromDays(1), animating));
        Assert.Equal(UiUtility.TimerTextStamp(far, animating), UiUtility.TimerTextStamp(far + TimeSpan.FromMinutes(30), animating));
    }

    [Theory]
    [InlineData(0.999)]
    [InlineData(0)]
    [InlineData(-5)]
    public void Timer_text_is_empty_below_one_second(double seconds)
    {
        Assert.Equal(string.Empty, UiUtility.FormatTimerText(TimeSpan.FromSeconds(seconds), false, (k, _) => k));
        Assert.Equal(string.Empty, UiUtility.FormatTimerText(TimeSpan.FromSeconds(seconds), true, (k, _) => k));
    }

    /// <summary>
    /// Six digits are taken as RGB with full alpha. Other lengths fill the number from the alpha
    /// end: ABC is 0x00000ABC, which gives blue 0x0A = 10 and alpha 0xBC = 188. Outer spaces are
    /// allowed, but a text that does not parse, even for a leading #, gives white.
    /// </summary>
    [Theory]
    [InlineData("3366CC", 51, 102, 204, 255)]
    [InlineData("3366CC80", 51, 102, 204, 128)]
    [InlineData(" 3366CC80 ", 51, 102, 204, 128)]
    [InlineData("#3366CC", 255, 255, 255, 255)]
    [InlineData("ABC", 0, 0, 10, 188)]
    [InlineData("nothex", 255, 255, 255, 255)]
    public void ToColor_reads_the_whole_text_as_one_hexadecimal_number(string text, int r, int g, int b, int a) =>
        Assert.Equal(new Color(r / 255f, g / 255f, b / 255f, a / 255f), UiUtility.ToColor(text));

    /// <summary>
    /// Unlike ToColor, each pair stands alone, so the unreadable ZZ zeroes green and leaves the
    /// others as they are. A missing colour pair gives 0, but a missing alpha pair gives 255.
    /// </summary>
    [Theory]
    [InlineData("3366CC80", 51, 102, 204, 128)]
    [InlineData("3366CC", 51, 102, 204, 255)]
    [InlineData("33ZZCC80", 51, 0, 204, 128)]
    [InlineData("33", 51, 0, 0, 255)]
    public void HexToColor_reads_pairs_and_a_missing_pair_is_zero(string text, int r, int g, int b, int a) =>
        Assert.Equal(new Color(r / 255f, g / 255f, b / 255f, a / 255f), UiUtility.HexToColor(text));

    [Fact]
    public void ColorToHex_truncates_each_channel_and_reads_back()
    {
        // Alpha 0.5 * 255 = 127.5 is cut to 127, written 7F; rounding would give 80. Reading it
        // back therefore yields 127 / 255, slightly less than the 0.5 put in.
        Assert.Equal("3366CC7F", UiUtility.ColorToHex(new Color(0.2f, 0.4f, 0.8f, 0.5f)));
        Assert.Equal("FFFFFFFF", UiUtility.ColorToHex(Color.White));
        var c = UiUtility.HexToColor(UiUtility.ColorToHex(new Color(0.2f, 0.4f, 0.8f, 0.5f)));
        Assert.Equal(127 / 255f, c.A, 6);
    }

    /// <summary>
    /// Only dots separate, so a path with slashes is kept whole.
    /// </summary>
    [Theory]
    [InlineData("UI/Screens/Shop", "UI/Screens/Shop(Clone)")]
    [InlineData("a.b.Shop", "Shop(Clone)")]
    [InlineData("StoreScreen", "StoreScreen(Clone)")]
    public void CloneName_takes_the_part_after_the_last_dot(string template, string expected) =>
        Assert.Equal(expected, UiUtility.CloneName(template));

    [Fact]
    public void Clone_name_is_what_instantiate_gives_and_canvas_rect_halves_on_a_doubled_canvas()
    {
        using var ui = new UiTestScene();
        var template = new GameObject("Shop", ui.Engine.TemplateScene);
        Assert.Equal(UiUtility.CloneName("a.b.Shop"), GameObject.Instantiate(template).Name);

        var rt = ui.Rect("r", null, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(50, 20), Vector2.Zero);
        ui.Canvas.Transform.LocalScale = new Vector3(2, 2, 1);
        ui.Layout();
        var r = UiUtility.RectToCanvasRect(rt, ui.Canvas);
        // Each number is divided by the canvas scale 2. The rectangle starts at its top left
        // corner: x = 100 / 2 and y = (100 + 20) / 2 = 60. The height is -20 / 2 because it runs
        // down from there.
        Assert.Equal(new Rect(50, 60, 25, -10), r);
    }

    /// <summary>
    /// The first callback stores its successor while it runs. If the field were cleared after the
    /// call, that successor would be lost and the count would stay at 1 instead of reaching 1 + 10
    /// = 11.
    /// </summary>
    [Fact]
    public void SafeCallAndClear_clears_first_so_a_callback_may_store_a_new_one()
    {
        Action? stored = null;
        var calls = 0;
        stored = () =>
        {
            calls++;
            stored = () => calls += 10;
        };
        UiUtility.SafeCallAndClear(ref stored);
        Assert.Equal(1, calls);
        Assert.NotNull(stored);
        UiUtility.SafeCallAndClear(ref stored);
        Assert.Equal(11, calls);
        Assert.Null(stored);
        // The field is null by now, and calling again must be harmless.
        UiUtility.SafeCallAndClear(ref stored);
    }
}

/// <summary>
/// ViewPool moves views between an allocated list and a free list. The tests look at both lists and
/// at the game objects behind them, since a released view is switched off and kept, not destroyed.
/// </summary>
public sealed class ViewPoolTests
{
    sealed class Row : Component
    {
    }

    /// <summary>
    /// Free views come back last in, first out: after a, b and c are released together, c is handed
    /// out first and then b.
    /// </summary>
    [Fact]
    public void Pool_reuses_the_last_released_view_as_the_last_child()
    {
        using var ui = new UiTestScene();
        var template = new GameObject("Row", ui.Engine.TemplateScene);
        template.AddComponent<RectTransform>();
        var pool = new ViewPool<Row>(template.AddComponent<Row>());
        var parent = ui.Rect("list", null, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var a = pool.Acquire(parent);
        var b = pool.Acquire(parent);
        var c = pool.Acquire(parent);
        Assert.Equal(3, pool.ReleaseAll());
        Assert.All([a, b, c], v => Assert.False(v.GameObject.ActiveSelf));

        var again = pool.Acquire(parent);
        Assert.Same(c, again);
        Assert.True(again.GameObject.ActiveSelf);
        Assert.Same(again.GameObject, parent.GameObject.GetChild(parent.GameObject.ChildCount - 1));
        // The callback passed to Acquire runs for a reused view as well as a new one, so it is the
        // place to overwrite what the last user left.
        Assert.Same(b, pool.Acquire(parent, v => v.Name = "configured"));
        Assert.Equal("configured", b.Name);
    }

    /// <summary>
    /// The result of Release tells whether the view was in use, so a second release of b is refused
    /// and cannot put it on the free list twice.
    /// </summary>
    [Fact]
    public void Release_reports_true_then_false_and_keeps_the_others_in_order()
    {
        using var ui = new UiTestScene();
        var template = new GameObject("Row", ui.Engine.TemplateScene).AddComponent<Row>()!;
        var pool = new ViewPool<Row>(template);
        var parent = ui.Rect("list", null, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var a = pool.Acquire(parent);
        var b = pool.Acquire(parent);
        var c = pool.Acquire(parent);
        Assert.True(pool.Release(b));
        Assert.False(pool.Release(b));
        Assert.Equal([a, c], pool.Allocated);
        Assert.Equal(2, pool.NumAllocated);

        // Reset takes the free view b as well as a and c, which are still handed out; callers must
        // drop their references. The destroyed flags are read only after frames have run.
        pool.Reset();
        ui.RunTo(2);
        Assert.Equal(0, pool.NumAllocated);
        Assert.All([a, b, c], v => Assert.True(v.GameObject.IsDestroyed));
    }

    /// <summary>
    /// Of the four children, one is already allocated, two carry a Row and become free, and one has
    /// no Row and is passed over.
    /// </summary>
    [Fact]
    public void Gathering_existing_children_frees_those_with_the_view_that_are_not_in_use()
    {
        using var ui = new UiTestScene();
        var template = new GameObject("Row", ui.Engine.TemplateScene).AddComponent<Row>()!;
        var pool = new ViewPool<Row>(template);
        var parent = ui.Rect("list", null, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        pool.Acquire(parent);
        for (var i = 0; i < 2; i++)
            UiFactory.Create("saved" + i, parent.GameObject).GameObject.AddComponent<Row>();
        UiFactory.Create("other", parent.GameObject);
        pool.GatherExistingElements(parent);
        Assert.Equal(2, pool.NumFree);
        Assert.Equal(1, pool.NumAllocated);
    }

    /// <summary>
    /// An empty pool has to copy its template to serve Acquire, so without one it throws instead of
    /// returning null.
    /// </summary>
    [Fact]
    public void Pool_without_a_template_cannot_make_a_view()
    {
        using var ui = new UiTestScene();
        var pool = new ViewPool<Row>();
        Assert.Throws<InvalidOperationException>(() => pool.Acquire(ui.Root.GetComponent<RectTransform>()!));
    }
}

/// <summary>
/// UiEventQueue runs its events through the frames of the host component given to Enable. An event
/// may carry a condition, and stays in the queue until that returns true.
/// </summary>
public sealed class UiEventQueueTests
{
    sealed class Host : Component
    {
    }

    [Fact]
    public void Ready_events_run_in_order_and_one_not_ready_waits_without_holding_them_back()
    {
        using var ui = new UiTestScene();
        var host = new GameObject("host", ui.Engine.ActiveScene).AddComponent<Host>()!;
        var queue = new UiEventQueue<UiQueuedEvent>();
        var ran = new List<string>();
        // The condition reads this captured local each time it is asked, so setting it later
        // releases A on the next frame.
        var aReady = false;
        queue.Enqueue(new UiQueuedEvent(() => ran.Add("A"), () => aReady));
        queue.Enqueue(new UiQueuedEvent(() => ran.Add("B")));
        queue.Enqueue(new UiQueuedEvent(() =>
        {
            ran.Add("C");
            queue.Enqueue(new UiQueuedEvent(() => ran.Add("D")));
        }));
        queue.Enable(host);
        // D is queued from inside C, so the queue must bear being added to while it runs its
        // events. By frame 2 only A is left.
        ui.RunTo(2);
        Assert.Equal(["B", "C", "D"], ran);
        Assert.Equal(1, queue.Count);
        aReady = true;
        ui.RunTo(3);
        Assert.Equal(["B", "C", "D", "A"], ran);
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void Disable_drops_waiting_events_without_running_them_and_RemoveAll_keeps_the_rest_in_order()
    {
        using var ui = new UiTestScene();
        var host = new GameObject("host", ui.Engine.ActiveScene).AddComponent<Host>()!;
        var queue = new UiEventQueue<UiQueuedEvent>();
        var ran = 0;
        // The conditions stay false, so no event can leave the queue by running; the count can
        // fall only through RemoveAll and Disable.
        var events = Enumerable.Range(0, 5).Select(i => new UiQueuedEvent(() => ran++, () => false)).ToList();
        events.ForEach(queue.Enqueue);
        Assert.Equal(2, queue.RemoveAll(e => e == events[1] || e == events[3]));
        Assert.Equal([events[0], events[2], events[4]], queue.Pending);

        queue.Enable(host);
        queue.Disable();
        ui.RunTo(3);
        Assert.Equal(0, ran);
        Assert.Equal(0, queue.Count);
    }
}
