/*
 * Shows alerts in a test engine and works them with scripted pointer and key input, frame by
 * frame, checking which button action runs and when an alert closes. Input is booked for coming
 * frame numbers and takes effect as Step advances the engine, so the frame field must keep pace
 * with it. Button actions write to the pressed list and application resets go to the resets list;
 * the tests read both. The constructor replaces the process-wide alert presenter and backend
 * hooks, and Dispose takes them down after the engine scope.
 */
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Content;
using Orvandel.Game.Tests.Core;
using ZorvClient.Backend;
using ZorvCore.Backend;

namespace Orvandel.Game.Tests.Backend;

[Collection(ProcessStateCollection.Name)]
public sealed class AlertModalTests : IDisposable
{
    /// <summary>
    /// Read before the constructor body installs the modal presenter, so Dispose can put it back.
    /// </summary>
    readonly INativeAlert previousPresenter = NativeAlert.Presenter;
    readonly ScriptedInput script = new();
    readonly EngineScope scope;
    readonly List<ErrorContainer?> resets = [];
    readonly List<string> pressed = [];
    /// <summary>
    /// Frames advanced so far. Move the engine only through Step, or input booked at frame + 1
    /// lands on the wrong frame.
    /// </summary>
    int frame;

    public AlertModalTests()
    {
        scope = new EngineScope(new EngineOptions { Input = script });
        NativeAlert.Presenter = new ModalAlertPresenter();
        EventManager.Instance.Init();
        // The event object itself arrives as the sender; its reason is kept so a test can check
        // which error caused the reset.
        EventManager.Instance.AddListener<AppReset>((sender, _) => resets.Add(((AppReset)sender!).Reason as ErrorContainer));
        BackendHooks.Reset();
        BackendHooks.IsDeviceAuthenticated.Value = () => true;
        // Returns the key unchanged, so tests can compare button texts with raw keys such as
        // "$ERROR_BTN_CLOSE".
        BackendHooks.Localize.Value = key => key;
        BackendHooks.SafeLocalize.Value = text => text;
    }

    public void Dispose()
    {
        scope.Dispose();
        NativeAlert.Presenter = previousPresenter;
        ProcessState.Reset();
    }

    /// <summary>
    /// The newest alert is last in the list. With none open this throws.
    /// </summary>
    static AlertModal Top => AlertModal.OpenAlerts[^1];

    void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            frame++;
            scope.Engine.Advance(1.0 / 30);
        }
    }

    /// <summary>Presses the pointer on the next frame at <paramref name="down"/> and lets it go the frame after at <paramref name="up"/>.</summary>
    void Click(Vector2 down, Vector2? up = null)
    {
        // Steps through both booked frames, so the click is over when the method returns.
        script.PressAt(frame + 1, down).ReleaseAt(frame + 2, up ?? down);
        Step(2);
    }

    void ClickButton(int index) => Click(Top.ButtonFaces[index].ScreenRect.Center);

    void PressBack()
    {
        script.TapKeyAt(frame + 1, Key.Escape);
        Step(2);
    }

    /// <summary>
    /// Each button writes its text and the number of open alerts that still have this title, so
    /// "ok:0" means the alert had closed before its action ran. Roles follow button position. A
    /// non-dismissable alert gets a null dismiss callback.
    /// </summary>
    NativeAlertRequest Alert(string title, bool dismissable, params string[] buttons) =>
        new(title, "message", buttons.Select((text, i) => new NativeAlertButton((NativeAlertButtonRole)i, text, () =>
        {
            // NOTE: the alert must be gone before its action runs, so an action can show the next alert cleanly.
            pressed.Add($"{text}:{AlertModal.OpenAlerts.Count(a => a.Alert?.Title == title)}");
        })).ToList(), dismissable ? () => pressed.Add("dismissed") : null);

    [Theory]
    [InlineData("SYNC_ERROR", "fatal", false)]
    [InlineData("SERVER_TIMEOUT", "error", false)]
    [InlineData("BAD_DATA", "error", true)]
    public void AnUnhandledErrorIsDrawnAsAModalThatOnlyItsButtonCloses(string code, string level, bool backDismisses)
    {
        var error = new ErrorContainer { Code = code, Level = level };
        new DefaultErrorHandler().GenericHandleError(error);

        var modal = Assert.Single(AlertModal.OpenAlerts);
        Assert.Equal(["$ERROR_BTN_CLOSE"], modal.Alert!.Buttons.Select(b => b.Text));

        PressBack();
        // Only the BAD_DATA case closes on Escape, and dismissing it that way must not reset the
        // application.
        Assert.Equal(backDismisses, AlertModal.OpenAlerts.Count == 0);
        Assert.Empty(resets);
        if (backDismisses)
            return;

        ClickButton(0);

        Assert.Empty(AlertModal.OpenAlerts);
        // The reset must carry the very same error object, not an equal copy.
        Assert.Same(error, Assert.Single(resets));
        // The alert leaves the open list at once, but its game object is checked for destruction
        // only after one more frame.
        Step();
        Assert.True(modal.GameObject.IsDestroyed);
    }

    [Fact]
    public void APressCountsOnlyWhenReleasedOverTheButtonItStartedOn()
    {
        AlertModal.Show(scope.Engine.ActiveScene, Alert("t", false, "yes", "no"));
        var yes = Top.ButtonFaces[0].ScreenRect.Center;
        var no = Top.ButtonFaces[1].ScreenRect.Center;

        // Pressed on one button and released on the other: neither may fire.
        Click(yes, no);
        // Pressed on the backdrop and released on a button, which must not count either.
        Click(new Vector2(5, 5), yes);
        Assert.Empty(pressed);

        Click(no);

        Assert.Equal(["no:0"], pressed);
        Assert.Empty(AlertModal.OpenAlerts);
    }

    [Fact]
    public void EnterPressesTheFirstButton()
    {
        AlertModal.Show(scope.Engine.ActiveScene, Alert("t", true, "ok", "cancel"));

        script.TapKeyAt(frame + 1, Key.Enter);
        Step(2);

        Assert.Equal(["ok:0"], pressed);
    }

    [Fact]
    public void OnlyTheNewestAlertTakesInputAndTheOneBelowFollowsWhenItCloses()
    {
        AlertModal.Show(scope.Engine.ActiveScene, Alert("first", false, "a"));
        AlertModal.Show(scope.Engine.ActiveScene, Alert("second", false, "b"));
        // The newer alert's buttons must sort above the older one's to be drawn and hit first.
        Assert.True(AlertModal.OpenAlerts[1].ButtonFaces[0].SortOrder > AlertModal.OpenAlerts[0].ButtonFaces[0].SortOrder);

        ClickButton(0);
        Assert.Equal(["b:0"], pressed);
        Assert.Equal("first", Top.Alert!.Title);

        // Top is looked up again on each click, so the same call now reaches the first alert.
        ClickButton(0);
        Assert.Equal(["b:0", "a:0"], pressed);
    }

    [Fact]
    public void TheBackdropCoversTheScreenSoPointersNeverReachTheWorldBehind()
    {
        scope.Engine.Device.SetScreenSize(1024, 600);
        AlertModal.Show(scope.Engine.ActiveScene, Alert("t", false, "ok"));
        Step();

        // Two points near opposite corners and the centre: a hit at each shows that the backdrop
        // takes the pointer there.
        foreach (var point in new[] { new Vector2(2, 2), new Vector2(1020, 596), new Vector2(512, 300) })
            Assert.NotNull(scope.Engine.RaycastUi(point));

        var face = Top.ButtonFaces[0].ScreenRect;
        // The backdrop must not cover the button either, so a ray at the button's centre has to
        // return the button itself.
        Assert.Same(Top.ButtonFaces[0], scope.Engine.RaycastUi(face.Center));
        Assert.True(face.XMin >= 0 && face.XMax <= 1024 && face.YMin >= 0 && face.YMax <= 600);
    }

    [Fact]
    public void TheLayoutFollowsTheScreenSize()
    {
        AlertModal.Show(scope.Engine.ActiveScene, Alert("t", false, "ok"));
        // Resized after the alert is shown, so the button has to be laid out again: its centre
        // moves to 160, half of the 320-pixel width.
        scope.Engine.Device.SetScreenSize(320, 480);
        Step();

        var face = Top.ButtonFaces[0].ScreenRect;
        Assert.True(face.XMin >= 0 && face.XMax <= 320, $"button at {face} leaves a 320-pixel screen");
        Assert.Equal(160, face.Center.X, 3);
    }

    [Fact]
    public void AnAlertWithoutButtonsCanStillBeClosed()
    {
        AlertModal.Show(scope.Engine.ActiveScene, Alert("empty", false));

        // The alert has no dismiss callback, but with no button to press Escape has to close it,
        // and no action is recorded.
        PressBack();

        Assert.Empty(AlertModal.OpenAlerts);
        Assert.Empty(pressed);
    }

    [Fact]
    public void WithoutARunningEngineAnAlertIsOnlyLogged()
    {
        // Disposed before the alert is shown, so the presenter has no engine to draw with.
        scope.Engine.Dispose();
        List<LogEntry> logged;
        using (var log = new LogCapture())
        {
            new ModalAlertPresenter().Show(Alert("offline", false, "ok"));
            // Copied out while the capture is still open, so the entries can be checked after it
            // ends.
            logged = [.. log.Entries];
        }

        Assert.Empty(AlertModal.OpenAlerts);
        Assert.Contains(logged, e => e.Message.Contains("offline", StringComparison.Ordinal));
    }
}
