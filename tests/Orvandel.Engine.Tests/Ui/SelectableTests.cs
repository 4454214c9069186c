/*
 * Drives the interactive widgets the way a player would and checks what they show and report. Each
 * test builds its own scene, adds a widget, queues pointer or key events on ui.Input under frame
 * numbers, and then calls RunTo to play the scene up to a frame before asserting. Events are
 * queued before the run reaches their frame, so a test can alternate between queueing and running.
 * MakeSlider, List and Field build the larger widgets with round sizes, so expected values can be
 * worked out by hand. Screen y grows upwards, which decides the sign of the scroll and drag
 * figures.
 */
namespace Orvandel.Engine.Tests.Ui;

public sealed class SelectableTests
{
    [Fact]
    public void Button_tints_its_graphic_for_each_state_and_ignores_clicks_when_disabled()
    {
        using var ui = new UiTestScene();
        var image = ui.Image("b", new Rect(0, 0, 100, 100));
        var button = image.GameObject.AddComponent<Button>()!;
        // Five different colours, so that the tint alone tells which state the button is in. Read
        // against the frames below, they stand for normal, pointer over, pressed, selected and
        // disabled.
        var colors = new ColorBlock(Color.White, Color.Yellow, Color.Red, Color.Green, Color.Gray);
        button.Colors = colors;
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // One step per frame: outside, over, press, release on the button, outside again. Press
        // and release both land inside the 100 by 100 image, which is what makes the pair count as
        // a click.
        ui.Input.MoveAt(1, new Vector2(500, 50)).MoveAt(2, new Vector2(50, 50)).PressAt(3, new Vector2(50, 50)).ReleaseAt(4, new Vector2(50, 50)).MoveAt(5, new Vector2(500, 50));
        var seen = new List<Color>();
        for (var f = 1; f <= 5; f++)
        {
            // Running one frame at a time is needed here, because the tint holds only the latest
            // state and a single run to frame 5 would lose the earlier ones.
            ui.RunTo(f);
            seen.Add(image.Tint);
        }

        // Green at frame 4, with the pointer still over the button, shows that being selected
        // outranks being hovered. Green again at frame 5 shows that moving away does not end the
        // selection.
        Assert.Equal([Color.White, Color.Yellow, Color.Red, Color.Green, Color.Green], seen);
        Assert.Equal(1, clicks);

        button.Interactable = false;
        // No frame runs in between, so the setter itself has to apply the disabled tint.
        Assert.Equal(Color.Gray, image.Tint);
        // Calls the button directly rather than through the pointer, so the count staying at 1
        // proves that Press checks the state itself.
        button.Press();
        Assert.Equal(1, clicks);

        // A canvas group that is not interactable disables it too.
        button.Interactable = true;
        // The button's own flag was put back to true just before, so only the group can account
        // for the disabled state found below.
        image.GameObject.AddComponent<CanvasGroup>()!.Interactable = false;
        ui.Layout();
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
    }

    [Fact]
    public void Sprite_swap_shows_the_state_sprite_and_returns_to_the_own_one()
    {
        using var ui = new UiTestScene();
        var image = ui.Image("b", new Rect(0, 0, 100, 100));
        var normal = new UiSprite("normal", "atlas", new Rect(0, 0, 8, 8), 64, 64);
        var pressed = new UiSprite("pressed", "atlas", new Rect(8, 0, 8, 8), 64, 64);
        image.Sprite = normal;
        var button = image.GameObject.AddComponent<Button>()!;
        button.Transition = SelectableTransition.SpriteSwap;
        // Only the pressed state gets a sprite. The other states have none of their own and must
        // fall back to the sprite the image held before.
        button.Sprites = new SpriteState(Pressed: pressed);
        ui.Input.PressAt(2, new Vector2(50, 50)).ReleaseAt(3, new Vector2(50, 50));
        ui.RunTo(2);
        Assert.Same(pressed, image.Sprite);
        // The pointer is still over the image after the release, so this also covers a state
        // without a sprite: it shows the image's own one.
        ui.RunTo(3);
        Assert.Same(normal, image.Sprite);
    }

    [Fact]
    public void Toggle_group_keeps_one_on_and_cannot_be_switched_off_unless_allowed()
    {
        using var ui = new UiTestScene();
        var groupObject = ui.Rect("group", null, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(300, 100), Vector2.Zero).GameObject;
        var group = groupObject.AddComponent<ToggleGroup>()!;
        var toggles = new List<Toggle>();
        var changes = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            // The toggles stand side by side, each 100 wide, so number 1 covers x from 100 to 200
            // and a click at 150 hits it.
            var t = ui.Image("t" + i, new Rect(i * 100, 0, 100, 100), groupObject).GameObject.AddComponent<Toggle>()!;
            // The lambda captures the variable and not its value. With i itself, each listener
            // would report 3, the value left after the loop.
            var index = i;
            // Attached before the toggle joins the group, so that the group switching on its first
            // toggle is recorded too, as "0:True".
            t.OnValueChanged.AddListener(on => changes.Add($"{index}:{on}"));
            t.Group = group;
            toggles.Add(t);
        }

        // No toggle was switched on by hand: the group picks the first one because it must not be
        // left with none.
        ui.RunTo(2);
        Assert.Equal([true, false, false], toggles.Select(t => t.IsOn));

        // The first click moves the choice to toggle 1. The second hits the toggle that is already
        // on, and the group refuses to leave none on.
        ui.Input.ClickAt(3, new Vector2(150, 50)).ClickAt(4, new Vector2(150, 50));
        ui.RunTo(4);
        Assert.Equal([false, true, false], toggles.Select(t => t.IsOn));
        // The order matters: the old toggle reports off before the new one reports on. The refused
        // second click adds no entry.
        Assert.Equal(["0:True", "0:False", "1:True"], changes);

        // With switching off allowed, the same click on the same toggle now leaves the group with
        // none on.
        group.AllowSwitchOff = true;
        ui.Input.ClickAt(5, new Vector2(150, 50));
        ui.RunTo(5);
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void Toggle_shows_its_check_mark_only_while_on()
    {
        using var ui = new UiTestScene();
        var toggle = ui.Image("t", new Rect(0, 0, 50, 50)).GameObject.AddComponent<Toggle>()!;
        var check = ui.Image("check", new Rect(5, 5, 40, 40), toggle.GameObject);
        toggle.Graphic = check;
        // Assigning the graphic already brings it in line with the toggle, which starts off,
        // without a frame having run.
        Assert.False(check.Enabled);
        toggle.IsOn = true;
        Assert.True(check.Enabled);
        // Leaving out the notification concerns the listeners only; the check mark must still
        // follow the value.
        toggle.SetIsOnWithoutNotify(false);
        Assert.False(check.Enabled);
    }

    /// <summary>
    /// Builds a slider whose track covers x 100 to 300 for values 0 to 10, so 20 pixels make one
    /// unit. The fill and handle are returned because the slider moves them and the test reads
    /// their screen rectangles.
    /// </summary>
    static (Slider Slider, RectTransform Fill, RectTransform Handle) MakeSlider(UiTestScene ui)
    {
        var track = ui.Image("slider", new Rect(100, 100, 200, 20));
        var slider = track.GameObject.AddComponent<Slider>()!;
        // Anchors from zero to one with no extra size make the area cover the whole track, so a
        // fraction of the area equals the same fraction of the track.
        var area = ui.Rect("fill area", track.GameObject, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var fill = ui.Rect("fill", area.GameObject, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        fill.GameObject.AddComponent<UiImage>();
        // The 20 is width added to whatever the anchors span, which gives the handle its body; its
        // height comes from the anchors alone.
        var handle = ui.Rect("handle", area.GameObject, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(20, 0));
        handle.GameObject.AddComponent<UiImage>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.MinValue = 0;
        slider.MaxValue = 10;
        return (slider, fill, handle);
    }

    [Fact]
    public void Dragging_a_slider_follows_the_pointer_and_drives_its_fill_and_handle()
    {
        using var ui = new UiTestScene();
        var (slider, fill, handle) = MakeSlider(ui);
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        // Both ends lie on the track at mid height. The start is worth (150 - 100) / 200 * 10 =
        // 2.5 and the end (250 - 100) / 200 * 10 = 7.5.
        ui.Input.DragAt(2, new Vector2(150, 110), new Vector2(250, 110), 4);
        ui.RunTo(8);

        Assert.Equal(7.5f, slider.Value, 4);
        // The first value reported is that of the starting point, so pressing the track already
        // moves the slider there before the pointer travels.
        Assert.Equal(2.5f, values[0], 4);
        // Strictly rising, so a frame in which the value stays the same must not notify the
        // listeners again.
        Assert.True(values.Zip(values.Skip(1)).All(p => p.Second > p.First));
        // At 7.5 of 10 the fill takes three quarters of the track, 150 of 200 pixels, and the
        // handle is centred on its end at x 250.
        Assert.Equal(new Rect(100, 100, 150, 20), fill.ScreenRect);
        Assert.Equal(250, handle.ScreenRect.Center.X, 3);

        slider.WholeNumbers = true;
        // In whole-number mode the setter rounds 3.4 to 3. Below, 99 is held to the maximum of 10.
        slider.Value = 3.4f;
        Assert.Equal(3f, slider.Value);
        slider.Value = 99;
        Assert.Equal(10f, slider.Value);
    }

    [Fact]
    public void Scrollbar_drag_moves_its_value_and_steps_snap_it()
    {
        using var ui = new UiTestScene();
        var bar = ui.Image("bar", new Rect(0, 0, 20, 200));
        var scrollbar = bar.GameObject.AddComponent<Scrollbar>()!;
        var handle = ui.Rect("handle", bar.GameObject, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        handle.GameObject.AddComponent<UiImage>();
        scrollbar.HandleRect = handle;
        scrollbar.Size = 0.5f;
        ui.Layout();
        // Size is the share of the track the handle fills: half of 200 is 100. At value 0 it rests
        // at the bottom.
        Assert.Equal(new Rect(0, 0, 20, 100), handle.ScreenRect);
        // The handle can travel only the part of the track it does not cover, 200 - 100 = 100
        // pixels, so 50 pixels upwards give a value of 0.5.
        ui.Input.DragAt(2, new Vector2(10, 50), new Vector2(10, 100), 2);
        ui.RunTo(5);
        Assert.Equal(0.5f, scrollbar.Value, 3);
        // Three steps leave the stops 0, 0.5 and 1, and 0.7 is nearer to 0.5 than to 1.
        scrollbar.NumberOfSteps = 3;
        scrollbar.Value = 0.7f;
        Assert.Equal(0.5f, scrollbar.Value, 3);
    }

    /// <summary>
    /// Builds a vertical list in a view 300 high that covers y 100 to 400. Rows are 50 high, so 20
    /// of them make 1,000 of content and leave 700 to scroll.
    /// </summary>
    static (ScrollView View, RectTransform Content) List(UiTestScene ui, int rows)
    {
        var viewport = ui.Image("viewport", new Rect(100, 100, 200, 300));
        viewport.GameObject.AddComponent<RectMask>();
        var view = viewport.GameObject.AddComponent<ScrollView>()!;
        view.Horizontal = false;
        // Anchors and pivot sit on the view's top edge, so an AnchoredPosition.Y of 0 means
        // scrolled to the top and larger values move the content up. The height starts at 0 and is
        // left to the fitter below.
        var content = ui.Rect("content", viewport.GameObject, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 0), new Vector2(0, 1));
        var column = content.GameObject.AddComponent<VerticalLayoutGroup>()!;
        column.ChildForceExpandWidth = true;
        content.GameObject.AddComponent<ContentSizeFitter>()!.VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < rows; i++)
        {
            var row = ui.Rect("row" + i, content.GameObject, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
            row.GameObject.AddComponent<LayoutElement>()!.PreferredHeight = 50;
            row.GameObject.AddComponent<UiImage>();
        }

        view.Content = content;
        return (view, content);
    }

    [Fact]
    public void Dragging_a_list_scrolls_it_and_it_glides_on_then_slows_under_the_fake_clock()
    {
        using var ui = new UiTestScene();
        var (view, content) = List(ui, 20);
        var began = 0;
        var finished = new List<int>();
        view.OnDragBeginEvent.AddListener(() => began++);
        // Keeps the frame numbers rather than a bare count, so a failure shows when the scroll was
        // reported as finished.
        view.OnScrollFinishedEvent.AddListener(() => finished.Add(ui.Engine.Time.FrameCount));
        ui.Input.DragAt(2, new Vector2(200, 150), new Vector2(200, 350), 5);
        ui.RunTo(8);
        Assert.Equal(1, began);
        // The drag is over but the list still glides, and the finished event has to wait for the
        // glide.
        Assert.Empty(finished);
        Assert.False(view.IsDragging);
        var afterDrag = content.AnchoredPosition.Y;
        // The pointer moved 200 up. The limit is lower because the travel up to the drag threshold
        // does not move the content.
        Assert.True(afterDrag > 150, $"content moved up by the drag ({afterDrag})");
        var speed = view.Velocity.Y;
        Assert.True(speed > 1000, $"the drag left it gliding ({speed})");

        ui.RunTo(20);
        var later = content.AnchoredPosition.Y;
        Assert.True(later > afterDrag);
        Assert.True(view.Velocity.Y < speed);
        ui.RunTo(600);
        // Exactly zero, not merely small: the slowdown must come to a real stop, and that stop is
        // reported once.
        Assert.Equal(0f, view.Velocity.Y);
        Assert.Single(finished);
        Assert.InRange(view.VerticalNormalizedPosition, -0.001f, 1.001f);
    }

    [Fact]
    public void Pulled_past_its_top_an_elastic_list_resists_and_springs_back()
    {
        using var ui = new UiTestScene();
        var (view, content) = List(ui, 20);
        view.Inertia = false;
        // The first move passes the threshold and begins the drag at y 200, so only the second
        // move, from 200 to 100, pulls the content.
        ui.Input.PressAt(2, new Vector2(200, 300)).MoveAt(3, new Vector2(200, 200)).MoveAt(4, new Vector2(200, 100));
        ui.RunTo(4);
        // The drag counts from where it began (past the threshold): pulled 100 past the top of a 300 view, it shows less.
        var pulled = content.AnchoredPosition.Y;
        // The range is checked apart from the formula, so a RubberDelta that gave no pull or the
        // full 100 would still fail.
        Assert.InRange(pulled, -99f, -1f);
        Assert.Equal(ScrollView.RubberDelta(-100, 300), pulled, 2);

        ui.Input.ReleaseAt(5, new Vector2(200, 100));
        ui.RunTo(6);
        // One frame after the release the content is already on its way back, although inertia is
        // off: the spring does not depend on it.
        Assert.True(content.AnchoredPosition.Y > pulled);
        ui.RunTo(60);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
        Assert.Equal(1f, view.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void The_wheel_scrolls_a_clamped_list_and_normalized_position_places_it()
    {
        using var ui = new UiTestScene();
        var (view, content) = List(ui, 20);
        view.MovementType = ScrollMovement.Clamped;
        var positions = new List<float>();
        view.OnValueChanged.AddListener(p => positions.Add(p.Y));
        // The pointer has to rest on the list before the wheel turns. Two notches down give 60, so
        // a notch is worth 30; five notches up would be 150, but a clamped list stops at 0.
        ui.Input.MoveAt(2, new Vector2(200, 200)).WheelAt(3, -2).WheelAt(4, 5);
        ui.RunTo(3);
        Assert.Equal(60f, content.AnchoredPosition.Y, 3);
        // 1,000 of content in a 300 view: 60 down is 1 - 60 / 700 of the way from the bottom.
        Assert.Equal(1f - 60f / 700f, Assert.Single(positions), 4);
        ui.RunTo(4);
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);

        // Normalized position counts from the bottom: 0 places the content at the full 700, and
        // 0.5 at 350. The setter moves it at once, without a frame.
        view.VerticalNormalizedPosition = 0f;
        Assert.Equal(1000f - 300f, content.AnchoredPosition.Y, 2);
        view.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(350f, content.AnchoredPosition.Y, 2);
    }

    /// <summary>
    /// Characters are judged one by one against the text so far. Integer takes a minus only at the
    /// start, Decimal only one point, and EmailAddress drops a second @ and a repeated dot. Name
    /// also rewrites: it fixes the case of letters and keeps one of two spaces.
    /// </summary>
    [Theory]
    [InlineData(CharacterValidation.None, "a-1.5 x", "a-1.5 x")]
    [InlineData(CharacterValidation.Integer, "-12-3a4", "-1234")]
    [InlineData(CharacterValidation.Decimal, "-1.5.2,7", "-1.527")]
    [InlineData(CharacterValidation.Alphanumeric, "ab 12_c!", "ab12c")]
    [InlineData(CharacterValidation.Name, "jOHN  o'neil", "John O'neil")]
    [InlineData(CharacterValidation.EmailAddress, "a..b@@c.d", "a.b@c.d")]
    public void Typed_characters_pass_the_fields_validation(CharacterValidation validation, string typed, string expected)
    {
        using var ui = new UiTestScene();
        var field = Field(ui);
        field.Validation = validation;
        // The click gives the field the focus; the text typed a frame later goes to the focused
        // field.
        ui.Input.ClickAt(2, new Vector2(10, 10)).TypeAt(3, typed);
        ui.RunTo(3);
        Assert.Equal(expected, field.Text);
    }

    /// <summary>
    /// Builds a field covering x 0 to 300 and y 0 to 40, so a click at (10, 10) lands on it. The
    /// text and the placeholder are separate children stretched over the same box.
    /// </summary>
    static InputField Field(UiTestScene ui)
    {
        var box = ui.Image("field", new Rect(0, 0, 300, 40));
        var field = box.GameObject.AddComponent<InputField>()!;
        var text = ui.Rect("text", box.GameObject, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).GameObject.AddComponent<UiText>()!;
        text.Alignment = TextAnchor.MiddleLeft;
        field.TextComponent = text;
        var placeholder = ui.Rect("placeholder", box.GameObject, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).GameObject.AddComponent<UiText>()!;
        placeholder.Text = "Name";
        field.Placeholder = placeholder;
        return field;
    }

    [Fact]
    public void Typing_edits_at_the_caret_with_keys_clipboard_limit_and_submit()
    {
        using var ui = new UiTestScene();
        var field = Field(ui);
        field.CharacterLimit = 8;
        // Returning the null character rejects the typed one, which is how "helqlo" becomes
        // "hello".
        field.ValidateInput = (_, _, c) => c == 'q' ? '\0' : c;
        var submitted = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        // Left puts the caret between the second l and the o, and Backspace removes that l.
        // Control with A and C then copies "helo". End must come before the paste: it drops the
        // selection, so the copy is added rather than replacing the text.
        ui.Input.ClickAt(2, new Vector2(10, 10))
            .TypeAt(3, "helqlo")
            .TapKeyAt(4, Key.Left).TapKeyAt(6, Key.Backspace)
            .KeyDownAt(8, Key.LeftControl).TapKeyAt(8, Key.A).TapKeyAt(10, Key.C).KeyUpAt(11, Key.LeftControl)
            .TapKeyAt(12, Key.End).KeyDownAt(13, Key.LeftControl).TapKeyAt(13, Key.V).KeyUpAt(14, Key.LeftControl)
            .TapKeyAt(16, Key.Enter);
        ui.RunTo(3);
        Assert.Equal("hello", field.Text);
        Assert.True(field.IsFocused);
        var placeholder = field.Placeholder!;
        Assert.False(placeholder.Enabled);
        ui.RunTo(6);
        Assert.Equal("helo", field.Text);
        Assert.Equal(3, field.CaretPosition);
        ui.RunTo(10);
        Assert.Equal("helo", ui.Engine.Ui.Clipboard.Text);
        ui.RunTo(13);
        // Twice four letters is exactly the limit of 8, so the whole copy still fits.
        Assert.Equal("helohelo", field.Text);
        ui.RunTo(16);
        // Enter does both: it submits the text and ends the editing, so each listener hears of it
        // once and the focus is gone.
        Assert.Equal(["helohelo"], submitted);
        Assert.Equal(["helohelo"], ended);
        Assert.False(field.IsFocused);
        Assert.Equal("helohelo", field.TextComponent!.Text);
    }

    [Fact]
    public void Escape_puts_the_text_back_and_ends_editing()
    {
        using var ui = new UiTestScene();
        var field = Field(ui);
        // Set before the field has the focus, so this is the text that Escape has to bring back.
        field.Text = "keep";
        ui.Input.ClickAt(2, new Vector2(10, 10)).TypeAt(3, " me not").TapKeyAt(4, Key.Escape);
        ui.RunTo(3);
        // The typed text lands behind "keep", so focusing with a click near the left edge left the
        // caret at the end.
        Assert.Equal("keep me not", field.Text);
        ui.RunTo(4);
        Assert.Equal("keep", field.Text);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void Dropdown_opens_a_list_above_everything_and_a_choice_closes_it()
    {
        using var ui = new UiTestScene();
        var box = ui.Image("dropdown", new Rect(100, 300, 200, 40));
        var dropdown = box.GameObject.AddComponent<Dropdown>()!;
        var caption = ui.Rect("caption", box.GameObject, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).GameObject.AddComponent<UiText>()!;
        dropdown.CaptionText = caption;
        dropdown.ItemHeight = 40;
        // Setting the options also writes the first one into the caption, with no frame run, as
        // checked below.
        dropdown.SetOptions(["Easy", "Normal", "Hard"]);
        var chosen = new List<int>();
        dropdown.OnValueChanged.AddListener(chosen.Add);
        Assert.Equal("Easy", caption.Text);

        ui.Input.ClickAt(2, new Vector2(150, 320));
        ui.RunTo(3);
        Assert.True(dropdown.IsExpanded);
        // The list hangs below the box: items at 256..296, 216..256, 176..216.
        ui.Input.ClickAt(4, new Vector2(150, 200));
        // y 200 falls in the lowest item, 176 to 216, which is the third option and so index 2.
        ui.RunTo(5);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal([2], chosen);
        Assert.Equal("Hard", caption.Text);

        // A click beside the open list closes it unchanged.
        ui.Input.ClickAt(6, new Vector2(150, 320)).ClickAt(8, new Vector2(800, 50));
        ui.RunTo(9);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.Value);
        // Closing removes the list's object from the scene instead of only hiding the list.
        Assert.Null(ui.Engine.ActiveScene.Find("Dropdown List"));
    }
}
