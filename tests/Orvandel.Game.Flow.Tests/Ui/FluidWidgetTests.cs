/*
 * Exercises the text, button, toggle, odometer and cooldown widgets on a canvas without a window,
 * where a test advances the frames itself and scripts pointer input against frame numbers. A test
 * builds its widget with NewText or NewControl, queues any input, moves time on with RunTo, then
 * reads the widget's state or the totals gathered by Counts. Localizer, LowResolutionBuild, the
 * click permissions and the click events are static, so they outlive a test's own canvas. The
 * shared xunit collection keeps tests that touch such state from running in parallel with one
 * another. Input has to be queued before RunTo reaches its frame.
 */
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;

namespace Orvandel.Game.Tests.Ui;

/// <summary>The text and pressable widgets on a headless canvas with scripted input.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class FluidWidgetTests : IDisposable
{
    /// <summary>
    /// Xunit constructs the class anew for each test, so each one starts with its own canvas and
    /// frame count.
    /// </summary>
    readonly CanvasScope ui = new();

    public FluidWidgetTests()
    {
        // Two known keys get words and anything else comes back as it went in, which lets a test
        // tell a looked-up text from an unknown key. Tests that need other words assign their own
        // function over this one.
        FluidText.Localizer = key => key switch
        {
            "$DLG_WAIT_TITLE" => "Please wait",
            "$TEXT_X" => "System message",
            _ => key,
        };
    }

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Takes an absolute frame number, not a number of frames: after RunTo(3), RunTo(5) advances
    /// two frames, and a second RunTo(3) does nothing. A frame lasts 1/60 second.
    /// </summary>
    void RunTo(int frame)
    {
        while (ui.Engine.Time.FrameCount < frame)
            ui.Engine.Advance(1.0 / 60);
    }

    FluidText NewText(string name = "Text", GameObject? parent = null)
    {
        // Without a parent the text hangs directly under the canvas. The UiText goes on before the
        // FluidText, so it is already on the object when the FluidText is added.
        var rt = UiFactory.Create(name, parent ?? ui.Canvas.GameObject);
        rt.GameObject.AddComponent<UiText>();
        return rt.GameObject.AddComponent<FluidText>()!;
    }

    /// <summary>A 200 x 60 control at (100, 100)-(300, 160) with an image to hit and a label.</summary>
    T NewControl<T>(string name)
        where T : Component, new()
    {
        var rt = UiFactory.Create(name, ui.Canvas.GameObject);
        // With anchors and pivot at zero, the anchored position is the control's own corner
        // measured from the canvas corner. The scripted pointer position (150, 130) therefore
        // falls inside the control.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(100, 100);
        rt.SizeDelta = new Vector2(200, 60);
        rt.GameObject.AddComponent<UiImage>();
        var control = rt.GameObject.AddComponent<T>()!;
        // The label joins after the control, as a child object; tests find it again with
        // GetComponentInChildren.
        NewText("Label", rt.GameObject);
        return control;
    }

    /// <summary>
    /// Counts what the static click and tooltip events send while it lives. The delegates are kept
    /// in fields so that Dispose removes the same instances it added; left subscribed, a counter
    /// would go on receiving the events of later tests.
    /// </summary>
    sealed class Counts : IDisposable
    {
        readonly Action click;
        readonly Action<Vector3, string> tooltip;

        public Counts()
        {
            click = () => Clicks++;
            tooltip = (_, text) => Tooltips.Add(text);
            FluidButtonClickEvent.AddListener(click);
            FluidButtonToolTipEvent.AddListener(tooltip);
        }

        public int Clicks { get; private set; }

        public List<string> Tooltips { get; } = new();

        public void Dispose()
        {
            FluidButtonToolTipEvent.RemoveListener(tooltip);
            FluidButtonClickEvent.RemoveListener(click);
        }
    }

    /// <summary>
    /// Two full presses and releases inside a single input snapshot, so both clicks reach the
    /// widget in the same frame.
    /// </summary>
    static void DoubleClickWithinFrame(InputSnapshot s)
    {
        s.PointerPosition = new Vector2(150, 130);
        s.SetButton(PointerButton.Primary, true);
        s.SetButton(PointerButton.Primary, false);
        s.SetButton(PointerButton.Primary, true);
        s.SetButton(PointerButton.Primary, false);
    }

    // ---- text ----

    [Fact]
    public void SettingATextDuringATypewriterRunShowsItInFullAndCompletesTheOldActionOnce()
    {
        var text = NewText();
        RunTo(1);
        var completed = 0;
        // The completion action counts its calls, so a second call would show as 2 and a lost one
        // as 0.
        text.SetTextWithTypewriterEffect("A long line of dialogue", () => completed++, FluidText.DefaultTypewriteTimestep);
        RunTo(2);
        Assert.True(text.TypewriterTextEnabled);

        // Assigning a text in mid-run ends the run on the spot: the old action is called before
        // the setter returns, and -1 lifts the limit on visible characters.
        text.Text = "Next";
        Assert.Equal(1, completed);
        Assert.False(text.TypewriterTextEnabled);
        Assert.Equal(-1, text.Renderer.MaxVisibleCharacters);
        Assert.Equal("Next", text.Text);

        // A skip with no run going, another text and more frames must not call the finished run's
        // action again.
        text.SkipTypewriterEffect();
        text.Text = "Again";
        RunTo(5);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void TheTypewriterRevealsOneCharacterPerStepOfUnscaledTimeAndEndsAtTheFullLength()
    {
        var text = NewText();
        RunTo(1);
        var completed = 0;
        // Scaled time stands still from here, so the reveal can progress on unscaled time alone.
        ui.Engine.Time.TimeScale = 0f;
        text.SetTextWithTypewriterEffect("abcde", () => completed++, 0.01f);
        // The first character is visible as soon as the run starts, before a frame has passed.
        Assert.Equal(1, text.Renderer.MaxVisibleCharacters);

        var seen = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            ui.Engine.Advance(0.01);
            seen.Add(text.Renderer.MaxVisibleCharacters);
        }

        // The timer starts one step in: 2, 3, 4 visible, then the fifth character ends the run.
        Assert.Equal([2, 3, 4, -1], seen);
        Assert.Equal(1, completed);
        Assert.False(text.TypewriterTextEnabled);
    }

    [Fact]
    public void ADisabledTextHoldsItsKeyAndEnablingItLocalizesAgain()
    {
        var text = NewText();
        RunTo(1);
        // While its object is inactive the text gives back the raw key instead of the localized
        // words.
        text.GameObject.SetActive(false);
        text.Text = "$DLG_WAIT_TITLE";
        Assert.Equal("$DLG_WAIT_TITLE", text.Text);

        // The localizer is swapped while the text is disabled, so the new words can come only from
        // a lookup made on enabling. InputText still holds the key, which is what makes that
        // second lookup possible.
        FluidText.Localizer = key => key == "$DLG_WAIT_TITLE" ? "请稍候" : key;
        text.GameObject.SetActive(true);
        Assert.Equal("请稍候", text.Text);
        Assert.Equal("$DLG_WAIT_TITLE", text.InputText);

        // A key the localizer does not know is shown as it is, not as an empty text.
        text.Text = "$NO_SUCH_KEY";
        Assert.Equal("$NO_SUCH_KEY", text.Text);
    }

    [Fact]
    public void AKeyedTextShowsItsWordsWheneverItIsDrawn()
    {
        FluidText.Localizer = key => key == "$BUILD_MODE_TITLE" ? "Build mode" : key;
        // Under a parent made and filled while hidden, then shown.
        var parent = UiFactory.Create("Screen", ui.Canvas.GameObject).GameObject;
        parent.SetActive(false);
        var text = NewText(parent: parent);
        text.Text = "$BUILD_MODE_TITLE";
        parent.SetActive(true);
        RunTo(1);
        Assert.Equal("Build mode", text.Renderer.Text);

        // A text whose own component is switched off while its object stays on screen keeps its words.
        text.Enabled = false;
        RunTo(2);
        Assert.True(text.Renderer.IsActiveAndEnabled);
        Assert.Equal("Build mode", text.Renderer.Text);
    }

    [Theory]
    [InlineData("$TEXT_X")]
    [InlineData("<color=red>Bold</color> move")]
    [InlineData("<sprite=3>")]
    [InlineData("half \uD83D pair")]
    [InlineData("\uDC00 lone low")]
    [InlineData("\\$TEXT_X")]
    public void PlayerTextIsDrawnAsTyped(string typed)
    {
        // The cases are a key the localizer knows, colour tags, a sprite tag, an unpaired high and
        // an unpaired low surrogate, and a key behind a backslash. All must come back unchanged,
        // and a preferred width above zero shows that even the broken surrogates are still
        // measured as text.
        var text = NewText();
        RunTo(1);
        text.SetPlayerText(typed);

        Assert.Equal(typed, text.Text);
        Assert.Equal(typed, text.DisplayText);
        Assert.False(text.Renderer.RichText);
        Assert.True(text.Renderer.PreferredWidth > 0f);

        // Disabled and enabled again it stays the player's text, not a key.
        text.GameObject.SetActive(false);
        text.GameObject.SetActive(true);
        Assert.Equal(typed, text.Text);

        // The same widget given a system text again reads tags and keys.
        text.Text = "$TEXT_X";
        Assert.Equal("System message", text.Text);
        Assert.True(text.Renderer.RichText);
    }

    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(false, 1f)]
    public void ATextOnALowResolutionBuildDrawsItsSpritesAtHalfSizeHoweverOftenItIsEnabled(bool lowResolution, float scale)
    {
        // The hook is set before the text is created, so it is already in force when the text is
        // first enabled.
        FluidText.LowResolutionBuild = () => lowResolution;
        var text = NewText();
        // Turning the object off and on repeats the enabling. A scale halved again on each round
        // would fall to 0.25 and below; it has to stay at 0.5.
        for (var i = 0; i < 3; i++)
        {
            text.GameObject.SetActive(false);
            text.GameObject.SetActive(true);
            Assert.Equal(scale, text.Renderer.InlineSpriteScale);
        }

        // A second text keeps its own scale; nothing shared changed.
        FluidText.LowResolutionBuild = () => false;
        Assert.Equal(1f, NewText("Other").Renderer.InlineSpriteScale);
        Assert.Equal(scale, text.Renderer.InlineSpriteScale);
    }

    // ---- buttons and toggles ----

    [Theory]
    [InlineData(40f, 200f, 220f, 33f)]
    [InlineData(40f, 200f, 0f, 40f)]
    [InlineData(20f, 300f, 100f, 54f)]
    [InlineData(24f, 110f, 100f, 24f)]
    public void TheLabelRefitAimsAtATenthLessThanTheButtonsWidth(float size, float width, float preferred, float expected) =>
        Assert.Equal(expected, FluidButton.RefitFontSize(size, width, preferred));

    /// <summary>
    /// A label too wide for its 200-unit button is shrunk one frame after it changes; a short one keeps the size it
    /// was given (growing it to the button's width drew "Cancel" taller than its button); the same text again is left.
    /// </summary>
    [Theory]
    [InlineData("Attack the fortress of the north now")]
    [InlineData("Attack")]
    public void ALabelIsRefittedOneFrameAfterItChangesNeverPastItsSizeAndNotWhenTheTextIsTheSame(string text)
    {
        var button = NewControl<FluidButton>("Button");
        RunTo(1);
        var label = button.GameObject.GetComponentInChildren<FluidText>()!;
        // The size set on the renderer is the one the refit starts from, and the upper limit for
        // the label.
        label.Renderer.FontSize = 40f;
        button.SetText(text);
        // Setting the text leaves the size alone for now; the refit comes with a later frame.
        Assert.Equal(40f, label.Renderer.FontSize);
        // Read before the frames run, because the refit changes the font size and with it the
        // preferred width.
        var preferred = label.Renderer.PreferredWidth;
        RunTo(3);
        // RefitFontSize aims at 90% of the width and rounds: 40 x 180 / 220 is 32.7, so 33. Taken
        // alone it would also enlarge a short label, as in the case above that goes from 20 to 54,
        // so the smaller of its result and 40 is expected.
        Assert.Equal(MathF.Min(40f, FluidButton.RefitFontSize(40f, 200f, preferred)), label.Renderer.FontSize);
        Assert.True(label.Renderer.PreferredWidth <= 200f, $"the label needs {label.Renderer.PreferredWidth} of a 200-unit button");

        // Used again with another text, the label is fitted from the size it was given, not from the last fit.
        button.SetText("OK");
        RunTo(5);
        Assert.Equal(40f, label.Renderer.FontSize);

        // The size is changed by hand and the same text set again; 30 has to survive the following
        // frames.
        label.Renderer.FontSize = 30f;
        button.SetText("OK");
        RunTo(7);
        Assert.Equal(30f, label.Renderer.FontSize);
    }

    [Fact]
    public void ALabelSetWhileItsButtonIsHiddenIsRefittedOnceTheButtonIsUp()
    {
        // A dialog fills its buttons before it is pushed: the price would otherwise run past its button.
        var button = NewControl<FluidButton>("Button");
        RunTo(1);
        var label = button.GameObject.GetComponentInChildren<FluidText>()!;
        label.Renderer.FontSize = 40f;
        button.GameObject.SetActive(false);
        button.SetText("Attack the fortress of the north now");
        var preferred = label.Renderer.PreferredWidth;
        RunTo(3);
        // Frames that pass while the button is hidden do not refit the label. The request is kept
        // and carried out after the button becomes active again.
        Assert.Equal(40f, label.Renderer.FontSize);
        button.GameObject.SetActive(true);
        RunTo(6);
        Assert.Equal(FluidButton.RefitFontSize(40f, 200f, preferred), label.Renderer.FontSize);
    }

    [Fact]
    public void ALabelIsRefittedToTheButtonAsDrawnInASmallerWindow()
    {
        // A canvas drawn at half its units' size: the 200-unit button is 100 pixels wide, as its text is measured.
        ui.Canvas.GameObject.GetComponent<CanvasScaler>()!.ConstantScaleFactor = 0.5f;
        var button = NewControl<FluidButton>("Button");
        RunTo(1);
        var label = button.GameObject.GetComponentInChildren<FluidText>()!;
        label.Renderer.FontSize = 40f;
        button.SetText("Attack");
        var preferred = label.Renderer.PreferredWidth;
        RunTo(3);
        Assert.Equal(100f, button.GameObject.GetComponent<RectTransform>()!.ScreenRect.Width, 1);
        // The refit works with the 100 pixels drawn, not the 200 units laid out, so its target is
        // 90. Using 200 would leave the label up to twice too wide.
        Assert.Equal(FluidButton.RefitFontSize(40f, 100f, preferred), label.Renderer.FontSize);
        Assert.True(label.Renderer.PreferredWidth <= 100f, $"the label needs {label.Renderer.PreferredWidth} pixels of a 100-pixel button");
    }

    [Fact]
    public void TwoClicksInOneFrameAreOneClickEventOneSoundAndOneListenerCall()
    {
        using var counts = new Counts();
        var button = NewControl<FluidButton>("Button");
        var listener = 0;
        button.Button.OnClick.AddListener(() => listener++);
        var sounds = 0;
        ui.Engine.Ui.Clicked += _ => sounds++;
        // The double click is due in frame 3 and a plain click in frame 5. The second one shows
        // that the limit holds per frame and does not block the button afterwards.
        ui.Input.At(3, DoubleClickWithinFrame).ClickAt(5, new Vector2(150, 130));
        RunTo(3);
        Assert.Equal((1, 1, 1), (counts.Clicks, listener, sounds));
        RunTo(5);
        Assert.Equal((2, 2, 2), (counts.Clicks, listener, sounds));
    }

    [Theory]
    [InlineData("none", true)]
    [InlineData("exempt", true)]
    [InlineData("override", true)]
    [InlineData("blocked", false)]
    public void BlockedClicksReachOnlyTheExemptOrOverridingButton(string kind, bool clicks)
    {
        using var counts = new Counts();
        var button = NewControl<FluidButton>("Button");
        var other = NewControl<FluidButton>("Other");
        // Moved aside so that the click at (150, 130) hits the first button and not this one.
        other.GameObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(500, 100);
        // The first argument says whether buttons in general accept clicks, the second names the
        // one that accepts them regardless. In the "override" and "blocked" cases the exemption
        // goes to the other button, so the clicked one depends on its own OverrideIgnoreClicks.
        FluidButton.MakeButtonsClickable(kind == "none", kind == "exempt" ? button : other);
        button.OverrideIgnoreClicks = kind == "override";
        ui.Input.ClickAt(3, new Vector2(150, 130));
        RunTo(3);
        Assert.Equal(clicks ? 1 : 0, counts.Clicks);
    }

    [Theory]
    [InlineData("$BTN_BATTLE_RAID_SWITCH_TOOLTIP", 1)]
    [InlineData("", 0)]
    public void ADisabledButtonAsksForItsTooltipAndSendsNoClick(string tooltip, int expected)
    {
        using var counts = new Counts();
        var button = NewControl<FluidButton>("Button");
        var listener = 0;
        button.Button.OnClick.AddListener(() => listener++);
        button.SetInteractable(false, tooltip);
        ui.Input.At(3, DoubleClickWithinFrame);
        RunTo(3);
        // A double click asks for the tooltip once, as two clicks in a frame count as one here
        // too. An empty tooltip text sends no request.
        Assert.Equal(expected, counts.Tooltips.Count);
        Assert.Equal((0, 0), (counts.Clicks, listener));
    }

    [Theory]
    [InlineData(true, false, 1, true)]
    [InlineData(false, false, 1, false)]
    [InlineData(true, true, 0, false)]
    public void AToggleNotifiesEveryAcceptedClickWhetherOrNotItCouldSwitch(bool interactable, bool blocked, int expectedClicks, bool expectedOn)
    {
        using var counts = new Counts();
        var toggle = NewControl<FluidToggle>("Toggle");
        toggle.Toggle.Interactable = interactable;
        // The argument means "clickable", hence the negation; null exempts no toggle.
        FluidToggle.MakeTogglesClickable(!blocked, null);
        ui.Input.At(3, DoubleClickWithinFrame);
        RunTo(3);
        // A toggle that is not interactable still counts the click but stays off, while a blocked
        // one does neither. In the first case two clicks in one frame must switch it once: handled
        // separately, they would leave it off again.
        Assert.Equal(expectedClicks, counts.Clicks);
        Assert.Equal(expectedOn, toggle.Toggle.IsOn);
    }

    // ---- counters ----

    [Fact]
    public void AnOdometerRollsFrom100To120OverHalfASecondAndEndsExactlyOn120()
    {
        var text = NewText("Number");
        var odometer = text.GameObject.AddComponent<Odometer>()!;
        RunTo(1);
        Assert.True(odometer.SetValue(100, immediate: true));
        Assert.Equal("100", text.Text);

        // SetValue returns true when it takes a new target and false when the value is already the
        // target, as the last assertion checks.
        Assert.True(odometer.SetValue(120, immediate: false));
        var shown = new List<int>();
        for (var i = 0; i < 7; i++)
        {
            // Rolling 20 in half a second is 40 a second, so a step of 0.1 adds 4. The fifth step
            // reaches 120, and the two after it must not go past.
            odometer.Step(0.1f);
            shown.Add(odometer.Shown);
        }

        Assert.Equal([104, 108, 112, 116, 120, 120, 120], shown);
        Assert.Equal("120", text.Text);
        Assert.False(odometer.IsRolling);
        Assert.False(odometer.SetValue(120, immediate: false));
    }

    /// <summary>
    /// The number is from + (to - from) x (1 - timeLeft / duration). Halfway, 0 to 3 gives 1.5 and
    /// shows 2, 0 to 5 gives 2.5 and also shows 2, 0 to 7 gives 3.5 and shows 4. A negative time
    /// left stops at the target, and 50 to 10 with a quarter left gives 20.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 1f, 0.5f, 2)]
    [InlineData(0, 5, 1f, 0.5f, 2)]
    [InlineData(0, 7, 1f, 0.5f, 4)]
    [InlineData(100, 120, 0.5f, -0.03f, 120)]
    [InlineData(50, 10, 1f, 0.25f, 20)]
    public void AnOdometerRoundsHalvesToTheEvenNeighbour(int from, int to, float duration, float timeLeft, int expected) =>
        Assert.Equal(expected, Odometer.NumberAt(from, to, duration, timeLeft));

    [Fact]
    public void ACooldownTimerFillsByTheTimeLeftAndRestartsFromANewCooldown()
    {
        var rt = UiFactory.Create("Cooldown", ui.Canvas.GameObject);
        var image = rt.GameObject.AddComponent<UiImage>()!;
        var timer = rt.GameObject.AddComponent<CooldownTimer>()!;
        RunTo(1);
        // The timer holds its object at this scale while active and puts it back to 1 when
        // disabled, as the end of the test checks.
        Assert.Equal(1.01f, timer.Transform.LocalScale.X);

        // Three cooldown turns and one trigger turn.
        timer.Init((3 + 1) * CooldownTimer.TurnSeconds, 1 * CooldownTimer.TurnSeconds);
        // The four turns make one second in total, so 0.25 second leaves three quarters of the
        // fill.
        timer.UpdateTimer(0.25f);
        Assert.Equal(0.75f, image.FillAmount, 4);
        // More time than is left empties the image and stops at zero.
        timer.UpdateTimer(5f);
        Assert.Equal(0f, image.FillAmount);

        timer.CooldownChanged(0);
        Assert.Equal(0f, timer.TimeRemaining);
        // Two cooldown turns and the trigger turn make three turns of 0.25 second, so 0.75,
        // against an unchanged total of 1. A cooldown of 0 above leaves nothing at all, without
        // the trigger turn.
        timer.CooldownChanged(2);
        Assert.Equal(0.75f, timer.TimeRemaining, 4);
        Assert.Equal(1f, timer.TotalTime, 4);

        rt.GameObject.SetActive(false);
        Assert.Equal(1f, timer.Transform.LocalScale.X);
    }
}
