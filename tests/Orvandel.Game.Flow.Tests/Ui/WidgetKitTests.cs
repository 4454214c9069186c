/*
 * Exercises the interface widgets one at a time on a headless canvas that CanvasScope provides
 * anew for each test. The helpers build small trees of rectangles, input fields and sliders under
 * that canvas; a test then sets properties, feeds input or steps frames, and reads back text,
 * fill, sprite or active state. Several widgets take their references while their object is
 * inactive and pick them up when it is switched on, so that order has to be kept. The battle clock
 * tests also use the process-wide component factory and event manager, while the countdown and tip
 * tests need no canvas objects.
 */
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;

namespace Orvandel.Game.Tests.Ui;

/// <summary>Images, entry fields, sliders, drag buttons, the battle clock, the world tracker, countdowns and tips on a headless canvas.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class WidgetKitTests : IDisposable
{
    readonly CanvasScope ui = new();

    public WidgetKitTests()
    {
        // Set on the type and not on one text, so it reaches every FluidText here. One key is
        // translated and any other string comes back unchanged, which lets plain labels such as
        // "10" be compared directly.
        FluidText.Localizer = key => key == "$DLG_WAIT_TITLE" ? "Please wait" : key;
    }

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// The argument is an absolute frame number, not a count of frames to run: RunTo(4) after
    /// RunTo(2) adds two frames, and a number already reached does nothing.
    /// </summary>
    void RunTo(int frame)
    {
        while (ui.Engine.Time.FrameCount < frame)
            ui.Engine.Advance(1.0 / 60);
    }

    /// <summary>
    /// Without a parent the box hangs directly under the canvas. The defaults cover x 100 to 300
    /// and y 100 to 160, which the pointer test relies on when it clicks at (150, 130).
    /// </summary>
    RectTransform Box(string name, GameObject? parent = null, float x = 100, float y = 100, float w = 200, float h = 60)
    {
        var rt = UiFactory.Create(name, parent ?? ui.Canvas.GameObject, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        rt.GameObject.AddComponent<UiImage>();
        return rt;
    }

    /// <summary>
    /// The sprites lie side by side, and their path is expected as atlas name, slash, sprite name,
    /// for example "icons/sword".
    /// </summary>
    static SpriteAtlas Atlas()
    {
        var atlas = new SpriteAtlas("icons", "icons.tex");
        atlas.Add(new UiSprite("sword", "icons.tex", new Rect(0, 0, 32, 32), 64, 64));
        atlas.Add(new UiSprite("shield", "icons.tex", new Rect(32, 0, 32, 32), 64, 64));
        return atlas;
    }

    // ---- images ----

    [Fact]
    public void AnImageTakesItsSpriteFromTheAtlasByNameWhenItStartsAndWhenTheNameChanges()
    {
        ui.Engine.Ui.Atlases.Register(Atlas());
        var image = Box("Icon").GameObject.AddComponent<FluidImage>()!;
        image.AtlasedSpriteName = "sword";
        image.AtlasName = "icons";
        // Setting the names is not enough before the component has started; the sprite arrives
        // during the frames that follow.
        Assert.Null(image.Image.Sprite);
        RunTo(2);
        Assert.Equal("icons/sword", image.Image.Sprite?.Path);

        // Once started, the image follows a new name at once, with no frame in between.
        image.AtlasedSpriteName = "shield";
        Assert.Equal("icons/shield", image.Image.Sprite?.Path);

        // A name the atlas lacks shows no sprite.
        image.AtlasedSpriteName = "bow";
        Assert.Null(image.Image.Sprite);
    }

    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.25f, 0.25f)]
    public void ATimedFillEndsOnTheClampedValueAndCallsBackInTheFrameItEnds(float target, float end)
    {
        var image = Box("Bar").GameObject.AddComponent<FluidImage>()!;
        image.Image.Type = ImageType.Filled;
        image.Image.FillAmount = 0.5f;
        var calls = new List<int>();
        // From a fill of 0.5 the rows cover a rise to 1, a fall to 0 and a target inside the
        // range. The test steps the fill by hand, two quarters of a second against a duration of
        // 0.5, and does not advance the engine.
        image.SetFillAmountTimed(target, 0.5f, UiEasing.QuadInOut, () => calls.Add(ui.Engine.Time.FrameCount));

        image.StepFill(0.25f);
        // Taking the smaller and larger of start and end lets one check serve rising and falling
        // fills: a target of 1.7 must be between 0.5 and 1 halfway.
        Assert.InRange(image.Image.FillAmount, MathF.Min(0.5f, end), MathF.Max(0.5f, end));
        Assert.Empty(calls);
        image.StepFill(0.25f);
        Assert.Equal(end, image.Image.FillAmount);
        Assert.Single(calls);
        Assert.False(image.IsFilling);

        // A step after the end must not run the callback a second time.
        image.StepFill(1f);
        Assert.Single(calls);
    }

    [Fact]
    public void TheImageManagerGivesTheLoadedViewItsDefaultIconAndAClearBackgroundWhenItHasNone()
    {
        var template = Box("CardView");
        template.GameObject.AddComponent<FluidImage>();
        Box("Icon", template.GameObject).GameObject.AddComponent<FluidImage>();
        template.GameObject.SetActive(false);

        // The host stays inactive until the loader has its template and the manager its icons and
        // flags, so the view is loaded with the settings complete.
        var host = Box("Card");
        host.GameObject.SetActive(false);
        host.GameObject.AddComponent<ViewLoader>()!.ChildViewTemplate = template;
        var manager = host.GameObject.AddComponent<FluidImageManager>()!;
        var atlas = Atlas();
        manager.DefaultIcon = atlas.Find("sword");
        manager.AutoSetDefaultIcon = true;
        manager.AutoSetDefaultBackground = true;
        manager.IconList.Add(atlas.Find("shield"));
        host.GameObject.SetActive(true);

        // The host has no FluidImage of its own, so the two found belong to the loaded view: its
        // root, the background, comes first and the child icon second.
        var images = host.GameObject.GetComponentsInChildren<FluidImage>(includeInactive: true);
        Assert.Equal(2, images.Length);
        Assert.Equal("icons/sword", images[1].Image.Sprite?.Path);
        Assert.Null(images[0].Image.Sprite);
        // With no default background set, the root image is made fully transparent; otherwise an
        // image without a sprite could show as a plain block.
        Assert.Equal(0f, images[0].Image.Color.A);

        manager.SetTarget(images[1]);
        manager.SetIcon(0);
        Assert.Equal("icons/shield", images[1].Image.Sprite?.Path);
        // The list holds a single icon, so index 3 is out of range; the call is ignored and the
        // shield stays.
        manager.SetIcon(3);
        Assert.Equal("icons/shield", images[1].Image.Sprite?.Path);
    }

    // ---- entry fields ----

    [Theory]
    [InlineData('a', true)]
    [InlineData('7', true)]
    [InlineData(' ', true)]
    [InlineData('中', true)]
    [InlineData('$', false)]
    [InlineData('!', false)]
    [InlineData('<', false)]
    [InlineData('\uD83D', false)]
    public void AMessageFieldTakesLettersDigitsAndSpaceOnly(char typed, bool kept) =>
        Assert.Equal(kept ? typed : '\0', FluidInputField.ValidateForMessage("", 0, typed));

    /// <summary>
    /// Builds a bare input field with its text child. The filtering component is left out so that
    /// each test can add the one it is about.
    /// </summary>
    InputField Field(string name)
    {
        var rt = Box(name);
        var field = rt.GameObject.AddComponent<InputField>()!;
        field.TextComponent = UiFactory.Create("Text", rt.GameObject).GameObject.AddComponent<UiText>();
        return field;
    }

    [Fact]
    public void TypingIntoAMessageFieldDropsMarksAndTags()
    {
        var field = Field("Chat");
        field.GameObject.AddComponent<FluidInputField>();
        // Inserted text is filtered character by character: '$', '<' and '!' go, while letters,
        // the space and the Chinese character stay in order.
        field.Insert("a$b<c 中!");
        Assert.Equal("abc 中", field.Text);
    }

    [Fact]
    public void ThePlainTextFieldLosesEmojiAndDollarsAndMirrorsTheRestWithItsPlaceholderLocalized()
    {
        var field = Field("Name");
        var placeholderRect = UiFactory.Create("Placeholder", field.GameObject);
        placeholderRect.GameObject.AddComponent<UiText>()!.Text = "$DLG_WAIT_TITLE";
        var placeholder = placeholderRect.GameObject.AddComponent<FluidDynamicText>()!;
        field.Placeholder = placeholderRect.GameObject.GetComponent<UiText>();
        var mirror = UiFactory.Create("Mirror", ui.Canvas.GameObject).GameObject.AddComponent<FluidDynamicText>()!;
        // The field is switched off while the component is added and given its mirror, then on
        // again, and the placeholder is read only after that.
        field.GameObject.SetActive(false);
        field.GameObject.AddComponent<FluidDynamicTextInputField>()!.DynamicText = mirror;
        field.GameObject.SetActive(true);
        Assert.Equal("Please wait", placeholder.Text);

        // The emoji is a surrogate pair, and both halves must go. Without its dollar sign
        // "$TEXT_X" also no longer looks like a localization key.
        field.Insert("hi\uD83D\uDE00 $TEXT_X");
        Assert.Equal("hi TEXT_X", field.Text);
        Assert.Equal("hi TEXT_X", mirror.Text);
        // Rich text is off on the mirror, so that tags a player types are not read as markup.
        Assert.False(mirror.Renderer.RichText);
    }

    // ---- sliders ----

    (FluidTwoPointSlider Range, FluidSlider Low, FluidSlider High, FluidImage Fill) RangeSlider(float low, float high)
    {
        // Makes one handle with its label. The maximum is raised to 50 before the value is set, so
        // that values such as 10 and 20 are in range when they are assigned.
        FluidSlider Handle(string name, float value)
        {
            var rt = Box(name);
            var slider = rt.GameObject.AddComponent<Slider>()!;
            slider.MaxValue = 50f;
            slider.Value = value;
            var label = UiFactory.Create("Label", rt.GameObject);
            label.GameObject.AddComponent<UiText>();
            label.GameObject.AddComponent<FluidText>();
            return rt.GameObject.AddComponent<FluidSlider>()!;
        }

        var lowSlider = Handle("Low", low);
        var highSlider = Handle("High", high);
        var fill = Box("Fill").GameObject.AddComponent<FluidImage>()!;
        var popupParent = Box("LowPopup");
        var popup = UiFactory.Create("Text", popupParent.GameObject).GameObject.AddComponent<FluidText>()!;
        // The popup's parent is what gets shown and hidden, so it starts inactive and the text
        // sits beneath it.
        popupParent.GameObject.SetActive(false);
        var host = Box("Range");
        host.GameObject.SetActive(false);
        var range = host.GameObject.AddComponent<FluidTwoPointSlider>()!;
        range.MinSlider = lowSlider;
        range.MaxSlider = highSlider;
        range.Fill = fill;
        range.FillGapDistance = 0.05f;
        range.MinSliderPopupText = popup;
        host.GameObject.SetActive(true);
        return (range, lowSlider, highSlider, fill);
    }

    [Fact]
    public void ARangeHandlePushedPastTheOtherIsPutBackOneShortAndTheFillSpansTheRange()
    {
        var (range, low, high, fill) = RangeSlider(10f, 20f);
        Assert.Equal("10", low.Text!.Text);
        Assert.Equal("20", high.Text!.Text);

        // The high handle is at 20, so 25 is put back to 20 - 1 = 19. The fill is the span over
        // the maximum plus the gap: 1 / 50 + 0.05 = 0.07.
        low.Slider.Value = 25f;
        Assert.Equal(19f, range.SliderRangeMinValue);
        Assert.Equal("19", low.Text.Text);
        Assert.Equal("19", range.MinSliderPopupText!.Text);
        Assert.Equal((20f - 19f) / 50f + 0.05f, fill.Image.FillAmount, 5);

        // The same rule from the other side: 3 is below the low handle at 19, so the high one
        // returns to 19 + 1 = 20. Moving it to 30 is allowed and lifts the low handle's limit to
        // 29, with a fill of 11 / 50 + 0.05 = 0.27.
        high.Slider.Value = 3f;
        Assert.Equal(20f, range.SliderRangeMaxValue);
        high.Slider.Value = 30f;
        Assert.Equal(29f, range.MinSliderMaxValue);
        Assert.Equal((30f - 19f) / 50f + 0.05f, fill.Image.FillAmount, 5);

        // A drag on the low handle shows its popup for the drag only.
        var popupParent = range.MinSliderPopupText.GameObject.Parent!;
        low.OnDragBegin.Invoke(new PointerEventData());
        Assert.True(popupParent.ActiveSelf);
        low.OnDragEnd.Invoke(new PointerEventData());
        Assert.False(popupParent.ActiveSelf);

        // Disabled, the range no longer corrects the handles.
        range.Enabled = false;
        // With the high handle at 30, an enabled range would have put 40 back to 29.
        low.Slider.Value = 40f;
        Assert.Equal(40f, range.SliderRangeMinValue);
    }

    /// <summary>
    /// The rows fit threshold times dpi over 160, rounded down and not lower than the given
    /// threshold. 10 at 480 dpi gives 30; 7 at 250 gives 10.94 and so 10; 10 at 120 would give 7.5
    /// but stays 10.
    /// </summary>
    [Theory]
    [InlineData(10f, 480f, 30f)]
    [InlineData(10f, 120f, 10f)]
    [InlineData(10f, 160f, 10f)]
    [InlineData(7f, 250f, 10f)]
    public void TheDragThresholdGrowsWithTheScreensDensityAboveTheDefault(float threshold, float dpi, float expected) =>
        Assert.Equal(expected, FluidDragThresholdAdjuster.AdjustedThreshold(threshold, dpi));

    // ---- drag buttons ----

    [Fact]
    public void ADragButtonPassesPressReleaseClickAndDragsToTheEventsThatAreSetAfterTheButtonsOwnClick()
    {
        var rt = Box("Card");
        var button = rt.GameObject.AddComponent<Button>()!;
        var drag = rt.GameObject.AddComponent<FluidDragButton>()!;
        var seen = new List<string>();
        button.OnClick.AddListener(() => seen.Add("button"));
        // The events are created here before a listener is added. The plain drag event is
        // deliberately left unset to cover that case.
        drag.OnPointerDownEvent = new UiEvent<PointerEventData>();
        drag.OnPointerDownEvent.AddListener(_ => seen.Add("down"));
        drag.OnPointerUpEvent = new UiEvent<PointerEventData>();
        drag.OnPointerUpEvent.AddListener(_ => seen.Add("up"));
        drag.OnPointerClickEvent = new UiEvent<PointerEventData>();
        drag.OnPointerClickEvent.AddListener(_ => seen.Add("click"));
        drag.OnBeginDragEvent = new UiEvent<PointerEventData>();
        drag.OnBeginDragEvent.AddListener(_ => seen.Add("begin"));
        // No drag event is set: drags go nowhere and nothing fails.
        ui.Input.ClickAt(2, new Vector2(150, 130));
        // The drag starts inside the box and ends at x = 450, outside it. Twelve frames are enough
        // for the click at frame 2 and the whole drag from frame 5.
        ui.Input.DragAt(5, new Vector2(150, 130), new Vector2(450, 130), 4);
        RunTo(12);

        // The click gives four entries, with the button's own listener ahead of the click event.
        // The drag gives "down", "begin" and "up" but no click on release.
        Assert.Equal(["down", "up", "button", "click", "down", "begin", "up"], seen);
    }

    // ---- the battle clock and the tracker ----

    [Fact]
    public void TheBattleClockShowsTheTimerAndPulsesOnceWhenTheEndIsNear()
    {
        var factory = GameComponentFactory.Instance;
        factory.Init();
        EventManager.Instance.Init();
        // The state with its turn timer has to exist before the clock is switched on, because the
        // clock takes its text from there.
        var state = factory.CreateComponent<ZorvClient.GameModes.GameModeDefenseState>();
        var limit = state.TurnTimer!.TurnLimit;

        var rt = Box("Clock");
        rt.GameObject.AddComponent<UiText>();
        rt.GameObject.AddComponent<FluidText>();
        rt.GameObject.SetActive(false);
        var clock = rt.GameObject.AddComponent<CombatTimer>()!;
        rt.GameObject.SetActive(true);

        // The timer is told the turns used, and four turns make a second: 124 left is 31 seconds,
        // 120 is 30, 116 is 29. The pulse must be off at 31 and on at 30.
        state.TurnTimer.UpdateTimeText(limit - 124);
        Assert.Equal("0:31", clock.TimerText!.Text);
        Assert.False(clock.PulsingTimer);
        state.TurnTimer.UpdateTimeText(limit - 120);
        Assert.Equal("0:30", clock.TimerText.Text);
        Assert.True(clock.PulsingTimer);

        // Disabled, it hears nothing; enabled again it starts with the current text and may pulse again.
        rt.GameObject.SetActive(false);
        // The update is sent while the clock is inactive, so its text keeps the old 0:30 until it
        // is enabled and reads the current 0:29.
        state.TurnTimer.UpdateTimeText(limit - 116);
        Assert.Equal("0:30", clock.TimerText.InputText);
        rt.GameObject.SetActive(true);
        Assert.Equal("0:29", clock.TimerText.Text);
        Assert.False(clock.PulsingTimer);
        // The factory and event manager outlive the canvas, so the test removes its state from
        // them itself.
        factory.DestroyComponent(typeof(ZorvClient.GameModes.GameModeDefenseState));
        EventManager.Instance.Deinit();
    }

    [Fact]
    public void InATutorialBattleWithUnlimitedTurnsTheClockShowsNothingAndNeverPulses()
    {
        var factory = GameComponentFactory.Instance;
        factory.Init();
        EventManager.Instance.Init();
        var state = factory.CreateComponent<ZorvClient.GameModes.GameModeDefenseState>();
        var limit = state.TurnTimer!.TurnLimit;
        var tutorial = factory.CreateComponent<ZorvClient.FirstTimeUserExperience.FTUECombatConfigModifiersComponent>();
        // The flag is set before the clock is switched on, so the clock is blank from its first
        // reading.
        tutorial.UnlimitedTurns = true;

        var rt = Box("Clock");
        rt.GameObject.AddComponent<UiText>();
        rt.GameObject.AddComponent<FluidText>();
        rt.GameObject.SetActive(false);
        var clock = rt.GameObject.AddComponent<CombatTimer>()!;
        rt.GameObject.SetActive(true);
        Assert.Equal("", clock.TimerText!.Text);
        // This is the update that shows 0:30 and starts the pulse in an ordinary battle; here it
        // must change nothing.
        state.TurnTimer.UpdateTimeText(limit - 120);
        Assert.Equal("", clock.TimerText.Text);
        Assert.False(clock.PulsingTimer);

        // Once the tutorial is over the clock counts again.
        factory.DestroyComponent(typeof(ZorvClient.FirstTimeUserExperience.FTUECombatConfigModifiersComponent));
        // Switching the clock off and on makes it read the timer again. No new update is sent, so
        // 0:30 comes from the 120 turns left at the last one.
        rt.GameObject.SetActive(false);
        rt.GameObject.SetActive(true);
        Assert.Equal("0:30", clock.TimerText.Text);
        factory.DestroyComponent(typeof(ZorvClient.GameModes.GameModeDefenseState));
        EventManager.Instance.Deinit();
    }

    [Fact]
    public void OutsideABattleTheClockShowsNothing()
    {
        GameComponentFactory.Instance.Init();
        var rt = Box("Clock");
        // The text is filled in beforehand, so an empty result proves that the clock clears it and
        // does not merely leave it alone. No battle state is created in this test.
        rt.GameObject.AddComponent<UiText>()!.Text = "9:99";
        rt.GameObject.AddComponent<FluidText>();
        rt.GameObject.SetActive(false);
        var clock = rt.GameObject.AddComponent<CombatTimer>()!;
        rt.GameObject.SetActive(true);
        Assert.Equal("", clock.TimerText!.Text);
    }

    [Fact]
    public void ATrackedObjectStandsWhereTheCameraSeesTheTrackersScreenPointAndLivesWithIt()
    {
        var cameraObject = new GameObject("Camera", ui.Engine.ActiveScene) { Tag = Camera.MAIN_CAMERA_TAG };
        var camera = cameraObject.AddComponent<Camera>()!;
        // The camera stands at z = -10 and the tracker's offset adds a depth of 10, so the tracked
        // object ends up around z = 0.
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var template = new GameObject("Sparkle", ui.Engine.ActiveScene);
        template.SetActive(false);

        var rt = Box("Slot", x: 400, y: 200, w: 100, h: 100);
        rt.GameObject.SetActive(false);
        var tracker = rt.GameObject.AddComponent<FluidScreenSpaceWorldTracker>()!;
        tracker.TargetTemplate = template;
        tracker.Offset = new Vector3(0, 0, 10);
        rt.GameObject.SetActive(true);
        RunTo(2);

        var target = tracker.Target!;
        // The copy stands on its own in the world and not under the canvas, and it is active
        // although its template is not.
        Assert.Null(target.Parent);
        Assert.True(target.ActiveSelf);
        // The slot starts at (400, 200) and measures 100 by 100, so its centre is the screen point
        // (450, 250).
        var expected = camera.ScreenToWorldPoint(new Vector3(450, 250, 10));
        Assert.True((target.Transform.Position - expected).Length < 1e-3f, $"{target.Transform.Position} vs {expected}");

        rt.GameObject.SetActive(false);
        Assert.False(target.ActiveSelf);
        // Hiding the slot hides the target at once, but the check for its destruction comes only
        // after a few more frames.
        rt.GameObject.DestroyNow();
        RunTo(4);
        Assert.True(target.IsDestroyed);
    }

    // ---- countdowns and tips ----

    [Theory]
    [InlineData(125.0, 2L, 5)]
    [InlineData(59.9, 0L, 59)]
    [InlineData(3600.0, 60L, 0)]
    [InlineData(-4.0, 0L, 0)]
    public void ATimeLeftSplitsIntoWholeMinutesAndSeconds(double seconds, long minutes, int secs) =>
        Assert.Equal((minutes, secs), CountdownClock.Split(TimeSpan.FromSeconds(Math.Max(0, seconds))));

    [Fact]
    public void ACountdownReportsEachNewSecondAndEndsOnceNothingIsLeft()
    {
        var now = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        // The clock reads the time through this delegate, which captures the local variable;
        // assigning now moves time without waiting.
        var clock = new CountdownClock(() => now);
        clock.Start(now.AddSeconds(125));
        Assert.Equal((2L, 5), (clock.Minutes, clock.Seconds));
        Assert.Equal(CountdownClock.Step.Same, clock.Tick());

        // 124.4 seconds are left and the fraction is dropped, so the display goes from 2:05 to
        // 2:04 and the tick reports a change.
        now = now.AddSeconds(0.6);
        Assert.Equal(CountdownClock.Step.Changed, clock.Tick());
        Assert.Equal((2L, 4), (clock.Minutes, clock.Seconds));
        // 0.6 + 124.4 reaches the full 125 seconds, so exactly nothing is left. Further ticks keep
        // answering Over, so a caller has to stop by itself.
        now = now.AddSeconds(124.4);
        Assert.Equal(CountdownClock.Step.Over, clock.Tick());
        Assert.Equal(CountdownClock.Step.Over, clock.Tick());
    }

    [Fact]
    public void ACountdownToAMomentAlreadyPastEndsOnTheNextFrame()
    {
        var now = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        var clock = new CountdownClock(() => now);
        // A negative remainder is shown as 0:00, and the end is reported by the first tick, not by
        // Start.
        clock.Start(now.AddMinutes(-3));
        Assert.Equal((0L, 0), (clock.Minutes, clock.Seconds));
        Assert.Equal(CountdownClock.Step.Over, clock.Tick());
    }

    [Fact]
    public void SeventeenTipsAreEachDealtOnceBeforeAnyRepeats()
    {
        var keys = TipDeck.NumberedKeys("$LOADING_HINT_", 17).ToArray();
        var random = new Random(7);
        // The seeded generator makes the shuffles the same in every run.
        var deck = new TipDeck(keys, (min, max) => random.Next(min, max));
        for (var round = 0; round < 3; round++)
        {
            // Seventeen draws use up one whole deck, and the next round's first draw must deal
            // from a fresh one. Both sides are sorted because the order is random and only the set
            // of keys matters.
            var dealt = Enumerable.Range(0, 17).Select(_ => deck.Next()).ToList();
            Assert.Equal(keys.OrderBy(k => k, StringComparer.Ordinal), dealt.OrderBy(k => k, StringComparer.Ordinal));
            Assert.Equal(0, deck.Left);
        }
    }

    [Fact]
    public void TheShuffleSwapsEachPlaceWithADrawnOneAndTheLastCardIsDealt()
    {
        // Every draw 0: each card in turn goes to the front, so the deck reads 4, 0, 1, 2, 3 and 3 is dealt first.
        var deck = new TipDeck(["t0", "t1", "t2", "t3", "t4"], (_, _) => 0);
        // Cards are taken from the end of the shuffled deck, so 4, 0, 1, 2, 3 is dealt as t3, t2,
        // t1, t0, t4.
        Assert.Equal(["t3", "t2", "t1", "t0", "t4"], Enumerable.Range(0, 5).Select(_ => deck.Next()));
        // A deck without tips answers with an empty string instead of failing.
        Assert.Equal("", new TipDeck([], (_, _) => 0).Next());
    }
}
