namespace Orvandel.Engine.Tests.Ui;

/// <summary>The immediate-mode pass: its commands are the frame's, and a button takes a click that went down and up inside it.</summary>
public sealed class ImmediateGuiTests : IDisposable
{
    readonly ScriptedInput script = new();
    readonly GameEngine engine;
    readonly List<bool> presses = [];
    static readonly GuiStyle Style = new(20);

    public ImmediateGuiTests()
    {
        engine = GameEngine.CreateForTests(new EngineOptions { Input = script });
        engine.Device.SetScreenSize(1280, 720);
        engine.Gui.Pass += () =>
        {
            engine.Gui.Label(new Rect(10, 10, 100, 20), "title", Style);
            presses.Add(engine.Gui.Button(new Rect(100, 100, 200, 50), "press", Style));
            // A second button under the same click never takes it.
            if (engine.Gui.Button(new Rect(100, 100, 200, 50), "under", Style))
                presses.Add(true);
        };
    }

    public void Dispose() => engine.Dispose();

    // The input's points are the engine's (from the bottom); the pass lays out from the top.
    static Vector2 At(float x, float yFromTop) => new(x, 720 - yFromTop);

    [Fact]
    public void AButtonTakesAClickThatWentDownAndUpInsideItOnce()
    {
        var frame = engine.Time.FrameCount;
        script.PressAt(frame + 1, At(150, 120)).ReleaseAt(frame + 2, At(160, 130));
        engine.Advance(0.016, 4);

        Assert.Equal([false, true, false, false], presses);
        Assert.Equal(["title", "press", "under"], engine.Gui.Commands.Select(c => c.Text));
    }

    [Fact]
    public void AClickStartedOutsideOrLeavingTheButtonPressesNothing()
    {
        var frame = engine.Time.FrameCount;
        script.PressAt(frame + 1, At(20, 300)).ReleaseAt(frame + 2, At(150, 120));
        script.PressAt(frame + 4, At(150, 120)).ReleaseAt(frame + 5, At(600, 600));
        engine.Advance(0.016, 7);

        Assert.DoesNotContain(true, presses);
    }
}
