/*
 * Plays scripted pointer, wheel and key input through the interface's event system and checks
 * which handlers hear it and in what order. Each test opens its own UiTestScene, places images as
 * boxes, ties input to frame numbers and calls RunTo to play up to a frame. Recorder and DragOnly
 * turn callbacks into text. Target gives its Recorder the list passed in, so calls on different
 * objects line up in one sequence.
 */
namespace Orvandel.Engine.Tests.Ui;

public sealed class EventSystemTests
{
    sealed class Recorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ISelectHandler, IDeselectHandler
    {
        public List<string> Log { get; set; } = new();

        public void OnPointerEnter(PointerEventData d) => Log.Add($"{Name} enter");
        public void OnPointerExit(PointerEventData d) => Log.Add($"{Name} exit");
        public void OnPointerDown(PointerEventData d) => Log.Add($"{Name} down");
        public void OnPointerUp(PointerEventData d) => Log.Add($"{Name} up");
        public void OnPointerClick(PointerEventData d) => Log.Add($"{Name} click {d.ClickCount}");
        public void OnBeginDrag(PointerEventData d) => Log.Add($"{Name} begin drag");
        /// <summary>
        /// Writes the horizontal movement only, which lets the threshold test check how far the
        /// first drag reports.
        /// </summary>
        public void OnDrag(PointerEventData d) => Log.Add($"{Name} drag {d.Delta.X}");
        public void OnEndDrag(PointerEventData d) => Log.Add($"{Name} end drag");
        public void OnScroll(PointerEventData d) => Log.Add($"{Name} scroll {d.ScrollDelta.Y}");
        public void OnSelect(EventSystem e) => Log.Add($"{Name} select");
        public void OnDeselect(EventSystem e) => Log.Add($"{Name} deselect");
    }

    static Recorder Target(UiTestScene ui, string name, Rect box, List<string> log, GameObject? parent = null)
    {
        var image = ui.Image(name, box, parent);
        // Sits on the same object as the image, so a hit on the box reaches it without climbing to
        // a parent.
        var r = image.GameObject.AddComponent<Recorder>()!;
        r.Log = log;
        return r;
    }

    [Fact]
    public void Press_and_release_over_a_target_go_down_up_and_click_and_hovering_enters_and_exits()
    {
        using var ui = new UiTestScene();
        var log = new List<string>();
        Target(ui, "a", new Rect(100, 100, 100, 100), log);
        // The release is 2 units from the press, too short for a drag, so no drag entries are
        // expected. The move in frame 5 leaves the box and gives the exit.
        ui.Input.MoveAt(2, new Vector2(150, 150)).PressAt(3, new Vector2(150, 150)).ReleaseAt(4, new Vector2(152, 150)).MoveAt(5, new Vector2(400, 400));
        ui.RunTo(5);

        Assert.Equal(["a enter", "a select", "a down", "a up", "a click 1", "a exit"], log);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_still_clicks_and_two_in_a_frame_click_twice()
    {
        using var ui = new UiTestScene();
        var log = new List<string>();
        Target(ui, "a", new Rect(100, 100, 100, 100), log);
        ui.Input.ClickAt(2, new Vector2(150, 150));
        // Two full presses inside one frame. The button is up both before and after, so comparing
        // only the state at frame ends would miss them; the changes in between have to be kept.
        ui.Input.At(4, s =>
        {
            s.PointerPosition = new Vector2(120, 120);
            s.SetButton(PointerButton.Primary, true);
            s.SetButton(PointerButton.Primary, false);
            s.SetButton(PointerButton.Primary, true);
            s.SetButton(PointerButton.Primary, false);
        });
        ui.RunTo(2);
        Assert.Equal(1, log.Count(l => l.StartsWith("a click")));
        ui.RunTo(4);
        // One click from frame 2 plus two from frame 4.
        Assert.Equal(3, log.Count(l => l.StartsWith("a click")));
        Assert.Contains("a click 2", log);
        // The press is still reported for this frame although the button has already been
        // released.
        Assert.True(ui.Engine.Input.GetButtonDown(PointerButton.Primary));
    }

    [Fact]
    public void Release_elsewhere_does_not_click()
    {
        using var ui = new UiTestScene();
        var log = new List<string>();
        var a = Target(ui, "a", new Rect(100, 100, 100, 100), log);
        // This second Recorder keeps its own list, so what it hears does not appear in the shared
        // log.
        a.GameObject.AddComponent<Recorder>();
        Target(ui, "b", new Rect(300, 100, 100, 100), log);
        // The 200 unit move starts a drag on a. The release happens over b, yet up and end drag
        // still go to a, where the press began, and neither object gets a click.
        ui.Input.PressAt(2, new Vector2(150, 150)).MoveAt(3, new Vector2(350, 150)).ReleaseAt(4, new Vector2(350, 150));
        ui.RunTo(4);
        Assert.DoesNotContain(log, l => l.Contains("click"));
        Assert.Contains("a up", log);
        Assert.Contains("a end drag", log);
    }

    /// <summary>
    /// The rows sit on both sides of the default threshold: 9 is too short, while exactly 10
    /// already starts a drag.
    /// </summary>
    [Theory]
    [InlineData(9f, false)]
    [InlineData(10f, true)]
    [InlineData(30f, true)]
    public void A_drag_begins_once_the_pointer_moves_the_threshold(float distance, bool drags)
    {
        using var ui = new UiTestScene();
        var log = new List<string>();
        Target(ui, "a", new Rect(100, 100, 200, 200), log);
        ui.Input.PressAt(2, new Vector2(150, 150)).MoveAt(3, new Vector2(150 + distance, 150)).ReleaseAt(4, new Vector2(150 + distance, 150));
        ui.RunTo(4);
        Assert.Equal(drags, log.Contains("a begin drag"));
        // The first drag reports the whole way from the press, so the row with 30 expects "a drag
        // 30".
        Assert.Equal(drags, log.Contains($"a drag {distance}"));
        Assert.Equal(drags, log.Contains("a end drag"));
        // The same object takes the press and the drag, so it still clicks.
        Assert.Contains("a click 1", log);
    }

    [Fact]
    public void Drag_threshold_is_settable()
    {
        using var ui = new UiTestScene();
        var log = new List<string>();
        Target(ui, "a", new Rect(100, 100, 200, 200), log);
        ui.Engine.Ui.Events.DragThreshold = 40;
        // With a threshold of 40, x 180 is 30 from the press and starts nothing. x 195 is only 15
        // further but 45 from the press, so distance is measured from the press point and not from
        // the last move.
        ui.Input.PressAt(2, new Vector2(150, 150)).MoveAt(3, new Vector2(180, 150)).MoveAt(4, new Vector2(195, 150));
        ui.RunTo(3);
        Assert.DoesNotContain("a begin drag", log);
        ui.RunTo(4);
        Assert.Contains("a begin drag", log);
    }

    [Fact]
    public void A_drag_taken_by_a_parent_releases_the_child_press_without_a_click()
    {
        using var ui = new UiTestScene();
        var log = new List<string>();
        var list = ui.Image("list", new Rect(0, 0, 400, 400));
        var dragger = list.GameObject.AddComponent<DragOnly>()!;
        dragger.Log = log;
        var button = ui.Image("button", new Rect(10, 10, 100, 40), list.GameObject).GameObject.AddComponent<Button>()!;
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The pointer moves 50 down, off the button, and the list takes the drag. The release is
        // back over the button, where it would count as a click had the drag not already ended the
        // press.
        ui.Input.PressAt(2, new Vector2(50, 30)).MoveAt(3, new Vector2(50, 80)).ReleaseAt(4, new Vector2(50, 30));
        ui.RunTo(4);
        Assert.Equal(0, clicks);
        // The release comes back to where it started: one more drag on the way.
        Assert.Equal(["begin", "drag", "drag", "end"], log);
        // The press selected the button, and losing the press to the drag leaves it selected, not
        // stuck as pressed.
        Assert.Equal(SelectionState.Selected, button.CurrentState);
    }

    /// <summary>
    /// Handles drags but neither presses nor clicks, so in the test it can take over the drag while
    /// the press itself belongs to the button.
    /// </summary>
    sealed class DragOnly : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Log { get; set; } = new();
        public void OnBeginDrag(PointerEventData d) => Log.Add("begin");
        public void OnDrag(PointerEventData d) => Log.Add("drag");
        public void OnEndDrag(PointerEventData d) => Log.Add("end");
    }

    [Fact]
    public void Events_bubble_to_the_nearest_handler_above_the_graphic_and_the_wheel_scrolls_what_is_under_the_pointer()
    {
        using var ui = new UiTestScene();
        var log = new List<string>();
        var panel = Target(ui, "panel", new Rect(0, 0, 300, 300), log);
        // The icon has no handler of its own, so events that hit it climb to the panel.
        ui.Image("icon", new Rect(10, 10, 50, 50), panel.GameObject);
        // The wheel step gives no position; the pointer is still at (20, 20) from the click.
        ui.Input.ClickAt(2, new Vector2(20, 20)).WheelAt(3, 2);
        ui.RunTo(3);
        Assert.Equal(["panel enter", "panel select", "panel down", "panel up", "panel click 1", "panel scroll 2"], log);
    }

    [Fact]
    public void Selecting_another_object_deselects_the_first_and_a_press_on_nothing_selectable_deselects()
    {
        using var ui = new UiTestScene();
        var log = new List<string>();
        Target(ui, "a", new Rect(0, 0, 100, 100), log);
        Target(ui, "b", new Rect(200, 0, 100, 100), log);
        ui.Image("plain", new Rect(400, 0, 100, 100));
        ui.Input.ClickAt(2, new Vector2(50, 50)).ClickAt(3, new Vector2(250, 50)).ClickAt(4, new Vector2(450, 50));
        ui.RunTo(4);
        // "deselect" contains "select", so one filter keeps both kinds. The old object is told
        // before the new one, and the click on the plain image clears the selection.
        Assert.Equal(["a select", "a deselect", "b select", "b deselect"], log.Where(l => l.Contains("select")));
        Assert.Null(ui.Engine.Ui.Events.CurrentSelected);
    }

    [Fact]
    public void A_finger_that_starts_over_the_interface_is_the_interfaces_and_the_world_is_told_so()
    {
        using var ui = new UiTestScene();
        ui.Image("panel", new Rect(0, 0, 100, 100));
        var starts = new List<bool>();
        ui.Engine.Input.FingerDown += f => starts.Add(f.StartedOverUi);
        // A primary click also counts as a finger here. (50, 50) lies on the panel and (500, 300)
        // outside it, hence true and then false.
        ui.Input.ClickAt(2, new Vector2(50, 50)).ClickAt(3, new Vector2(500, 300));
        ui.RunTo(3);
        Assert.Equal([true, false], starts);
        Assert.False(ui.Engine.Ui.Events.IsPointerOverUi);
    }

    [Fact]
    public void Escape_goes_to_the_selected_objects_cancel_first_then_is_the_back_key()
    {
        using var ui = new UiTestScene();
        var backs = 0;
        ui.Engine.Ui.Events.BackPressed += () => backs++;
        var field = ui.Image("field", new Rect(0, 0, 200, 40)).GameObject.AddComponent<InputField>()!;
        // The click selects the field. The Escape in frame 3 is used up by cancelling it, which
        // clears the selection without a back press. By frame 5 nothing is selected, so the next
        // Escape raises BackPressed.
        ui.Input.ClickAt(2, new Vector2(10, 10)).TapKeyAt(3, Key.Escape).TapKeyWithinFrameAt(5, Key.Escape);
        ui.RunTo(3);
        Assert.Equal(0, backs);
        Assert.Null(ui.Engine.Ui.Events.CurrentSelected);
        ui.RunTo(5);
        Assert.Equal(1, backs);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_frame_goes_on()
    {
        using var ui = new UiTestScene();
        var button = ui.Image("b", new Rect(0, 0, 100, 100)).GameObject.AddComponent<Button>()!;
        var after = 0;
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        // Added after the throwing listener, so it is reached only if each listener's exception is
        // caught separately.
        button.OnClick.AddListener(() => after++);
        var errors = new List<string>();
        void Capture(LogEntry entry) => errors.Add(entry.Message);
        Log.MessageLogged += Capture;
        try
        {
            ui.Input.ClickAt(2, new Vector2(10, 10));
            ui.RunTo(3);
        }
        finally
        {
            // The log is static, so the handler is removed even when a step above throws. A
            // delegate made from the same local function compares equal, which lets the removal
            // find it.
            Log.MessageLogged -= Capture;
        }

        Assert.Equal(1, after);
        Assert.Contains(errors, e => e.Contains("boom"));
    }
}
